/*
 * Keeps the patrol's parent transform trailing the announced bike and plays the lunges of its
 * vehicles. PursuitTarget hands the bike to SetBike, through its event or through Start.
 * FixedUpdate finds the road height, then LateUpdate places the parent with it through Follow and
 * MovePatrollingParent, turns it, leans the vehicles and moves the lunges last, because their
 * targets are measured from the parent's new place. OnStumbling just sets flags and a time stamp,
 * which Follow acts on in LateUpdate. The list m_randomPatrolAnims doubles as state: null means
 * that no lunge is under way.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Pursuers;

/// <summary>
/// The police patrol that sits right behind the bike for the whole ride. It never drives: after
/// every frame it is put a speed-dependent distance behind the bike at road height. A stumble
/// brings it up to one unit behind and makes its vehicles lunge; a second stumble inside the
/// window ends the chase (the bike crashes at the same moment). The crash scene takes it over.
/// </summary>
public sealed class PolicePatrol : Behaviour
{
    public const string ObjectName = "PolicePatrol";
    public const float DefaultStumbleSeconds = 3f;

    public List<Transform> m_patrolVehicles = new();
    public float m_stumbleLastsForSeconds = DefaultStumbleSeconds;
    public float m_timeToNormalState = 1f;
    /// <summary>
    /// The gap at standstill and the gap at top speed; the speed picks a point between them. At 110
    /// of 220 km/h that is 1.2 + 0.5 * 1.8 = 2.1 units.
    /// </summary>
    public float m_normalMinDistanceAway = 1.2f;
    public float m_normalMaxDistanceAway = 3f;
    public float m_stumblingDistanceAway = 1f;
    public float m_dampFactor = 3f;

    /// <summary>Not a mask of bits: its value is the number of the one layer the road-height probe ignores (the bike's own).</summary>
    public int m_maskLayer = GameLayers.Bike;

    public float m_randomPatrolOffset = 0.8f;
    public float m_minRandomPatrolSpeed = 2f;
    public float m_maxRandomPatrolSpeed = 4f;
    public float m_minRandomPatrolOffsetBy = 0.2f;
    public float m_maxRandomPatrolOffsetBy = 0.7f;
    public float m_RandomPatrolHorizontalOffset = 0.2f;

    // Within this of its lunge target a vehicle is snapped onto it.
    private const float ArrivalDistance = 0.15f;
    /// <summary>
    /// Added to both ends of the gap range during nitro, so 1.2 to 3 becomes 3.2 to 5.
    /// </summary>
    private const float NitroExtraDistance = 2f;

    public IPursuedBike? m_bikeController;
    public bool m_isAlreadyStumbled;
    public bool m_canTerminate;
    public float m_aboveGroundBy;
    public float m_stumbledAtTime;
    /// <summary>
    /// These two hold the smoothed ends of the gap range from one move to the next. A reset must
    /// set them along with the position, or the patrol would drift over from its old gap.
    /// </summary>
    public float m_lastFrameMaxDistanceUsed;
    public float m_lastFrameMinDistanceUsed;
    public List<PatrolVehicleAnimProperties>? m_randomPatrolAnims;
    public List<PatrolVehicle> m_patrolVehiclesComponentList = new();

    private bool _started;
    /// <summary>
    /// The list that m_randomPatrolAnims points to during a lunge. The entry objects themselves
    /// stay in _lungeEntries by slot, so removing one from this list does not lose it.
    /// </summary>
    private readonly List<PatrolVehicleAnimProperties> _lunges = new(4);
    private readonly List<PatrolVehicleAnimProperties> _lungeEntries = new(4);

    public Transform? m_bikeTransform => m_bikeController?.Transform;

    /// <summary>The handler of <see cref="PursuitTarget.Selected"/>: the patrol chases this bike from now on.</summary>
    public void SetBike(IPursuedBike bike)
    {
        m_bikeController = bike;
        // A first value for the road height, used until FixedUpdate finds real ground.
        m_aboveGroundBy = bike.Transform.Position.Y;
        // Before Start has run this is left out, because Start sets the defaults itself once it
        // has the bike.
        if (_started) defaultComponentProperties();
    }

    /// <summary>
    /// Subscribing here, before Start, catches a bike announced between the two. The matching
    /// removal in OnDestroy keeps the event from calling a destroyed patrol.
    /// </summary>
    protected override void Awake() => PursuitTarget.Selected += SetBike;

    protected override void OnDestroy() => PursuitTarget.Selected -= SetBike;

    protected override void Start()
    {
        // Covers a bike that was announced before this patrol woke and so was missed by the event.
        if (m_bikeController is null && PursuitTarget.Current is { } current) SetBike(current);
        if (_started) return;
        _started = true;
        m_patrolVehiclesComponentList = GameObject.GetComponentsInChildren<PatrolVehicle>(includeInactive: true).ToList();
        defaultComponentProperties();
    }

    /// <summary>A barricade was knocked over: the first one starts the stumble window, a second one inside it ends the chase.</summary>
    /// <summary>Stumbles heard since the last reset (for tests and soak reports).</summary>
    public int StumblesHeard { get; private set; }

    /// <summary>
    /// With a window of 3 s, a stumble at 10 s opens it and one at 12 s sets m_canTerminate.
    /// LateUpdate then stops calling Follow, so the parent keeps its place, and the stumble flag
    /// stays set, until a reset.
    /// </summary>
    public void OnStumbling()
    {
        StumblesHeard++;
        if (m_isAlreadyStumbled)
        {
            m_canTerminate = true;
            return;
        }
        m_isAlreadyStumbled = true;
        m_stumbledAtTime = Time.GameTime;
    }

    /// <summary>
    /// The defaults drop any lunge in progress, which can leave a vehicle away from its place;
    /// resetting each vehicle afterwards puts it back at its starting local position.
    /// </summary>
    public void ResetComponent()
    {
        defaultComponentProperties();
        foreach (var vehicle in m_patrolVehiclesComponentList) vehicle.ResetComponent();
    }

    public void defaultComponentProperties()
    {
        Enabled = true;
        StumblesHeard = 0;
        m_isAlreadyStumbled = false;
        m_canTerminate = false;
        m_lastFrameMinDistanceUsed = m_normalMinDistanceAway;
        m_lastFrameMaxDistanceUsed = m_normalMaxDistanceAway;
        m_randomPatrolAnims = null;
        // The smoothed ends were just set to the same values that are passed here, so damping
        // changes nothing and the patrol jumps straight to the far gap of 3 units.
        if (m_bikeController is not null) MovePatrollingParent(1f, m_normalMinDistanceAway, m_normalMaxDistanceAway);
        m_stumbledAtTime = 0f;
    }

    public void SetShakingPatrolVehicle(Transform vehicle, bool shaking)
    {
        var component = vehicle.GameObject.GetComponent<PatrolVehicle>();
        if (component is not null && component.m_isShaking != shaking) component.m_isShaking = shaking;
    }

    /// <summary>How far behind the bike the patrol sits now.</summary>
    public float CurrentDistanceBehind => m_bikeController is null
        ? 0f
        : Vector3.Dot(m_bikeController.Transform.Position - Transform.Position, m_bikeController.Transform.Forward);

    /// <summary>
    /// The wheel's contact point is preferred. Without one, a ray along the bike's own down
    /// direction looks for ground, and if that misses too the last height stays in use.
    /// </summary>
    protected override void FixedUpdate()
    {
        var bike = m_bikeController;
        if (bike is null) return;
        if (bike.TryGetFrontWheelGround(out var contact))
        {
            m_aboveGroundBy = contact.Y;
            return;
        }
        // The double remainder folds any number into 0 to 31, so -1 becomes 31 and 33 becomes 1.
        // The inverted bit then lets the ray hit every layer but that one.
        var mask = ~(1 << (((m_maskLayer % 32) + 32) % 32));
        if (Physics.Raycast(bike.Transform.Position, -bike.Transform.Up, out var hit, float.PositiveInfinity, mask)) m_aboveGroundBy = hit.Point.Y;
    }

    protected override void LateUpdate()
    {
        var bike = m_bikeController;
        if (bike is null) return;
        var speedFactor = bike.MaxSpeed > 0f ? Mathf.Clamp01(bike.CurrentSpeed / bike.MaxSpeed) : 0f;
        if (!m_canTerminate) Follow(bike, speedFactor);

        var forward = bike.Transform.Forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        // Taking out the pitch keeps the parent upright on slopes. When the bike points straight
        // up or down there is no flat heading left, and the last rotation is kept.
        if (flat.LengthSquared() > 1e-8f) Transform.Rotation = Mathf.LookRotation(flat, Vector3.UnitY);
        var bikeAngles = bike.Transform.EulerAngles;
        // Yaw is left at zero because the parent already carries the heading; the vehicles copy
        // just the bike's pitch and roll.
        var lean = Mathf.Euler(bikeAngles.X, 0f, bikeAngles.Z);
        foreach (var vehicle in m_patrolVehicles) vehicle.LocalRotation = lean;

        UpadateRandomPatrol();
    }

    /// <summary>
    /// Picks the gap for this frame. Nitro is tested first, so while it lasts the stumble clock is
    /// not looked at and the window stays open. Otherwise a fresh stumble holds the patrol close,
    /// its last second eases it away, and after that the normal range applies again.
    /// </summary>
    private void Follow(IPursuedBike bike, float speedFactor)
    {
        if (bike.UsingNitro)
        {
            MovePatrollingParent(speedFactor, m_normalMinDistanceAway + NitroExtraDistance, m_normalMaxDistanceAway + NitroExtraDistance);
            return;
        }
        if (m_isAlreadyStumbled)
        {
            var t = Time.GameTime - m_stumbledAtTime;
            if (t > m_stumbleLastsForSeconds)
            {
                m_isAlreadyStumbled = false;
            }
            else if (t > m_stumbleLastsForSeconds - m_timeToNormalState)
            {
                // Runs from 0 to 1 over the window's last m_timeToNormalState seconds. With 3 s
                // and 1 s, t = 2.5 gives 0.5, which aims between 1 and 1.2 units, at 1.1.
                var easing = (t - (m_stumbleLastsForSeconds - m_timeToNormalState)) / m_timeToNormalState;
                MovePatrollingParent(easing, m_stumblingDistanceAway, m_normalMinDistanceAway);
                return;
            }
            else
            {
                MovePatrollingParent(0f, m_stumblingDistanceAway, m_stumblingDistanceAway);
                // Damping makes the approach take several frames, so the lunge waits until the
                // patrol is within 1 + 0.8 = 1.8 units. The null test keeps a running lunge from
                // being restarted.
                if (Vector3.Distance(Transform.Position, bike.Transform.Position) < m_stumblingDistanceAway + m_randomPatrolOffset && m_randomPatrolAnims is null)
                    StartRandomPatrol();
                return;
            }
        }
        MovePatrollingParent(speedFactor, m_normalMinDistanceAway, m_normalMaxDistanceAway);
    }

    /// <summary>
    /// Needs a bike. The two ends of the range are damped towards near and far, while speedFactor
    /// acts at once. With a far end of 3, a target of 5 and a 0.02 s frame, the factor is 0.06 and
    /// the new far end 3.12. Each call advances the damping by a frame.
    /// </summary>
    public void MovePatrollingParent(float speedFactor, float near, float far)
    {
        var bike = m_bikeController!;
        var dt = Time.DeltaTime;
        var nearUsed = Mathf.Lerp(m_lastFrameMinDistanceUsed, near, dt * m_dampFactor);
        var farUsed = Mathf.Lerp(m_lastFrameMaxDistanceUsed, far, dt * m_dampFactor);
        var distance = Mathf.Lerp(nearUsed, farUsed, speedFactor);
        var position = bike.Transform.Position - bike.Transform.Forward * distance;
        // The step back follows the bike's pitch, so the height is replaced by that of the road.
        position.Y = m_aboveGroundBy;
        Transform.Position = position;
        m_lastFrameMinDistanceUsed = nearUsed;
        m_lastFrameMaxDistanceUsed = farUsed;
    }

    public void StartRandomPatrol()
    {
        if (m_patrolVehicles.Count == 0) return;
        // A lunge comes after every stumble: its list and entries are kept and filled again.
        _lunges.Clear();
        m_randomPatrolAnims = _lunges;
        // Half the time a single vehicle lunges by a random distance; otherwise all of them lunge
        // by the largest one, each with its own speed and sideways offset.
        if (GameRandom.Value <= 0.5f)
        {
            var vehicle = m_patrolVehicles[GameRandom.Range(0, m_patrolVehicles.Count - 1)];
            _lunges.Add(Lunge(0,
                vehicle,
                GameRandom.Range(m_minRandomPatrolSpeed, m_maxRandomPatrolSpeed),
                GameRandom.Range(m_minRandomPatrolOffsetBy, m_maxRandomPatrolOffsetBy),
                vehicle.LocalPosition,
                GameRandom.Range(-m_RandomPatrolHorizontalOffset, m_RandomPatrolHorizontalOffset)));
            return;
        }
        for (var i = 0; i < m_patrolVehicles.Count; i++)
        {
            var vehicle = m_patrolVehicles[i];
            _lunges.Add(Lunge(i,
                vehicle,
                GameRandom.Range(m_minRandomPatrolSpeed, m_maxRandomPatrolSpeed),
                m_maxRandomPatrolOffsetBy,
                vehicle.LocalPosition,
                GameRandom.Range(-m_RandomPatrolHorizontalOffset, m_RandomPatrolHorizontalOffset)));
        }
    }

    /// <summary>
    /// Hands out the entry kept for this slot or makes it. Slots must be asked for in order from 0,
    /// because a new entry is appended and has to land at its own index.
    /// </summary>
    private PatrolVehicleAnimProperties Lunge(int slot, Transform vehicle, float speed, float offset, Vector3 localPosition, float horizontalOffset)
    {
        if (slot < _lungeEntries.Count)
        {
            var lunge = _lungeEntries[slot];
            lunge.Reuse(vehicle, speed, offset, localPosition, horizontalOffset);
            return lunge;
        }
        var made = new PatrolVehicleAnimProperties(vehicle, speed, offset, localPosition, horizontalOffset);
        _lungeEntries.Add(made);
        return made;
    }

    /// <summary>
    /// Each entry goes out to its target, waits there until the stumble window has closed, then
    /// returns to where it started and leaves the list.
    /// </summary>
    public void UpadateRandomPatrol()
    {
        var lunges = m_randomPatrolAnims;
        if (lunges is null) return;
        var dt = Time.DeltaTime;
        var origin = Transform.Position;
        var forward = Transform.Forward;
        var right = Transform.Right;
        for (var i = 0; i < lunges.Count; i++)
        {
            var lunge = lunges[i];
            var vehicle = lunge.m_objTransform;
            if (!lunge.m_reachedTarget)
            {
                // The rocking writes the vehicle's local X every frame and would fight this
                // movement, so it is off while the vehicle travels.
                SetShakingPatrolVehicle(vehicle, false);
                var x = Mathf.Clamp(lunge.m_actualLocalPos.X + lunge.m_targetHorizontalOffset, -1f, 1f);
                var target = origin + forward * lunge.m_targetOffset + right * x;
                if (MoveHorizontally(vehicle, target, lunge.m_speed * dt))
                {
                    lunge.setReachedTarget(true);
                    SetShakingPatrolVehicle(vehicle, true);
                }
            }
            else if (!m_isAlreadyStumbled)
            {
                SetShakingPatrolVehicle(vehicle, false);
                // Home is rebuilt from the local position saved when the lunge began, carried
                // along by the parent as it follows the bike.
                var home = origin + right * lunge.m_actualLocalPos.X + forward * lunge.m_actualLocalPos.Z;
                if (MoveHorizontally(vehicle, home, lunge.m_speed * dt))
                {
                    SetShakingPatrolVehicle(vehicle, true);
                    lunges.RemoveAt(i);
                    // The next entry has moved into this index, so stepping back keeps it from
                    // being skipped.
                    i--;
                }
            }
        }
        if (lunges.Count == 0) m_randomPatrolAnims = null;
    }

    // Moves in the horizontal plane only; true once the vehicle has been snapped onto the target.
    private static bool MoveHorizontally(Transform vehicle, Vector3 target, float maxStep)
    {
        var position = vehicle.Position;
        // Taking the vehicle's own height for the target leaves Y alone.
        var flatTarget = new Vector3(target.X, position.Y, target.Z);
        var next = Mathf.MoveTowards(position, flatTarget, maxStep);
        // The distance is tested after the step. From 0.5 away in steps of 0.06, the sixth step
        // leaves 0.14, and the vehicle is put exactly on the target.
        if (Vector3.Distance(next, flatTarget) < ArrivalDistance)
        {
            vehicle.Position = flatTarget;
            return true;
        }
        vehicle.Position = next;
        return false;
    }
}
