using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Track;

namespace Tarmac.Game.Ride;

/// <summary>
/// A built-in rider for demonstrations and soak runs. It reads the road ahead along each lane
/// (the chunk's lane queries for where the lanes go, ray casts for what stands in them), picks
/// the clearest lane, and steers by holding the left or right half of the screen: its fingers go
/// through the platform's touch list and the touch dispatcher like a player's. After a crash it
/// presses restart, as a player would.
/// </summary>
public class RideAutopilot : Behaviour
{
    public const float RestartDelaySeconds = 1.5f;

    public float m_lookAhead = 110f;
    public float m_laneSwitchMargin = 12f;

    [NotCopied] private BikeController? _bike;
    [NotCopied] private RideOverlay? _overlay;
    private int _targetLane = (int)CChunk.eLaneType.eLaneMiddle;
    private int _pressedSide;
    private float _rideOverSince = -1f;
    private readonly float[] _free = new float[CChunk.LaneCount];
    private readonly float[] _laneOffset = new float[CChunk.LaneCount];
    private readonly bool[] _beside = new bool[CChunk.LaneCount];

    /// <summary>Where a soak run may listen to the driver's reasoning, a line a frame.</summary>
    [NotCopied] public Action<string>? Trace;

    /// <summary>Restarts pressed so far.</summary>
    public int Restarts { get; private set; }

    protected override void Start()
    {
        _overlay = GameObject.Find("UICentralisedProcessor")?.GetComponent<RideOverlay>();
        // Touch steering: the mode a player picks in the settings.
        _bike = GameController.SharedInstance()?.m_CurrentActiveBike?.m_BikeControllerRef;
    }

