/*
 * Drives the player's bike from its start place through steering, engine, walls, jumps and
 * power-ups. Start finds the links, builds the gear tables and then calls
 * defaultComponentProperties, which also serves each later reset; _started holds back the update
 * methods until that is ready. FixedUpdate turns the bike, measures m_currentSpeed, drives the
 * wheels and then corrects position and heading. Update picks the gear from that speed for the
 * next physics step and feeds the rider's animator. LateUpdate eases nitro speed, places the
 * visible chassis and wheels, and catches a fall below the road.
 */
using System.Collections;
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Powerups;
using Tarmac.Game.Track;

namespace Tarmac.Game.Ride;

/// <summary>
/// The player's bike: a rigid body on four wheel colliders, the rear pair driven. Every physics
/// step it reads the steering, drives through its gear table, turns, keeps off the side walls,
/// measures its distance along the road for the hub, watches for head-on hits and refuses to face
/// backwards; every frame it animates wheels, chassis and rider. Nitro, head start, jumps and the
/// power-up attachments are switched from here by the power-up effects.
/// </summary>
public class BikeController : Behaviour, ITopSpeedTarget
{
    public enum e_sidewallDirection
    {
        kSidewallDirectionLeft = 0,
        kSidewallDirectionRight = 1,
    }

    public static readonly Vector3 StartPosition = new(-7.44f, 0.62f, -26.29f);
    public static readonly Vector3 StartEuler = new(0f, 180f, 0f);

    /// <summary>Metres a second no ride reaches (a little over 300 km/h): above it the physics has misbehaved.</summary>
    public const float MaxPlausibleSpeed = 85f;

    // ---- scene references ----
    public Transform? m_ridersReferencePositionTransform;
    public Rigidbody m_rigidBody = null!;
    public Transform? m_chassis;
    public Transform? m_chassisMesh;
    public Transform? m_Wheel;
    public Transform? m_suspension;
    public GameObject? m_lightMesh;
    public WheelCollider m_wheelFL = null!;
    public WheelCollider m_wheelFR = null!;
    public WheelCollider m_wheelRL = null!;
    public WheelCollider m_wheelRR = null!;
    public Transform? m_wheelFTrans;
    public Transform? m_wheelRTrans;
    public GameObject? m_leftHeadStartFire;
    public GameObject? m_rightHeadStartFire;
    public GameObject? m_leftEngineFire;
    public GameObject? m_rightEngineFire;
    public GameObject? m_shield;
    public GameObject? m_sonic;
    public GameObject? m_sonicClear;
    public GameObject? m_magnet;
    public RelaxationEffect? m_relaxEffect;
    public CollectEffect? m_collectEffect;
    public BikeSoundController? m_bikesound;
    /// <summary>
    /// A true bit mask with two layers set, shared by the side wall, head-on and wheel contact
    /// rays; anything on another layer is not seen by them.
    /// </summary>
    public int m_chunkLayer = (1 << GameLayers.Road) | (1 << GameLayers.Enviroment);

    // ---- tuning ----
    public float m_maxSpeed = 220f;
    /// <summary>
    /// The top speed as configured, copied in Awake. ChangeTopSpeed overwrites m_maxSpeed during a
    /// ride, so a reset hands this copy to the level speed controller.
    /// </summary>
    public float m_finalMaxSpeed;
    public int m_numberOfGears = 5;
    public float m_gearBoostFactor = 10f;
    public bool m_useSineGearSpeedDistribution;
    public bool m_syncGearChangeWithBikeSound = true;
    public float m_maxBrakeTorque = 1f;
    public float m_fakeSuspensionMultiplier = 1f;
    public float m_fakeSuspensionDamping = 4f;
    public Vector2 m_fakeSuspensionLimits = new(-0.12f, 0.12f);
    public float m_leanMinSpeedFactor = 0.5f;
    public float m_leanMaxSpeedFactor = 0.6f;
    public float m_leanDamper = 50f;
    /// <summary>
    /// The timer loses m_turnBackTriggerMultiplier per second, so 30 at a rate of 2 makes the rider
    /// look back about every 15 s.
    /// </summary>
    public float m_turnBackTriggerInterval = 30f;
    public float m_turnBackTriggerMultiplier = 2f;
    public float m_sidewallDistance = 1f;
    public float m_sidewallPushOffset = 0.05f;
    public float m_sidewallTurnSpeed = 20f;
    /// <summary>
    /// Used directly as the head start's glide speed in units per second; it drops to 40 percent,
    /// from 20 to 8, in the finishing phase.
    /// </summary>
    public float m_headStartSpeedMultiplier = 20f;
    public float m_nitroSpeed = 180f;
    public float m_nitroSpeedDamper = 2f;
    public float m_jumpWaitTime = 0.2f;
    public float m_forwardDistance = 1.7f;
    /// <summary>
    /// The angle is measured between the bike's heading and the surface normal: 180 degrees is
    /// square on, so 150 lets through hits more than 30 degrees off square.
    /// </summary>
    public float m_headOnCollisionAngle = 150f;
    public float m_forwardRotationMultiplier = 50f;

    /// <summary>The steering stage: the touch or tilt that becomes <see cref="m_lastSteeringAngle"/>.</summary>
    [NotCopied] public BikeSteeringInput m_steering = new();

