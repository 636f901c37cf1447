using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Track;

namespace Tarmac.Game.Content.Track;

/// <summary>One scenery set, made for one road shape, with its own random stream so no two look alike.</summary>
public sealed record PropSetDefinition(string Name, RoadShape Shape, int Variety, bool Tunnel);

/// <summary>
/// City scenery beside the road: blocks of buildings with lit windows, street lights along both
/// walls, trees, billboards and overhead signs. Each set follows its chunk's shape.
/// </summary>
public static class PropSetBuilder
{
    private static readonly Color[] s_facades =
    {
        Color.FromHex("#C9B79C"), Color.FromHex("#9FA8B3"), Color.FromHex("#B5654A"), Color.FromHex("#D8D2C4"),
        Color.FromHex("#7E8C6A"), Color.FromHex("#6C7A89"), Color.FromHex("#A68A64"), Color.FromHex("#E3C9A8"),
    };

    private static readonly Color[] s_billboards =
    {
        Color.FromHex("#FF4F79"), Color.FromHex("#3EC1D3"), Color.FromHex("#FFB400"), Color.FromHex("#7A5CFA"),
    };

    public static IReadOnlyList<PropSetDefinition> All { get; } = new[]
    {
        new PropSetDefinition("PropSet_S0", ChunkCatalogue.ByIndex(0).Shape, 11, false),
        new PropSetDefinition("PropSet_S1", ChunkCatalogue.ByIndex(0).Shape, 23, false),
        new PropSetDefinition("PropSet_S2", ChunkCatalogue.ByIndex(0).Shape, 37, false),
        new PropSetDefinition("PropSet_S3", ChunkCatalogue.ByIndex(0).Shape, 41, false),
        new PropSetDefinition("PropSet_L0", ChunkCatalogue.ByIndex(1).Shape, 53, false),
        new PropSetDefinition("PropSet_L1", ChunkCatalogue.ByIndex(1).Shape, 67, false),
        new PropSetDefinition("PropSet_R0", ChunkCatalogue.ByIndex(2).Shape, 71, false),
        new PropSetDefinition("PropSet_R1", ChunkCatalogue.ByIndex(2).Shape, 83, false),
        new PropSetDefinition("PropSet_T0", ChunkCatalogue.ByIndex(3).Shape, 97, true),
    };

    public static GameObject Build(PropSetDefinition def)
    {
        var kit = TrackKit.Shared;
        var root = new GameObject(def.Name);
        var props = root.AddComponent<CPropSet>();
        props.m_propSetId = def.Name;
        var random = GameRandom.Seeded(def.Variety);
        var shape = def.Shape;

        // The scenery never moves within its set and has nothing to touch, so it is drawn as one
        // lit mesh and one glowing mesh per set: two draw calls instead of one per lamp post and
        // tree. The random draws run in the same order as when each piece was an object of its own.
        var buildings = kit.Mesh("buildings-" + def.Name, b => Buildings(b, shape, random, def.Tunnel));
        var windows = kit.Mesh("windows-" + def.Name, b => Windows(b, shape, GameRandom.Seeded(def.Variety), def.Tunnel));
        var painted = new MeshBuilder();
        var glowing = new MeshBuilder();

        var lightMesh = kit.Mesh("street-light", StreetLight);
        var lampMesh = kit.Mesh("street-lamp", Lamp);
        for (var d = 8f; d < shape.Length; d += 30f)
        {
            if (def.Tunnel && d > 20f && d < 110f) continue;
            var pose = shape.PoseAt(d);
            for (var side = -1; side <= 1; side += 2)
            {
                var at = pose.LanePoint(RoadShape.MiddleLane, side * (RoadShape.HalfWidth + 1.2f));
                var rotation = Mathf.LookRotation(pose.Right * -side);
                painted.At(at, rotation).Add(lightMesh);
                glowing.At(at, rotation).Add(lampMesh);
            }
        }

        var treeMesh = kit.Mesh("tree-" + def.Variety % 3, b => Tree(b, def.Variety % 3));
        for (var d = 20f + random.Next(10); d < shape.Length - 5f; d += 25f + random.Next(15))
        {
            if (def.Tunnel && d > 15f && d < 115f) continue;
            var pose = shape.PoseAt(d);
            var side = random.Next(2) == 0 ? -1 : 1;
            painted.At(pose.LanePoint(RoadShape.MiddleLane, side * (RoadShape.HalfWidth + 5f + (float)random.NextDouble() * 4f))).Add(treeMesh);
        }

        if (random.Next(2) == 0 && !def.Tunnel)
        {
            var pose = shape.PoseAt(40f + random.Next(40));
            var side = random.Next(2) == 0 ? -1 : 1;
            var colour = s_billboards[random.Next(s_billboards.Length)];
            glowing.At(pose.LanePoint(RoadShape.MiddleLane, side * (RoadShape.HalfWidth + 10f)), Mathf.LookRotation(-pose.Heading))
                .Add(kit.Mesh("billboard-" + colour, b => Billboard(b, colour)));
        }
        if (def.Variety % 2 == 1 && !def.Tunnel)
        {
            var pose = shape.PoseAt(6f);
            var at = pose.LanePoint(RoadShape.MiddleLane);
            painted.At(at, pose.Rotation).Add(kit.Mesh("overhead-sign", Gantry));
            glowing.At(at, pose.Rotation).Add(kit.Mesh("overhead-sign-face", GantryFace));
            // The words are a picture of their own, so the sign needs its own material: one more draw.
            var words = SignArt.All[SignIndex(def)];
            var face = new Material(Color.White, SignArt.Face(words)) { Name = "sign-" + def.Name, Unlit = true };
            ContentObjects.Visual(root, "SignWords", kit.Mesh("overhead-sign-words", GantryWords), face, at, pose.Rotation);
        }

        // What stands by the road goes first, so within the one call it hides the facades behind
        // it before they are shaded.
        painted.ResetPlacement().Add(buildings);
        glowing.ResetPlacement().Add(windows);
        ContentObjects.Visual(root, "Scenery", kit.Mesh("scenery-" + def.Name, _ => painted), kit.Painted);
        ContentObjects.Visual(root, "SceneryLights", kit.Mesh("scenery-lights-" + def.Name, _ => glowing), kit.Glowing);
        return root;
    }

