using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Content.UI;

/// <summary>A signed distance in pixels from a point to a shape's edge: negative inside.</summary>
public delegate float ShapeDistance(Vector2 p);

/// <summary>The colour of a paint at a point (gradients, flat colours).</summary>
public delegate Color Paint(Vector2 p);

/// <summary>
/// A small painter for the UI's pictures: shapes given as signed distance functions, filled with
/// anti-aliased edges and blended over what is there. Pictures are painted once at start, at twice
/// the size they take in the 960 x 640 layout, so they stay crisp on a large window.
/// Coordinates are pixels with the origin at the top-left corner and y downwards.
/// </summary>
public sealed class UICanvas
{
    private readonly Vector4[] _pixels;

    public UICanvas(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        _pixels = new Vector4[Width * Height];
    }

    public int Width { get; }

    public int Height { get; }

    public Vector2 Size => new(Width, Height);

    public Vector2 Centre => new(Width * 0.5f, Height * 0.5f);

    /// <summary>Fills the shape with <paramref name="paint"/>; <paramref name="softness"/> widens the edge into a glow or shadow.</summary>
    public void Fill(ShapeDistance shape, Paint paint, float softness = 0f, float opacity = 1f, Rect? area = null)
    {
        var (x0, y0, x1, y1) = Clip(area);
        var edge = MathF.Max(1f, softness);
        // Distances change no faster than the point moves, so one sample at a tile's centre tells
        // whether the whole tile is outside or inside; only tiles on an edge are sampled per pixel.
        const int tile = 8;
        var margin = tile * 0.7072f + edge;
        for (var ty = y0; ty < y1; ty += tile)
        {
            var tyEnd = Math.Min(ty + tile, y1);
            for (var tx = x0; tx < x1; tx += tile)
            {
                var txEnd = Math.Min(tx + tile, x1);
                var centre = new Vector2((tx + txEnd) * 0.5f, (ty + tyEnd) * 0.5f);
                var dc = shape(centre);
                if (dc > margin) continue;
                var inside = dc < -margin;
                for (var y = ty; y < tyEnd; y++)
                {
                    for (var x = tx; x < txEnd; x++)
                    {
                        var p = new Vector2(x + 0.5f, y + 0.5f);
                        float coverage;
                        if (inside)
                        {
                            coverage = 1f;
                        }
                        else
                        {
                            var d = shape(p);
                            coverage = softness > 0f ? Smooth(0.5f - d / edge) : Math.Clamp(0.5f - d, 0f, 1f);
                            if (coverage <= 0f) continue;
                        }
                        Blend(x, y, paint(p), coverage * opacity);
                    }
                }
            }
        }
    }

    public void Fill(ShapeDistance shape, Color color, float softness = 0f, float opacity = 1f, Rect? area = null) =>
        Fill(shape, _ => color, softness, opacity, area);

    /// <summary>Paints a band of <paramref name="width"/> pixels centred on the shape's edge.</summary>
    public void Stroke(ShapeDistance shape, Color color, float width, float softness = 0f, float opacity = 1f) =>
        Fill(p => MathF.Abs(shape(p)) - width * 0.5f, color, softness, opacity);

