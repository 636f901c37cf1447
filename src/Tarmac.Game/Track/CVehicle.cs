/*
 * Drives one traffic vehicle along a lane of the road. Init clears what an earlier run left and
 * lets PlaceOnChunk turn m_from and m_to into a chunk, a way point index and a position;
 * ActivateMovement has to come after it, because Init switches movement off. Each Update then
 * measures the last move and either holds the vehicle at height 0 or steps it towards the next way
 * point, passing into the neighbouring chunk when the lane's points run out. m_speed doubles as
 * the stop signal: a contact sets it to 0, and the next Init restores the speed Awake stored.
 */
using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Track;

/// <summary>
/// A traffic vehicle of a track element set. When its set is enabled it puts itself on its lane
/// at its start distance, waits its delay, then follows the lane's way points at height 0 until it
/// has covered its stretch, or until something stops it.
/// </summary>
public class CVehicle : CTrackElement
{
    public enum eVehicleType
    {
        eVehicleTypeUnKnown = 0,
        eVehicleTypePoliceCar = 1,
        eVehicleTypeBus = 2,
        eVehicleTypeGarbageTruck = 3,
        eVehicleTypeHeavyHaulageTruck = 4,
        eVehicleTypeBlueHaulageTruck = 5,
        eVehicleTypeRedHaulageTruck = 6,
        eVehicleTypePassengerBus = 7,
        eVehicleTypePickupTruck = 8,
        eVehicleTypeSuvJeep = 9,
        eVehicleTypeSwatVan = 10,
        eVehicleTypeVan = 11,
        eVehicleTypeTaxi = 12,
        eVehicleTypeBrownVan = 13,
        eVehicleTypeBlueCar = 14,
    }

    public const string tAICar = "AICar";
    public const string tStumble = "Stumble";
    public const string tFinish = "Finish";
    public const string NearMissTriggerName = "NearMissTrigger";
    public const string CollidersName = "Colliders";

    // Within this horizontal distance of a way point the vehicle heads for the next one.
    private const float WaypointReachDistance = 4f;

    public eVehicleType m_vehicleType;
    public GameObject? m_tyreContainer;
    public List<Transform> m_tyreArray = new();
    public CChunk.eLaneType m_laneType = CChunk.eLaneType.eLaneLeft;
    public bool m_debug;
    public float m_speed = 10f;
    /// <summary>
    /// Start and end are counted in chunks, not metres. With a chunk count of 2 and two chunks of
    /// 120, from 1.5 to 0.5 becomes 180 to 60: a stretch of 120, driven against the road because
    /// the start is the larger.
    /// </summary>
    public float m_from;
    public float m_to;
    public float m_delay;
    public GameObject? m_nearMiss;
    public bool m_isUnderSonicEffect;

    /// <summary>Drives against the road direction; read by the sonic pulse.</summary>
    public bool m_isInOppDirection;

    private List<Transform> m_tyres = new();
    /// <summary>
    /// Doubles as the result of PlaceOnChunk, which sets it last, so null after that call means no
    /// place was found. Navigation moves it along as the vehicle changes chunk.
    /// </summary>
    public CChunk? m_placedChunk;
    private List<Transform>? m_lanePoints;
    private int m_currentLanepoint;
    private bool m_isInitialized;
    private bool m_canMakeMove;
    private float m_fromDistance;
    private float m_toDistance;
    private float m_distanceToBeCovered;
    private float m_distanceTravelled;
    private Vector3 m_currentPos;
    private Vector3 m_prevPos;
    private Transform m_transform = null!;
    /// <summary>
    /// Negative means no speed has been stored yet; Awake leaves a stored one alone.
    /// </summary>
    private float m_speedBackup = -1f;

    public bool isInOppDirection => m_isInOppDirection;

    public bool isInitialized => m_isInitialized;

    public bool canMakeMove => m_canMakeMove;

    public float fromDistance => m_fromDistance;

    public float toDistance => m_toDistance;

    public float distanceToBeCovered => m_distanceToBeCovered;

    public float distanceTravelled => m_distanceTravelled;

    public int currentLanepoint => m_currentLanepoint;

    public IReadOnlyList<Transform> tyres => m_tyres;

