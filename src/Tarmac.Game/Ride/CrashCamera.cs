using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Ride;

/// <summary>
/// Where the camera stands while the crash plays. It frames the tumbling bike together with what
/// it hit (and the thrown rider while he is near): it backs off until they fit the view, climbs,
/// and swings slowly round to the side away from the nearer wall. Every frame the line from the
/// bike to the camera is swept with a ball a little larger than the near clipping plane against the
/// scenery, so the camera never ends inside a wall, a car or the road and nothing stands between it
/// and the bike; when the wanted place is blocked it tries higher and further round before it
/// settles for the nearest clear point on the line. Used by <see cref="CrashSceneController"/>.
/// </summary>
public sealed class CrashCamera
{
    /// <summary>What can stand in the camera's way: the walls and road furniture, traffic and the patrol, the road.</summary>
    public const int SceneryMask = (1 << GameLayers.Enviroment) | (1 << GameLayers.Vehicle) | (1 << GameLayers.Road) | (1 << GameLayers.Default);

    public float m_minDistance = 5.5f;
    public float m_maxDistance = 12f;
    public float m_elevationDegrees = 24f;
    public float m_orbitDegreesPerSecond = 22f;
    public float m_maxOrbitDegrees = 65f;
    public float m_frameMargin = 1.35f;
    public float m_probeRadius = 0.45f;
    public float m_followRate = 3.5f;
    public float m_minHeightAboveRoad = 1.4f;
    // Under the tunnel roof (7 m) and the gantries; the road has no collider up there to stop the probe.
    public float m_maxHeightAboveRoad = 5.5f;
    public float m_closestDistance = 1.6f;
    // Things further than this from the bike are not squeezed into the picture.
    public float m_maxFramedReach = 14f;

    private static readonly float[] s_extraOrbit = [0f, 30f, -30f, 60f, -60f, 100f, -100f];
    private static readonly float[] s_extraElevation = [0f, 16f, 32f];

    private Vector3 _position;
    private Vector3 _startDirection;
    private float _orbit;
    private int _direction = 1;

    public Vector3 Position => _position;

    public Vector3 LookTarget { get; private set; }

    /// <summary>Starts from where the ride camera stands, turning round the crash by <paramref name="direction"/> (+1 or -1).</summary>
    public void Begin(Vector3 cameraPosition, Vector3 bikePosition, int direction)
    {
        _position = cameraPosition;
        _direction = direction >= 0 ? 1 : -1;
        _orbit = 0f;
        var away = cameraPosition - bikePosition;
        away.Y = 0f;
        _startDirection = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : -Vector3.UnitZ;
        LookTarget = bikePosition;
    }

    /// <summary>One frame of real time <paramref name="dt"/>: returns the camera's pose.</summary>
    public (Vector3 Position, Quaternion Rotation) Step(Vector3 bike, Vector3? hit, Vector3? rider, float roadHeight, float verticalFov, float aspect, float dt)
    {
        _orbit = MathF.Min(m_maxOrbitDegrees, _orbit + m_orbitDegreesPerSecond * dt);

        // The smallest box round what is framed, and how far back it must be seen from to fit.
        var min = bike;
        var max = bike;
        if (hit is { } h && Vector3.Distance(h, bike) < m_maxFramedReach) Grow(ref min, ref max, h);
        if (rider is { } r && Vector3.Distance(r, bike) < m_maxFramedReach) Grow(ref min, ref max, r);
        var focus = (min + max) * 0.5f;
        var radius = Vector3.Distance(max, focus) + 1.2f;
        var halfVertical = Math.Clamp(verticalFov, 10f, 120f) * 0.5f * Mathf.Deg2Rad;
        var halfHorizontal = MathF.Atan(MathF.Tan(halfVertical) * MathF.Max(0.3f, aspect));
        var fit = radius / MathF.Sin(MathF.Min(halfVertical, halfHorizontal)) * m_frameMargin;
        var distance = Math.Clamp(fit, m_minDistance, m_maxDistance);

        var origin = bike + Vector3.UnitY * 0.4f;
        var wanted = Choose(origin, focus, distance, roadHeight, out var clear);
        var k = 1f - MathF.Exp(-m_followRate * MathF.Max(0f, dt));
        var next = Vector3.Lerp(_position, wanted, k);
        next.Y = Math.Clamp(next.Y, roadHeight + m_minHeightAboveRoad, roadHeight + m_maxHeightAboveRoad);
        // Easing towards the wanted place may cut through something: then go straight there.
        if (!clear || Blocked(origin, next, out _)) next = wanted;
        _position = next;

        // Pulled in close by the scenery, the whole group no longer fits: keep the bike in the middle then.
        var look = Vector3.Distance(_position, focus) < fit * 0.75f ? bike : focus;
        LookTarget = look;
        var forward = look - _position;
        var rotation = forward.LengthSquared() > 1e-6f ? Mathf.LookRotation(Vector3.Normalize(forward), Vector3.UnitY) : Quaternion.Identity;
        return (_position, rotation);
    }

    private Vector3 Choose(Vector3 origin, Vector3 focus, float distance, float roadHeight, out bool clear)
    {
        var bestBlocked = Vector3.Zero;
        var bestReach = -1f;
        foreach (var extraElevation in s_extraElevation)
        {
            foreach (var extraOrbit in s_extraOrbit)
            {
                var candidate = Place(focus, distance, _orbit * _direction + extraOrbit, m_elevationDegrees + extraElevation, roadHeight);
                if (!Blocked(origin, candidate, out var reach))
                {
                    clear = true;
                    return candidate;
                }
                if (reach > bestReach)
                {
                    bestReach = reach;
                    bestBlocked = candidate;
                }
            }
        }
        // Nothing is clear: the furthest clear point towards the least blocked place.
        clear = false;
        var direction = Mathf.NormalizedOrZero(bestBlocked - origin);
        return origin + direction * MathF.Max(0f, bestReach);
    }

    private Vector3 Place(Vector3 focus, float distance, float orbitDegrees, float elevationDegrees, float roadHeight)
    {
        var around = Vector3.Transform(_startDirection, Mathf.AngleAxis(orbitDegrees, Vector3.UnitY));
        var elevation = elevationDegrees * Mathf.Deg2Rad;
        var p = focus + around * (distance * MathF.Cos(elevation)) + Vector3.UnitY * (distance * MathF.Sin(elevation));
        p.Y = Math.Clamp(p.Y, roadHeight + m_minHeightAboveRoad, roadHeight + m_maxHeightAboveRoad);
        return p;
    }

    /// <summary>True when a ball of the probe's radius cannot travel from the bike to <paramref name="to"/>; <paramref name="reach"/> is how far it got.</summary>
    private bool Blocked(Vector3 from, Vector3 to, out float reach)
    {
        var delta = to - from;
        var length = delta.Length();
        reach = length;
        if (length < 1e-4f) return false;
        var hitsTriggers = Physics.QueriesHitTriggers;
        Physics.QueriesHitTriggers = false;
        try
        {
            if (!Physics.SphereCast(from, m_probeRadius, delta / length, out var hit, length, SceneryMask)) return false;
            reach = MathF.Max(0f, hit.Distance - 0.05f);
            return reach < length;
        }
        finally
        {
            Physics.QueriesHitTriggers = hitsTriggers;
        }
    }

    private static void Grow(ref Vector3 min, ref Vector3 max, Vector3 p)
    {
        min = Vector3.Min(min, p);
        max = Vector3.Max(max, p);
    }
}