    // ---- run state ----
    public float m_currentSpeed;
    public float m_distanceCovered;
    /// <summary>
    /// The road distance at which this ride began; UpdateDistance passes it on so that the covered
    /// distance counts from there.
    /// </summary>
    public float m_initialDistanceOffset;
    public float m_currentSteerAngle;
    [NotCopied] public float[] m_gearSpeeds = [];
    [NotCopied] public float[] m_gearTorques = [];
    public int m_currentGear;
    public float m_currentTorque;
    public int m_lastGear;
    public bool m_gearChanged;
    [NotCopied] public FakeSuspension m_fsFront = null!;
    [NotCopied] public FakeSuspension m_fsRear = null!;
    public bool m_startUsingFakeSuspension;
    public Quaternion m_lastForwardRotation = Quaternion.Identity;
    public float m_turnBackTriggerTime;
    public bool m_isBikeCollidingWithWall;
    public bool m_isBikeNearSideWall;
    public bool m_isInTunnel;
    public bool m_ignoreUserInput;
    public bool m_headStartActive;
    public bool m_aboutToFinishHeadStart;
    public bool m_usingNitro;
    public float m_speedBeforeNitro;
    [NotCopied] private bool _returningFromNitro;
    /// <summary>
    /// The frame in which AboutToFinishUsingNitro already eased the speed, so that LateUpdate does
    /// not ease it a second time in that frame.
    /// </summary>
    [NotCopied] private int _nitroReturnFrame;
    public bool m_shieldActivated;
    public bool m_sonicActivated;
    public bool m_magnetActivated;
    public bool m_isJumping;
    public bool m_isJumpedToAir;
    public float m_jumpedAtTime;
    public int m_nextNotifyDistance = RideDistance.FirstMilestone;

    // ---- links found at start ----
    [NotCopied] public ChunkSensor? m_chunkSensor;
    [NotCopied] public TriggerCatcher? m_triggerCatcher;
    [NotCopied] public BikeFollower? m_bikeFollower;
    [NotCopied] public Transform? m_riderTransform;
    [NotCopied] public Animator? m_riderAnimator;
    [NotCopied] public HashIDs? m_hashIDs;
    [NotCopied] public IRideHud? m_inGameUIController;
    [NotCopied] public LevelSpeedController? m_levelSpeedController;

    /// <summary>
    /// Set once the links, suspensions and gear tables exist. The update methods wait for it, and a
    /// reset touches the chunk sensor and the distance offset after it is set.
    /// </summary>
    private bool _started;

    /// <summary>Raised when the bike falls off the world and is put back (the autopilot's report counts these).</summary>
    public int FallRecoveries { get; private set; }

    /// <summary>
    /// The value lives in the steering stage; this passes reads and writes through, so there is no
    /// second copy to keep in step.
    /// </summary>
    public float m_lastSteeringAngle
    {
        get => m_steering.m_lastSteeringAngle;
        set => m_steering.m_lastSteeringAngle = value;
    }

    public bool m_isBeingTouched
    {
        get => m_steering.m_isBeingTouched;
        set => m_steering.m_isBeingTouched = value;
    }

    public bool m_useTouch => m_steering.m_useTouch;

    protected override void Awake()
    {
        // Must be copied before anything calls ChangeTopSpeed, or the configured value would be
        // lost.
        m_finalMaxSpeed = m_maxSpeed;
        m_steering ??= new BikeSteeringInput();
    }

    /// <summary>
    /// Paired with OnDisable, so a disabled bike receives no touches and enabling it again does not
    /// subscribe it twice.
    /// </summary>
    protected override void OnEnable() => TouchInputManager.OnTouchDetection += OnTouchDetection;

    protected override void OnDisable() => TouchInputManager.OnTouchDetection -= OnTouchDetection;

    protected override void Start()
    {
        m_inGameUIController = FindHud();
        m_riderTransform = GameObject.Find("Tavik")?.Transform;
        m_riderAnimator = m_riderTransform?.GameObject.GetComponentInChildren<Animator>();
        m_hashIDs = GameObject.FindWithTag(Tags.tGameController)?.GetComponent<HashIDs>();
        m_chunkSensor = GetComponent<ChunkSensor>();
        m_triggerCatcher = GetComponent<TriggerCatcher>();
        m_bikeFollower = Camera.Main?.GetComponent<BikeFollower>();
        m_fsFront = new FakeSuspension(1f, m_fakeSuspensionDamping, m_fakeSuspensionLimits);
        m_fsRear = new FakeSuspension(-1f, m_fakeSuspensionDamping, m_fakeSuspensionLimits);
        SetupGears();
        m_steering.Prepare(Screen.Width, Screen.Height);
        m_turnBackTriggerTime = m_turnBackTriggerInterval;
        if (m_chunkSensor is not null && m_chunkSensor.m_currentChunk is null) m_chunkSensor.Init();
        m_levelSpeedController = LevelSpeedController.SharedInstance();
        // Set before the defaults on purpose: with it they also restart the chunk sensor at the
        // start place and measure the distance offset there.
        _started = true;
        defaultComponentProperties();
        // Measured again after the bike has been moved, this time with 0 when there is no chunk;
        // the reset would keep the former offset in that case.
        m_initialDistanceOffset = CurrentChunk?.GetDistanceToPoint(Transform.Position, CChunk.eLaneType.eLaneMiddle) ?? 0f;
        m_nextNotifyDistance = RideDistance.FirstMilestone;
    }

    /// <summary>
    /// Inactive objects are searched too, so a HUD that is still hidden when the ride starts is
    /// found.
    /// </summary>
    internal static IRideHud? FindHud() =>
        GameObject.FindObjectOfType<IRideHud>(includeInactive: true);

    private CChunk? CurrentChunk => m_chunkSensor?.m_currentChunk;

    // ---- gears and top speed ----

    public void SetupGears()
    {
        // The arrays are replaced when the number of gears changes and otherwise filled again in
        // place, so a change of top speed allocates nothing here.
        if (m_gearSpeeds is null || m_gearSpeeds.Length != m_numberOfGears) m_gearSpeeds = new float[m_numberOfGears];
        if (m_gearTorques is null || m_gearTorques.Length != m_numberOfGears) m_gearTorques = new float[m_numberOfGears];
        GearTableBuilds++;
        BikeGears.Setup(m_maxSpeed, m_numberOfGears, m_gearBoostFactor, m_useSineGearSpeedDistribution, m_gearSpeeds, m_gearTorques);
    }

    /// <summary>
    /// The gear speeds and torques depend on the top speed, so both must change together; assigning
    /// m_maxSpeed directly would leave an outdated table.
    /// </summary>
    public void ChangeTopSpeed(float topSpeed)
    {
        if (topSpeed == m_maxSpeed) return;
        m_maxSpeed = topSpeed;
        SetupGears();
    }

