/*
 * Checks the geometry that the mesh builder and the ready-made shapes produce: enclosed volume,
 * winding, normals, tints, triangulation and sweeps. SignedVolume is the main tool, because a
 * triangle wound the wrong way lowers the sum, so one number covers both size and facing. Expected
 * values come from plain formulas, with a small tolerance for round solids built from flat pieces.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content;

namespace Tarmac.Game.Tests.Content;

public class MeshBuilderTests
{
    /// <summary>The volume enclosed by a closed mesh; positive only when every triangle faces outwards.</summary>
    private static float SignedVolume(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        // The sum holds six times the signed volume of the tetrahedra between the origin and the
        // triangles. Parts outside the solid cancel, so the offset box still gives 1.
        var volume = 0f;
        for (var i = 0; i < t.Length; i += 3)
        {
            // Our front faces wind clockwise seen from outside: cross(b - a, c - a) points out.
            volume += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]]));
        }
        return volume / 6f;
    }

    /// <summary>
    /// This is a method, so LShape below is already set when the cases are built; a static field
    /// initialised here would still see null. Volumes by hand: the wedge is half of 2 * 1 * 4 = 4,
    /// and the cone is a third of π * 3 = π.
    /// </summary>
    public static TheoryData<string, Mesh, float> ClosedSolids() => new()
    {
        { "box", new MeshBuilder().Box(new Vector3(2f, 3f, 4f)).ToMesh(), 24f },
        { "offset box", new MeshBuilder().Box(new Vector3(1f), new Vector3(5f, -2f, 3f)).ToMesh(), 1f },
        { "cylinder", new MeshBuilder().Cylinder(1f, 2f, 64).ToMesh(), MathF.PI * 2f },
        { "cone", new MeshBuilder().Frustum(1f, 0f, 3f, 64).ToMesh(), MathF.PI },
        { "sphere", new MeshBuilder().Sphere(2f, 64, 48).ToMesh(), 4f / 3f * MathF.PI * 8f },
        { "wedge", new MeshBuilder().Wedge(new Vector3(2f, 1f, 4f)).ToMesh(), 4f },
        { "concave extrusion", new MeshBuilder().Extrude(LShape, 2f).ToMesh(), 3f * 2f },
        { "clockwise extrusion", new MeshBuilder().Extrude(LShape.Reverse().ToArray(), 2f).ToMesh(), 3f * 2f },
    };

    // An L of area 3: a 2 x 2 square missing its top-right unit square.
    private static readonly Vector2[] LShape = [new(0f, 0f), new(2f, 0f), new(2f, 1f), new(1f, 1f), new(1f, 2f), new(0f, 2f)];

    [Theory]
    [MemberData(nameof(ClosedSolids))]
    public void ClosedSolidsFaceOutwardsAndEncloseTheirVolume(string name, Mesh mesh, float volume)
    {
        // The tolerance is 2% of the volume, because flat facets cut the corners of a round solid.
        // A circle drawn as an inscribed 64-sided polygon loses about 0.16% of its area.
        Assert.Equal(volume, SignedVolume(mesh), volume * 0.02f);
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, mesh.Vertices.Length - 1));
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.Colors.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.Uv.Length);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
        // The name only labels the case in the test output; the discard counts as a use of the
        // parameter.
        _ = name;
    }

    [Fact]
    public void TrianglesAgreeWithTheirVertexNormals()
    {
        var mesh = new MeshBuilder().Box(Vector3.One).Wedge(Vector3.One, new Vector3(3f, 0f, 0f)).Sphere(1f, 12, 8, new Vector3(-3f, 0f, 0f)).ToMesh();
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle with no area has no direction to compare, so it is skipped.
            if (face.LengthSquared() < 1e-10f) continue;
            Assert.True(Vector3.Dot(face, mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]]) > 0f, $"triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void QuadFacesACameraLookingAlongPlusZ()
    {
        var quad = Shapes.Quad(4f, 2f);
        var v = quad.Vertices;
        var t = quad.Triangles;
        // The camera looks along +z, so a face turned towards it has a cross product pointing to
        // -z.
        for (var i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Z < 0f);
        Assert.Equal(new Vector3(4f, 2f, 0f), quad.Bounds.Size);
    }

    [Fact]
    public void MergingPlacesTintsAndUndoesMirroring()
    {
        var red = Shapes.Box(new Vector3(1f), Color.Red);
        var builder = new MeshBuilder { Color = new Color(1f, 1f, 1f, 0.5f) };
        // With row vectors the scale applies first, then the move, so the mirrored box ends up
        // centred on x = 10. Mirroring reverses the winding, which Add has to turn back.
        builder.Transform = Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
        builder.Add(red);
        builder.ResetPlacement();
        builder.Color = Color.Blue;
        builder.Add(red);
        var merged = builder.ToMesh();
        Assert.Equal(2 * red.Vertices.Length, merged.Vertices.Length);
        // Two unit boxes facing outwards give 2. If the mirrored one were left inside out it would
        // count as -1 and the sum would be 0.
        Assert.Equal(2f, SignedVolume(merged), 3);
        // Tints multiply: red times half-transparent white is half-transparent red, and red times
        // blue is black.
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), merged.Colors[0]);
        Assert.Equal(new Color(0f, 0f, 0f), merged.Colors[^1]);
        // Rounding to whole numbers takes a half to the even neighbour, so a corner at 9.5 or at
        // 10.5 passes as 10.
        Assert.Equal(10f, merged.Vertices[0].X, 0);
    }

    [Fact]
    public void EarClippingCoversAConcavePolygonExactly()
    {
        Vector2[] arrow = [new(-1.2f, -0.3f), new(0.3f, -0.3f), new(0.3f, -0.8f), new(1.4f, 0f), new(0.3f, 0.8f), new(0.3f, 0.3f), new(-1.2f, 0.3f)];
        var triangles = MeshBuilder.Triangulate(arrow);
        // A simple polygon of n corners splits into n - 2 triangles: 7 corners give 5 triangles
        // and 15 indices.
        Assert.Equal((arrow.Length - 2) * 3, triangles.Count);
        var area = 0f;
        for (var i = 0; i < triangles.Count; i += 3)
        {
            var a = arrow[triangles[i]];
            var b = arrow[triangles[i + 1]];
            var c = arrow[triangles[i + 2]];
            // Taking the absolute area means that overlapping triangles, or ones outside the
            // outline, push the sum too high instead of cancelling.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) * 0.5f;
        }
        // The shaft is 1.5 * 0.6 = 0.9 and the head is 1.1 * 1.6 / 2 = 0.88, together 1.78.
        Assert.Equal(1.5f * 0.6f + 1.1f * 1.6f * 0.5f, area, 3);
    }

    [Fact]
    public void SweepFollowsThePathAndFacesOut()
    {
        Vector2[] rail = [new(-0.1f, 0f), new(-0.1f, 0.5f), new(0.1f, 0.5f), new(0.1f, 0f)];
        Vector3[] path = [new(0f, 0f, 0f), new(0f, 0f, 5f), new(5f, 0f, 10f)];
        var mesh = new MeshBuilder().Sweep(rail, path, closedSection: true).ToMesh();
        // Two path segments times four sides times two triangles is 16. The fourth side exists
        // because the closed section joins its last point to its first, and the total leaves no
        // room for end caps.
        Assert.Equal((path.Length - 1) * rail.Length * 2, mesh.Triangles.Length / 3);
        Assert.InRange(mesh.Bounds.Max.X, 4.9f, 5.2f);
        Assert.InRange(mesh.Bounds.Max.Y, 0.49f, 0.51f);
    }
}