    protected override void Update()
    {
        var bike = _bike ??= GameController.SharedInstance()?.m_CurrentActiveBike?.m_BikeControllerRef;
        if (bike is null) return;
        bike.m_steering.m_useTouch = true;
        var input = EngineContext.Current.Input;
        input.ClearTouches();

        if (_overlay is { IsRideOver: true })
        {
            Release(input);
            if (_rideOverSince < 0f) _rideOverSince = Time.UnscaledTime;
            if (Time.UnscaledTime - _rideOverSince > RestartDelaySeconds)
            {
                _rideOverSince = -1f;
                Restarts++;
                _targetLane = (int)CChunk.eLaneType.eLaneMiddle;
                _overlay.Restart();
            }
            return;
        }
        if (!bike.Enabled) return;

        var chunk = bike.m_chunkSensor?.m_currentChunk;
        if (chunk is null) return;
        var t = bike.Transform;
        var position = t.Position;
        var d = chunk.GetDistanceToPoint(position, CChunk.eLaneType.eLaneMiddle);
        var road = Mathf.NormalizedOrZero(chunk.GetDirectionAt(position) with { Y = 0f });
        if (d == 0f || road == Vector3.Zero) return;
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, road));

        var middle = chunk.GetPointAtDistance(d, CChunk.eLaneType.eLaneMiddle);
        if (middle == Vector3.Zero) return;
        var bikeOffset = Vector3.Dot(position - middle, right);
        var speed = bike.m_currentSpeed / 3.6f;
        var look = MathF.Max(30f, MathF.Min(m_lookAhead, speed * 2.2f + 15f));
        for (var lane = 0; lane < CChunk.LaneCount; lane++)
        {
            var here = chunk.GetPointAtDistance(d, (CChunk.eLaneType)lane);
            _laneOffset[lane] = here == Vector3.Zero ? float.NaN : Vector3.Dot(here - middle, right);
            _free[lane] = here == Vector3.Zero ? 0f : FreeDistance(chunk, d, (CChunk.eLaneType)lane, -1f, look, rampsAreClear: true);
            // A car running alongside: the lane cannot be crossed into just now.
            _beside[lane] = here == Vector3.Zero || FreeDistance(chunk, d, (CChunk.eLaneType)lane, -7f, 6f) < 6f;
        }
        ChooseLane(bikeOffset, 6f + speed * 0.95f);

        // Steer towards the lane: a heading that closes the gap, turned into a steering value to reach.
        var error = float.IsNaN(_laneOffset[_targetLane]) ? -bikeOffset : _laneOffset[_targetLane] - bikeOffset;
        var forward = Mathf.NormalizedOrZero(t.Forward with { Y = 0f });
        var heading = MathF.Atan2(Vector3.Dot(forward, right), Vector3.Dot(forward, road)) * Mathf.Rad2Deg;
        var wantedHeading = Math.Clamp(MathF.Atan2(error, MathF.Max(8f, speed * 0.7f)) * Mathf.Rad2Deg, -14f, 14f);
        var wantedRate = (wantedHeading - heading) * 3.5f;
        var gain = MathF.Min(bike.m_currentSpeed / 3f, BikeTurning.Limit(bike.m_maxSpeed > 0f ? bike.m_currentSpeed / bike.m_maxSpeed : 0f) / 10f) * BikeTurning.RadiansToDegrees;
        // Slow, the bike turns on the spot: a gentle hand keeps it from spinning round.
        var lockLimit = Math.Clamp(bike.m_currentSpeed / 200f, 0.08f, 0.5f);
        var wantedSteer = gain > 1e-3f ? Math.Clamp(wantedRate / gain, -lockLimit, lockLimit) : 0f;
        // Along a wall the bike is held parallel to it: only a firm hand gets it away.
        if (bike.m_isBikeNearSideWall && MathF.Abs(error) > 1f) wantedSteer = MathF.Sign(error) * 0.45f;
        var steer = bike.m_lastSteeringAngle;
        var side = wantedSteer > steer + 0.015f ? 1 : wantedSteer < steer - 0.015f ? -1 : 0;
        if (side == 0 && MathF.Abs(wantedSteer) > 0.05f) side = MathF.Sign(wantedSteer);
        Press(input, side);
        if (Trace is not null) Trace($"d {d:F0} v {bike.m_currentSpeed:F0} off {bikeOffset:F1} target {_targetLane} free {string.Join(",", _free.Select(f => f.ToString("F0")))} beside {string.Join(",", _beside.Select(b => b ? 1 : 0))} heading {heading:F1} wanted {wantedHeading:F1} steer {steer:F2}->{wantedSteer:F2} side {side} wall {bike.m_isBikeNearSideWall} rub {bike.m_isBikeCollidingWithWall}");
    }

    /// <summary>How far along <paramref name="lane"/> the way is clear, following the lane's bends.</summary>
    private static float FreeDistance(CChunk chunk, float d, CChunk.eLaneType lane, float start, float look, bool rampsAreClear = false)
    {
        const int mask = (1 << Layers.Vehicle) | (1 << Layers.Enviroment) | (1 << Layers.Road);
        var up = new Vector3(0f, 0.7f, 0f);
        var from = chunk.GetPointAtDistance(d + start, lane);
        if (from == Vector3.Zero) return 0f;
        var travelled = 0f;
        const int segments = 5;
        for (var i = 1; i <= segments; i++)
        {
            var to = chunk.GetPointAtDistance(d + start + (look - start) * i / segments, lane);
            if (to == Vector3.Zero) return travelled + look / segments;
            var span = to - from;
            var length = span.Length();
            if (length < 1e-3f) break;
            // Ramps and the like are ridden over: look on past them for what stands behind.
            var origin = from + up;
            var direction = span / length;
            var left = length;
            for (var tries = 0; tries < 4 && left > 0.05f; tries++)
            {
                if (!Physics.Raycast(origin, direction, out var hit, left, mask)) break;
                var along = length - left + hit.Distance;
                if (IsObstacle(hit.Collider.GameObject, rampsAreClear)) return MathF.Max(0f, travelled + along + start);
                origin = hit.Point + direction * 0.3f;
                left -= hit.Distance + 0.3f;
            }
            travelled += length;
            from = to;
        }
        return look;
    }

    private static bool IsObstacle(GameObject go, bool rampsAreClear)
    {
        // A ramp is a fine ride straight on, and a fall taken across its edge.
        if (go.Name == "Ramp") return !rampsAreClear;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            switch (t.GameObject.Tag)
            {
                case Tags.tAICar:
                case Tags.tPoliceCar:
                case Tags.tPole:
                case Tags.tFinish:
                case Tags.tStumble:
                case Tags.tWall:
                    return true;
            }
        }
        return false;
    }

    private void ChooseLane(float bikeOffset, float nearNeed)
    {
        var current = _targetLane;
        var here = NearestLane(bikeOffset);
        var best = current;
        var bestScore = float.NegativeInfinity;
        for (var lane = 0; lane < CChunk.LaneCount; lane++)
        {
            if (float.IsNaN(_laneOffset[lane])) continue;
            // Reaching a lane means crossing the ones between: each must be clear close by.
            var reachable = true;
            for (var between = Math.Min(lane, here); between <= Math.Max(lane, here); between++)
            {
                if (between != here && (_beside[between] || _free[between] < nearNeed)) reachable = false;
            }
            if (!reachable && lane != current) continue;
            var score = _free[lane] - MathF.Abs(_laneOffset[lane] - bikeOffset) * 0.8f - (lane is 0 or 4 ? 2f : 0f) + (lane == current ? m_laneSwitchMargin : 0f);
            if (score > bestScore)
            {
                bestScore = score;
                best = lane;
            }
        }
        _targetLane = best;
    }

    private int NearestLane(float offset)
    {
        var nearest = (int)CChunk.eLaneType.eLaneMiddle;
        var distance = float.PositiveInfinity;
        for (var lane = 0; lane < CChunk.LaneCount; lane++)
        {
            if (float.IsNaN(_laneOffset[lane])) continue;
            var gap = MathF.Abs(_laneOffset[lane] - offset);
            if (gap < distance)
            {
                distance = gap;
                nearest = lane;
            }
        }
        return nearest;
    }

    private void Press(InputState input, int side)
    {
        var w = Screen.Width;
        var h = Screen.Height;
        var position = new Vector2(side > 0 ? w * 0.8f : w * 0.2f, h * 0.5f);
        if (side == 0)
        {
            Release(input);
            return;
        }
        var phase = side == _pressedSide ? TouchPhase.Stationary : TouchPhase.Began;
        input.AddTouch(new Touch(0, position, Vector2.Zero, Time.UnscaledDeltaTime, 1, phase));
        _pressedSide = side;
    }

    private void Release(InputState input)
    {
        if (_pressedSide == 0) return;
        var position = new Vector2(_pressedSide > 0 ? Screen.Width * 0.8f : Screen.Width * 0.2f, Screen.Height * 0.5f);
        input.AddTouch(new Touch(0, position, Vector2.Zero, Time.UnscaledDeltaTime, 1, TouchPhase.Ended));
        _pressedSide = 0;
    }
}