    protected override void Awake()
    {
        m_transform = Transform;
        m_tyres = new List<Transform>();
        if (m_tyreArray.Count > 0) m_tyres.AddRange(m_tyreArray);
        else if (m_tyreContainer is not null) CollectDescendants(m_tyreContainer.Transform, m_tyres);
        else Debug.LogWarning("TyreContatiner not assigned");
        if (m_speedBackup < 0f) m_speedBackup = m_speed;
        if (m_nearMiss is null) m_nearMiss = Transform.Find(GameObject.Name + "/" + CollidersName + "/" + NearMissTriggerName)?.GameObject;
        if (m_nearMiss is not null) m_nearMiss.SetActive(true);
        base.Awake();
    }

    private static void CollectDescendants(Transform parent, List<Transform> into)
    {
        foreach (var child in parent.Children)
        {
            // Parents go in before their children, at any depth; the container itself is left out.
            into.Add(child);
            CollectDescendants(child, into);
        }
    }

    protected override void Start()
    {
        if (m_debug)
        {
            // The chunk is handed over as an argument, so it survives Init setting the field to
            // null.
            Init(m_placedChunk, 2);
            ActivateMovement();
        }
    }

    /// <summary>Resets the driving state and puts the vehicle at its start on the set's chunks.</summary>
    public void Init(CChunk? firstChunk, int chunkCount)
    {
        m_distanceTravelled = 0f;
        m_isInitialized = false;
        m_canMakeMove = false;
        m_isUnderSonicEffect = false;
        m_debug = false;
        // Without this a vehicle stopped by a contact in its last run would stay parked in the
        // next.
        m_speed = m_speedBackup;
        if (m_nearMiss is not null) m_nearMiss.SetActive(true);
        // Start reaches Init without the Reset that the set calls first, so a leftover body is
        // removed here too.
        var body = GetComponent<Rigidbody>();
        if (body is not null) EngineObject.Destroy(body);
        // Has to be known before PlaceOnChunk, which picks the heading and the first way point by
        // it. Equal values count as driving with the road, but give a stretch of 0 that is covered
        // at once.
        m_isInOppDirection = m_from > m_to;
        // A chunk from an earlier enabling may be back in its pool by now.
        m_placedChunk = null;
        m_lanePoints = null;
        PlaceOnChunk(firstChunk, chunkCount);
        m_distanceToBeCovered = MathF.Abs(m_toDistance - m_fromDistance);
        if (m_placedChunk is not null)
        {
            m_lanePoints = m_placedChunk.GetLanePoints(m_laneType);
            m_isInitialized = true;
        }
    }

    public void ActivateMovement() => Invoke(nameof(MakeMove), m_delay);

    public void MakeMove() => m_canMakeMove = true;

    public void PlaceOnChunk(CChunk? firstChunk, int chunkCount)
    {
        // Both chunk lengths are needed for the span, so a first chunk without a successor gives
        // no placement.
        if (firstChunk?.nextChunk is null || chunkCount <= 0) return;
        var second = firstChunk.nextChunk;
        var span = firstChunk.chunkDistance + second.chunkDistance;
        m_fromDistance = span * m_from / chunkCount;
        m_toDistance = span * m_to / chunkCount;

        var chunk = firstChunk;
        var d = m_fromDistance;
        // A start exactly on the border belongs to the second chunk, at distance 0.
        if (d >= firstChunk.chunkDistance)
        {
            d -= firstChunk.chunkDistance;
            chunk = second;
        }

        // The middle lane is the ruler: the segment found on it is used by index in the vehicle's
        // own lane, so the points of the two lanes must pair up.
        var middle = chunk.GetLanePoints(CChunk.eLaneType.eLaneMiddle);
        var start = 0f;
        var segment = -1;
        for (var i = 0; i + 1 < middle.Count; i++)
        {
            var length = Vector3.Distance(middle[i].Position, middle[i + 1].Position);
            // The end is exclusive, so a point shared by two segments counts for the later one.
            // With points 20 apart, d = 50 gives segment 2, start 40 and an offset of 10.
            if (d >= start && d < start + length)
            {
                segment = i;
                break;
            }
            start += length;
        }
        if (segment < 0) return;

        var lane = chunk.GetLanePoints(m_laneType);
        if (segment + 1 >= lane.Count) return;
        var a = lane[segment].Position;
        var b = lane[segment + 1].Position;
        Vector3 heading;
        if (m_isInOppDirection)
        {
            // Facing back along the road, the first target is the segment's earlier point;
            // otherwise it is the later one.
            heading = a - b;
            m_currentLanepoint = segment;
        }
        else
        {
            heading = b - a;
            m_currentLanepoint = segment + 1;
        }
        m_transform.SetPositionAndRotation(a, Mathf.LookRotation(heading));
        var offset = MathF.Abs(d - start);
        // The offset runs from a towards b in both cases; an oncoming vehicle faces the other way,
        // hence the negated forward.
        var position = m_transform.Position + (m_isInOppDirection ? -m_transform.Forward : m_transform.Forward) * offset;
        position.Y = 0f;
        m_transform.Position = position;
        // Measuring from here keeps the jump onto the lane out of the distance travelled.
        m_prevPos = position;
        m_placedChunk = chunk;
    }

