using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Powerups;

/// <summary>
/// The coin magnet's volume, five ahead of the bike while the magnet runs. A pullable coin
/// ("ChildCoin") entering it is given one and a half times the bike's speed at that moment.
/// </summary>
public sealed class Magnet : Behaviour
{
    public const string tChildCoin = "ChildCoin";
    public const float Reach = 5f;
    public const float PullFactor = 1.5f;

    public Transform? m_bikeTransform;

    private bool _started;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private bool _pinned;

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        m_bikeTransform ??= PowerupAttachment.FindBike(Transform);
        if (m_bikeTransform is null) return;
        Movebytransfrom.m_targetTransform ??= m_bikeTransform;
        Transform.Position = m_bikeTransform.Position + m_bikeTransform.Forward * Reach;
        Transform.Rotation = m_bikeTransform.Rotation;
        Pin();
    }

    private void Pin()
    {
        _localPosition = Transform.LocalPosition;
        _localRotation = Transform.LocalRotation;
        _pinned = true;
    }

    // The volume has a weightless body of its own, and physics keeps a body where it left it:
    // each step it is put back in its place on the bike, so that it travels with the bike.
    protected override void FixedUpdate()
    {
        if (_pinned) Transform.SetLocalPositionAndRotation(_localPosition, _localRotation);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(tChildCoin)) return;
        var coin = other.GameObject.GetComponent<Movebytransfrom>();
        if (coin is null)
        {
            // A pullable coin laid without its mover gets one now; it has not moved from its place in the group yet.
            coin = other.GameObject.AddComponent<Movebytransfrom>();
            coin.m_applyMagnetEffect = true;
        }
        coin.m_speed = BikeSpeedMetresPerSecond() * PullFactor;
    }

    private float BikeSpeedMetresPerSecond()
    {
        var bike = PowerupAttachment.BikeOf(m_bikeTransform);
        if (bike is not null) return bike.CurrentSpeed / 3.6f;
        return m_bikeTransform?.GameObject.GetComponent<Rigidbody>()?.Velocity.Length() ?? 0f;
    }
}
