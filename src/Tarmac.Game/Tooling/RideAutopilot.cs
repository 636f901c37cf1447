using System.Globalization;
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Pursuers;
using Tarmac.Game.Track;
using Tarmac.Game.Ride;
using Tarmac.Game.Screens;
using Tarmac.Game.UI;

namespace Tarmac.Game.Tooling;

/// <summary>
/// A built-in rider for demonstrations and soak runs. It reads the road ahead along each lane
/// (the chunk's lane queries for where the lanes go, ray casts for what stands in them), picks
/// the clearest lane, and steers by holding the left or right half of the screen: its fingers go
/// through the platform's touch list and the touch dispatcher like a player's. It lets a rescue
/// offer run out, and on the screens after a crash (and the first ride's tutorial, the alerts and
/// the pause screen) it taps the button a player would, with the same fingers: no to questions, on
/// to the result, ride again, resume.
/// </summary>
public class RideAutopilot : Behaviour
{
    public const float RestartDelaySeconds = 1.5f;

    public float m_lookAhead = 230f;
    public float m_laneSwitchMargin = 12f;
    public float m_steerLead = 0.35f;

    // The rocket's blast reaches this far round its marker; a lane whose middle lies nearer is taken as hit.
    private const float RocketLaneReach = 3.2f;
    // How far a marked lane is marked down before the rocket is fired (m).
    private const float RocketLaneMarkDown = 40f;
    // Road short of the place where the bike will be when a fired rocket lands, kept clear (m).
    private const float RocketBlastRoad = 10f;

    [NotCopied] private BikeController? _bike;
    [NotCopied] private UICentralisedProcessor? _processor;
    [NotCopied] private GameObject? _tapTarget;
    [NotCopied] private TutorialUIController? _tutorial;
    private int _tapFrames;
    [NotCopied] private CHeli? _heli;
    private bool _heliLookedUp;
    private int _targetLane = (int)CChunk.eLaneType.eLaneMiddle;
    private int _pressedSide;
    private float _rideOverSince = -1f;
    private readonly float[] _free = new float[CChunk.LaneCount];
    private readonly float[] _laneOffset = new float[CChunk.LaneCount];
    private readonly bool[] _beside = new bool[CChunk.LaneCount];
    private readonly bool[] _crossable = new bool[CChunk.LaneCount];
    private readonly bool[] _rocket = new bool[CChunk.LaneCount];

    private const float MaxHeading = 14f;
    // How far ahead the road is read, in seconds of riding (up to the look-ahead).
    private const float LookSeconds = 3.6f;
    // Turned this far away from a wall (degrees), the bike needs no firm hand to leave it: more would sail it across the road.
    private const float WallLeaveHeading = 5f;

    private const int CrossMask = (1 << GameLayers.Vehicle) | (1 << GameLayers.Enviroment);

    /// <summary>Where a soak run may listen to the driver's reasoning, a line a frame.</summary>
    [NotCopied] public Action<string>? Trace;

    /// <summary>Restarts pressed so far.</summary>
    public int Restarts { get; private set; }

    protected override void Start()
    {
        _processor = GameObject.Find(UICentralisedProcessor.ObjectName)?.GetComponent<UICentralisedProcessor>();
        // Touch steering: the mode a player picks in the settings.
        _bike = GameController.SharedInstance()?.m_CurrentActiveBike?.m_BikeControllerRef;
    }

    /// <summary>Where the rocket will land, when one is aimed: the marker the helicopter lays on the road.</summary>
    private Vector3? RocketMarker()
    {
        if (!_heliLookedUp || EngineObject.IsNullOrDestroyed(_heli))
        {
            if (_heliLookedUp && _heli is null) return null;
            _heliLookedUp = true;
            _heli = GameObject.FindObjectOfType<CHeli>(includeInactive: true);
        }
        var marker = _heli?.m_rocketTarget;
        if (marker is null || !marker.ActiveInHierarchy || !_heli!.m_rocketTargetSpawned) return null;
        return marker.Transform.Position;
    }

