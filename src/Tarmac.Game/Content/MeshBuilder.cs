using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Content;

/// <summary>
/// Builds meshes from solids in code: boxes, cylinders, spheres, wedges, extrusions and copies of
/// other meshes, each placed by <see cref="Transform"/> and painted with <see cref="Color"/> as
/// vertex colours, then baked into one <see cref="Mesh"/>. Every triangle is wound clockwise as
/// seen from outside (the engine's front face), which the builder enforces from the outward
/// normals it is given, so solids cannot come out inside-out.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Tarmac.Engine.Color> _colors = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _triangles = new();

    /// <summary>The vertex colour of what is added next.</summary>
    public Tarmac.Engine.Color Color { get; set; } = Tarmac.Engine.Color.White;

    /// <summary>Placement of what is added next, applied to positions and normals.</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    public int VertexCount => _positions.Count;

    public int TriangleCount => _triangles.Count / 3;

    public MeshBuilder WithColor(Tarmac.Engine.Color color)
    {
        Color = color;
        return this;
    }

    public MeshBuilder At(Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        Transform = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position);
        return this;
    }

    public MeshBuilder ResetPlacement()
    {
        Transform = Matrix4x4.Identity;
        return this;
    }

    // ---- primitives ----

    /// <summary>Adds a vertex in local coordinates (before <see cref="Transform"/>) and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(Vector3.Transform(position, Transform));
        _normals.Add(Mathf.NormalizedOrZero(Vector3.TransformNormal(normal, Transform)));
        _colors.Add(Color);
        _uv.Add(uv);
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle, turned if needed so that it faces the way its vertex normals point.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var pa = _positions[a];
        var facing = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
        var normal = _normals[a] + _normals[b] + _normals[c];
        if (Vector3.Dot(facing, normal) < 0f) (b, c) = (c, b);
        _triangles.Add(a);
        _triangles.Add(b);
        _triangles.Add(c);
    }

    /// <summary>A flat convex polygon with one outward normal; texture coordinates are projected on the face.</summary>
    public void AddFace(ReadOnlySpan<Vector3> polygon, Vector3 normal)
    {
        if (polygon.Length < 3) return;
        var n = Vector3.Normalize(normal);
        var up = MathF.Abs(n.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY;
        var u = Vector3.Normalize(Vector3.Cross(n, up));
        var v = Vector3.Cross(u, n);
        var first = _positions.Count;
        foreach (var p in polygon) AddVertex(p, n, new Vector2(Vector3.Dot(p, u), Vector3.Dot(p, v)));
        for (var i = 1; i + 1 < polygon.Length; i++) AddTriangle(first, first + i, first + i + 1);
    }

    /// <summary>A rectangle facing -z (towards a camera looking along +z), as UI buttons and pictures use; uv 0..1.</summary>
    public MeshBuilder Quad(Vector2 size, Vector3 center = default)
    {
        var hx = size.X * 0.5f;
        var hy = size.Y * 0.5f;
        var n = -Vector3.UnitZ;
        var a = AddVertex(center + new Vector3(-hx, -hy, 0f), n, new Vector2(0f, 0f));
        var b = AddVertex(center + new Vector3(-hx, hy, 0f), n, new Vector2(0f, 1f));
        var c = AddVertex(center + new Vector3(hx, hy, 0f), n, new Vector2(1f, 1f));
        var d = AddVertex(center + new Vector3(hx, -hy, 0f), n, new Vector2(1f, 0f));
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
        return this;
    }

    public MeshBuilder Box(Vector3 size, Vector3 center = default)
    {
        var h = size * 0.5f;
        Span<Vector3> face = stackalloc Vector3[4];
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3);
                var v = Axis((axis + 2) % 3);
                var hn = Vector3.Dot(h, Axis(axis));
                var hu = Vector3.Dot(h, u);
                var hv = Vector3.Dot(h, v);
                var c = center + n * hn;
                face[0] = c - u * hu - v * hv;
                face[1] = c - u * hu + v * hv;
                face[2] = c + u * hu + v * hv;
                face[3] = c + u * hu - v * hv;
                AddQuadWithUv(face, n);
            }
        }
        return this;
    }

    /// <summary>An upright cylinder (along y), smooth-sided, with flat caps.</summary>
    public MeshBuilder Cylinder(float radius, float height, int segments = 16, Vector3 center = default, bool caps = true) =>
        Frustum(radius, radius, height, segments, center, caps);

    /// <summary>A cone or truncated cone along y: <paramref name="bottomRadius"/> at the bottom, <paramref name="topRadius"/> at the top.</summary>
    public MeshBuilder Frustum(float bottomRadius, float topRadius, float height, int segments = 16, Vector3 center = default, bool caps = true)
    {
        segments = Math.Max(3, segments);
        var hy = height * 0.5f;
        var slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope);
            var n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope);
            var u0 = i / (float)segments;
            var u1 = (i + 1) / (float)segments;
            var b0 = AddVertex(center + d0 * bottomRadius - Vector3.UnitY * hy, n0, new Vector2(u0, 0f));
            var t0 = AddVertex(center + d0 * topRadius + Vector3.UnitY * hy, n0, new Vector2(u0, 1f));
            var t1 = AddVertex(center + d1 * topRadius + Vector3.UnitY * hy, n1, new Vector2(u1, 1f));
            var b1 = AddVertex(center + d1 * bottomRadius - Vector3.UnitY * hy, n1, new Vector2(u1, 0f));
            if (topRadius > 0f) AddTriangle(b0, t0, t1);
            if (bottomRadius > 0f) AddTriangle(b0, t1, b1);
        }
        if (!caps) return this;
        for (var cap = 0; cap < 2; cap++)
        {
            var r = cap == 0 ? bottomRadius : topRadius;
            if (r <= 0f) continue;
            var n = cap == 0 ? -Vector3.UnitY : Vector3.UnitY;
            var y = cap == 0 ? -hy : hy;
            var middle = AddVertex(center + new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
            var firstRim = _positions.Count;
            for (var i = 0; i < segments; i++)
            {
                var a = MathF.Tau * i / segments;
                var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                AddVertex(center + d * r + new Vector3(0f, y, 0f), n, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
            }
            for (var i = 0; i < segments; i++) AddTriangle(middle, firstRim + i, firstRim + (i + 1) % segments);
        }
        return this;
    }

    public MeshBuilder Sphere(float radius, int segments = 16, int rings = 10, Vector3 center = default)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var first = _positions.Count;
        for (var j = 0; j <= rings; j++)
        {
            var lat = MathF.PI * j / rings - MathF.PI * 0.5f;
            for (var i = 0; i <= segments; i++)
            {
                var lon = MathF.Tau * i / segments;
                var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                AddVertex(center + n * radius, n, new Vector2(i / (float)segments, j / (float)rings));
            }
        }
        var row = segments + 1;
        for (var j = 0; j < rings; j++)
        {
            for (var i = 0; i < segments; i++)
            {
                var a = first + j * row + i;
                var b = a + row;
                if (j > 0) AddTriangle(a, b, a + 1);
                if (j < rings - 1) AddTriangle(a + 1, b, b + 1);
            }
        }
        return this;
    }

    /// <summary>A ramp on a <paramref name="size"/> footprint: height 0 at the -z edge rising to size.Y at the +z edge.</summary>
    public MeshBuilder Wedge(Vector3 size, Vector3 center = default)
    {
        var h = size * 0.5f;
        var fl = center + new Vector3(-h.X, -h.Y, -h.Z);
        var fr = center + new Vector3(h.X, -h.Y, -h.Z);
        var bl = center + new Vector3(-h.X, -h.Y, h.Z);
        var br = center + new Vector3(h.X, -h.Y, h.Z);
        var tl = center + new Vector3(-h.X, h.Y, h.Z);
        var tr = center + new Vector3(h.X, h.Y, h.Z);
        AddFace([fl, bl, br, fr], -Vector3.UnitY);
        AddFace([bl, tl, tr, br], Vector3.UnitZ);
        AddFace([fl, tl, tr, fr], Vector3.Normalize(new Vector3(0f, size.Z, -size.Y)));
        AddFace([fl, bl, tl], -Vector3.UnitX);
        AddFace([fr, br, tr], Vector3.UnitX);
        return this;
    }

    /// <summary>
    /// Extrudes a closed polygon drawn in the x-y plane along z from 0 to <paramref name="length"/>.
    /// Sides are flat-shaded; the caps are triangulated, so the outline may be concave (but must not cross itself).
    /// </summary>
    public MeshBuilder Extrude(ReadOnlySpan<Vector2> outline, float length, bool caps = true)
    {
        if (outline.Length < 3) return this;
        var clockwise = SignedArea(outline) < 0f;
        Span<Vector3> quad = stackalloc Vector3[4];
        for (var i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            var edge = b - a;
            if (edge.LengthSquared() < 1e-12f) continue;
            // Outward is to the right of a counter-clockwise outline.
            var outward = clockwise ? new Vector3(-edge.Y, edge.X, 0f) : new Vector3(edge.Y, -edge.X, 0f);
            quad[0] = new Vector3(a, 0f);
            quad[1] = new Vector3(a, length);
            quad[2] = new Vector3(b, length);
            quad[3] = new Vector3(b, 0f);
            AddFace(quad, Vector3.Normalize(outward));
        }
        if (!caps) return this;
        var triangles = Triangulate(outline);
        for (var end = 0; end < 2; end++)
        {
            var z = end == 0 ? 0f : length;
            var n = end == 0 ? -Vector3.UnitZ : Vector3.UnitZ;
            var first = _positions.Count;
            foreach (var p in outline) AddVertex(new Vector3(p, z), n, p);
            for (var i = 0; i + 2 < triangles.Count; i += 3) AddTriangle(first + triangles[i], first + triangles[i + 1], first + triangles[i + 2]);
        }
        return this;
    }

    /// <summary>Cuts a simple polygon (convex or not, either winding) into triangles by clipping ears.</summary>
    public static List<int> Triangulate(ReadOnlySpan<Vector2> polygon)
    {
        var result = new List<int>();
        var n = polygon.Length;
        if (n < 3) return result;
        var ccw = SignedArea(polygon) > 0f;
        var remaining = new List<int>(n);
        for (var i = 0; i < n; i++) remaining.Add(i);
        var guard = 0;
        while (remaining.Count > 3 && guard++ < n * n)
        {
            var clipped = false;
            for (var i = 0; i < remaining.Count; i++)
            {
                var ia = remaining[(i + remaining.Count - 1) % remaining.Count];
                var ib = remaining[i];
                var ic = remaining[(i + 1) % remaining.Count];
                var a = polygon[ia];
                var b = polygon[ib];
                var c = polygon[ic];
                var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (ccw ? cross <= 1e-9f : cross >= -1e-9f) continue;
                var ear = true;
                foreach (var other in remaining)
                {
                    if (other == ia || other == ib || other == ic) continue;
                    if (InTriangle(polygon[other], a, b, c)) { ear = false; break; }
                }
                if (!ear) continue;
                result.Add(ia);
                result.Add(ib);
                result.Add(ic);
                remaining.RemoveAt(i);
                clipped = true;
                break;
            }
            // A degenerate outline has no ear left; fan the rest rather than loop for ever.
            if (!clipped) break;
        }
        for (var i = 1; i + 1 < remaining.Count; i++)
        {
            result.Add(remaining[0]);
            result.Add(remaining[i]);
            result.Add(remaining[i + 1]);
        }
        return result;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        var d1 = Side(a, b, p);
        var d2 = Side(b, c, p);
        var d3 = Side(c, a, p);
        var negative = d1 < 0f || d2 < 0f || d3 < 0f;
        var positive = d1 > 0f || d2 > 0f || d3 > 0f;
        return !(negative && positive);
    }

    /// <summary>
    /// Sweeps an open or closed cross-section (x right, y up) along a path, keeping it upright:
    /// rails, kerbs, road strips. Each side strip is shaded flat across the section, smooth along the path.
    /// </summary>
    public MeshBuilder Sweep(ReadOnlySpan<Vector2> section, ReadOnlySpan<Vector3> path, bool closedSection = false)
    {
        if (section.Length < 2 || path.Length < 2) return this;
        var edges = closedSection ? section.Length : section.Length - 1;
        var clockwise = closedSection && SignedArea(section) < 0f;
        var along = 0f;
        for (var p = 0; p + 1 < path.Length; p++)
        {
            var (r0, u0) = Frame(path, p);
            var (r1, u1) = Frame(path, p + 1);
            var segment = Vector3.Distance(path[p], path[p + 1]);
            for (var e = 0; e < edges; e++)
            {
                var a = section[e];
                var b = section[(e + 1) % section.Length];
                var edge = b - a;
                var outward2 = clockwise ? new Vector2(-edge.Y, edge.X) : new Vector2(edge.Y, -edge.X);
                var n0 = Mathf.NormalizedOrZero(r0 * outward2.X + u0 * outward2.Y);
                var n1 = Mathf.NormalizedOrZero(r1 * outward2.X + u1 * outward2.Y);
                var i0 = AddVertex(path[p] + r0 * a.X + u0 * a.Y, n0, new Vector2(0f, along));
                var i1 = AddVertex(path[p + 1] + r1 * a.X + u1 * a.Y, n1, new Vector2(0f, along + segment));
                var i2 = AddVertex(path[p + 1] + r1 * b.X + u1 * b.Y, n1, new Vector2(1f, along + segment));
                var i3 = AddVertex(path[p] + r0 * b.X + u0 * b.Y, n0, new Vector2(1f, along));
                AddTriangle(i0, i1, i2);
                AddTriangle(i0, i2, i3);
            }
            along += segment;
        }
        return this;
    }

    /// <summary>Copies <paramref name="mesh"/> in, placed by <see cref="Transform"/>; its vertex colours are multiplied by <see cref="Color"/>.</summary>
    public MeshBuilder Add(Mesh mesh)
    {
        var first = _positions.Count;
        var hasNormals = mesh.Normals.Length == mesh.Vertices.Length;
        var hasColors = mesh.Colors.Length == mesh.Vertices.Length;
        var hasUv = mesh.Uv.Length == mesh.Vertices.Length;
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            _positions.Add(Vector3.Transform(mesh.Vertices[i], Transform));
            _normals.Add(hasNormals ? Mathf.NormalizedOrZero(Vector3.TransformNormal(mesh.Normals[i], Transform)) : Vector3.UnitY);
            _colors.Add(hasColors ? mesh.Colors[i] * Color : Color);
            _uv.Add(hasUv ? mesh.Uv[i] : Vector2.Zero);
        }
        // A mirroring placement turns every triangle inside out; swap two corners to undo it.
        var mirrored = Transform.GetDeterminant() < 0f;
        var t = mesh.Triangles;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            _triangles.Add(first + t[i]);
            _triangles.Add(first + (mirrored ? t[i + 2] : t[i + 1]));
            _triangles.Add(first + (mirrored ? t[i + 1] : t[i + 2]));
        }
        return this;
    }

    public Mesh ToMesh(string name = "mesh") => new()
    {
        Name = name,
        Vertices = _positions.ToArray(),
        Normals = _normals.ToArray(),
        Colors = _colors.ToArray(),
        Uv = _uv.ToArray(),
        Triangles = _triangles.ToArray(),
    };

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _colors.Clear();
        _uv.Clear();
        _triangles.Clear();
        Transform = Matrix4x4.Identity;
        Color = Tarmac.Engine.Color.White;
    }

    private void AddQuadWithUv(ReadOnlySpan<Vector3> face, Vector3 n)
    {
        var a = AddVertex(face[0], n, new Vector2(0f, 0f));
        var b = AddVertex(face[1], n, new Vector2(0f, 1f));
        var c = AddVertex(face[2], n, new Vector2(1f, 1f));
        var d = AddVertex(face[3], n, new Vector2(1f, 0f));
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static float SignedArea(ReadOnlySpan<Vector2> polygon)
    {
        var area = 0f;
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area * 0.5f;
    }

    /// <summary>The right and up directions of an upright frame following the path at point <paramref name="i"/>.</summary>
    private static (Vector3 Right, Vector3 Up) Frame(ReadOnlySpan<Vector3> path, int i)
    {
        var prev = path[Math.Max(0, i - 1)];
        var next = path[Math.Min(path.Length - 1, i + 1)];
        var forward = Mathf.NormalizedOrZero(next - prev);
        if (forward == Vector3.Zero) forward = Vector3.UnitZ;
        var right = Mathf.NormalizedOrZero(Vector3.Cross(Vector3.UnitY, forward));
        if (right == Vector3.Zero) right = Vector3.UnitX;
        var up = Vector3.Cross(forward, right);
        return (right, up);
    }
}
