using Tarmac.Engine;

namespace Tarmac.Game.Pursuers;

/// <summary>
/// Where the two officers are seen within the patrol. While they only follow, their looks hang back
/// behind the ride camera, so that the road ahead stays clear in the picture
/// (<see cref="PatrolMirrorCue"/> shows they are there); a stumble brings them up beside the bike's
/// rear wheel, in full view, until the stumble is over. Only the look (the officer's child "Look")
/// moves: the officer itself, with its trigger, rides where the chase, the lunge and the road's
/// sensors expect it.
/// </summary>
public sealed class PatrolOfficerPlacement : Behaviour
{
    public const string LookName = "Look";

    /// <summary>The look's distance along its officer while following, in the officer's own units: behind the camera at every speed.</summary>
    public float m_followingLocalZ = -7.6f;

    /// <summary>The look's distance while a stumble is fresh: level with the bike's rear wheel.</summary>
    public float m_closingLocalZ = 0.5f;

    public float m_dropBackRate = 1.5f;
    public float m_closeInRate = 7f;

    [NotCopied] private PolicePatrol? _patrol;
    [NotCopied] private readonly List<Transform> _looks = new(2);

    /// <summary>True while a stumble has brought the officers up to the bike.</summary>
    public bool ClosingIn => _patrol is { m_isAlreadyStumbled: true, m_canTerminate: false };

    /// <summary>The officers' looks, in the patrol's order of officers.</summary>
    public IReadOnlyList<Transform> Looks
    {
        get
        {
            FindLooks();
            return _looks;
        }
    }

    protected override void Start() => FindLooks();

    protected override void LateUpdate()
    {
        var patrol = _patrol;
        if (patrol is null) return;
        // The crash scene takes the patrol over and stands the officers where it wants them: their
        // looks come up to them, so the officers arrive at the wreck in view.
        var closing = ClosingIn || !patrol.Enabled;
        var target = !patrol.Enabled ? 0f : closing ? m_closingLocalZ : m_followingLocalZ;
        var k = 1f - MathF.Exp(-(closing ? m_closeInRate : m_dropBackRate) * Time.DeltaTime);
        for (var i = 0; i < _looks.Count; i++)
        {
            var look = _looks[i];
            var local = look.LocalPosition;
            local.Z = Mathf.LerpUnclamped(local.Z, target, k);
            look.LocalPosition = local;
        }
    }

    /// <summary>Puts the looks straight at their following place (a new ride).</summary>
    public void ResetComponent()
    {
        FindLooks();
        foreach (var look in _looks)
        {
            var local = look.LocalPosition;
            local.Z = m_followingLocalZ;
            look.LocalPosition = local;
        }
    }

    private void FindLooks()
    {
        _patrol ??= GetComponent<PolicePatrol>();
        if (_patrol is null || _looks.Count > 0) return;
        foreach (var officer in _patrol.m_patrolVehicles)
        {
            if (officer.Find(LookName) is { } look) _looks.Add(look);
        }
    }
}
