using System.Globalization;
using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Track;

/// <summary>
/// One prepared piece of road: five lanes of way points, placement markers, trigger volumes and,
/// once laid, its scenery, its track element set and its power-up pickups. The chunk manager
/// lays and removes it; the bike, the traffic, the helicopter and the power-up effects ask it
/// where the road goes.
/// </summary>
public class CChunk : Behaviour
{
    public enum eLaneType
    {
        eLaneLeftMost = 0,
        eLaneLeft = 1,
        eLaneMiddle = 2,
        eLaneRight = 3,
        eLaneRightMost = 4,
    }

    public enum ePlacementMarkerType
    {
        ePlacementMarkerStart = 0,
        ePlacementMarkerEnd = 1,
        ePlacementMarkerPostEnd = 2,
        ePlacementMarkerPowerUp = 3,
    }

    public const int LaneCount = 5;

    public bool m_hasTunnel;
    public Collider? m_collider;
    public GameObject?[] m_lanes = new GameObject?[LaneCount];
    public List<GameObject?> m_PlacementMarkers = new();
    public List<Sponsor> m_Sponsors = new();
    public int m_chunkIndex;

    private Dictionary<int, List<Transform>> m_lanePointsDict = null!;
    private List<LanePlane> m_lanePlanes = null!;
    private List<CPowerUp> m_powerupList = null!;
    private CPropSet? m_currentPropSet;
    private CTrackElementSet? m_currentTrackElementSet;
    private CChunk? m_nextChunk;
    private CChunk? m_prevChunk;
    private bool m_isTrackElementsPlaced;
    private float m_chunkDistance;
    private float m_distanceTillThisChunk;
    private string m_chunkId = string.Empty;
    private string m_chunkIndexString = "0";
    private Transform m_transform = null!;

    public int m_chunkRunningIndex;

    public CPropSet? currentPropSet => m_currentPropSet;

    public CTrackElementSet? currentTrackElementSet => m_currentTrackElementSet;

    public CChunk? nextChunk => m_nextChunk;

    public CChunk? prevChunk => m_prevChunk;

    public bool isTrackElementsPlaced => m_isTrackElementsPlaced;

    public float chunkDistance => m_chunkDistance;

    public float distanceTillThisChunk => m_distanceTillThisChunk;

    public string chunkId => m_chunkId;

    public int chunkIndex => m_chunkIndex;

    public string chunkIndexString => m_chunkIndexString;

    public int chunkRunningIndex => m_chunkRunningIndex;

    public IReadOnlyList<CPowerUp> powerupList => m_powerupList;

    protected override void Awake()
    {
        m_transform = Transform;
        // A chunk carries at most one pickup; room is made now, not on the first one laid mid-ride.
        m_powerupList = new List<CPowerUp>(2);
        m_lanePointsDict = new Dictionary<int, List<Transform>>();
        for (var lane = 0; lane < LaneCount; lane++)
        {
            var points = new List<Transform>();
            var laneObject = lane < m_lanes.Length ? m_lanes[lane] : null;
            if (laneObject is not null) CollectDescendants(laneObject.Transform, points);
            m_lanePointsDict[lane] = points;
        }
        var middle = m_lanePointsDict[(int)eLaneType.eLaneMiddle];
        // One plane per middle lane point: sized now, so a pooled chunk's first laying allocates nothing.
        m_lanePlanes = new List<LanePlane>(middle.Count);
        m_chunkDistance = 0f;
        for (var i = 0; i + 1 < middle.Count; i++) m_chunkDistance += Vector3.Distance(middle[i].Position, middle[i + 1].Position);
        m_chunkIndexString = m_chunkIndex.ToString(CultureInfo.InvariantCulture);
    }

    private static void CollectDescendants(Transform parent, List<Transform> into)
    {
        foreach (var child in parent.Children)
        {
            into.Add(child);
            CollectDescendants(child, into);
        }
    }

    /// <summary>Called on every hand-out from the pool.</summary>
    public void Init()
    {
        m_nextChunk = null;
        m_prevChunk = null;
        m_isTrackElementsPlaced = false;
        m_chunkId = GameObject.Name;
        InitSponsors();
    }

