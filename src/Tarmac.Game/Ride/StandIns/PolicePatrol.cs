using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>
/// Stand-in for the police patrol until the pursuit is built: a patrol car that hangs behind the
/// bike, closes in after a stumble and drops back once the stumble window has passed, and gives
/// up after a second stumble. It carries the stumble window the bike's obstacle handling reads.
/// </summary>
public class PolicePatrol : Behaviour
{
    public const float DefaultStumbleSeconds = 3f;

    public float m_stumbleLastsForSeconds = DefaultStumbleSeconds;
    public float m_followDistance = 28f;
    public float m_closeInDistance = 9f;

    [NotCopied] public BikeController? m_bike;
    private float _distance;
    private float _closeInUntil;
    private int _stumbles;

    /// <summary>Stumbles heard since the last reset.</summary>
    public int StumblesHeard => _stumbles;

    protected override void Awake()
    {
        _distance = m_followDistance;
        GameController.OnNewBikeSelected += OnNewBikeSelected;
    }

    protected override void OnDestroy() => GameController.OnNewBikeSelected -= OnNewBikeSelected;

    private void OnNewBikeSelected(BikeEssentialComponents bike) => m_bike = bike.m_BikeControllerRef;

    public void OnStumbling()
    {
        _stumbles++;
        _closeInUntil = Time.GameTime + m_stumbleLastsForSeconds;
    }

    protected override void LateUpdate()
    {
        var bike = m_bike;
        if (bike is null || !bike.IsAlive) return;
        var chasing = _stumbles < 2;
        var wanted = !chasing ? m_followDistance * 3f : Time.GameTime < _closeInUntil ? m_closeInDistance : m_followDistance;
        _distance = Mathf.Lerp(_distance, wanted, Time.DeltaTime * 0.8f);
        var t = bike.Transform;
        var flat = Mathf.NormalizedOrZero(t.Forward with { Y = 0f });
        if (flat == Vector3.Zero) return;
        Transform.Position = new Vector3(t.Position.X, 0f, t.Position.Z) - flat * _distance;
        Transform.Rotation = Mathf.Slerp(Transform.Rotation, Mathf.LookRotation(flat, Vector3.UnitY), Time.DeltaTime * 4f);
    }

    public void ResetComponent()
    {
        Enabled = true;
        _stumbles = 0;
        _closeInUntil = 0f;
        _distance = m_followDistance;
    }
}
