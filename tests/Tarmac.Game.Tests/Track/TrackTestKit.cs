using Tarmac.Engine;
using Tarmac.Game.Content.Track;
using Tarmac.Game.Track;

namespace Tarmac.Game.Tests.Track;

/// <summary>Small roads for tests: real chunk templates, placement lists and bare sets made to order.</summary>
internal static class TrackTestKit
{
    public static string PlacementText(params string[] chunks) =>
        "{0:#[" + string.Join(",#", chunks.Select((c, i) => "##{ChunkType:" + c + ",##PropType:PropSet_S0}##")) + "]#}";

    public static GameObject Chunk(int index) => Templates.Build(() => ChunkBuilder.Build(ChunkCatalogue.ByIndex(index)));

    public static GameObject Chunk(ChunkDefinition def) => Templates.Build(() => ChunkBuilder.Build(def));

    /// <summary>An empty set named like a real one, so the catalogue files it by pair and category.</summary>
    public static GameObject Set(string name) => Templates.Build(() =>
    {
        var go = new GameObject(name);
        go.AddComponent<CTrackElementSet>();
        new GameObject("Group").Transform.SetParent(go.Transform, worldPositionStays: false);
        return go;
    });

    /// <summary>A chunk manager over the given templates; it lays its first four chunks as it wakes.</summary>
    public static CChunkManager Manager(IEnumerable<GameObject> chunks, IEnumerable<GameObject>? sets = null, Action<CChunkManager>? configure = null, CPowerUpsManager? powerUps = null)
    {
        var go = new GameObject("ChunkManager");
        go.SetActive(false);
        var manager = go.AddComponent<CChunkManager>();
        manager.m_chunkTemplates = chunks.ToList();
        manager.m_trackElemSetTemplates = (sets ?? Array.Empty<GameObject>()).ToList();
        manager.m_canAddPropSet = false;
        manager.m_canAddTrackElements = sets is not null;
        manager.m_maxChunkCopies = 2;
        manager.m_powerupManager = powerUps;
        configure?.Invoke(manager);
        go.SetActive(true);
        return manager;
    }

    /// <summary>Lays <paramref name="defs"/> one after the other with the placement rule, outside any manager.</summary>
    public static List<CChunk> Lay(params ChunkDefinition[] defs)
    {
        var laid = new List<CChunk>();
        CChunk? previous = null;
        foreach (var def in defs)
        {
            var position = previous?.GetNextPlacement() ?? System.Numerics.Vector3.Zero;
            var rotation = previous?.GetNextRotation() ?? System.Numerics.Quaternion.Identity;
            var chunk = ObjectPoolManager.CreatePooled(Chunk(def), position, rotation).GetComponent<CChunk>()!;
            chunk.Init();
            chunk.m_chunkRunningIndex = laid.Count;
            chunk.SetAtfer(previous, null);
            laid.Add(chunk);
            previous = chunk;
        }
        return laid;
    }
}