    /// <summary>Adds the horizontal distance moved since the last call; true once the stretch is covered.</summary>
    public bool HasCoveredDistance()
    {
        m_currentPos = m_transform.Position;
        var moved = m_currentPos - m_prevPos;
        moved.Y = 0f;
        m_distanceTravelled += moved.Length();
        m_prevPos = m_currentPos;
        return m_distanceTravelled >= m_distanceToBeCovered;
    }

    protected override void Update()
    {
        // Nothing is measured during the effect, so m_prevPos stays put and the first Update
        // afterwards counts the whole displacement as one straight move.
        if (m_isUnderSonicEffect) return;
        var covered = HasCoveredDistance();
        // The distance only grows until the next Init, so a covered stretch ends the drive for
        // good. The check sees the previous frame's step, so the vehicle can overrun by up to one
        // step.
        if (covered || m_speed <= 0f || !m_canMakeMove)
        {
            KeepOnGround();
            return;
        }
        NavigateTowardsWaypoint();
        RotateTyres();
    }

    private void KeepOnGround()
    {
        var p = m_transform.Position;
        if (p.Y == 0f) return;
        p.Y = 0f;
        m_transform.Position = p;
    }

    public void NavigateTowardsWaypoint()
    {
        if (m_lanePoints is null || m_currentLanepoint < 0 || m_currentLanepoint >= m_lanePoints.Count) return;
        var dt = Time.DeltaTime;
        var target = m_lanePoints[m_currentLanepoint].Position;
        target.Y = 0f;
        var position = m_transform.Position;
        position.Y = 0f;
        position = Mathf.MoveTowards(position, target, dt * m_speed);
        m_transform.Position = position;
        var toTarget = target - position;
        // At the target there is no direction left to look along, so the rotation is kept.
        if (toTarget.LengthSquared() > 1e-8f)
        {
            // The turn quickens with speed: at speed 10 and a frame of 0.02 s it closes 0.04 of
            // the remaining angle.
            var fraction = m_speed > 0f ? dt * m_speed / 5f : 0f;
            m_transform.Rotation = Mathf.Slerp(m_transform.Rotation, Mathf.LookRotation(toTarget), fraction);
        }
        if (toTarget.Length() >= WaypointReachDistance) return;

        if (!m_isInOppDirection)
        {
            m_currentLanepoint++;
            if (m_currentLanepoint >= m_lanePoints.Count)
            {
                m_placedChunk = m_placedChunk?.nextChunk;
                // With no next chunk the points become null, and later calls return at the first
                // check, leaving the vehicle where it is.
                m_lanePoints = m_placedChunk?.GetLanePoints(m_laneType);
                m_currentLanepoint = 0;
            }
        }
        else
        {
            m_currentLanepoint--;
            if (m_currentLanepoint < 0)
            {
                m_placedChunk = m_placedChunk?.prevChunk;
                m_lanePoints = m_placedChunk?.GetLanePoints(m_laneType);
                // Entering a chunk from its far end starts at the last point. An empty lane gives
                // -1, which the check at the top turns away.
                m_currentLanepoint = m_lanePoints is null ? 0 : m_lanePoints.Count - 1;
            }
        }
    }

    public void RotateTyres()
    {
        // Per frame, not per second: the spin only has to read as rolling.
        var degrees = m_speed * 60f;
        foreach (var tyre in m_tyres) tyre.Rotate(Vector3.UnitX, degrees, Space.Self);
    }

    protected override void OnCollisionEnter(Collision collision) => OnVehicleContact(collision.GameObject);

    /// <summary>Stops the vehicle when it touches another vehicle, an obstacle, the finish or the bike.</summary>
    public void OnVehicleContact(GameObject other)
    {
        // The tag alone is not enough: a vehicle component must sit on the touched object or above
        // it.
        if (other.CompareTag(tAICar) && other.GetComponentInParent<CVehicle>() is not null) m_speed = 0f;
        else if (other.CompareTag(tStumble) || other.CompareTag(tFinish) || other.CompareTag(tPlayer)) m_speed = 0f;
    }
}