    /// <summary>How many times the gear tables were built: a change to the same top speed builds none.</summary>
    internal int GearTableBuilds { get; private set; }

    /// <summary>
    /// Scales the whole velocity, vertical part included: 0.5 halves it. m_currentSpeed follows at
    /// the next physics step.
    /// </summary>
    public void ReduceSpeed(float factor) => m_rigidBody.Velocity *= factor;

    // ---- steering input ----

    public void OnTouchDetection(GameObject? touchedObject, TouchPrint[] touches) => m_steering.OnTouchDetection(touchedObject, touches);

    // ---- the physics step ----

    protected override void FixedUpdate()
    {
        if (!_started) return;
        var dt = Time.FixedDeltaTime;

        // Engine power and gear-change detection.
        m_currentTorque = m_gearTorques.Length > 0 ? m_gearTorques[Math.Clamp(m_currentGear, 0, m_gearTorques.Length - 1)] : 0f;
        // The sound's gear can take the place of the bike's own for noticing a change, while the
        // torque above still comes from m_currentGear. The changed flag is true for the one step
        // in which the gear differs from the last.
        var gear = m_syncGearChangeWithBikeSound && m_bikesound is not null ? m_bikesound.m_gear : m_currentGear;
        m_gearChanged = gear != m_lastGear;
        if (m_gearChanged) m_lastGear = gear;

        // Steering.
        m_steering.Step(dt, Input.Acceleration.X,
            Input.GetButton(BikeSteeringInput.kButton_Left), Input.GetButton(BikeSteeringInput.kButton_Right),
            Input.GetAxis(BikeSteeringInput.kAxis_Lean), RoadHeading(), m_currentSpeed, m_maxSpeed);
        m_currentSteerAngle = BikeTurning.AppliedSteering(m_lastSteeringAngle, m_ignoreUserInput, m_isJumping);
        // Turns with the speed measured in the previous step, as m_currentSpeed is refreshed
        // further down.
        RotateBike(dt);

        // Drive: the top speed is a torque cut-off.
        var velocity = m_rigidBody.Velocity;
        // Comparing squares avoids a root: 85 * 85 = 7225. NaN needs its own test because every
        // comparison with it is false.
        if (velocity.LengthSquared() > MaxPlausibleSpeed * MaxPlausibleSpeed || float.IsNaN(velocity.X))
        {
            // A contact solved badly can fling the body at thousands of km/h; no ride survives that, so take it back.
            Debug.LogWarning($"BikeController : implausible velocity {velocity} at {Transform.Position}, put back on the road");
            // PutBackOnRoad keeps 0.8 of the speed it finds, so dividing by 0.8 first brings the
            // bike out at its top speed: 220 km/h is 61.1 m/s, set here as 76.4. If nitro is
            // running, stopping it there replaces this with the speed from before the nitro.
            m_rigidBody.Velocity = float.IsNaN(velocity.X) ? Vector3.Zero : Vector3.Normalize(velocity) * (m_maxSpeed / 3.6f / 0.8f);
            PutBackOnRoad();
            velocity = m_rigidBody.Velocity;
        }
        // Metres a second to km/h. Steering, gears, lean and the patrol's distance all work from
        // km/h.
        m_currentSpeed = velocity.Length() * 3.6f;
        var drive = BikeGears.RearWheels(m_currentSpeed, m_maxSpeed, m_usingNitro, m_nitroSpeed, m_isBikeCollidingWithWall, m_currentTorque, m_maxBrakeTorque);
        m_wheelRL.MotorTorque = drive.Motor;
        m_wheelRR.MotorTorque = drive.Motor;
        if (drive.SetBrake)
        {
            m_wheelRL.BrakeTorque = drive.Brake;
            m_wheelRR.BrakeTorque = drive.Brake;
        }

        // The suspension skips the step in which the gear changes, so that step's velocity does
        // not reach it.
        if (!m_gearChanged)
        {
            m_fsFront.UpdateWithVelocity(velocity, m_fakeSuspensionMultiplier, dt);
            m_fsRear.UpdateWithVelocity(velocity, m_fakeSuspensionMultiplier, dt);
        }

        JumpControl();

        // Hand brake; otherwise the brakes come off, the wall brake included.
        if (Input.GetButton("Jump"))
        {
            m_wheelRL.MotorTorque = 0f;
            m_wheelRR.MotorTorque = 0f;
            m_wheelRL.BrakeTorque = 100f;
            m_wheelRR.BrakeTorque = 100f;
        }
        else
        {
            m_wheelRL.BrakeTorque = 0f;
            m_wheelRR.BrakeTorque = 0f;
        }

        // Cleared once for both sides; either probe can set it again. The second probe starts from
        // wherever the first has moved the bike.
        m_isBikeNearSideWall = false;
        TrainTrackAdjustment(e_sidewallDirection.kSidewallDirectionRight, dt);
        TrainTrackAdjustment(e_sidewallDirection.kSidewallDirectionLeft, dt);

        // Comes after the wall correction, so the distance is taken from the corrected position.
        UpdateDistance();

        // The head start steers the bike itself and must not end in a crash, so the probe rests
        // until it is over.
        if (!m_headStartActive) HeadOnProbe();

        DirectionGuard();
    }

    /// <summary>The bike's heading from the road's direction here, in degrees, positive to the right; null off the road.</summary>
    private float? RoadHeading() =>
        CurrentChunk is { } chunk ? BikeTurning.HeadingFromRoad(Transform.Forward, chunk.GetDirectionAt(Transform.Position)) : null;

    /// <summary>
    /// Moves the bike along an arc by rotating it about a point to its side. The sign of the
    /// steering value puts that point to the right or the left, and zero steering leaves the bike
    /// alone, as there is no arc to follow.
    /// </summary>
    private void RotateBike(float dt)
    {
        var s = m_currentSteerAngle;
        if (s == 0f) return;
        var t = Transform;
        var radius = BikeTurning.Radius(s);
        var degrees = BikeTurning.StepDegrees(m_currentSpeed, m_maxSpeed, s, dt);
        t.RotateAround(t.Position + t.Right * radius * s, t.Up, degrees);
    }