    protected override void Update()
    {
        var bike = _bike ??= GameController.SharedInstance()?.m_CurrentActiveBike?.m_BikeControllerRef;
        if (bike is null) return;
        bike.m_steering.m_useTouch = true;
        var input = EngineContext.Current.Input;
        // In a window the mouse would otherwise wipe the taps before the screens see them.
        input.TouchesScripted = true;
        input.ClearTouches();

        if (ScreenButtonToPress() is { } button)
        {
            Release(input);
            if (_rideOverSince < 0f) _rideOverSince = Time.UnscaledTime;
            // A moment to read the screen, as a player would, then a tap on the button.
            if (Time.UnscaledTime - _rideOverSince > RestartDelaySeconds || _tapTarget is not null) Tap(input, button);
            return;
        }
        _rideOverSince = -1f;
        _tapTarget = null;
        if (!bike.Enabled) return;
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
        // At top speed a change of four lanes takes 80 m of road: the look reaches well past that.
        var look = MathF.Max(40f, MathF.Min(m_lookAhead, speed * LookSeconds + 20f));
        for (var lane = 0; lane < CChunk.LaneCount; lane++)
        {
            var here = LanePoint(chunk, d, (CChunk.eLaneType)lane);
            _laneOffset[lane] = here == Vector3.Zero ? float.NaN : Vector3.Dot(here - middle, right);
            _free[lane] = here == Vector3.Zero ? 0f : FreeDistance(chunk, d, (CChunk.eLaneType)lane, -1f, look, rampsAreClear: true);
            // A car running alongside: the lane cannot be crossed into just now.
            _beside[lane] = here == Vector3.Zero || FreeDistance(chunk, d, (CChunk.eLaneType)lane, -7f, 6f) < 6f;
        }
        Array.Clear(_rocket);
        if (RocketMarker() is { } marker)
        {
            // The marker keeps a little ahead of the bike in its lane: riding on in that lane means
            // riding into the blast. Crossing it on the way elsewhere is quick enough.
            var markerOffset = Vector3.Dot(marker - middle, right);
            for (var lane = 0; lane < CChunk.LaneCount; lane++)
            {
                if (!float.IsNaN(_laneOffset[lane]) && MathF.Abs(_laneOffset[lane] - markerOffset) < RocketLaneReach) _rocket[lane] = true;
            }
        }
        for (var lane = 0; lane < CChunk.LaneCount; lane++)
        {
            // The way across: from where the bike is to the lane a second ahead, clear of dividers and cars between.
            _crossable[lane] = true;
            if (float.IsNaN(_laneOffset[lane]) || MathF.Abs(_laneOffset[lane] - bikeOffset) < 1.75f) continue;
            var to = LanePoint(chunk, d + MathF.Max(15f, speed * 1.0f), (CChunk.eLaneType)lane);
            if (to == Vector3.Zero) continue;
            var from = position with { Y = position.Y + 0.2f };
            var span = to + new Vector3(0f, 0.7f, 0f) - from;
            var length = span.Length();
            if (length > 0.1f && !WayAcrossClear(from, span / length, length)) _crossable[lane] = false;
        }
        var forwardNow = Mathf.NormalizedOrZero(t.Forward with { Y = 0f });
        ChooseLane(bikeOffset, speed, MathF.Atan2(Vector3.Dot(forwardNow, right), Vector3.Dot(forwardNow, road)));

        // Steer towards the lane: a heading that closes the gap, turned into a steering value to reach.
        var error = float.IsNaN(_laneOffset[_targetLane]) ? -bikeOffset : _laneOffset[_targetLane] - bikeOffset;
        var forward = Mathf.NormalizedOrZero(t.Forward with { Y = 0f });
        var heading = MathF.Atan2(Vector3.Dot(forward, right), Vector3.Dot(forward, road)) * Mathf.Rad2Deg;
        // Cut across harder when the lane the bike is in ends soon.
        // Or when a fired rocket is about to land in it.
        var nearest = NearestLane(bikeOffset);
        var urgent = _free[nearest] < speed * 1.6f || (_rocket[nearest] && RocketLanding() is not null);
        // The heading answers the hand late: aim from where the bike will be in a moment, or it sails past the lane.
        var drift = speed * MathF.Sin(heading * Mathf.Deg2Rad) * m_steerLead;
        var wantedHeading = Math.Clamp(MathF.Atan2(error - drift, MathF.Max(8f, speed * (urgent ? 0.4f : 0.7f))) * Mathf.Rad2Deg, -MaxHeading, MaxHeading);
        var wantedRate = (wantedHeading - heading) * 3.5f;
        var gain = MathF.Min(bike.m_currentSpeed / 3f, BikeTurning.Limit(bike.m_maxSpeed > 0f ? bike.m_currentSpeed / bike.m_maxSpeed : 0f) / 10f) * BikeTurning.RadiansToDegrees;
        // Slow, the bike turns on the spot: a gentle hand keeps it from spinning round.
        var lockLimit = Math.Clamp(bike.m_currentSpeed / 200f, 0.08f, 0.5f);
        var wantedSteer = gain > 1e-3f ? Math.Clamp(wantedRate / gain, -lockLimit, lockLimit) : 0f;
        // Along a wall the bike is held parallel to it: only a firm hand gets it away.
        if (bike.m_isBikeNearSideWall && MathF.Abs(error) > 1f && heading * MathF.Sign(error) < WallLeaveHeading) wantedSteer = MathF.Sign(error) * 0.45f;
        var steer = bike.m_lastSteeringAngle;
        var side = wantedSteer > steer + 0.015f ? 1 : wantedSteer < steer - 0.015f ? -1 : 0;
        if (side == 0 && MathF.Abs(wantedSteer) > 0.05f) side = MathF.Sign(wantedSteer);
        Press(input, side);
        if (Trace is not null) Trace(string.Create(CultureInfo.InvariantCulture, $"d {d:F0} v {bike.m_currentSpeed:F0} off {bikeOffset:F1} target {_targetLane} free {string.Join(",", _free.Select(f => f.ToString("F0", CultureInfo.InvariantCulture)))} beside {string.Join(",", _beside.Select(b => b ? 1 : 0))} heading {heading:F1} wanted {wantedHeading:F1} steer {steer:F2}->{wantedSteer:F2} side {side} wall {bike.m_isBikeNearSideWall} rub {bike.m_isBikeCollidingWithWall}"));
    }

