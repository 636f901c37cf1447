using System.Collections;
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Powerups;

/// <summary>
/// The armour's volume, just ahead of the bike. An obstacle, a car or the patrol entering it loses
/// its collider for half a second, so the bike rides through; then it gets it back and the hub
/// hears of the obstacle, which may end the cancellable power-ups.
/// </summary>
public sealed class Shield : Behaviour
{
    public static readonly string[] PassedTags = { "Stumble", "Finish", "AICar", "Pole", "PoliceCar" };
    public const float PassSeconds = 0.5f;

    // A wait only says how long: one serves every pass.
    private static readonly WaitForSeconds PassWait = new(PassSeconds);

    public Transform? m_bikeTransform;
    public float m_shieldOffset = 2.8f;
    public ControlSystem? m_controlSystem;
    public int m_environmentLayer = -1;

    private bool _started;

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        m_bikeTransform ??= PowerupAttachment.FindBike(Transform);
        m_controlSystem ??= ControlSystem.GlobalReference ?? ControlSystem.SharedInstance();
        if (m_environmentLayer < 0) m_environmentLayer = m_controlSystem.enviromentLayer;
        Place();
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (m_bikeTransform is null) return;
        Transform.SetPositionAndRotation(m_bikeTransform.Position + m_bikeTransform.Forward * m_shieldOffset, m_bikeTransform.Rotation);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Array.IndexOf(PassedTags, other.GameObject.Tag) < 0) return;
        StartCoroutine(LetThrough(other));
    }

    private IEnumerator LetThrough(Collider obstacle)
    {
        var tag = obstacle.GameObject.Tag;
        var body = obstacle.GameObject.GetComponent<Rigidbody>();
        if (body is not null) body.UseGravity = false;
        obstacle.Enabled = false;
        yield return PassWait;
        if (!EngineObject.IsNullOrDestroyed(obstacle)) obstacle.Enabled = true;
        if (body is not null && !EngineObject.IsNullOrDestroyed(body)) body.UseGravity = true;
        m_controlSystem?.onColliding(m_environmentLayer, tag, false);
    }
}
