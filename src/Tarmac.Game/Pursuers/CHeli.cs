/*
 * Flies one helicopter attack as a small state machine: drop down, follow, attack, climb, hidden.
 * HelicopterAttack shows the object and calls Init, which places it ahead of the bike or ends the
 * flight at once through Deinit. After that FixedUpdate drives everything: UpdateState moves the
 * helicopter and may request a new state, and SetState runs that state's entry work at the end of
 * the step. MaintainDistance follows the middle lane from chunk to chunk and also moves the
 * rocket's marker and the fired rocket. Marker, rocket and bomb leave the helicopter's hierarchy
 * during an attack, so StowRocket and the bomb's own Stow have to bring them back.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Audio;
using Tarmac.Game.Track;

namespace Tarmac.Game.Pursuers;

/// <summary>
/// The helicopter itself: it comes down ahead of the bike, flies along the middle lane facing the
/// rider, attacks once (a bomb onto the road, or a rocket at a marked spot ahead of the bike),
/// then climbs away and is hidden. <see cref="HelicopterAttack"/> shows it and calls <see cref="Init"/>.
/// </summary>
public sealed class CHeli : Behaviour
{
    public enum eHeliStates
    {
        HS_NONE = 0,
        HS_DROP_DOWN = 1,
        HS_FOLLOW_BIKE = 2,
        HS_ATTACK = 3,
        HS_GO_UP = 4,
    }

    public enum eAttackType
    {
        AT_DROP_BOMB = 0,
        AT_ROCKET = 1,
        AT_COUNT = 2,
    }

    public static readonly Vector3 RocketHeldLocalPosition = new(0f, 0.5f, 0f);

    // The helicopter covers 0.29 of the bike's km/h per second, a little more than the bike's own 1/3.6: it slowly gains.
    private const float PaceFactor = 0.29f;
    /// <summary>
    /// A world height, not an offset from the lane: the marker and the rocket's blast are both put
    /// at this Y.
    /// </summary>
    private const float RocketTargetHeight = 0.1f;
    /// <summary>
    /// Share of the gap to its goal that the marker closes per second; at a step of 0.02 s that is
    /// 0.02 * 5, a tenth of the gap.
    /// </summary>
    private const float RocketTargetFollowRate = 5f;

    public FloatRange m_attackWaitTimeBomb = new(3f, 5f);
    public FloatRange m_attackWaitTimeRocket = new(3f, 5f);
    public FloatRange m_postAttackWaitTime = new(1f, 2f);
    /// <summary>
    /// World heights: Max is where a flight starts and ends, Min is where the descent stops and
    /// following begins.
    /// </summary>
    public FloatRange m_heightRange = new(6f, 25f);
    public float m_dropDownSpeed = 1f;
    public float m_goUpSpeed = 1f;
    /// <summary>
    /// Used only by Init to place the helicopter; the gap is not held afterwards, it follows from
    /// the pace.
    /// </summary>
    public float m_distanceFromBike = 10f;
    /// <summary>
    /// How far ahead of the bike, measured along the marker's lane, the marker is aimed.
    /// </summary>
    public float m_RocketDistance = 10f;
    public float m_topRotarSpeed = 10f;
    public float m_rocketSpeed = 1f;
    public float m_heliSound = 1f;
    public FloatRange m_rockectTargetLaneChangeInterval = new(1f, 2f);
    public float m_rocketExplosionDistance = 3f;
    public eAttackType m_attackType;

    public Transform? m_topRotar;
    public Bomb? m_bomb;
    public GameObject? m_bombGlow;
    public GameObject? m_rocket;
    public GameObject? m_rocketTarget;
    public GameObject? m_rocketGlow;
    public GameObject? m_rocketFire;
    public GameObject? m_explosion;

    public eHeliStates m_state;
    /// <summary>
    /// One pending state, not a queue: a later request in the same step replaces an earlier one.
    /// </summary>
    public eHeliStates m_requestedState;
    /// <summary>
    /// The game time at which the current state was entered, not the time spent in it; subtract it
    /// from Time.GameTime to get the duration.
    /// </summary>
    public float m_stateTime;
    public int m_currentLanePoint;
    public CChunk? m_currentChunk;
    public List<Transform>? m_lanePoints;
    public float m_speed;
    public float m_currentHeight;
    /// <summary>
    /// Shared by following and attacking; SetState draws a new value on entering either.
    /// </summary>
    public float m_waitTime;
    /// <summary>
    /// The last gap between the marker and its goal on the lane, reused to keep the marker moving
    /// when the lane gives no point.
    /// </summary>
    public Vector3 m_rocketTragetPreviousDir;
    public bool m_rocketTargetSpawned;
    public float m_rocketTargetLaneChangeWait;
    public CChunk.eLaneType m_rocketLane;
    public bool m_rocketFired;
    public bool m_attacked;
    public HelicopterAttack? m_helicopterAttack;
    public IPursuedBike? m_bikeController;

    private bool _started;
    private readonly List<ParticleEmitter> _emitters = new();

    /// <summary>Rockets fired and bombs dropped since the scene started (for soak reports).</summary>
    public int RocketsFired { get; private set; }

    public int BombsDropped { get; private set; }

    /// <summary>
    /// Has to happen before Init, which ends the flight when there is no bike.
    /// </summary>
    public void SetBike(IPursuedBike bike) => m_bikeController = bike;

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        var source = GameObject.GetComponent<AudioSource>();
        if (source is not null) source.Volume = m_heliSound * (AudioManager.SharedInstance?.SoundEffectsVolume ?? 1f);
    }

    public float GetStateTime() => m_stateTime;

    public void RequestState(eHeliStates state) => m_requestedState = state;

    public void Init(eAttackType attackType, HelicopterAttack attack)
    {
        // Set before any early exit below, because Deinit hides the helicopter through it.
        m_helicopterAttack = attack;
        m_attackType = attackType;
        m_currentHeight = m_heightRange.Max;
        m_currentChunk = m_bikeController?.CurrentChunk;
        m_rocketFired = false;
        m_attacked = false;
        m_rocketFire?.SetActive(false);
        // Hidden now so that showing it at the next hit counts as a fresh enable, which is what
        // starts an ExplosionEffect.
        m_explosion?.SetActive(false);
        // A helicopter ended in the middle of a rocket attack left its rocket riding on the marker: take both back first.
        CancelInvoke(nameof(RemoveRocketTarget));
        StowRocket();

        var bike = m_bikeController;
        if (m_currentChunk is null || bike is null)
        {
            Debug.LogWarning("Helicopter: no chunk found, not spawning");
            Deinit();
            return;
        }
        // No flight starts over a chunk with a tunnel.
        if (m_currentChunk.m_hasTunnel)
        {
            Deinit();
            return;
        }
        var points = m_currentChunk.GetLanePoints(CChunk.eLaneType.eLaneMiddle);
        if (points.Count < 2)
        {
            Debug.LogWarning("Helicopter: no chunk found, not spawning");
            Deinit();
            return;
        }
        m_lanePoints = points;
        var bikePosition = bike.Transform.Position;
        // Clamped so that both points[k - 1] and points[k] exist, even when no lane point was
        // found; with two points k is 1.
        var k = Math.Clamp(m_currentChunk.GetLanePoint(bikePosition), 1, points.Count - 1);
        var p = points[k - 1].Position;
        var d = Mathf.NormalizedOrZero(points[k].Position - p);
        // Measured from the segment's start: a bike 4 units past p with a distance of 10 puts the
        // helicopter 14 units along the segment's direction. The height is overwritten next.
        var position = p + d * (m_distanceFromBike + Vector3.Distance(p, bikePosition));
        position.Y = m_currentHeight;
        Transform.Position = position;
        FaceBike();

        var segment = m_currentChunk.GetLanePoint(position);
        // Heads for the point after the one found, or point 1 if none was found, capped at the
        // last: of five points, 2 gives 3 and 4 stays 4.
        m_currentLanePoint = Math.Min(segment < 0 ? 1 : segment + 1, points.Count - 1);

        m_rocketTarget?.SetActive(false);
        // Shows only the weapon of this attack. It has to be switched on again each time, as a
        // stowed bomb and an exploded rocket are both left hidden.
        m_bomb?.GameObject.SetActive(attackType == eAttackType.AT_DROP_BOMB);
        m_rocket?.SetActive(attackType == eAttackType.AT_ROCKET);
        // The bomb needs this reference to hang itself back under the helicopter after lying on
        // the road or exploding.
        if (attackType == eAttackType.AT_DROP_BOMB && m_bomb is not null) m_bomb.m_helicopter = GameObject;

        m_requestedState = eHeliStates.HS_DROP_DOWN;
        SetState(eHeliStates.HS_DROP_DOWN);
    }

    /// <summary>
    /// Ends a flight from any state: after a refused Init, a finished climb or a kill from
    /// HelicopterAttack. A bomb already dropped is left alone and returns by its own timer.
    /// </summary>
    public void Deinit()
    {
        // The marker lies on the road outside the helicopter: it must not stay behind once the helicopter is gone.
        CancelInvoke(nameof(RemoveRocketTarget));
        StowRocket();
        m_helicopterAttack?.HeliKilled();
    }

    protected override void FixedUpdate()
    {
        var dt = Time.DeltaTime;
        m_speed = m_bikeController?.CurrentSpeed ?? 0f;
        UpdateState(dt);
        // Changes every quarter second: 0.1 s gives 0 and is on, 0.3 s gives 1 and is off, 0.5 s
        // gives 2 and is on again.
        var glowOn = ((int)(Time.GameTime * 4f)) % 2 == 0;
        m_rocketGlow?.SetActive(glowOn);
        m_bombGlow?.SetActive(glowOn);
        if (m_topRotar is not null) m_topRotar.LocalRotation = Mathf.AngleAxis(Time.GameTime * m_topRotarSpeed, Vector3.UnitY);
        // Applied after the update, so entry work runs once per change. Requests made by a timer
        // or a rocket hit wait for the next step, and asking for the current state does nothing.
        if (m_requestedState != m_state) SetState(m_requestedState);
    }

    private void UpdateState(float dt)
    {
        switch (m_state)
        {
            case eHeliStates.HS_DROP_DOWN:
                m_currentHeight -= dt * m_dropDownSpeed;
                if (m_currentHeight < m_heightRange.Min)
                {
                    m_currentHeight = m_heightRange.Min;
                    RequestState(eHeliStates.HS_FOLLOW_BIKE);
                }
                // Comes after the request above, so that reaching a tunnel chunk in the same step
                // replaces following with climbing.
                MaintainDistance(dt);
                break;
            case eHeliStates.HS_FOLLOW_BIKE:
                MaintainDistance(dt);
                if (Time.GameTime - m_stateTime > m_waitTime) RequestState(eHeliStates.HS_ATTACK);
                break;
            case eHeliStates.HS_ATTACK:
                MaintainDistance(dt);
                // A visible marker means the rocket attack is still running, so the wait alone
                // does not end it. On a bomb flight the marker has been hidden since Init and only
                // the wait counts.
                if ((m_rocketTarget is null || !m_rocketTarget.ActiveSelf) && Time.GameTime - m_stateTime > m_waitTime) RequestState(eHeliStates.HS_GO_UP);
                break;
            case eHeliStates.HS_GO_UP:
                m_currentHeight += dt * m_goUpSpeed;
                if (m_currentHeight > m_heightRange.Max)
                {
                    m_currentHeight = m_heightRange.Max;
                    if (!m_attacked && m_currentChunk is { m_hasTunnel: false })
                    {
                        // Sent up by a tunnel it has already passed, before it could attack: it comes down again.
                        RequestState(eHeliStates.HS_DROP_DOWN);
                    }
                    else
                    {
                        RequestState(eHeliStates.HS_NONE);
                        Deinit();
                        // Skips MaintainDistance, whose lane advance could replace the HS_NONE
                        // request with another climb.
                        return;
                    }
                }
                MaintainDistance(dt);
                break;
        }
    }

    private void SetState(eHeliStates state)
    {
        m_stateTime = Time.GameTime;
        // Both are set together, so no stale request is left to trigger another change.
        m_state = m_requestedState = state;
        switch (state)
        {
            case eHeliStates.HS_DROP_DOWN:
                m_currentHeight = m_heightRange.Max;
                break;
            // Rocket flights show their marker as soon as following begins, giving the rider the
            // whole wait to see it; the unguarded case below takes the other flights.
            case eHeliStates.HS_FOLLOW_BIKE when m_attackType == eAttackType.AT_ROCKET:
                m_waitTime = m_attackWaitTimeRocket.Random();
                m_rocketTargetSpawned = false;
                m_rocketTarget?.SetActive(true);
                m_rocketTargetLaneChangeWait = m_rockectTargetLaneChangeInterval.Random();
                m_rocketLane = (CChunk.eLaneType)GameRandom.Range(0, 4);
                // Places the marker at once instead of a step later. It has to be active by now,
                // as UpdateRocketTarget ignores a hidden one.
                UpdateRocketTarget(Time.DeltaTime);
                break;
            case eHeliStates.HS_FOLLOW_BIKE:
                m_waitTime = m_attackWaitTimeBomb.Random();
                break;
            case eHeliStates.HS_ATTACK:
                Attack();
                m_waitTime = m_postAttackWaitTime.Random();
                break;
            case eHeliStates.HS_GO_UP:
                break;
            default:
                GameObject.SetActive(false);
                break;
        }
    }

    private void FaceBike()
    {
        if (m_bikeController is null) return;
        var toBike = m_bikeController.Transform.Position - Transform.Position;
        // Looking at a point less than 0.001 units away would have no usable direction, so the old
        // rotation is kept.
        if (toBike.LengthSquared() > 1e-6f) Transform.LookAt(m_bikeController.Transform.Position);
    }

    /// <summary>
    /// Does not measure the gap to the bike: it flies along the lane points at a pace taken from
    /// the bike's speed. At speed 100 and a step of 0.02 s it moves 100 * 0.29 * 0.02 = 0.58 units.
    /// </summary>
    public void MaintainDistance(float dt)
    {
        var step = m_speed * PaceFactor * dt;
        if (m_lanePoints is { Count: > 0 } points && m_currentChunk is not null)
        {
            var index = Math.Clamp(m_currentLanePoint, 0, points.Count - 1);
            var target = points[index].Position;
            var position = Transform.Position;
            // The target is taken at the helicopter's own height, so the whole step goes along the
            // road and m_currentHeight alone decides the altitude.
            var flatTarget = new Vector3(target.X, position.Y, target.Z);
            var remaining = Vector3.Distance(position, flatTarget);
            position = Mathf.MoveTowards(position, flatTarget, step);
            position.Y = m_currentHeight;
            Transform.Position = position;
            FaceBike();
            // Compares the distance from before the move, so this is true when the step reached
            // the point. At most one point is passed per call and the rest of the step is dropped.
            if (remaining <= step) AdvanceLanePoint();
        }
        UpdateRocketTarget(dt);
        UpdateRocket(dt);
    }

    /// <summary>
    /// Moves on to the next lane point, or to point 0 of the next chunk. At the road's end the
    /// index is put back on the last point, so later steps try again until a next chunk exists.
    /// </summary>
    private void AdvanceLanePoint()
    {
        m_currentLanePoint++;
        if (m_lanePoints is not null && m_currentLanePoint < m_lanePoints.Count) return;
        var next = m_currentChunk?.nextChunk;
        if (next is null)
        {
            // The road ends here for now: hover over the last point until the next chunk is laid.
            m_currentLanePoint = Math.Max(0, (m_lanePoints?.Count ?? 1) - 1);
            return;
        }
        m_currentChunk = next;
        m_lanePoints = next.GetLanePoints(CChunk.eLaneType.eLaneMiddle);
        m_currentLanePoint = 0;
        if (next.m_hasTunnel) RequestState(eHeliStates.HS_GO_UP);
    }

    /// <summary>
    /// Glides the marker towards a point ahead of the bike on m_rocketLane. A zero distance or a
    /// zero point counts as no answer from the lane, and the marker then carries on along its last
    /// gap.
    /// </summary>
    private void UpdateRocketTarget(float dt)
    {
        var target = m_rocketTarget;
        if (target is null || !target.ActiveSelf) return;
        var bike = m_bikeController;
        var chunk = bike?.CurrentChunk;
        var p = Vector3.Zero;
        var d = 0f;
        if (bike is not null && chunk is not null)
        {
            d = chunk.GetDistanceToPoint(bike.Transform.Position, m_rocketLane);
            if (d != 0f) p = chunk.GetPointAtDistance(d + m_RocketDistance, m_rocketLane);
        }
        var fromLane = d != 0f && p != Vector3.Zero;
        if (!fromLane) p = target.Transform.Position + m_rocketTragetPreviousDir;

        m_rocketTargetLaneChangeWait -= dt;
        if (m_rocketTargetLaneChangeWait <= 0f)
        {
            // The lane is fixed once the rocket is fired; until then each expired interval draws
            // again.
            if (!m_rocketFired) m_rocketLane = (CChunk.eLaneType)GameRandom.Range(0, 4);
            m_rocketTargetLaneChangeWait = m_rockectTargetLaneChangeInterval.Random();
        }
        if (!m_rocketTargetSpawned)
        {
            // Only the first placement jumps straight to the goal. Detaching the marker then keeps
            // it from being carried along by the helicopter.
            m_rocketTargetSpawned = true;
            target.Transform.Position = p;
            target.Transform.SetParent(null, worldPositionStays: true);
        }
        if (fromLane) m_rocketTragetPreviousDir = p - target.Transform.Position;
        var next = Mathf.Lerp(target.Transform.Position, p, dt * RocketTargetFollowRate);
        next.Y = RocketTargetHeight;
        target.Transform.Position = next;
        target.Transform.Rotation = Quaternion.Identity;
    }

    public void Attack()
    {
        // Tells the climb that this flight is finished; without it the helicopter would come down
        // for another attack.
        m_attacked = true;
        if (m_attackType == eAttackType.AT_ROCKET)
        {
            m_rocketFired = true;
            RocketsFired++;
            // With the marker as parent, the rocket's local position is its remaining offset,
            // which UpdateRocket shrinks to zero while the marker goes on moving.
            if (m_rocket is not null && m_rocketTarget is not null) m_rocket.Transform.SetParent(m_rocketTarget.Transform, worldPositionStays: true);
            m_rocketFire?.SetActive(true);
            return;
        }
        var bomb = m_bomb;
        if (bomb is null) return;
        BombsDropped++;
        // Clears the landed flag before the body is released, otherwise the bomb would ignore its
        // first contact and never start its removal timer.
        bomb.Drop();
        var body = bomb.Body;
        bomb.Transform.SetParent(null, worldPositionStays: true);
        if (body is not null)
        {
            body.IsKinematic = false;
            // Thrown straight down at a fifth of the bike's speed figure, with no forward motion:
            // speed 100 gives 20 units per second.
            body.Velocity = new Vector3(0f, -m_speed / 5f, 0f);
        }
    }

    /// <summary>
    /// Homes the fired rocket in on the marker and sets it off within 1 unit. An offset of 12 at a
    /// rocket speed of 4 takes about 2.75 seconds.
    /// </summary>
    private void UpdateRocket(float dt)
    {
        var target = m_rocketTarget;
        var rocket = m_rocket;
        if (target is null || rocket is null || !target.ActiveSelf || !m_rocketFired) return;
        var toTarget = target.Transform.Position - rocket.Transform.Position;
        if (toTarget.LengthSquared() > 1e-6f) rocket.Transform.LookAt(target.Transform.Position);
        rocket.Transform.LocalPosition = Mathf.MoveTowards(rocket.Transform.LocalPosition, Vector3.Zero, m_rocketSpeed * dt);
        if (rocket.Transform.LocalPosition.Length() >= 1f || !rocket.ActiveSelf) return;
        ExplodeRocket(target.Transform.Position);
    }

    /// <summary>
    /// The fired rocket goes off at <paramref name="at"/>: at the marker, or wherever it met something
    /// first. A bike within the blast and without its shield crashes; the helicopter then climbs away.
    /// </summary>
    public void ExplodeRocket(Vector3 at)
    {
        var rocket = m_rocket;
        // Hiding the rocket below makes this a one-time event: a second hit, or reaching the
        // marker afterwards, stops here.
        if (rocket is null || !rocket.ActiveSelf || !m_rocketFired) return;
        rocket.SetActive(false);
        if (m_explosion is not null)
        {
            // The scorch mark belongs to the road, not to the helicopter that is about to fly off.
            m_explosion.Transform.SetParent(null, worldPositionStays: true);
            // Positioned before being shown, because an ExplosionEffect looks for the ground and
            // announces the blast from where it stands when enabled.
            m_explosion.Transform.SetPositionAndRotation(new Vector3(at.X, RocketTargetHeight, at.Z), Quaternion.Identity);
            m_explosion.SetActive(true);
            Bomb.RestartParticles(m_explosion, _emitters);
            m_explosion.GetComponent<AudioSource>()?.Play();
        }
        var bike = m_bikeController;
        // A bike that has crashed already is not offered a second rescue by the rocket.
        if (bike is not null && !bike.IsPlayerCrashed() && Vector3.Distance(bike.Transform.Position, at) < m_rocketExplosionDistance && !bike.ShieldActivated)
            bike.OnRocketHit();
        RequestState(eHeliStates.HS_GO_UP);
        // The marker stays on the road for two more seconds while the helicopter climbs; Deinit
        // cancels this timer if the flight ends sooner.
        Invoke(nameof(RemoveRocketTarget), 2f);
    }

    /// <summary>Takes the last blast's scorch mark off the road (a new ride on a reset road).</summary>
    public void ClearExplosion() => m_explosion?.SetActive(false);

    public void RemoveRocketTarget()
    {
        StowRocket();
        RequestState(eHeliStates.HS_GO_UP);
    }

    /// <summary>
    /// Hiding the marker also stops UpdateRocketTarget and UpdateRocket. The rocket's own
    /// visibility is not changed here; Init decides it for the next flight.
    /// </summary>
    private void StowRocket()
    {
        if (m_rocketTarget is not null)
        {
            m_rocketTarget.SetActive(false);
            m_rocketTarget.Transform.SetParent(Transform, worldPositionStays: true);
        }
        if (m_rocket is not null)
        {
            m_rocket.Transform.SetParent(Transform, worldPositionStays: false);
            m_rocket.Transform.LocalRotation = Quaternion.Identity;
            m_rocket.Transform.LocalPosition = RocketHeldLocalPosition;
        }
    }
}
