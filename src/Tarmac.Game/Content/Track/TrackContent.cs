using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Track;

namespace Tarmac.Game.Content.Track;

/// <summary>
/// Registers the road's templates (chunks, scenery, track element sets, traffic, pickups) and
/// builds the pieces of a ride scene that lay the road: the pool manager, the power-up placer and
/// the chunk manager.
/// </summary>
public static class TrackContent
{
    public const string ChunkPath = "Track/Chunks/";
    public const string PropSetPath = "Track/PropSets/";
    public const string SetPath = "Track/Sets/";
    public const string VehiclePath = "Track/Vehicles/";
    public const string PowerUpPath = "Track/PowerUps/";

    public const int ChunkCopies = 4;
    public const int PropSetCopies = 3;
    public const int SetCopies = 1;
    public const int PowerUpCopies = 2;

    /// <summary>Registers every template of the road with the current context (cheap: each is built on first load).</summary>
    public static void Register()
    {
        // Registering again would throw away templates already built: a second road reuses them.
        var registry = EngineContext.Current.Templates;
        if (registry.IsRegistered(ChunkPath + ChunkCatalogue.All[0].Name)) return;
        foreach (var chunk in ChunkCatalogue.All) registry.Register(ChunkPath + chunk.Name, () => ChunkBuilder.Build(chunk));
        foreach (var props in PropSetBuilder.All) registry.Register(PropSetPath + props.Name, () => PropSetBuilder.Build(props));
        foreach (var set in SetCatalogue.All) registry.Register(SetPath + set.Name, () => SetBuilder.Build(set));
        foreach (var look in VehicleCatalogue.All) registry.Register(VehiclePath + look.Name, () => VehicleBuilder.Build(look));
        foreach (var (type, tag) in PowerUpBuilder.All) registry.Register(PowerUpPath + tag, () => PowerUpBuilder.Build(type, tag));
    }

    private static List<GameObject> Load(string path, IEnumerable<string> names)
    {
        var list = new List<GameObject>();
        foreach (var name in names)
        {
            var template = Templates.Load(path + name);
            if (template is not null) list.Add(template);
        }
        return list;
    }

    /// <summary>
    /// The road of a ride scene: the chunk manager, configured before it wakes (it lays the first
    /// four chunks when it does), and its power-up placer.
    /// </summary>
    public static CChunkManager CreateRoad(bool withTrackElements = true, bool withProps = true, bool withPowerUps = true, float powerUpInterval = 30f)
    {
        Register();
        var go = new GameObject("ChunkManager");
        // Inactive while being configured: the manager lays the road in its Awake.
        go.SetActive(false);
        var powerUps = go.AddComponent<CPowerUpsManager>();
        powerUps.m_maxPowerupCopies = PowerUpCopies;
        powerUps.m_timeDelaySinceLastSpawn = powerUpInterval;
        if (withPowerUps) powerUps.m_powerupTemplates = Load(PowerUpPath, PowerUpBuilder.All.Select(p => p.Tag));
        var manager = go.AddComponent<CChunkManager>();
        manager.m_chunkTemplates = Load(ChunkPath, ChunkCatalogue.All.Select(c => c.Name));
        manager.m_propSetTemplates = withProps ? Load(PropSetPath, PropSetBuilder.All.Select(p => p.Name)) : new List<GameObject>();
        manager.m_trackElemSetTemplates = withTrackElements ? Load(SetPath, SetCatalogue.All.Select(s => s.Name)) : new List<GameObject>();
        manager.m_canAddPropSet = withProps;
        manager.m_canAddTrackElements = withTrackElements;
        manager.m_maxChunkCopies = ChunkCopies;
        manager.m_maxPropSetCopies = PropSetCopies;
        manager.m_maxTrackElemSetCopies = SetCopies;
        manager.m_powerupManager = powerUps;
        go.SetActive(true);
        return manager;
    }

    /// <summary>The bike's start pose of every run: on the first chunk's middle lane, facing down the road.</summary>
    public static readonly Vector3 BikeStartPosition = new(-7.44f, 0.62f, -26.29f);

    public static readonly Vector3 BikeStartEuler = new(0f, 180f, 0f);
}
