using System.Numerics;

namespace Tarmac.Engine;

/// <summary>
/// Triangles made in code: positions, normals, vertex colours, texture coordinates and indices
/// (three per triangle, clockwise seen from the front in our left-handed world). The renderer
/// uploads it once and again whenever <see cref="Version"/> changes.
/// </summary>
[SharedData]
public sealed class Mesh
{
    private Vector3[] _vertices = [];

    public string Name { get; set; } = "mesh";

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value;
            MarkChanged();
        }
    }

    public Vector3[] Normals { get; set; } = [];

    public Color[] Colors { get; set; } = [];

    public Vector2[] Uv { get; set; } = [];

    public int[] Triangles { get; set; } = [];

    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads on change.</summary>
    public int Version { get; private set; }

    public void MarkChanged()
    {
        Version++;
        _boundsValid = false;
    }

    private bool _boundsValid;
    private Bounds _bounds;

    public Bounds Bounds
    {
        get
        {
            if (!_boundsValid)
            {
                _bounds = Bounds.FromPoints(_vertices);
                _boundsValid = true;
            }
            return _bounds;
        }
    }
}

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return default;
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return FromMinMax(min, max);
    }

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));
}
