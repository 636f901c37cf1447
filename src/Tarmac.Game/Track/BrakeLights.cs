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

    /// <summary>An input button that lights them while held, whatever the speed does (the bike's hand brake); null for none.</summary>
    public string? m_brakeButton;

    /// <summary>Once lit, the lights stay on at least this long, so a bumpy speed does not flicker them.</summary>
    public float m_hold = 0.35f;

    [NotCopied] private Material? _material;
    private Vector3 _last;
    private bool _hasLast;
    private float _speed;
    private float _sampled;
    private float _litUntil = -1f;

    public bool IsLit { get; private set; }

    /// <summary>Whether the lights show for a step from <paramref name="speedBefore"/> to <paramref name="speedNow"/> over <paramref name="dt"/> seconds.</summary>
    public bool Braking(float speedBefore, float speedNow, float dt) =>
        speedNow < m_standing || (dt > 0f && (speedBefore - speedNow) / dt > m_braking);

    protected override void Awake()
    {
        OwnMaterial();
        Show(false);
    }

    // Templates are copied before they wake, so this normally runs once per copy at loading;
    // lamps wired after waking get theirs on first use.
    private void OwnMaterial()
    {
        if (_material is not null || m_lamps is null) return;
        _material = m_lamps.Material.Clone();
        m_lamps.Material = _material;
    }

    protected override void OnEnable()
    {
        _hasLast = false;
        _litUntil = -1f;
        _sampled = 0f;
    }

    // Speed is read over a tenth of a second: a body moved by the physics steps does not move
    // on every drawn frame, and per frame it would seem to stop and start.
    private const float SampleSeconds = 0.1f;

    protected override void LateUpdate()
    {
        var position = Transform.Position;
        var now = Time.GameTime;
        if (!_hasLast)
        {
            _last = position;
            _hasLast = true;
            _sampled = 0f;
            return;
        }
        _sampled += Time.DeltaTime;
        if (_sampled >= SampleSeconds)
        {
            var moved = position - _last;
            moved.Y = 0f;
            var speed = moved.Length() / _sampled;
            if (Braking(_speed, speed, _sampled)) _litUntil = now + m_hold;
            _speed = speed;
            _last = position;
            _sampled = 0f;
        }
        if (m_brakeButton is not null && Input.GetButton(m_brakeButton)) _litUntil = now + m_hold;
        Show(now < _litUntil);
    }

    private void Show(bool lit)
    {
        OwnMaterial();
        if (lit == IsLit && _material is not null && _material.Color == (lit ? m_brakeColor : m_tailColor)) return;
        IsLit = lit;
        if (_material is not null) _material.Color = lit ? m_brakeColor : m_tailColor;
    }
}