    private static IEnumerable<(RoadPose Pose, int Side, float Offset, Vector3 Size, int Facade)> Lots(RoadShape shape, Random random, bool tunnel)
    {
        for (var side = -1; side <= 1; side += 2)
        {
            var d = (float)random.NextDouble() * 6f;
            while (d < shape.Length)
            {
                var width = 14f + (float)random.NextDouble() * 14f;
                var depth = 12f + (float)random.NextDouble() * 12f;
                var height = tunnel ? 10f + (float)random.NextDouble() * 8f : 12f + (float)random.NextDouble() * 48f;
                var offset = RoadShape.HalfWidth + 16f + depth / 2f + (float)random.NextDouble() * 4f;
                yield return (shape.PoseAt(MathF.Min(d + width / 2f, shape.Length)), side, offset, new Vector3(depth, height, width), random.Next(s_facades.Length));
                d += width + 2f + (float)random.NextDouble() * 6f;
            }
        }
    }

    private static MeshBuilder Buildings(MeshBuilder b, RoadShape shape, Random random, bool tunnel)
    {
        foreach (var lot in Lots(shape, random, tunnel))
        {
            var at = lot.Pose.LanePoint(RoadShape.MiddleLane, lot.Side * lot.Offset);
            b.At(at, lot.Pose.Rotation);
            b.WithColor(s_facades[lot.Facade]).Box(lot.Size, new Vector3(0f, lot.Size.Y / 2f, 0f));
            b.WithColor(Color.FromHex("#4A4A4A")).Box(new Vector3(lot.Size.X * 0.9f, 0.8f, lot.Size.Z * 0.9f), new Vector3(0f, lot.Size.Y + 0.4f, 0f));
        }
        b.ResetPlacement();
        return b;
    }

    private static MeshBuilder Windows(MeshBuilder b, RoadShape shape, Random random, bool tunnel)
    {
        foreach (var lot in Lots(shape, random, tunnel))
        {
            var at = lot.Pose.LanePoint(RoadShape.MiddleLane, lot.Side * lot.Offset);
            b.At(at, lot.Pose.Rotation);
            // Rows of windows on the face towards the road.
            var face = -lot.Side * (lot.Size.X / 2f + 0.03f);
            for (var y = 3f; y < lot.Size.Y - 1.5f; y += 3.5f)
            {
                b.WithColor((int)(y * 7 + lot.Facade) % 3 == 0 ? Color.FromHex("#FFE7A3") : Color.FromHex("#9CC3E6"));
                b.Box(new Vector3(0.05f, 1.6f, lot.Size.Z * 0.82f), new Vector3(face, y, 0f));
            }
        }
        b.ResetPlacement();
        return b;
    }

    public static MeshBuilder StreetLight(MeshBuilder b)
    {
        var steel = Color.FromHex("#5C6066");
        b.WithColor(steel).Cylinder(0.12f, 8f, 8, new Vector3(0f, 4f, 0f));
        b.WithColor(steel).Box(new Vector3(0.14f, 0.14f, 2.2f), new Vector3(0f, 7.9f, 1.0f));
        return b;
    }

    private static MeshBuilder Lamp(MeshBuilder b) => b.WithColor(Color.FromHex("#FFF1C1")).Box(new Vector3(0.4f, 0.15f, 0.8f), new Vector3(0f, 7.75f, 1.9f));

