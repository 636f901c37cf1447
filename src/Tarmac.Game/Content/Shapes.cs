using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Content;

/// <summary>One-call meshes for the common solids, each in a single vertex colour and centred on the origin.</summary>
public static class Shapes
{
    public static Mesh Box(Vector3 size, Tarmac.Engine.Color color) => new MeshBuilder { Color = color }.Box(size).ToMesh("box");

    public static Mesh Cube(float size = 1f) => Box(new Vector3(size), Tarmac.Engine.Color.White);

    public static Mesh Cylinder(float radius, float height, Tarmac.Engine.Color color, int segments = 16) =>
        new MeshBuilder { Color = color }.Cylinder(radius, height, segments).ToMesh("cylinder");

    public static Mesh Cone(float radius, float height, Tarmac.Engine.Color color, int segments = 16) =>
        new MeshBuilder { Color = color }.Frustum(radius, 0f, height, segments).ToMesh("cone");

    public static Mesh Sphere(float radius, Tarmac.Engine.Color color, int segments = 16, int rings = 10) =>
        new MeshBuilder { Color = color }.Sphere(radius, segments, rings).ToMesh("sphere");

    public static Mesh Wedge(Vector3 size, Tarmac.Engine.Color color) => new MeshBuilder { Color = color }.Wedge(size).ToMesh("wedge");

    /// <summary>A UI or billboard rectangle facing -z, white, uv 0..1.</summary>
    public static Mesh Quad(float width, float height) => new MeshBuilder().Quad(new Vector2(width, height)).ToMesh("quad");

    /// <summary>A flat ground rectangle on y = 0 facing up, with uv repeating once per <paramref name="tile"/> units.</summary>
    public static Mesh Ground(Vector2 size, Tarmac.Engine.Color color, float tile = 0f)
    {
        var builder = new MeshBuilder { Color = color };
        var hx = size.X * 0.5f;
        var hz = size.Y * 0.5f;
        var ku = tile > 0f ? size.X / tile : 1f;
        var kv = tile > 0f ? size.Y / tile : 1f;
        var a = builder.AddVertex(new Vector3(-hx, 0f, -hz), Vector3.UnitY, new Vector2(0f, 0f));
        var b = builder.AddVertex(new Vector3(-hx, 0f, hz), Vector3.UnitY, new Vector2(0f, kv));
        var c = builder.AddVertex(new Vector3(hx, 0f, hz), Vector3.UnitY, new Vector2(ku, kv));
        var d = builder.AddVertex(new Vector3(hx, 0f, -hz), Vector3.UnitY, new Vector2(ku, 0f));
        builder.AddTriangle(a, b, c);
        builder.AddTriangle(a, c, d);
        return builder.ToMesh("ground");
    }
}