    private void InitSponsors()
    {
        foreach (var sponsor in m_Sponsors)
        {
            if (!EngineObject.IsNullOrDestroyed(sponsor)) sponsor.Init(0);
        }
    }

    /// <summary>Links this chunk after <paramref name="previous"/>, takes on its scenery and builds its lane planes.</summary>
    public void SetAtfer(CChunk? previous, CPropSet? propSet)
    {
        if (previous is null)
        {
            m_distanceTillThisChunk = 0f;
        }
        else
        {
            previous.m_nextChunk = this;
            m_distanceTillThisChunk = previous.m_distanceTillThisChunk + previous.m_chunkDistance;
        }
        if (propSet is not null)
        {
            m_currentPropSet = propSet;
            var t = propSet.Transform;
            t.SetParent(m_transform, worldPositionStays: true);
            t.SetPositionAndRotation(m_transform.Position, Mathf.LookRotation(m_transform.Forward));
            propSet.m_chunkId = m_chunkId;
        }
        m_prevChunk = previous;
        ConstructLanePlanes();
    }

    private void ConstructLanePlanes()
    {
        if (m_lanePlanes is null)
        {
            Debug.LogError("ConstructLanePlanes: m_lanePlanes == null " + GameObject.Name);
            return;
        }
        m_lanePlanes.Clear();
        var points = m_lanePointsDict[(int)eLaneType.eLaneMiddle];
        var n = points.Count;
        for (var i = 0; i + 1 < n; i++) m_lanePlanes.Add(PlaneFacingBack(points[i].Position, points[i + 1].Position - points[i].Position));
        if (n >= 2) m_lanePlanes.Add(PlaneFacingBack(points[n - 1].Position, points[n - 1].Position - points[n - 2].Position));
    }

    /// <summary>The upright plane through <paramref name="point"/> whose normal points back against <paramref name="roadDirection"/>.</summary>
    private static LanePlane PlaneFacingBack(Vector3 point, Vector3 roadDirection)
    {
        // Through point, point + up and point + up x direction: the normal is the horizontal part of -direction.
        var up = Vector3.UnitY;
        var side = Vector3.Cross(up, roadDirection);
        var normal = Vector3.Cross(up, side);
        normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.Zero;
        return new LanePlane(point, normal);
    }

    // Measured from the plane's own point, so a position exactly on it is exactly on it.
    private bool IsBehind(int plane, Vector3 position) => Vector3.Dot(m_lanePlanes[plane].Normal, position - m_lanePlanes[plane].Point) > 0f;

    /// <summary>An upright plane through a middle-lane way point; its normal points back along the road.</summary>
    private readonly record struct LanePlane(Vector3 Point, Vector3 Normal);

    public Vector3 GetNextPlacement() => MarkerPosition(ePlacementMarkerType.ePlacementMarkerEnd);

    public Quaternion GetNextRotation() =>
        Mathf.LookRotation(MarkerPosition(ePlacementMarkerType.ePlacementMarkerEnd) - MarkerPosition(ePlacementMarkerType.ePlacementMarkerPostEnd));

    private Vector3 MarkerPosition(ePlacementMarkerType type) => GetPlacementMarker(type)?.Transform.Position ?? m_transform.Position;

    public GameObject? GetPlacementMarker(ePlacementMarkerType type)
    {
        var i = (int)type;
        return i < m_PlacementMarkers.Count ? m_PlacementMarkers[i] : null;
    }

    public Transform? GetPowerupMarker()
    {
        if (m_PlacementMarkers.Count < 4 || m_hasTunnel) return null;
        var marker = m_PlacementMarkers[(int)ePlacementMarkerType.ePlacementMarkerPowerUp];
        return marker is null ? null : marker.Transform;
    }

    public bool AddPowerUp(CPowerUp powerUp)
    {
        m_powerupList.Add(powerUp);
        return true;
    }

    public List<Transform> GetLanePoints(eLaneType lane) => m_lanePointsDict[(int)lane];