    /// <summary>
    /// Whether a straight line across the lanes meets nothing solid: a car's near-miss volume reaches past its flanks,
    /// and taking it for the car kept the bike from crossing beside it.
    /// </summary>
    private static bool WayAcrossClear(Vector3 from, Vector3 direction, float length)
    {
        for (var tries = 0; tries < 4 && length > 0.05f; tries++)
        {
            if (!Physics.Raycast(from, direction, out var hit, length, CrossMask)) return true;
            if (!hit.Collider.IsTrigger && IsObstacle(hit.Collider.GameObject, rampsAreClear: true)) return false;
            from = hit.Point + direction * 0.3f;
            length -= hit.Distance + 0.3f;
        }
        return true;
    }

    /// <summary>
    /// A point of <paramref name="lane"/>, <paramref name="distance"/> along the road. Distances run
    /// along the middle lane, so where a bend makes a lane shorter its chunk ends a little early:
    /// a step either way finds it.
    /// </summary>
    private static Vector3 LanePoint(CChunk chunk, float distance, CChunk.eLaneType lane)
    {
        var p = chunk.GetPointAtDistance(distance, lane);
        if (p == Vector3.Zero) p = chunk.GetPointAtDistance(distance + 1.5f, lane);
        if (p == Vector3.Zero) p = chunk.GetPointAtDistance(distance - 1.5f, lane);
        return p;
    }