    private static MeshBuilder Tree(MeshBuilder b, int kind)
    {
        b.WithColor(Color.FromHex("#6B4A2B")).Cylinder(0.25f, 3f, 8, new Vector3(0f, 1.5f, 0f));
        var leaves = kind switch { 0 => Color.FromHex("#3F7D3A"), 1 => Color.FromHex("#5C9A3C"), _ => Color.FromHex("#2F6B4F") };
        if (kind == 2) b.WithColor(leaves).Frustum(2f, 0.1f, 6f, 10, new Vector3(0f, 5f, 0f));
        else b.WithColor(leaves).Sphere(2.2f + kind * 0.4f, 10, 8, new Vector3(0f, 4.5f, 0f));
        return b;
    }

    private static MeshBuilder Billboard(MeshBuilder b, Color colour)
    {
        b.WithColor(Color.FromHex("#2E2E2E")).Cylinder(0.3f, 9f, 8, new Vector3(0f, 4.5f, 0f));
        b.WithColor(colour).Box(new Vector3(12f, 5f, 0.4f), new Vector3(0f, 11f, 0f));
        b.WithColor(Color.White).Box(new Vector3(8f, 1.2f, 0.45f), new Vector3(0f, 11.5f, 0f));
        return b;
    }

    internal static MeshBuilder Gantry(MeshBuilder b)
    {
        var steel = Color.FromHex("#70757C");
        for (var side = -1; side <= 1; side += 2) b.WithColor(steel).Box(new Vector3(0.4f, 7f, 0.4f), new Vector3(side * (RoadShape.HalfWidth + 0.8f), 3.5f, 0f));
        b.WithColor(steel).Box(new Vector3(RoadShape.HalfWidth * 2f + 2f, 0.5f, 0.5f), new Vector3(0f, 7f, 0f));
        return b;
    }

    /// <summary>How far in front of the boards the lettered faces stand, towards the oncoming rider.</summary>
    public const float GantryWordsRelief = 0.04f;

    private const float GantryBoardDepth = 0.2f;
    // In front of the cross beam on the rider's side, so the beam hides no line of the words.
    private const float GantryBoardZ = -0.45f;
    private const float GantryBoardY = 7.6f;
    private const float GreenBoardX = -4f;
    private const float BlueBoardX = 4.5f;

    /// <summary>The two boards, green and blue; their words are <see cref="GantryWords"/>.</summary>
    internal static MeshBuilder GantryFace(MeshBuilder b)
    {
        b.WithColor(SignArt.Green).Box(new Vector3(SignArt.GreenWidth, SignArt.BoardHeight, GantryBoardDepth), new Vector3(GreenBoardX, GantryBoardY, GantryBoardZ));
        b.WithColor(SignArt.Blue).Box(new Vector3(SignArt.BlueWidth, SignArt.BoardHeight, GantryBoardDepth), new Vector3(BlueBoardX, GantryBoardY, GantryBoardZ));
        return b;
    }

    /// <summary>
    /// The painted faces of both boards, on the side the rider comes from (the gantry's -z), each
    /// showing its part of the sign's picture. They stand a few centimetres clear of the boards: a
    /// face shared with a board, or a hair's breadth in front of it, flickers with it in the depth buffer.
    /// </summary>
    internal static MeshBuilder GantryWords(MeshBuilder b)
    {
        var z = GantryBoardZ - GantryBoardDepth / 2f - GantryWordsRelief;
        var split = SignArt.BlueStart;
        Face(b, GreenBoardX, SignArt.GreenWidth, z, 0f, split);
        Face(b, BlueBoardX, SignArt.BlueWidth, z, split, 1f);
        return b;
    }

    private static void Face(MeshBuilder b, float x, float width, float z, float u0, float u1)
    {
        var hx = width / 2f;
        var hy = SignArt.BoardHeight / 2f;
        var n = -Vector3.UnitZ;
        b.WithColor(Color.White);
        var bl = b.AddVertex(new Vector3(x - hx, GantryBoardY - hy, z), n, new Vector2(u0, 0f));
        var tl = b.AddVertex(new Vector3(x - hx, GantryBoardY + hy, z), n, new Vector2(u0, 1f));
        var tr = b.AddVertex(new Vector3(x + hx, GantryBoardY + hy, z), n, new Vector2(u1, 1f));
        var br = b.AddVertex(new Vector3(x + hx, GantryBoardY - hy, z), n, new Vector2(u1, 0f));
        b.AddTriangle(bl, tl, tr);
        b.AddTriangle(bl, tr, br);
    }

    /// <summary>Which words a set's gantry carries: its place in the catalogue, so neighbouring sets differ.</summary>
    public static int SignIndex(PropSetDefinition def)
    {
        for (var i = 0; i < All.Count; i++)
        {
            if (ReferenceEquals(All[i], def)) return i % SignArt.All.Count;
        }
        return Math.Abs(def.Variety) % SignArt.All.Count;
    }
}
