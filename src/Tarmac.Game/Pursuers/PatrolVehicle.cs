using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Pursuers;

/// <summary>A patrol vehicle (or officer) that rocks from side to side while it follows; the patrol switches the rocking off during a lunge.</summary>
public sealed class PatrolVehicle : Behaviour
{
    public float m_shakeSpeed = 1f;
    public float m_shakeAmount = 0.1f;
    public bool m_isShaking = true;
    public Vector3 m_originalLocalPos;

    private bool _started;

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        m_originalLocalPos = Transform.LocalPosition;
    }

    protected override void Update()
    {
        if (!m_isShaking) return;
        var local = Transform.LocalPosition;
        local.X = m_originalLocalPos.X + MathF.Sin(Time.GameTime * m_shakeSpeed) * m_shakeAmount;
        Transform.LocalPosition = local;
    }

    public void ResetComponent()
    {
        Start();
        // A vehicle the sonic pulse threw off the road comes back for the new run.
        var body = GameObject.GetComponent<Rigidbody>();
        if (body is not null) EngineObject.Destroy(body);
        GameObject.SetActive(true);
        Transform.LocalPosition = m_originalLocalPos;
        Enabled = true;
        m_isShaking = true;
    }
}
