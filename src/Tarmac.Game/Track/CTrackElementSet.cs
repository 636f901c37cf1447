using Tarmac.Engine;

namespace Tarmac.Game.Track;

/// <summary>
/// The traffic, obstacles and collectables of one stretch of two chunks. Authored for one pair of
/// chunk templates; placed on the pair's first chunk by the chunk manager and enabled group by
/// group (vehicles, then obstacles, then collectables) shortly after.
/// </summary>
public sealed class CTrackElementSet : Behaviour
{
    public string m_trackElemSetId = string.Empty;
    public string m_chunkId = string.Empty;
    public GameObject? m_vehiclesContainer;
    public GameObject? m_obstacleContainer;
    public GameObject? m_collectableContainer;
    public List<Sponsor> m_Sponsors = new();
    public int m_tesIndex;

    public List<CVehicle> vehicleTransforms = new();
    public List<CTrackElement> obstacleTransforms = new();
    public List<CTrackElement> collectableTransforms = new();

    private CChunk? m_inChunk;
    private int m_inNumChunks;

    public string trackElemSetId => m_trackElemSetId;

    public string chunkId => m_chunkId;

    public CChunk? inChunk => m_inChunk;

    public int inNumChunks => m_inNumChunks;

    protected override void Awake()
    {
        if (m_trackElemSetId.Length == 0) m_trackElemSetId = GameObject.Name;
        vehicleTransforms = new List<CVehicle>();
        obstacleTransforms = new List<CTrackElement>();
        collectableTransforms = new List<CTrackElement>();
        m_vehiclesContainer?.GetComponentsInChildren(vehicleTransforms, includeInactive: true);
        m_obstacleContainer?.GetComponentsInChildren(obstacleTransforms, includeInactive: true);
        m_collectableContainer?.GetComponentsInChildren(collectableTransforms, includeInactive: true);
        Deinit();
        InitSponsors();
    }

    /// <summary>Placed on <paramref name="firstChunk"/>: its groups come alive 0.1, 0.2 and 0.3 s from now.</summary>
    public void Init(CChunk firstChunk, int chunkCount)
    {
        m_inChunk = firstChunk;
        m_inNumChunks = chunkCount;
        m_chunkId = firstChunk.chunkId;
        Invoke(nameof(EnableVehicles), 0.1f);
        Invoke(nameof(EnableObstacles), 0.2f);
        Invoke(nameof(EnableCollectables), 0.3f);
    }

    /// <summary>
    /// Shows every group once and hides it again, while the pool is filled at load: its elements
    /// wake and their collider shapes are built (and kept parked while hidden), so that laying the
    /// set during the ride wakes nothing and allocates nothing.
    /// </summary>
    public void WakeElements()
    {
        m_vehiclesContainer?.SetActive(true);
        m_obstacleContainer?.SetActive(true);
        m_collectableContainer?.SetActive(true);
        Deinit();
    }

    /// <summary>Hides every group at once.</summary>
    public void Deinit()
    {
        var root = Transform;
        for (var i = 0; i < root.ChildCount; i++) root.GetChild(i).GameObject.SetActive(false);
    }

    public void EnableVehicles()
    {
        if (m_vehiclesContainer is null) return;
        m_vehiclesContainer.SetActive(true);
        foreach (var v in vehicleTransforms) v.Reset();
        foreach (var v in vehicleTransforms) v.Init(m_inChunk, m_inNumChunks);
        foreach (var v in vehicleTransforms) v.ActivateMovement();
    }

    public void EnableObstacles()
    {
        if (m_obstacleContainer is null) return;
        m_obstacleContainer.SetActive(true);
        foreach (var o in obstacleTransforms) o.Reset();
    }

    public void EnableCollectables()
    {
        if (m_collectableContainer is null) return;
        m_collectableContainer.SetActive(true);
        foreach (var c in collectableTransforms) c.Reset();
    }

    /// <summary>After a crash: everything behind the bike, or less than a unit ahead along its heading, stops.</summary>
    public void StopAllVehiclesFollowing(GameObject bike)
    {
        var bikePosition = bike.Transform.Position;
        var bikeForward = bike.Transform.Forward;
        foreach (var v in vehicleTransforms)
        {
            if (System.Numerics.Vector3.Dot(bikePosition - v.Transform.Position, bikeForward) >= -1f) v.m_speed = 0f;
        }
    }

    public void InitSponsors()
    {
        foreach (var sponsor in m_Sponsors)
        {
            if (!EngineObject.IsNullOrDestroyed(sponsor)) sponsor.Init(m_tesIndex);
        }
    }

    /// <summary>Kept for the chunk's call; vehicles start through the timed enabling instead.</summary>
    public void ActivateVehicles()
    {
    }

    public void Reset()
    {
    }
}
