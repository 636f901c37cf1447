/*
 * Checks materials, textures, colour conversion, renderer bounds, motion blur and quality levels,
 * mostly by setting a value and reading it back. Materials, textures and colours work without a
 * host, while the tests that create game objects or touch the quality settings open a HeadlessHost
 * first.
 */
using System.Numerics;

namespace Tarmac.Engine.Tests.Rendering;

public class MaterialAndTextureTests
{
    [Theory]
    [InlineData("_Color")]
    [InlineData("_MainColor")]
    [InlineData("_TintColor")]
    public void MainColourAnswersToEveryMainName(string name)
    {
        var material = new Material();
        // The three names are aliases for one stored colour, so a write through any of them must
        // show in the Color property and under \"_Color\".
        material.SetColor(name, Color.Red);
        Assert.Equal(Color.Red, material.Color);
        Assert.Equal(Color.Red, material.GetColor("_Color"));
        Assert.True(material.HasProperty(name));
    }

    [Fact]
    public void CloneIsIndependentButSharesTheTexture()
    {
        var texture = new Texture2D(2, 2);
        var original = new Material(Color.Green, texture) { TextureOffset = new Vector2(0.5f, 0f) };
        original.SetColor("_Glow", Color.Blue);
        var copy = original.Clone();
        // Changing the copy after cloning exposes any state the two still share. The named colours
        // are the likeliest to leak, since a copied reference to their store would turn the
        // original's glow white. The texture is shared on purpose.
        copy.Color = Color.Black;
        copy.SetColor("_Glow", Color.White);
        copy.TextureOffset = Vector2.Zero;
        Assert.Equal(Color.Green, original.Color);
        Assert.Equal(Color.Blue, original.GetColor("_Glow"));
        Assert.Equal(new Vector2(0.5f, 0f), original.TextureOffset);
        Assert.Same(texture, copy.Texture);
    }

    [Fact]
    public void TexturePixelsChangeOnlyWithApplyBumpingTheVersion()
    {
        var texture = new Texture2D(4, 2);
        var version = texture.Version;
        texture.SetPixel(3, 1, new Color32(10, 20, 30, 40));
        // Pixels are stored row by row, so (3, 1) in a texture 4 wide is at index 1 x 4 + 3 = 7.
        // The write is visible there at once, but the version waits for Apply, so code that
        // compares versions sees no change before then.
        Assert.Equal(new Color32(10, 20, 30, 40), texture.Pixels[7]);
        Assert.Equal(version, texture.Version);
        texture.Apply();
        Assert.Equal(version + 1, texture.Version);
        // Out-of-range reads clamp to the edge rather than throw.
        Assert.Equal(new Color32(10, 20, 30, 40), texture.GetPixel(99, 99));
    }

    [Fact]
    public void ColourConversionsRoundTripThroughBytes()
    {
        Color32 c = new Color(1f, 0.5f, 0f, 0.25f);
        // Channels are rounded to the nearest byte, not cut off: 0.5 x 255 = 127.5 becomes 128 and
        // 0.25 x 255 = 63.75 becomes 64. Going back, 128 / 255 is about 0.502.
        Assert.Equal(new Color32(255, 128, 0, 64), c);
        Color back = c;
        Assert.Equal(0.502f, back.G, 2);
    }

    [Fact]
    public void RendererBoundsAreTheTransformedMeshBox()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("box");
        go.AddComponent<MeshFilter>().Mesh = new Mesh { Vertices = [new(-1f, -1f, -1f), new(1f, 1f, 1f)] };
        var renderer = go.AddComponent<MeshRenderer>();
        go.Transform.Position = new Vector3(10f, 0f, 0f);
        go.Transform.Rotation = Mathf.Euler(0f, 45f, 0f);
        var bounds = renderer.Bounds;
        Assert.Equal(new Vector3(10f, 0f, 0f), bounds.Center);
        // The bounds stay aligned to the world axes, so a box 2 wide turned by 45 degrees needs
        // its diagonal, 2 x sqrt(2) or about 2.83. The turn is about Y, which leaves the height at
        // 2.
        Assert.Equal(2f * MathF.Sqrt(2f), bounds.Size.X, 3);
        Assert.Equal(2f, bounds.Size.Y, 3);
    }

    [Fact]
    public void MotionBlurIsActiveOnlyWhenEnabledWithAnAmount()
    {
        using var host = new HeadlessHost();
        var blur = new GameObject("cam").AddComponent<MotionBlur>();
        Assert.True(blur.IsActive);
        blur.BlurAmount = 3f;
        // Amounts are capped at 0.95, and zero turns the effect off even while the component is
        // enabled.
        Assert.Equal(0.95f, blur.BlurAmount);
        blur.BlurAmount = 0f;
        Assert.False(blur.IsActive);
        blur.BlurAmount = 0.5f;
        blur.Enabled = false;
        Assert.False(blur.IsActive);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(9, 3)]
    public void QualityLevelStaysAmongThePresets(int asked, int kept)
    {
        using var host = new HeadlessHost();
        // Every case expects to start at level 2, so a level set by an earlier case must not carry
        // over into a new host. The four presets are numbered 0 to 3, and requests outside that
        // range go to the nearest end.
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        QualitySettings.SetQualityLevel(asked);
        Assert.Equal(kept, QualitySettings.GetQualityLevel());
        Assert.Equal(4, QualitySettings.Names.Count);
        Assert.True(SystemInfo.SystemMemorySize > 0);
        Assert.Equal(string.Empty, SystemInfo.GraphicsDeviceName);
    }
}
