using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>
/// Plays a recorded run from the rider's view: the ride's own bike, its controller and crash rules
/// switched off, is carried along the recorded poses every physics step, so the ride camera follows
/// it and its chunk sensor lays the road as it did. Quits a moment after the run's end.
/// </summary>
public sealed class GhostReplay : Behaviour
{
    /// <summary>How long the last pose is held before the game quits.</summary>
    public const float HoldSeconds = 1.5f;

    public GhostLog? m_log;

    private BikeController? _bike;
    private int _step;

    /// <summary>Seconds of the recorded run played so far.</summary>
    public float PlaybackTime => m_log is null ? 0f : _step * m_log.StepSeconds;

    public bool Finished => m_log is null || PlaybackTime > m_log.Duration + HoldSeconds;

    protected override void FixedUpdate()
    {
        var log = m_log;
        if (log is null) return;
        if (_bike is null)
        {
            _bike = GameController.SharedInstance()?.m_CurrentActiveBike?.m_BikeControllerRef;
            if (_bike is null) return;
            // The recording is the rider now: no drive or steering of the bike's own, no crashes.
            _bike.Enabled = false;
            if (_bike.m_triggerCatcher is { } catcher) catcher.Enabled = false;
        }
        if (Finished)
        {
            Application.Quit();
            return;
        }
        var dt = Time.FixedDeltaTime;
        var time = Math.Min(PlaybackTime, log.Duration);
        log.Sample(time, out var position, out var rotation);
        log.Sample(time + dt, out var next, out _);
        var body = _bike.m_rigidBody;
        body.Position = position;
        body.Rotation = rotation;
        body.Velocity = (next - position) / dt;
        body.AngularVelocity = System.Numerics.Vector3.Zero;
        _bike.m_currentSteerAngle = log.SteeringAt(time);
        // The ride camera widens with the speed it reads here.
        _bike.m_currentSpeed = body.Velocity.Length() * 3.6f;
        _bike.m_distanceCovered += body.Velocity.Length() * dt;
        _step++;
    }
}
