using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Content.Track;

/// <summary>
/// The shared look of the road's content: one vertex-coloured material, one glowing material,
/// and meshes made once and shared by every template that needs them. One per engine context.
/// </summary>
public sealed class TrackKit
{
    private readonly Dictionary<string, Mesh> _meshes = new(StringComparer.Ordinal);

    public static TrackKit Shared => EngineContext.Current.Shared.Get(() => new TrackKit());

    /// <summary>Lit, white: the vertex colours give the paint.</summary>
    public Material Painted { get; } = new(Color.White) { Name = "track-painted" };

    /// <summary>Unlit: lamps, glowing pickups, signs that must read from far away.</summary>
    public Material Glowing { get; } = new(Color.White) { Name = "track-glowing", Unlit = true };

    public Mesh Mesh(string key, Func<MeshBuilder, MeshBuilder> build)
    {
        if (!_meshes.TryGetValue(key, out var mesh))
        {
            mesh = build(new MeshBuilder()).ToMesh(key);
            _meshes[key] = mesh;
        }
        return mesh;
    }

    /// <summary>A flat strip on the road between two lateral offsets along a centre line, facing up.</summary>
    public static MeshBuilder Strip(MeshBuilder b, IReadOnlyList<RoadPose> path, float left, float right, float height)
    {
        Span<Vector3> quad = stackalloc Vector3[4];
        for (var i = 0; i + 1 < path.Count; i++)
        {
            var p0 = path[i];
            var p1 = path[i + 1];
            quad[0] = p0.Position + p0.Right * left + Vector3.UnitY * height;
            quad[1] = p1.Position + p1.Right * left + Vector3.UnitY * height;
            quad[2] = p1.Position + p1.Right * right + Vector3.UnitY * height;
            quad[3] = p0.Position + p0.Right * right + Vector3.UnitY * height;
            b.AddFace(quad, Vector3.UnitY);
        }
        return b;
    }

    /// <summary>An upright wall between two lateral offsets along a centre line: top and both faces.</summary>
    public static MeshBuilder Wall(MeshBuilder b, IReadOnlyList<RoadPose> path, float inner, float outer, float bottom, float top)
    {
        Span<Vector3> quad = stackalloc Vector3[4];
        var outward = outer > inner ? 1f : -1f;
        for (var i = 0; i + 1 < path.Count; i++)
        {
            var p0 = path[i];
            var p1 = path[i + 1];
            Vector3 At(RoadPose p, float lateral, float y) => p.Position + p.Right * lateral + Vector3.UnitY * y;
            quad[0] = At(p0, inner, bottom);
            quad[1] = At(p1, inner, bottom);
            quad[2] = At(p1, inner, top);
            quad[3] = At(p0, inner, top);
            b.AddFace(quad, -p0.Right * outward);
            quad[0] = At(p0, outer, bottom);
            quad[1] = At(p1, outer, bottom);
            quad[2] = At(p1, outer, top);
            quad[3] = At(p0, outer, top);
            b.AddFace(quad, p0.Right * outward);
            quad[0] = At(p0, inner, top);
            quad[1] = At(p1, inner, top);
            quad[2] = At(p1, outer, top);
            quad[3] = At(p0, outer, top);
            b.AddFace(quad, Vector3.UnitY);
        }
        return b;
    }

    public static List<RoadPose> Path(RoadShape shape, float from, float to, float step)
    {
        var list = new List<RoadPose>();
        for (var d = from; d < to; d += step) list.Add(shape.PoseAt(d));
        list.Add(shape.PoseAt(to));
        return list;
    }
}
