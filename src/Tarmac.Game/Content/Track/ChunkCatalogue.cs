using System.Numerics;

namespace Tarmac.Game.Content.Track;

public enum ChunkKind
{
    Straight,
    LeftBend,
    RightBend,
    Tunnel,
    Divided,
    Ramps,
}

/// <summary>A stretch of one lane that the chunk itself closes (the divider of the divided chunk).</summary>
public readonly record struct LaneBlock(int Lane, float From, float To);

/// <summary>One chunk template: its name and one-digit index, its road and what stands on it.</summary>
public sealed record ChunkDefinition(string Name, int Index, ChunkKind Kind, RoadShape Shape)
{
    public bool HasTunnel => Kind == ChunkKind.Tunnel;

    /// <summary>Tunnel chunks carry no power-up marker.</summary>
    public bool HasPowerUpMarker => !HasTunnel;

    public float TunnelFrom => 25f;

    public float TunnelTo => 105f;

    /// <summary>Lanes closed by the chunk's own furniture, in metres from the chunk's start.</summary>
    public IReadOnlyList<LaneBlock> Blocks => Kind == ChunkKind.Divided
        ? new[] { new LaneBlock(RoadShape.MiddleLane, DividerFrom, DividerTo) }
        : Array.Empty<LaneBlock>();

    public const float DividerFrom = 70f;
    public const float DividerTo = 116f;

    /// <summary>Ramp lanes and their distance on the ramps chunk.</summary>
    public IReadOnlyList<(int Lane, float Distance)> Ramps => Kind == ChunkKind.Ramps
        ? new[] { (1, 58f), (3, 58f), (2, 92f) }
        : Array.Empty<(int, float)>();
}

/// <summary>
/// The road pieces of the ride. Index 3 is the tunnel (never a power-up); index 4 is the divided
/// road, whose middle lane is closed by a divider, so a rescued bike is put on its rightmost lane.
/// </summary>
public static class ChunkCatalogue
{
    public const float BendDegrees = 24f;

    public static readonly IReadOnlyList<ChunkDefinition> All = new[]
    {
        new ChunkDefinition("Chunk_0", 0, ChunkKind.Straight, new RoadShape().Straight(RoadShape.StandardLength)),
        new ChunkDefinition("Chunk_1", 1, ChunkKind.LeftBend, new RoadShape().Straight(10f).Bend(100f, -BendDegrees).Straight(10f)),
        new ChunkDefinition("Chunk_2", 2, ChunkKind.RightBend, new RoadShape().Straight(10f).Bend(100f, BendDegrees).Straight(10f)),
        new ChunkDefinition("Chunk_3", 3, ChunkKind.Tunnel, new RoadShape().Straight(RoadShape.StandardLength)),
        new ChunkDefinition("Chunk_4", 4, ChunkKind.Divided, new RoadShape().Straight(RoadShape.StandardLength)),
        new ChunkDefinition("Chunk_5", 5, ChunkKind.Ramps, new RoadShape().Straight(RoadShape.StandardLength)),
    };

    public static ChunkDefinition ByName(string name) => All.First(c => c.Name == name);

    public static ChunkDefinition ByIndex(int index) => All.First(c => c.Index == index);

    /// <summary>The road order, cycled without end: bends balance so the road never closes on itself.</summary>
    public static readonly IReadOnlyList<(string Chunk, string Props)> Placement = new[]
    {
        ("Chunk_0", "PropSet_S0"),
        ("Chunk_0", "PropSet_S1"),
        ("Chunk_1", "PropSet_L0"),
        ("Chunk_0", "PropSet_S2"),
        ("Chunk_2", "PropSet_R0"),
        ("Chunk_0", "PropSet_S3"),
        ("Chunk_3", "PropSet_T0"),
        ("Chunk_0", "PropSet_S1"),
        ("Chunk_4", "PropSet_S2"),
        ("Chunk_5", "PropSet_S0"),
        ("Chunk_2", "PropSet_R1"),
        ("Chunk_1", "PropSet_L1"),
    };

    /// <summary>The chunk pairs that receive sets: entries (0,1), (2,3), ... of the cycle, which has even length.</summary>
    public static IReadOnlyList<string> Pairs()
    {
        var pairs = new List<string>();
        for (var i = 0; i + 1 < Placement.Count; i += 2)
        {
            var key = $"{ByName(Placement[i].Chunk).Index}{ByName(Placement[i + 1].Chunk).Index}";
            if (!pairs.Contains(key)) pairs.Add(key);
        }
        return pairs;
    }

}

/// <summary>Two chunks laid one after the other, seen from the first one's frame: where a set's contents go.</summary>
public sealed class PairGeometry
{
    public PairGeometry(ChunkDefinition first, ChunkDefinition second)
    {
        First = first;
        Second = second;
    }

    public ChunkDefinition First { get; }

    public ChunkDefinition Second { get; }

    public float Length => First.Shape.Length + Second.Shape.Length;

    public RoadPose PoseAt(float distance)
    {
        if (distance <= First.Shape.Length) return First.Shape.PoseAt(distance);
        var local = Second.Shape.PoseAt(distance - First.Shape.Length);
        var rotation = First.Shape.NextRotation;
        return new RoadPose(First.Shape.EndMarker + Vector3.Transform(local.Position, rotation), Vector3.Transform(local.Heading, rotation));
    }

    /// <summary>The chunks' own lane closures in pair distance.</summary>
    public IEnumerable<LaneBlock> Blocks()
    {
        foreach (var b in First.Blocks) yield return b;
        foreach (var b in Second.Blocks) yield return b with { From = b.From + First.Shape.Length, To = b.To + First.Shape.Length };
    }
}