    /// <summary>
    /// A jump has two phases, waiting for take-off and being in the air. Take-off needs both rear
    /// wheels off the ground and landing needs both back on it, so touching down with one wheel
    /// does not end the jump.
    /// </summary>
    private void JumpControl()
    {
        if (!m_isJumping) return;
        var rearGrounded = m_wheelRL.IsGrounded || m_wheelRR.IsGrounded;
        if (!rearGrounded)
        {
            m_isJumpedToAir = true;
            SetRiderBool(m_hashIDs?.isJumpingBool, true);
            m_bikeFollower?.JumpStuntState(true);
        }
        else if (!m_isJumpedToAir && Time.GameTime - m_jumpedAtTime > m_jumpWaitTime)
        {
            FinishJump();
        }
        if (m_isJumpedToAir && m_wheelRL.IsGrounded && m_wheelRR.IsGrounded)
        {
            m_isJumpedToAir = false;
            FinishJump();
            SetRiderBool(m_hashIDs?.isJumpingBool, false);
            m_bikeFollower?.JumpStuntState(false);
        }
    }

    public void StartJump()
    {
        m_isJumping = true;
        m_jumpedAtTime = Time.GameTime;
        // Keeps physics from tumbling the bike in the air; FinishJump lifts this again, and so
        // does a reset.
        m_rigidBody.Constraints = RigidbodyConstraints.FreezeRotation;
    }

    private void FinishJump()
    {
        m_isJumping = false;
        m_rigidBody.Constraints = RigidbodyConstraints.None;
    }

    /// <summary>Keeps the bike a wheel's breadth off a side wall and turns it to run along it.</summary>
    public void TrainTrackAdjustment(e_sidewallDirection side, float dt)
    {
        var t = Transform;
        var right = side == e_sidewallDirection.kSidewallDirectionRight;
        var direction = right ? t.Right : -t.Right;
        var axis = right ? Vector3.UnitY : -Vector3.UnitY;
        // The ray is as long as the permitted gap, so a hit means the bike is too close. Surfaces
        // without the wall tag are left alone.
        if (!Physics.Raycast(t.Position, direction, out var hit, m_sidewallDistance, m_chunkLayer)) return;
        if (hit.Collider.GameObject.Tag != Tags.tWall) return;
        m_isBikeNearSideWall = true;
        // A hit within the last 0.01 of the ray counts as a mere touch and stays silent; at a
        // distance of 1 that means sound below 0.99.
        if (hit.Distance < m_sidewallDistance - 0.01f) m_bikesound?.PlaySidewallCollisionSound();
        var normal = hit.Normal;
        // Ends slightly farther out than the ray reaches: a wall hit at 0.6 puts the bike 1.05
        // from it, so a bike running parallel is clear of the probe in the next step.
        t.Position = hit.Point + normal * (m_sidewallDistance + m_sidewallPushOffset);
        // The axis flips with the side so that the result points onward for both. Riding along +Z
        // with a wall to the right, the normal is -X and Y cross -X gives +Z; on the left, -Y
        // cross +X gives +Z as well.
        var along = Vector3.Cross(axis, normal);
        // A normal that points straight up or down gives no direction along the wall, and
        // LookRotation needs one.
        if (along.LengthSquared() < 1e-6f) return;
        var target = Mathf.LookRotation(along, t.Up);
        t.Rotation = Mathf.Slerp(t.Rotation, target, dt * m_sidewallTurnSpeed);
    }

    private void UpdateDistance()
    {
        var chunk = CurrentChunk;
        if (chunk is null) return;
        var d = chunk.GetDistanceToPoint(Transform.Position, CChunk.eLaneType.eLaneMiddle);
        // A distance of exactly 0 is treated as no reading, so it changes neither the covered
        // distance nor the speed level.
        if (d == 0f) return;
        var increment = RideDistance.Advance(d, m_initialDistanceOffset, ref m_distanceCovered);
        // The hub is told of forward progress alone; a zero or negative increment is not passed
        // on.
        if (increment > 0f) ControlSystem.GlobalReference?.updatePlayerDisplacement(increment);
        // The banners count the distance the HUD shows, from where the ride began, not the road's own.
        if (RideDistance.Milestone(m_distanceCovered, ref m_nextNotifyDistance) is { } text) m_inGameUIController?.displayObjectiveNotification(text);
        // This takes the road's own distance, not the distance covered since the ride began.
        m_levelSpeedController?.UpdateMaxSpeedOnLevelForDistance(d);
    }

    private void HeadOnProbe()
    {
        var t = Transform;
        var forward = t.Forward;
        if (!Physics.Raycast(t.Position, forward, out var hit, m_forwardDistance, m_chunkLayer)) return;
        // Knock-over obstacles keep their own rule (one is forgiven), so the probe leaves them to it.
        if (hit.Collider.GameObject.Tag == Tags.tStumble) return;
        // Rounding can push the product just past -1, where Acos returns NaN. NaN would not
        // satisfy the angle test below and would count as a crash.
        var cos = Math.Clamp(Vector3.Dot(forward, hit.Normal), -1f, 1f);
        var angle = MathF.Acos(cos) * Mathf.Rad2Deg;
        // Riding square into a wall gives 180 degrees and goes on to the accident; meeting it at
        // 45 degrees gives 135 and is left to the side wall handling and physics.
        if (angle <= m_headOnCollisionAngle) return;
        if (m_triggerCatcher is { } catcher && !catcher.IsPlayerCrashed()) Debug.Log($"BikeController : head-on into {hit.Collider.GameObject.Name} ({angle:F0} degrees, heading {forward}, surface {hit.Normal})");
        m_triggerCatcher?.OnAccident(hit.Collider.GameObject);
    }

