using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>
/// Poses the rider from the animator's parameters: leans the body into the steering, tucks down
/// as the speed builds, glances over a shoulder at the patrol now and then, and rises off the
/// seat in the air.
/// </summary>
public class RiderPose : Behaviour
{
    public Transform? m_torso;
    public Transform? m_head;
    public Transform? m_leftArm;
    public Transform? m_rightArm;
    public float m_lookBackSeconds = 1.2f;

    [NotCopied] private Animator? _animator;
    private int _direction;
    private int _speed;
    private int _turnBack;
    private int _jumping;
    private float _lookBackUntil;
    private float _roll;
    private float _tuck;
    private float _rise;
    private float _look;
    private Vector3 _torsoRest;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        _direction = Animator.StringToHash("direction");
        _speed = Animator.StringToHash("speed");
        _turnBack = Animator.StringToHash("turnBack");
        _jumping = Animator.StringToHash("isJumping");
        if (m_torso is not null) _torsoRest = m_torso.LocalPosition;
    }

    protected override void LateUpdate()
    {
        var animator = _animator;
        if (animator is null) return;
        var dt = Time.DeltaTime;
        var k = Mathf.Clamp01(dt * 10f);
        if (animator.GetBool(_turnBack)) _lookBackUntil = Time.GameTime + m_lookBackSeconds;
        _roll = Mathf.Lerp(_roll, animator.GetFloat(_direction), k);
        _tuck = Mathf.Lerp(_tuck, animator.GetFloat(_speed), k);
        _rise = Mathf.Lerp(_rise, animator.GetBool(_jumping) ? 1f : 0f, k);
        _look = Mathf.Lerp(_look, Time.GameTime < _lookBackUntil ? 1f : 0f, Mathf.Clamp01(dt * 6f));

        if (m_torso is not null)
        {
            // Into the turn, down behind the screen at speed, up off the seat in the air.
            m_torso.LocalRotation = Mathf.Euler(20f + 22f * _tuck - 25f * _rise, 0f, -40f * _roll);
            m_torso.LocalPosition = _torsoRest + new Vector3(0f, 0.18f * _rise - 0.06f * _tuck, 0f);
        }
        if (m_head is not null) m_head.LocalRotation = Mathf.Euler(-15f * _tuck, 150f * _look * (_roll >= 0f ? 1f : -1f), 0f);
        if (m_leftArm is not null) m_leftArm.LocalRotation = Mathf.Euler(55f + 10f * _tuck, 0f, 10f * _roll);
        if (m_rightArm is not null) m_rightArm.LocalRotation = Mathf.Euler(55f + 10f * _tuck, 0f, 10f * _roll);
    }
}
