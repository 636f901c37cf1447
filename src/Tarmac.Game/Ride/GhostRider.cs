using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>
/// The translucent rider of a recorded run: placed every frame at the pose the log gives for the
/// time since the bike set off, leaning with the recorded steering; starts again when the road
/// does, and fades out of the way when the run it shows ended. Nothing is simulated.
/// </summary>
public sealed class GhostRider : Behaviour
{
    /// <summary>The lean of the recorded bike at full steering, in degrees.</summary>
    public const float FullLean = 32f;

    public GhostLog? m_log;
    public Transform? m_lean;
    public Transform? m_wheelLean;
    public Animator? m_riderAnimator;
    public GameObject? m_visual;

    private BikeController? _bike;
    private bool _running;
    private float _startedAt;
    private float _lastDistance;
    private float _lean;
    private int _direction;
    private int _speed;

    public bool IsShowing => _running && m_visual is { ActiveSelf: true };

    /// <summary>Seconds into the recorded run being shown.</summary>
    public float PlaybackTime => _running ? Time.GameTime - _startedAt : 0f;

    protected override void Start()
    {
        _direction = Animator.StringToHash("direction");
        _speed = Animator.StringToHash("speed");
        m_visual?.SetActive(false);
    }

    protected override void LateUpdate()
    {
        var log = m_log;
        var bike = _bike ??= GameController.SharedInstance()?.m_CurrentActiveBike?.m_BikeControllerRef;
        if (log is null || bike is null || !bike.IsAlive) return;
        if (_running && bike.m_distanceCovered + 1f < _lastDistance) _running = false;
        _lastDistance = bike.m_distanceCovered;
        if (!_running)
        {
            m_visual?.SetActive(false);
            if (bike.m_rigidBody.Velocity.LengthSquared() < GhostRecorder.StartSpeed * GhostRecorder.StartSpeed) return;
            _running = true;
            // Recording starts at the first physics step under way, which is this frame's.
            _startedAt = Time.GameTime - Time.DeltaTime;
        }
        var time = Time.GameTime - _startedAt;
        if (time > log.Duration)
        {
            m_visual?.SetActive(false);
            return;
        }
        if (m_visual is { ActiveSelf: false }) m_visual.SetActive(true);
        log.Sample(time, out var position, out var rotation);
        Transform.Position = position;
        Transform.Rotation = rotation;
        var steer = log.SteeringAt(time);
        _lean = Mathf.Lerp(_lean, steer, Mathf.Clamp01(Time.DeltaTime * 8f));
        var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -_lean * FullLean * Mathf.Deg2Rad);
        if (m_lean is not null) m_lean.LocalRotation = lean;
        if (m_wheelLean is not null) m_wheelLean.LocalRotation = lean;
        if (m_riderAnimator is not null)
        {
            m_riderAnimator.SetFloat(_direction, _lean);
            m_riderAnimator.SetFloat(_speed, 1f);
        }
    }
}
