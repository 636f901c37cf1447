using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Powerups;

/// <summary>
/// On every coin of a coin group that the magnet can pull. Once the magnet volume has touched it
/// the coin flies to the bike at the speed the magnet gave it, until the bike picks it up. A coin
/// handed out again starts from its place in the group.
/// </summary>
public sealed class Movebytransfrom : Behaviour
{
    public const string tMagnet = "Magnet";

    private sealed class Target
    {
        public Transform? Bike;
    }

    public float m_speed;
    public bool m_applyMagnetEffect;
    public Vector3 m_originalLocalPosition;

    private bool _awake;

    /// <summary>The bike every coin flies to; set by the bike before its first frame. One per game, not per process.</summary>
    public static Transform? m_targetTransform
    {
        get => EngineContext.Current.Shared.Get(() => new Target()).Bike;
        set => EngineContext.Current.Shared.Get(() => new Target()).Bike = value;
    }

    protected override void Awake()
    {
        _awake = true;
        m_originalLocalPosition = Transform.LocalPosition;
    }

    protected override void OnEnable()
    {
        if (!_awake) return;
        m_applyMagnetEffect = false;
        Transform.LocalPosition = m_originalLocalPosition;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(tMagnet)) m_applyMagnetEffect = true;
    }

    protected override void Update()
    {
        if (!m_applyMagnetEffect) return;
        var target = m_targetTransform;
        if (target is null) return;
        var direction = Mathf.NormalizedOrZero(target.Position - Transform.Position);
        Transform.Position += direction * m_speed * Time.DeltaTime;
    }
}
