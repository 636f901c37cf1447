using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Track;

namespace Tarmac.Game.Powerups;

/// <summary>
/// The clear wave of the sonic pulse: released by the pulse, it races down the middle lane ahead of
/// the bike for up to thirty lane points, hiding every car and obstacle it meets, then goes home.
/// Every vehicle it sweeps is reported to the hub as a sonic blast, which is what the "blast cars"
/// objectives count.
/// </summary>
public sealed class SonicClear : Behaviour
{
    public const float ArrivalDistance = 2.5f;

    public int m_clearWaypointCount = 30;
    public float m_speed = 120f;
    public List<Vector3> m_waypointList = new();
    public int m_currentWaypoint;
    public Transform? m_bike;

    private Transform? _parent;
    private bool _awake;

    protected override void Awake()
    {
        _awake = true;
        _parent = Transform.Parent;
        m_bike ??= PowerupAttachment.FindBike(Transform);
    }

    protected override void OnEnable()
    {
        if (!_awake) return;
        m_bike ??= PowerupAttachment.FindBike(Transform);
        CollectWaypoints();
        if (m_waypointList.Count == 0)
        {
            GoHome();
            return;
        }
        m_currentWaypoint = 0;
        Transform.SetParent(null, worldPositionStays: true);
        Transform.Position = m_waypointList[0];
    }

    private void CollectWaypoints()
    {
        m_waypointList.Clear();
        var bike = PowerupAttachment.BikeOf(m_bike);
        var chunk = bike?.CurrentChunk;
        if (chunk is null || m_bike is null) return;
        // From the end of the bike's segment: the wave runs ahead of the rider and never sweeps the patrol behind him.
        var start = Math.Max(0, chunk.GetLanePoint(m_bike.Position) + 1);
        for (; chunk is not null && m_waypointList.Count < m_clearWaypointCount; chunk = chunk.nextChunk, start = 0)
        {
            var points = chunk.GetLanePoints(CChunk.eLaneType.eLaneMiddle);
            for (var i = start; i < points.Count && m_waypointList.Count < m_clearWaypointCount; i++) m_waypointList.Add(points[i].Position);
        }
    }

    protected override void Update()
    {
        if (m_currentWaypoint >= m_waypointList.Count) return;
        var dt = Time.DeltaTime;
        var target = m_waypointList[m_currentWaypoint];
        var toTarget = target - Transform.Position;
        if (toTarget.LengthSquared() > 1e-6f)
            Transform.Rotation = Mathf.Slerp(Transform.Rotation, Mathf.LookRotation(Vector3.Normalize(toTarget)), dt * m_speed / 5f);
        Transform.Position = Mathf.MoveTowards(Transform.Position, target, m_speed * dt);
        if (Vector3.Distance(Transform.Position, target) >= ArrivalDistance) return;
        m_currentWaypoint++;
        if (m_currentWaypoint >= m_waypointList.Count) GoHome();
    }

    /// <summary>
    /// Tells the hub a vehicle was blasted by the sonic pulse (the flame or the clear wave), once per
    /// vehicle: one already under the pulse's effect was counted when it was first hit.
    /// </summary>
    internal static void ReportBlast(CVehicle? traffic, string tag)
    {
        if (traffic is { m_isUnderSonicEffect: true }) return;
        var hub = ControlSystem.GlobalReference;
        hub?.onColliding(hub.vehicleLayer, tag, true);
    }

    private void GoHome()
    {
        GameObject.SetActive(false);
        if (_parent is not null && !EngineObject.IsNullOrDestroyed(_parent))
        {
            Transform.SetParent(_parent, worldPositionStays: false);
            Transform.LocalPosition = Vector3.Zero;
            Transform.LocalRotation = Quaternion.Identity;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var tag = other.GameObject.Tag;
        if (tag is "AICar" or "PoliceCar")
        {
            var vehicle = PowerupAttachment.VehicleOf(other);
            if (vehicle is null || !vehicle.ActiveSelf) return;
            var body = vehicle.GetComponent<Rigidbody>() ?? vehicle.AddComponent<Rigidbody>();
            var traffic = vehicle.GetComponent<CVehicle>();
            ReportBlast(traffic, tag);
            if (traffic is not null)
            {
                traffic.Enabled = true;
                traffic.m_isUnderSonicEffect = true;
            }
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            vehicle.Transform.LocalRotation = Quaternion.Identity;
            vehicle.Transform.LocalPosition = Vector3.Zero;
            body.Sleep();
            vehicle.SetActive(false);
        }
        else if (tag is "Finish" or "Stumble")
        {
            other.GameObject.SetActive(false);
        }
    }
}