    /// <summary>How far along <paramref name="lane"/> the way is clear, following the lane's bends.</summary>
    private float FreeDistance(CChunk chunk, float d, CChunk.eLaneType lane, float start, float look, bool rampsAreClear = false)
    {
        const int mask = (1 << GameLayers.Vehicle) | (1 << GameLayers.Enviroment) | (1 << GameLayers.Road);
        var up = new Vector3(0f, 0.7f, 0f);
        var from = LanePoint(chunk, d + start, lane);
        if (from == Vector3.Zero) return 0f;
        var travelled = 0f;
        const int segments = 8;
        for (var i = 1; i <= segments; i++)
        {
            var to = LanePoint(chunk, d + start + (look - start) * i / segments, lane);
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
                if (IsObstacle(hit.Collider.GameObject, rampsAreClear)) return MathF.Max(0f, Closing(hit.Collider.GameObject, travelled + along + start));
                origin = hit.Point + direction * 0.3f;
                left -= hit.Distance + 0.3f;
            }
            travelled += length;
            from = to;
        }
        return look;
    }

    /// <summary>
    /// The gap as it will be when the bike gets there: oncoming traffic closes it sooner. (Traffic
    /// running the same way is taken as standing: it may stop at any moment.)
    /// </summary>
    private float Closing(GameObject hit, float gap)
    {
        var vehicle = hit.GetComponentInParent<CVehicle>();
        var bike = _bike!.m_currentSpeed / 3.6f;
        if (vehicle is null || bike < 1f || !vehicle.m_isInOppDirection || gap <= 0f) return gap;
        return gap * bike / (bike + vehicle.m_speed);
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

    /// <summary>
    /// How far on the bike will be when it has crossed <paramref name="lateral"/> metres sideways: a
    /// moment to lean in unless it is already heading that way, then a steady slant.
    /// </summary>
    private static float CrossingRun(float lateral, int side, float speed, float headingRadians)
    {
        var toward = side * headingRadians;
        var turnIn = toward > 0.1f ? 0f : speed * (toward < -0.05f ? 0.7f : 0.45f);
        return 5f + turnIn + MathF.Abs(lateral) / MathF.Tan(MaxHeading * Mathf.Deg2Rad * 0.8f);
    }

    private void ChooseLane(float bikeOffset, float speed, float headingRadians)
    {
        var current = _targetLane;
        var here = NearestLane(bikeOffset);
        var best = current;
        var bestScore = float.NegativeInfinity;
        for (var lane = 0; lane < CChunk.LaneCount; lane++)
        {
            if (float.IsNaN(_laneOffset[lane])) continue;
            // Reaching a lane means crossing the ones between: each must stay clear until the bike is past it.
            var side = MathF.Sign(_laneOffset[lane] - bikeOffset);
            var reachable = _crossable[lane];
            for (var between = Math.Min(lane, here); between <= Math.Max(lane, here) && reachable; between++)
            {
                if (between == here) continue;
                var past = between == lane ? _laneOffset[between] - bikeOffset : _laneOffset[between] - bikeOffset + side * 1.75f;
                if (_beside[between] || _free[between] < CrossingRun(past, (int)side, speed, headingRadians)) reachable = false;
            }
            if (!reachable && lane != current) continue;
            var free = _rocket[lane] ? RocketLaneFreeDistance(_free[lane], speed, RocketLanding()) : _free[lane];
            // The lane in hand keeps a margin against dithering, but not the lane the rocket is aimed at.
            var score = free - MathF.Abs(_laneOffset[lane] - bikeOffset) * 0.8f - (lane is 0 or 4 ? 2f : 0f) + (lane == current && !_rocket[lane] ? m_laneSwitchMargin : 0f);
            if (score > bestScore)
            {
                bestScore = score;
                best = lane;
            }
        }
        _targetLane = best;
    }

    /// <summary>
    /// How far a lane with the rocket's marker in it counts as clear: until the place the bike will have reached when a
    /// fired rocket lands (<paramref name="landing"/> seconds away), less a margin; before it is fired, the lane is
    /// marked down by a fixed distance, so that it is left when another is nearly as good but not taken over a lane that
    /// is about to end in a car.
    /// </summary>
    public static float RocketLaneFreeDistance(float free, float speed, float? landing) =>
        landing is { } seconds ? MathF.Min(free, MathF.Max(0f, seconds * speed - RocketBlastRoad)) : free - RocketLaneMarkDown;

    /// <summary>Seconds until the fired rocket reaches its marker, as its flight shows; null when none is on its way.</summary>
    private float? RocketLanding()
    {
        var heli = _heli;
        if (heli is null || !heli.m_rocketFired || heli.m_rocket is not { ActiveInHierarchy: true } rocket || heli.m_rocketTarget is not { ActiveInHierarchy: true }) return null;
        var left = rocket.Transform.LocalPosition.Length() - 1f;
        return heli.m_rocketSpeed > 0f ? MathF.Max(0f, left / heli.m_rocketSpeed) : null;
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

    /// <summary>The button a player would press on what the screen shows now, or none while riding.</summary>
    private GameObject? ScreenButtonToPress()
    {
        var processor = _processor;
        if (processor is null) return null;
        // An alert: "no" when it asks (the sensitivity question), else its only answer.
        if (processor.m_alertViewRef is { } alert && alert.GameObject.ActiveSelf)
            return Shown(alert.m_cancelButtonRef) ?? Shown(alert.m_okButtonRef);
        _tutorial ??= GameObject.FindObjectOfType<TutorialUIController>(includeInactive: true);
        if (_tutorial is { m_CurrentEnumState: not TutorialUIController.eTutorialState.None } && _tutorial.m_TutorialCommon is { } page)
            return Child(page, TutorialUIController.ContinueName);
        if (processor.m_pauseScreenUIController is { } pause && pause.GameObject.ActiveSelf) return Child(pause.GameObject, ButtonsDB.cPause_Resume);
        if (processor.m_IsInLevelComplete) return processor.m_levelCompleteUIController is { } done && done.GameObject.ActiveSelf ? Child(done.GameObject, ButtonsDB.cLevelComplete_Ok) : null;
        if (processor.m_IsInResult) return processor.m_resultScreenUIController is { } result && result.GameObject.ActiveSelf ? Child(result.GameObject, ButtonsDB.cResult_Restart) : null;
        return null;
    }

    private static GameObject? Shown(Behaviour? button) => button is not null && button.GameObject.ActiveInHierarchy ? button.GameObject : null;

    private static GameObject? Child(GameObject root, string name)
    {
        var t = root.Transform.Find(name);
        return t is not null && t.GameObject.ActiveInHierarchy ? t.GameObject : null;
    }

    // A tap: the finger lands on the button one frame and lifts the next.
    private void Tap(InputState input, GameObject button)
    {
        var camera = UIUtility.Get2dCamera();
        var at = camera.WorldToScreenPoint(button.Transform.Position);
        var pixel = new Vector2(at.X, at.Y);
        if (_tapTarget != button)
        {
            _tapTarget = button;
            _tapFrames = 0;
        }
        var phase = _tapFrames == 0 ? TouchPhase.Began : TouchPhase.Ended;
        input.AddTouch(new Touch(1, pixel, Vector2.Zero, Time.UnscaledDeltaTime, 1, phase));
        _tapFrames++;
        if (phase != TouchPhase.Ended) return;
        Restarts += button.Name == ButtonsDB.cResult_Restart ? 1 : 0;
        _tapTarget = null;
        _rideOverSince = -1f;
        _targetLane = (int)CChunk.eLaneType.eLaneMiddle;
        _heliLookedUp = false;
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
