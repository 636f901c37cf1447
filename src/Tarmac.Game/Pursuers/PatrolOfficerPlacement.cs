using Tarmac.Engine;

namespace Tarmac.Game.Pursuers;

/// <summary>
/// Where the two officers ride within the patrol. While they only follow they hang back, behind
/// the ride camera, so that the road ahead stays clear in the picture (<see cref="PatrolMirrorCue"/>
/// shows they are there); a stumble brings them up beside the bike's rear wheel, in full view, until
/// the stumble is over. A lunge forward starts from where they have got to; one going home is left alone.
/// </summary>
public sealed class PatrolOfficerPlacement : Behaviour
{
    /// <summary>Local distance along the patrol while following: behind the camera at every speed.</summary>
    public float m_followingLocalZ = -6.8f;

    /// <summary>Local distance along the patrol while a stumble is fresh: level with the bike's rear wheel.</summary>
    public float m_closingLocalZ = -0.2f;

    public float m_dropBackRate = 1.5f;
    public float m_closeInRate = 7f;

    [NotCopied] private PolicePatrol? _patrol;

    /// <summary>True while a stumble has brought the officers up to the bike.</summary>
    public bool ClosingIn => _patrol is { m_isAlreadyStumbled: true, m_canTerminate: false };

    protected override void Start() => _patrol = GetComponent<PolicePatrol>();

    protected override void LateUpdate()
    {
        var patrol = _patrol;
        // The crash scene takes the patrol over and stands the officers where it wants them.
        if (patrol is null || !patrol.Enabled) return;
        var closing = ClosingIn;
        var target = closing ? m_closingLocalZ : m_followingLocalZ;
        var k = 1f - MathF.Exp(-(closing ? m_closeInRate : m_dropBackRate) * Time.DeltaTime);
        var officers = patrol.m_patrolVehicles;
        for (var i = 0; i < officers.Count; i++)
        {
            var officer = officers[i];
            var local = officer.LocalPosition;
            if (closing)
            {
                // Coming up from behind the camera, a lunge would take seconds: they are brought up to
                // the bike first and the lunge carries them on from there (never held back).
                local.Z = MathF.Max(local.Z, Mathf.LerpUnclamped(local.Z, target, k));
            }
            else
            {
                // A lunge on its way home is left to finish.
                if (Lunging(patrol, officer)) continue;
                local.Z = Mathf.LerpUnclamped(local.Z, target, k);
            }
            officer.LocalPosition = local;
        }
    }

    /// <summary>Puts the officers straight at their following place (a new ride).</summary>
    public void ResetComponent()
    {
        var patrol = _patrol ??= GetComponent<PolicePatrol>();
        if (patrol is null) return;
        foreach (var officer in patrol.m_patrolVehicles)
        {
            var local = officer.LocalPosition;
            local.Z = m_followingLocalZ;
            officer.LocalPosition = local;
        }
    }

    private static bool Lunging(PolicePatrol patrol, Transform officer)
    {
        var lunges = patrol.m_randomPatrolAnims;
        if (lunges is null) return false;
        for (var i = 0; i < lunges.Count; i++)
        {
            if (lunges[i].m_objTransform == officer) return true;
        }
        return false;
    }
}
