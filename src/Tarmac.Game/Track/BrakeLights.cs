using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Track;

/// <summary>
/// Lights a vehicle's brake lights (or the bike's) while it slows hard or stands still, and dims
/// them to tail lights while it drives on. It reads nothing but its own object's motion, so it
/// serves the traffic, whose speed is set by the road, and the bike, braked by the rider or a wall.
/// The lamps' material is made the vehicle's own when it wakes, so one car braking does not light
/// the whole pool.
/// </summary>
public sealed class BrakeLights : Behaviour
{
    public MeshRenderer? m_lamps;
    public Color m_tailColor = new(0.42f, 0.42f, 0.42f);
    public Color m_brakeColor = Color.White;

    /// <summary>Slowing faster than this, in metres a second per second, is braking.</summary>
    public float m_braking = 3f;

    /// <summary>Below this speed, in metres a second, the vehicle is standing and holds its brakes.</summary>
    public float m_standing = 0.6f;

    /// <summary>Once lit, the lights stay on at least this long, so a bumpy speed does not flicker them.</summary>
    public float m_hold = 0.35f;

    [NotCopied] private Material? _material;
    private Vector3 _last;
    private bool _hasLast;
    private float _speed;
    private float _litUntil = -1f;

    public bool IsLit { get; private set; }

    /// <summary>Whether the lights show for a step from <paramref name="speedBefore"/> to <paramref name="speedNow"/> over <paramref name="dt"/> seconds.</summary>
    public bool Braking(float speedBefore, float speedNow, float dt) =>
        speedNow < m_standing || (dt > 0f && (speedBefore - speedNow) / dt > m_braking);

    protected override void Awake()
    {
        if (m_lamps is null) return;
        _material = m_lamps.Material.Clone();
        m_lamps.Material = _material;
        Show(false);
    }

    protected override void OnEnable()
    {
        _hasLast = false;
        _litUntil = -1f;
    }

    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        var position = Transform.Position;
        if (!_hasLast || dt <= 0f)
        {
            _last = position;
            _hasLast = true;
            return;
        }
        var moved = position - _last;
        _last = position;
        moved.Y = 0f;
        var speed = moved.Length() / dt;
        // Smoothed a little: frame times wobble, and so would the speed read from them.
        var smoothed = Mathf.Lerp(_speed, speed, Mathf.Clamp01(dt * 12f));
        var now = Time.GameTime;
        if (Braking(_speed, smoothed, dt)) _litUntil = now + m_hold;
        _speed = smoothed;
        Show(now < _litUntil);
    }

    private void Show(bool lit)
    {
        if (lit == IsLit && _material is not null && _material.Color == (lit ? m_brakeColor : m_tailColor)) return;
        IsLit = lit;
        if (_material is not null) _material.Color = lit ? m_brakeColor : m_tailColor;
    }
}
