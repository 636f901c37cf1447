using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Content.UI;

/// <summary>
/// The screens' pictures as materials and quads, painted on first use and shared by every screen
/// of the running game. Reached through <see cref="SharedInstance"/>.
/// </summary>
public sealed class UISkin
{
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Mesh> _meshes = new(StringComparer.Ordinal);

    public static UISkin SharedInstance() => EngineContext.Current.Shared.Get(() => new UISkin());

    public Material Button(float width, float height, UIButtonStyle style) =>
        MaterialFor($"button/{style}/{width}x{height}", () => UIArt.Button(width, height, style));

    /// <summary>
    /// The panel picture with a neon edge: one small tile per colour, stretched over any size by
    /// <see cref="PanelMesh"/> so its corners and edges stay sharp.
    /// </summary>
    public Material Panel(Color neon) =>
        MaterialFor($"panel/{neon}", () => UIArt.Panel(PanelTileSize, PanelTileSize, neon));

    /// <summary>Layout pixels of the panel tile; its corners take <see cref="PanelCorner"/> of them on each side.</summary>
    public const float PanelTileSize = 64f;
    public const float PanelCorner = 28f;

    /// <summary>
    /// A nine-part quad of the given size for the panel tile: the corners keep their size, the edges
    /// stretch one way and the middle both. Its vertex colours shade it a little darker downwards.
    /// </summary>
    public Mesh PanelMesh(float width, float height)
    {
        var key = $"panel-mesh/{width}x{height}";
        if (_meshes.TryGetValue(key, out var mesh)) return mesh;
        var corner = MathF.Min(PanelCorner, MathF.Min(width, height) / 2f);
        var cornerUv = corner / PanelTileSize;
        float[] xs = [-width / 2f, -width / 2f + corner, width / 2f - corner, width / 2f];
        float[] ys = [-height / 2f, -height / 2f + corner, height / 2f - corner, height / 2f];
        float[] uvs = [0f, cornerUv, 1f - cornerUv, 1f];
        var builder = new MeshBuilder();
        var index = new int[4, 4];
        var bottomShade = new Color(0.78f, 0.78f, 0.86f);
        for (var j = 0; j < 4; j++)
        {
            builder.Color = Color.Lerp(bottomShade, Color.White, (ys[j] + height / 2f) / MathF.Max(height, 1e-3f));
            for (var i = 0; i < 4; i++) index[i, j] = builder.AddVertex(new Vector3(xs[i], ys[j], 0f), -Vector3.UnitZ, new Vector2(uvs[i], uvs[j]));
        }
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                builder.AddTriangle(index[i, j], index[i, j + 1], index[i + 1, j + 1]);
                builder.AddTriangle(index[i, j], index[i + 1, j + 1], index[i + 1, j]);
            }
        }
        mesh = builder.ToMesh("ui-panel");
        _meshes[key] = mesh;
        return mesh;
    }

    public Material Background() => MaterialFor("background", () => UIArt.Background(1440, 960));

    public Material Coin() => MaterialFor("coin", UIArt.Coin);

    public Texture2D CoinTexture() => TextureFor("coin", UIArt.Coin);

    public Material Star(bool filled) => MaterialFor(filled ? "star" : "star-empty", () => UIArt.StarIcon(filled));

    public Material Burst() => MaterialFor("burst", UIArt.Burst);

    public Material Lock() => MaterialFor("lock", UIArt.Lock);

    public Material Tick() => MaterialFor("tick", UIArt.Tick);

    public Material Powerup(Powerup powerup) => MaterialFor("powerup/" + powerup, () => UIArt.PowerupIcon(powerup));

    public Material Tab(float width, float height, bool selected) =>
        MaterialFor($"tab/{width}x{height}/{selected}", () => UIArt.Tab(width, height, selected));

    public Material Knob(float size) => MaterialFor($"knob/{size}", () => UIArt.Knob(size));

    public Material Track(float width, float height) =>
        MaterialFor($"track/{width}x{height}", () => UIArt.Bar(width, height, UIPalette.SlateDeep, UIPalette.Slate, outlined: true));

    public Material Fill(float width, float height) =>
        MaterialFor($"fill/{width}x{height}", () => UIArt.Bar(width, height, Color.FromHex("#FF7AC6"), Color.FromHex("#C0167E"), outlined: false));

    public Texture2D SoundToggle(bool music, bool on) => TextureFor($"toggle/{music}/{on}", () => UIArt.SoundToggle(music, on));

    /// <summary>A quad of the given size facing the UI camera, with its pivot at <paramref name="pivot"/> (0..1 across, 0..1 up).</summary>
    public Mesh Quad(float width, float height, Vector2 pivot)
    {
        var key = $"{width}x{height}@{pivot.X},{pivot.Y}";
        if (_meshes.TryGetValue(key, out var mesh)) return mesh;
        var centre = new Vector3((0.5f - pivot.X) * width, (0.5f - pivot.Y) * height, 0f);
        mesh = new MeshBuilder().Quad(new Vector2(width, height), centre).ToMesh("ui-quad");
        _meshes[key] = mesh;
        return mesh;
    }

    public Mesh Quad(float width, float height) => Quad(width, height, new Vector2(0.5f, 0.5f));

    /// <summary>A fresh material showing <paramref name="texture"/>, for widgets that swap their picture.</summary>
    public static Material MaterialOf(Texture2D texture) => new(Color.White, texture) { Name = texture.Name, Unlit = true, Transparent = true };

    private Material MaterialFor(string key, Func<Texture2D> paint)
    {
        if (_materials.TryGetValue(key, out var material)) return material;
        material = MaterialOf(TextureFor(key, paint));
        _materials[key] = material;
        return material;
    }

    private Texture2D TextureFor(string key, Func<Texture2D> paint)
    {
        if (_textures.TryGetValue(key, out var texture)) return texture;
        texture = paint();
        _textures[key] = texture;
        return texture;
    }
}