    /// <summary>The picture as a texture (bottom row first, as textures are stored).</summary>
    public Texture2D ToTexture(string name)
    {
        var texture = new Texture2D(Width, Height) { Name = name, FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        var pixels = texture.Pixels;
        for (var y = 0; y < Height; y++)
        {
            var row = (Height - 1 - y) * Width;
            for (var x = 0; x < Width; x++)
            {
                var v = _pixels[y * Width + x];
                // Stored premultiplied while painting; textures hold straight alpha.
                var a = v.W;
                var c = a > 1e-5f ? new Color(v.X / a, v.Y / a, v.Z / a, a) : new Color(0f, 0f, 0f, 0f);
                pixels[row + x] = c;
            }
        }
        texture.Apply();
        return texture;
    }

    // ---- gradients ----

    public static Paint Vertical(Color top, Color bottom, float y0, float y1) =>
        p => Color.Lerp(top, bottom, y1 > y0 ? (p.Y - y0) / (y1 - y0) : 0f);

    public static Paint Radial(Color inner, Color outer, Vector2 centre, float radius) =>
        p => Color.Lerp(inner, outer, Vector2.Distance(p, centre) / MathF.Max(radius, 1e-3f));

    // ---- shapes ----

    public static ShapeDistance Circle(Vector2 centre, float radius) => p => Vector2.Distance(p, centre) - radius;

    public static ShapeDistance Ring(Vector2 centre, float radius, float thickness) =>
        p => MathF.Abs(Vector2.Distance(p, centre) - radius) - thickness * 0.5f;

    /// <summary>A rectangle with rounded corners, given by its top-left corner and size.</summary>
    public static ShapeDistance RoundedBox(Vector2 topLeft, Vector2 size, float radius)
    {
        var half = size * 0.5f;
        var centre = topLeft + half;
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        return p =>
        {
            var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        };
    }

    public static ShapeDistance Box(Vector2 topLeft, Vector2 size) => RoundedBox(topLeft, size, 0f);

    /// <summary>A thick line with round ends.</summary>
    public static ShapeDistance Capsule(Vector2 a, Vector2 b, float radius) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f), 0f, 1f);
        return (pa - ba * h).Length() - radius;
    };

    /// <summary>A closed polygon (any shape, even-odd inside test).</summary>
    public static ShapeDistance Polygon(params Vector2[] points) => p =>
    {
        var d = float.PositiveInfinity;
        var inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[j];
            var b = points[i];
            var e = b - a;
            var w = p - a;
            var h = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-6f), 0f, 1f);
            d = MathF.Min(d, (w - e * h).LengthSquared());
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        var dist = MathF.Sqrt(d);
        return inside ? -dist : dist;
    };

    /// <summary>A five-pointed star, point up.</summary>
    public static ShapeDistance Star(Vector2 centre, float outer, float inner, int points = 5)
    {
        var vertices = new Vector2[points * 2];
        for (var i = 0; i < vertices.Length; i++)
        {
            var angle = -MathF.PI / 2f + i * MathF.PI / points;
            var r = i % 2 == 0 ? outer : inner;
            vertices[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        return Polygon(vertices);
    }

    public static ShapeDistance Union(ShapeDistance a, ShapeDistance b) => p => MathF.Min(a(p), b(p));

    public static ShapeDistance Subtract(ShapeDistance a, ShapeDistance b) => p => MathF.Max(a(p), -b(p));

    public static ShapeDistance Intersect(ShapeDistance a, ShapeDistance b) => p => MathF.Max(a(p), b(p));

    /// <summary>The shape grown (positive) or shrunk (negative) by <paramref name="amount"/> pixels.</summary>
    public static ShapeDistance Grow(ShapeDistance shape, float amount) => p => shape(p) - amount;

    public static ShapeDistance Offset(ShapeDistance shape, Vector2 by) => p => shape(p - by);

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private (int X0, int Y0, int X1, int Y1) Clip(Rect? area)
    {
        if (area is not { } r) return (0, 0, Width, Height);
        return (Math.Clamp((int)MathF.Floor(r.X), 0, Width), Math.Clamp((int)MathF.Floor(r.Y), 0, Height),
            Math.Clamp((int)MathF.Ceiling(r.XMax), 0, Width), Math.Clamp((int)MathF.Ceiling(r.YMax), 0, Height));
    }

    private void Blend(int x, int y, Color c, float coverage)
    {
        var a = Math.Clamp(c.A * coverage, 0f, 1f);
        ref var dst = ref _pixels[y * Width + x];
        var src = new Vector4(c.R * a, c.G * a, c.B * a, a);
        dst = src + dst * (1f - a);
    }
}