    private void DirectionGuard()
    {
        var chunk = CurrentChunk;
        if (chunk is null) return;
        var road = chunk.GetDirectionAt(Transform.Position);
        if (road.LengthSquared() < 1e-6f) return;
        // A negative product means the bike faces more than 90 degrees away from the road's
        // direction. It is then turned at once, without easing, unless the player has crashed, so
        // that a wreck keeps its pose.
        if (Vector3.Dot(Transform.Forward, road) >= 0f) return;
        if (m_triggerCatcher is not null && m_triggerCatcher.IsPlayerCrashed()) return;
        Transform.Rotation = Mathf.LookRotation(road, Vector3.UnitY);
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (!_started) return;
        var dt = Time.DeltaTime;
        // Revolutions a minute to degrees for this frame: 600 rpm is 10 turns or 3600 degrees a
        // second, which is 60 degrees in a frame of 1/60 s.
        if (m_wheelRTrans is not null) m_wheelRTrans.Rotate(Vector3.UnitX, m_wheelRL.Rpm / 60f * 360f * dt);
        if (m_wheelFTrans is not null)
        {
            // The node takes the steering angle and its first child the spin. On one transform,
            // setting the steering would wipe out the accumulated spin.
            m_wheelFTrans.LocalRotation = Mathf.AngleAxis(m_wheelFL.SteerAngle, Vector3.UnitY);
            if (m_wheelFTrans.ChildCount > 0) m_wheelFTrans.GetChild(0).Rotate(Vector3.UnitX, m_wheelFL.Rpm / 60f * 360f * dt);
        }
        // Stands before the animator check because the engine torque needs the gear even when
        // there is no rider.
        m_currentGear = BikeGears.GearForSpeed(m_currentSpeed, m_gearSpeeds, m_numberOfGears);

        var animator = m_riderAnimator;
        var ids = m_hashIDs;
        if (animator is null || ids is null) return;
        animator.SetFloat(ids.directionFloat, m_currentSteerAngle);
        var low = m_leanMinSpeedFactor * m_maxSpeed;
        var high = m_leanMaxSpeedFactor * m_maxSpeed;
        // Rises from 0 to 1 between the two speed factors. With a top speed of 220 they lie at 110
        // and 132 km/h, so 121 gives 0.5. The outer tests also avoid a division by zero when both
        // factors are equal.
        var lean = m_currentSpeed <= low ? 0f : m_currentSpeed >= high ? 1f : (m_currentSpeed - low) / (high - low);
        animator.SetFloat(ids.speedFloat, Mathf.Lerp(animator.GetFloat(ids.speedFloat), lean, dt * m_leanDamper));
        if (m_turnBackTriggerTime >= 0f)
        {
            m_turnBackTriggerTime -= dt * m_turnBackTriggerMultiplier;
            animator.SetBool(ids.turnBackBool, false);
        }
        else
        {
            // True for a single frame: the timer is refilled here, and the next frame takes the
            // other branch and clears the flag.
            animator.SetBool(ids.turnBackBool, true);
            m_turnBackTriggerTime = m_turnBackTriggerInterval;
        }
    }

    protected override void LateUpdate()
    {
        // Runs even before the started check, so that a pending return flag is still dealt with.
        ReturnFromNitro();
        if (!_started) return;
        PlaceChassis(Time.DeltaTime);
        FreeFallCheck();
    }

    /// <summary>
    /// Rebuilds the visible bike from the physical wheels. The chassis is posed first, because
    /// PlaceWheel converts the contact points into its frame; the roll of mesh, wheel node and
    /// suspension comes last.
    /// </summary>
    private void PlaceChassis(float dt)
    {
        var fl = Mount(m_wheelFL);
        var fr = Mount(m_wheelFR);
        var rl = Mount(m_wheelRL);
        var rr = Mount(m_wheelRR);
        var front = (fl + fr) * 0.5f;
        var rear = (rl + rr) * 0.5f;
        var frontContact = (ContactCentre(m_wheelFL, fl) + ContactCentre(m_wheelFR, fr)) * 0.5f;
        var rearContact = (ContactCentre(m_wheelRL, rl) + ContactCentre(m_wheelRR, rr)) * 0.5f;
        // Shifts the chassis ends alone. The contact centres were computed beforehand, so the
        // wheels stay on the road while the body pitches above them.
        if (m_startUsingFakeSuspension)
        {
            front.Y += m_fsFront.GetCurrentValue();
            rear.Y += m_fsRear.GetCurrentValue();
        }
        if (m_chassis is not null)
        {
            m_chassis.Position = rear;
            var look = front - rear;
            // When front and rear coincide there is no direction to look in, and the old rotation
            // stays.
            if (look.LengthSquared() > 1e-6f) m_chassis.Rotation = Mathf.LookRotation(look, Transform.Up);
        }
        PlaceWheel(m_wheelFTrans, frontContact);
        PlaceWheel(m_wheelRTrans, rearContact);
        var speedFactor = m_maxSpeed > 0f ? m_currentSpeed / m_maxSpeed : 0f;
        // The roll grows with both steering and speed: a steering value of 0.2 at half the top
        // speed gives 0.2 * -90 * 0.5 = -9 degrees.
        var target = Mathf.AngleAxis(m_currentSteerAngle * -90f * speedFactor, Vector3.UnitZ);
        m_lastForwardRotation = Quaternion.Normalize(Quaternion.Lerp(m_lastForwardRotation, target, Mathf.Clamp01(dt * m_forwardRotationMultiplier)));
        if (m_chassisMesh is not null) m_chassisMesh.LocalRotation = m_lastForwardRotation;
        if (m_Wheel is not null) m_Wheel.LocalRotation = m_lastForwardRotation;
        if (m_suspension is not null) m_suspension.LocalRotation = m_lastForwardRotation;
    }

    private static Vector3 Mount(WheelCollider wheel) => wheel.Transform.TransformPoint(wheel.Center);

