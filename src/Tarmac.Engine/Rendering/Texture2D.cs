namespace Tarmac.Engine;

/// <summary>An 8-bit-per-channel colour, the storage of texture pixels.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static implicit operator Color(Color32 c) => Color.FromBytes(c.R, c.G, c.B, c.A);

    public static implicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);
}

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>
/// A picture made in code. Row 0 of <see cref="Pixels"/> is the bottom row (texture coordinate
/// v = 0). Change pixels, then call <see cref="Apply"/> so the renderer uploads them again.
/// </summary>
[SharedData]
public sealed class Texture2D
{
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
        Array.Fill(Pixels, new Color32(255, 255, 255));
    }

    public string Name { get; set; } = "texture";

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row by row from the bottom, <see cref="Width"/> per row.</summary>
    public Color32[] Pixels { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads on change.</summary>
    public int Version { get; private set; }

    public Color32 GetPixel(int x, int y) => Pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color32 color) => Pixels[Index(x, y)] = color;

    public void SetPixels(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != Pixels.Length) throw new ArgumentException($"expected {Pixels.Length} pixels, got {pixels.Length}", nameof(pixels));
        pixels.CopyTo(Pixels);
    }

    public void Fill(Color32 color) => Array.Fill(Pixels, color);

    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return y * Width + x;
    }

    /// <summary>A one-colour texture.</summary>
    public static Texture2D Solid(Color32 color, int size = 4)
    {
        var t = new Texture2D(size, size) { Name = "solid" };
        t.Fill(color);
        t.Apply();
        return t;
    }
}
