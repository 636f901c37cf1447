using System.Numerics;

namespace Tarmac.Engine;

/// <summary>
/// How a surface looks: a tint colour multiplied with the vertex colours and the texture, the
/// texture's offset and scale (scrolling roads and animated icons move the offset), and whether
/// the sun lights it and whether it blends. The main colour answers to the names "_Color",
/// "_MainColor" and "_TintColor", as the UI fades whichever its material uses.
/// </summary>
[SharedData]
public sealed class Material
{
    private Dictionary<string, Color>? _colors;
    private Dictionary<string, float>? _floats;

    public Material()
    {
    }

    public Material(Color color, Texture2D? texture = null)
    {
        Color = color;
        Texture = texture;
    }

    public string Name { get; set; } = "material";

    public Color Color { get; set; } = Color.White;

    public Texture2D? Texture { get; set; }

    public Vector2 TextureOffset { get; set; }

    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Ignores the sun and ambient light: UI, sky, glowing things.</summary>
    public bool Unlit { get; set; }

    /// <summary>Blends by alpha and is drawn after the opaque surfaces, back to front.</summary>
    public bool Transparent { get; set; }

    /// <summary>Draws after lower queues; within one queue transparent surfaces go back to front.</summary>
    public int RenderQueue { get; set; }

    public static bool IsMainColorName(string name) => name is "_Color" or "_MainColor" or "_TintColor";

    public void SetColor(string name, Color color)
    {
        if (IsMainColorName(name))
        {
            Color = color;
            return;
        }
        (_colors ??= new Dictionary<string, Color>(StringComparer.Ordinal))[name] = color;
    }

    public Color GetColor(string name)
    {
        if (IsMainColorName(name)) return Color;
        return _colors is not null && _colors.TryGetValue(name, out var c) ? c : Color.White;
    }

    public void SetFloat(string name, float value) => (_floats ??= new Dictionary<string, float>(StringComparer.Ordinal))[name] = value;

    public float GetFloat(string name) => _floats is not null && _floats.TryGetValue(name, out var v) ? v : 0f;

    public bool HasProperty(string name) => IsMainColorName(name) || (_colors?.ContainsKey(name) ?? false) || (_floats?.ContainsKey(name) ?? false);

    public void SetTextureOffset(string name, Vector2 offset) => TextureOffset = offset;

    public Vector2 GetTextureOffset(string name) => TextureOffset;

    /// <summary>A separate material with the same settings; the texture stays shared.</summary>
    public Material Clone()
    {
        var copy = (Material)MemberwiseClone();
        if (_colors is not null) copy._colors = new Dictionary<string, Color>(_colors, StringComparer.Ordinal);
        if (_floats is not null) copy._floats = new Dictionary<string, float>(_floats, StringComparer.Ordinal);
        return copy;
    }
}