    /// <summary>
    /// Puts a visual wheel at its contact centre. A wheel that hangs under the leaning wheel node
    /// is placed in the chassis' upright frame, so that it leans with the bike about the road.
    /// </summary>
    private void PlaceWheel(Transform? wheel, Vector3 worldCentre)
    {
        if (wheel is null) return;
        if (m_Wheel is not null && m_chassis is not null && wheel.Parent == m_Wheel && m_Wheel.Parent == m_chassis)
        {
            wheel.LocalPosition = m_chassis.InverseTransformPoint(worldCentre) - m_Wheel.LocalPosition;
            return;
        }
        wheel.Position = worldCentre;
    }

    /// <summary>
    /// Looks straight down from the wheel's mount. A hit puts the centre one radius above the
    /// ground; without one, the wheel hangs at the full suspension travel below its mount.
    /// </summary>
    private Vector3 ContactCentre(WheelCollider wheel, Vector3 mount)
    {
        var down = -Vector3.UnitY;
        return Physics.Raycast(mount, down, out var hit, wheel.Radius + wheel.SuspensionDistance, m_chunkLayer)
            ? hit.Point + Vector3.UnitY * wheel.Radius
            : mount + down * wheel.SuspensionDistance;
    }

    private void FreeFallCheck()
    {
        if (Transform.Position.Y >= -1f) return;
        Debug.Log($"BikeController : fell below the road at {Transform.Position}, put back on the middle lane");
        PutBackOnRoad();
    }

    /// <summary>Back on the current chunk's middle lane, 2 m in, facing down the road, with a moment's protection.</summary>
    private void PutBackOnRoad()
    {
        // Counts implausible velocities as well as falls, and does so before the chunk is checked,
        // so it also rises when the bike could not be moved.
        FallRecoveries++;
        // Comes before the speed is read below, so the bike continues from its speed before the
        // nitro. It does nothing when no nitro is running.
        StopUsingNitro();
        var chunk = CurrentChunk;
        if (chunk is null) return;
        var point = chunk.GetPointAtDistance(chunk.distanceTillThisChunk + 2f, CChunk.eLaneType.eLaneMiddle);
        // The zero vector is taken to mean that the lane gave no point; without this check the
        // bike would be put at the world's origin.
        if (point == Vector3.Zero)
        {
            Debug.LogWarning("BikeController : the current chunk has no middle lane to put the bike back on");
            return;
        }
        var speed = m_rigidBody.Velocity.Length();
        Transform.Position = point + Vector3.UnitY * 0.62f;
        m_rigidBody.AngularVelocity = Vector3.Zero;
        var road = chunk.GetDirectionAt(Transform.Position);
        if (road.Length() > 0.01f)
        {
            Transform.Rotation = Mathf.LookRotation(road, Vector3.UnitY);
            // Sends the remaining speed down the road, whatever direction the bike was falling in,
            // less a fifth: 50 m/s becomes 40.
            m_rigidBody.Velocity = Vector3.Normalize(road) * speed * 0.8f;
        }
        SetInvincibility(true);
        // Shows the shield without setting m_shieldActivated; EndFallProtection uses that
        // difference to tell it from a shield the player has earned.
        m_shield?.SetActive(true);
        // A second rescue within the 2 s starts the time afresh, or the first timer would cut its
        // protection short.
        CancelInvoke(nameof(EndFallProtection));
        Invoke(nameof(EndFallProtection), 2f);
    }

    private void EndFallProtection()
    {
        // A real shield stays visible, and a head start keeps its invincibility, when the fall
        // protection runs out underneath them.
        if (!m_shieldActivated) m_shield?.SetActive(false);
        if (!m_headStartActive) SetInvincibility(false);
    }

    // ---- power-up mechanics ----

    public void SetInvincibility(bool invincible)
    {
        // Invincibility is a matter of layers: the whole hierarchy is switched, because each
        // collider takes part in collisions by its own object's layer.
        var layer = invincible ? GameLayers.Invincible : GameLayers.Bike;
        SetLayer(GameObject, layer);
    }

    private static void SetLayer(GameObject go, int layer)
    {
        go.Layer = layer;
        foreach (var child in go.Transform.Children) SetLayer(child.GameObject, layer);
    }

    public void StartUsingNitro()
    {
        // A second nitro during the first is ignored; it would otherwise record the boosted speed
        // as the one to return to.
        if (m_usingNitro) return;
        var v = m_rigidBody.Velocity;
        m_speedBeforeNitro = v.Length();
        // The velocity is set at once: 180 / 4 = 45 m/s, which is 162 km/h.
        m_rigidBody.Velocity = DirectionOf(v) * (m_nitroSpeed / 4f);
        if (m_bikeFollower is not null) m_bikeFollower.currentState = FollowerState.UsingNitro;
        m_leftEngineFire?.SetActive(true);
        m_rightEngineFire?.SetActive(true);
        m_usingNitro = true;
    }

    public void AboutToFinishUsingNitro()
    {
        if (!m_usingNitro || !GameObject.ActiveInHierarchy) return;
        // Eases back now and then once a frame until the nitro stops: a flag read after the
        // frame's updates rather than a routine, which would be new objects for every nitro.
        _returningFromNitro = true;
        // Marks this frame as eased, since the call below does the work right away.
        _nitroReturnFrame = Time.FrameCount;
        EaseBackFromNitro();
    }

    private void ReturnFromNitro()
    {
        if (!_returningFromNitro) return;
        if (!m_usingNitro)
        {
            // The nitro has stopped and StopUsingNitro has restored the exact speed, so there is
            // nothing left to ease.
            _returningFromNitro = false;
            return;
        }
        if (_nitroReturnFrame != Time.FrameCount) EaseBackFromNitro();
    }

    private void EaseBackFromNitro()
    {
        var v = m_rigidBody.Velocity;
        // Closes part of the gap to the old speed in each frame. From 45 towards 30 m/s with a
        // 0.02 s frame the factor is 0.04, giving 44.4.
        var speed = Mathf.Lerp(v.Length(), m_speedBeforeNitro, Time.DeltaTime * m_nitroSpeedDamper);
        m_rigidBody.Velocity = DirectionOf(v) * speed;
    }