    /// <summary>The middle-lane segment that holds <paramref name="position"/>, or -1 off the chunk.</summary>
    public int GetLanePoint(Vector3 position)
    {
        if (m_lanePlanes.Count < 2) return 0;
        for (var i = 0; i <= m_lanePlanes.Count - 2; i++)
        {
            var behindThis = IsBehind(i, position);
            var behindNext = IsBehind(i + 1, position);
            if (behindThis != behindNext) return i;
        }
        return -1;
    }

    public Vector3 GetDirectionAt(Vector3 position)
    {
        var i = GetLanePoint(position);
        var middle = m_lanePointsDict[(int)eLaneType.eLaneMiddle];
        if (i < 0 || i + 1 >= middle.Count) return Vector3.Zero;
        return middle[i + 1].Position - middle[i].Position;
    }

    /// <summary>Road distance from the start of the road to <paramref name="position"/>, measured along <paramref name="lane"/>.</summary>
    public float GetDistanceToPoint(Vector3 position, eLaneType lane)
    {
        var i = GetLanePoint(position);
        if (i < 0) return 0f;
        var points = m_lanePointsDict[(int)lane];
        if (i >= points.Count) return 0f;
        var a = points[i].Position;
        Vector3 b;
        if (i + 1 < points.Count) b = points[i + 1].Position;
        else if (m_nextChunk is not null && m_nextChunk.GetLanePoints(lane).Count > 0) b = m_nextChunk.GetLanePoints(lane)[0].Position;
        else b = i > 0 ? a + (a - points[i - 1].Position) : a;
        var sum = 0f;
        for (var k = 0; k < i; k++) sum += Vector3.Distance(points[k].Position, points[k + 1].Position);
        var along = Mathf.NormalizedOrZero(b - a);
        return MathF.Abs(Vector3.Dot(a - position, along)) + sum + m_distanceTillThisChunk;
    }

    /// <summary>The point of <paramref name="lane"/> at road distance <paramref name="distance"/>, here or in a chunk ahead; zero when the road does not reach it.</summary>
    public Vector3 GetPointAtDistance(float distance, eLaneType lane)
    {
        var chunk = this;
        var limit = m_distanceTillThisChunk + m_chunkDistance;
        while (distance >= limit)
        {
            chunk = chunk.m_nextChunk;
            if (chunk is null) return Vector3.Zero;
            limit += chunk.m_chunkDistance;
        }
        var points = chunk.m_lanePointsDict[(int)lane];
        var start = chunk.m_distanceTillThisChunk;
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i].Position;
            var segment = points[i + 1].Position - a;
            var length = segment.Length();
            if (distance >= start && distance < start + length) return a + Mathf.NormalizedOrZero(segment) * MathF.Abs(distance - start);
            start += length;
        }
        return Vector3.Zero;
    }

    public Collider? GetCollider() => m_collider;

    public void AddTrackElemSet(CTrackElementSet set) => m_currentTrackElementSet = set;

    public void RemoveTrackElemSet()
    {
        if (m_currentTrackElementSet is null) return;
        ObjectPoolManager.DestroyPooled(m_currentTrackElementSet.GameObject);
        m_isTrackElementsPlaced = false;
        m_currentTrackElementSet = null;
    }

    /// <summary>Stops the traffic of this chunk's set that is near or behind the crashed bike.</summary>
    public void OnCrash(GameObject bike) => m_currentTrackElementSet?.StopAllVehiclesFollowing(bike);

    public void ActivateChunkElements() => m_currentTrackElementSet?.ActivateVehicles();

    /// <summary>Before the chunk goes back to its pool: scenery detached, links cleared, pickups handed back.</summary>
    public void Reset()
    {
        InitSponsors();
        if (m_currentPropSet is not null)
        {
            m_currentPropSet.Transform.SetParent(null, worldPositionStays: true);
            m_currentPropSet = null;
        }
        m_nextChunk = null;
        m_prevChunk = null;
        m_currentTrackElementSet = null;
        foreach (var powerUp in m_powerupList)
        {
            powerUp.Reset();
            ObjectPoolManager.DestroyPooled(powerUp.GameObject);
        }
        m_powerupList.Clear();
        m_chunkRunningIndex = 0;
        m_isTrackElementsPlaced = false;
    }
}