    public void StopUsingNitro()
    {
        if (!m_usingNitro) return;
        // Restores the recorded speed in the current direction, so a turn made during the nitro is
        // kept.
        m_rigidBody.Velocity = DirectionOf(m_rigidBody.Velocity) * m_speedBeforeNitro;
        if (m_bikeFollower is not null) m_bikeFollower.currentState = FollowerState.Normal;
        m_leftEngineFire?.SetActive(false);
        m_rightEngineFire?.SetActive(false);
        m_usingNitro = false;
    }

    /// <summary>The velocity's direction, or the bike's heading when it stands still.</summary>
    private Vector3 DirectionOf(Vector3 v) => v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Transform.Forward;

    /// <summary>
    /// Takes the steering from the player and hands the bike to the glide routine. StopHeadStart
    /// must follow to return the controls and the normal layer.
    /// </summary>
    public void StartHeadStart()
    {
        m_headStartActive = true;
        m_ignoreUserInput = true;
        m_aboutToFinishHeadStart = false;
        SetInvincibility(true);
        m_leftHeadStartFire?.SetActive(true);
        m_rightHeadStartFire?.SetActive(true);
        StartCoroutine(HeadStartGlide());
    }

    /// <summary>
    /// Pulls the bike from lane point to lane point every frame, on top of its physics motion. It
    /// ends when m_headStartActive is cleared or a reset stops all routines.
    /// </summary>
    private IEnumerator HeadStartGlide()
    {
        while (m_headStartActive)
        {
            var dt = Time.DeltaTime;
            var glide = m_aboutToFinishHeadStart ? m_headStartSpeedMultiplier * 0.4f : m_headStartSpeedMultiplier;
            var chunk = CurrentChunk;
            if (chunk is not null)
            {
                var t = Transform;
                var index = chunk.GetLanePoint(t.Position);
                // Chunks with a tunnel are followed along the left lane and others along the
                // middle one.
                var points = chunk.GetLanePoints(chunk.m_hasTunnel ? CChunk.eLaneType.eLaneLeft : CChunk.eLaneType.eLaneMiddle);
                // At the chunk's last point there is no next one to aim for, so the glide pauses
                // until the sensor reports another chunk; the turning below continues.
                if (index >= 0 && index < points.Count - 1)
                {
                    var next = points[index + 1].Position;
                    // Keeps the bike's own height, which leaves the vertical motion to physics. At
                    // 20 units a second a 0.02 s frame moves it by 0.4.
                    t.Position = MoveTowards(t.Position, next with { Y = t.Position.Y }, glide * dt);
                }
                var road = chunk.GetDirectionAt(t.Position);
                if (road.Length() > 0.01f) t.Rotation = Mathf.Slerp(t.Rotation, Mathf.LookRotation(road, Vector3.UnitY), dt * glide / 5f);
            }
            yield return null;
        }
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        var length = delta.Length();
        // Goes straight to the target when the step would reach it, so it cannot overshoot; the
        // tiny length test avoids dividing by zero.
        return length <= maxStep || length < 1e-6f ? to : from + delta / length * maxStep;
    }

    public void AboutToFinishHeadStart() => m_aboutToFinishHeadStart = true;

    public void StopHeadStart()
    {
        m_headStartActive = false;
        m_ignoreUserInput = false;
        m_aboutToFinishHeadStart = false;
        SetInvincibility(false);
        m_leftHeadStartFire?.SetActive(false);
        m_rightHeadStartFire?.SetActive(false);
    }

    public void ActivateShield()
    {
        m_shield?.SetActive(true);
        m_shieldActivated = true;
        // A shield renewed while the old one was blinking must look steady again.
        ShieldShell()?.StopBlinking();
    }

    public void DeactivateShield()
    {
        ShieldShell()?.StopBlinking();
        m_shield?.SetActive(false);
        m_shieldActivated = false;
    }

    public bool IsShieldActivate() => m_shieldActivated;

    /// <summary>The shield's shell blinks from here until it goes, so the player sees it ending.</summary>
    public void AboutToFinishShield()
    {
        if (m_shieldActivated) ShieldShell()?.StartBlinking();
    }

    [NotCopied] private ShieldVFX? _shieldShell;

    private ShieldVFX? ShieldShell()
    {
        // The cached shell is used while it is alive and still belongs to the current shield
        // object; if the shield was exchanged or destroyed, it is looked up again, inactive
        // children included.
        if (_shieldShell is not null && _shieldShell.IsAlive && m_shield is not null && _shieldShell.Transform.IsChildOf(m_shield.Transform)) return _shieldShell;
        return _shieldShell = m_shield?.GetComponentInChildren<ShieldVFX>(includeInactive: true);
    }

    public void EnableSonic()
    {
        if (m_sonicActivated) return;
        m_sonic?.SetActive(true);
        m_sonicActivated = true;
    }

    public void DisableSonic()
    {
        // Unlike EnableSonic this has no early return, so a reset hides both effects whatever the
        // flag says.
        m_sonic?.SetActive(false);
        m_sonicClear?.SetActive(false);
        m_sonicActivated = false;
    }

    public void ActivateMagnet()
    {
        m_magnet?.SetActive(true);
        m_magnetActivated = true;
    }

    public void DeactivateMagnet()
    {
        m_magnet?.SetActive(false);
        m_magnetActivated = false;
    }

    public void PlayCollectbleEffect() => m_collectEffect?.PlayCollectEffect();

    public void OnAccident() => m_lightMesh?.SetActive(false);

    public void OnSaveMe() => m_lightMesh?.SetActive(true);

    /// <summary>After the save-me logic put the bike back: straight steering and chassis, speed and power-ups as they were.</summary>
    public void SaveMeReset()
    {
        // Position and velocity are not touched here; this straightens steering, chassis and rider
        // after the bike has been put back.
        m_steering.ResetSteering();
        m_currentSteerAngle = 0f;
        m_lastForwardRotation = Quaternion.Identity;
        PlaceChassisNow();
        ResetRider();
    }

    // ---- reset ----

    public void ResetComponent() => defaultComponentProperties();

    /// <summary>
    /// The one routine for first start and reset. The move to the start place comes first, as the
    /// chassis, the chunk sensor and the distance offset further down are all worked out from it.
    /// </summary>
    public void defaultComponentProperties()
    {
        Enabled = true;
        var t = Transform;
        t.Position = StartPosition;
        t.EulerAngles = StartEuler;
        PlaceChassisNow();
        m_startUsingFakeSuspension = false;
        m_fsFront?.Reset();
        m_fsRear?.Reset();
        // Dropping a pending call first means that resets in quick succession still leave the
        // suspension effect off for a full 2 s after the last one.
        CancelInvoke(nameof(StartUsingFakeSuspension));
        Invoke(nameof(StartUsingFakeSuspension), 2f);
        ResetRider();
        m_steering.ResetSteering();
        m_currentSpeed = 0f;
        m_rigidBody.Velocity = Vector3.Zero;
        m_rigidBody.AngularVelocity = Vector3.Zero;
        m_rigidBody.WakeUp();
        m_rigidBody.Mass = 1000f;
        // A centre of mass below the body's origin makes the bike harder to tip over.
        m_rigidBody.CenterOfMass = new Vector3(0f, -0.6f, 0f);
        m_rigidBody.Constraints = RigidbodyConstraints.None;
        foreach (var wheel in new[] { m_wheelFL, m_wheelFR, m_wheelRL, m_wheelRR })
        {
            wheel.MotorTorque = 0f;
            wheel.BrakeTorque = 0f;
        }
        StopAllCoroutines();
        // The flag is cleared directly, not through StopUsingNitro, which would give the stopped
        // bike its old speed again.
        m_usingNitro = false;
        _returningFromNitro = false;
        m_leftEngineFire?.SetActive(false);
        m_rightEngineFire?.SetActive(false);
        m_headStartActive = false;
        m_aboutToFinishHeadStart = false;
        m_leftHeadStartFire?.SetActive(false);
        m_rightHeadStartFire?.SetActive(false);
        // A fall protection still running is ended here: its timer goes, DeactivateShield hides
        // its shield and SetInvincibility restores the layer below.
        CancelInvoke(nameof(EndFallProtection));
        DeactivateShield();
        DisableSonic();
        DeactivateMagnet();
        m_isJumping = false;
        m_isJumpedToAir = false;
        m_ignoreUserInput = false;
        m_isBikeCollidingWithWall = false;
        m_isBikeNearSideWall = false;
        m_isInTunnel = false;
        m_gearChanged = false;
        m_isBeingTouched = false;
        m_distanceCovered = 0f;
        m_currentSteerAngle = 0f;
        m_lastForwardRotation = Quaternion.Identity;
        if (m_bikesound is not null)
        {
            m_bikesound.GameObject.SetActive(true);
            m_bikesound.Enabled = true;
            m_bikesound.ResetComponent();
            m_bikesound.ShowSoundObject(true);
        }
        m_lightMesh?.SetActive(true);
        // Restarted after the move, so the current chunk matches the start place before the offset
        // is read from it.
        if (m_chunkSensor is not null && _started) m_chunkSensor.Init();
        SetInvincibility(false);
        m_nextNotifyDistance = RideDistance.FirstMilestone;
        if (_started) m_initialDistanceOffset = CurrentChunk?.GetDistanceToPoint(t.Position, CChunk.eLaneType.eLaneMiddle) ?? m_initialDistanceOffset;
        var hub = ControlSystem.GlobalReference;
        // Starts from the configured top speed, not from the one the last ride had reached;
        // without a hub, level 1 is assumed.
        m_levelSpeedController?.InitForLevel(this, hub?.m_CurrentLevelNumber ?? 1, m_finalMaxSpeed);
    }

    private void StartUsingFakeSuspension() => m_startUsingFakeSuspension = true;

    /// <summary>
    /// Poses the chassis at once, with no contact rays, suspension shift or eased roll, so that a
    /// bike just moved does not show its old lean. The visible wheels follow in the next
    /// LateUpdate.
    /// </summary>
    private void PlaceChassisNow()
    {
        if (m_chassis is null || m_wheelRL is null || m_wheelFL is null) return;
        var rear = (m_wheelRL.Transform.TransformPoint(m_wheelRL.Center) + m_wheelRR.Transform.TransformPoint(m_wheelRR.Center)) * 0.5f;
        var front = (m_wheelFL.Transform.TransformPoint(m_wheelFL.Center) + m_wheelFR.Transform.TransformPoint(m_wheelFR.Center)) * 0.5f;
        m_chassis.Position = rear;
        if ((front - rear).LengthSquared() > 1e-6f) m_chassis.Rotation = Mathf.LookRotation(front - rear, Transform.Up);
        if (m_chassisMesh is not null) m_chassisMesh.LocalRotation = Quaternion.Identity;
        if (m_Wheel is not null) m_Wheel.LocalRotation = Quaternion.Identity;
        if (m_suspension is not null) m_suspension.LocalRotation = Quaternion.Identity;
    }

    private void ResetRider()
    {
        var animator = m_riderAnimator;
        var ids = m_hashIDs;
        // Without a rider or the hash ids there is nothing to reset, which is also the case before
        // Start has found them.
        if (animator is null || ids is null) return;
        animator.SetFloat(ids.directionFloat, 0f);
        animator.SetFloat(ids.speedFloat, 0f);
        animator.SetBool(ids.turnBackBool, false);
        animator.SetBool(ids.isChangingGearBool, false);
        animator.SetBool(ids.isJumpingBool, false);
    }

    /// <summary>
    /// Accepts a missing id, so callers can pass m_hashIDs?.isJumpingBool without checking for the
    /// ids first.
    /// </summary>
    private void SetRiderBool(int? id, bool value)
    {
        if (id is { } hash) m_riderAnimator?.SetBool(hash, value);
    }
}
