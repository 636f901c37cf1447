using System.Numerics;

namespace Tarmac.Engine.Tests.Rendering;

public class TextMeshTests
{
    /// <summary>Every character is 10 font pixels wide, so widths are easy to reason about.</summary>
    private sealed class FixedMetrics : IFontMetrics
    {
        public float MeasureWidth(string? fontName, ReadOnlySpan<char> line, float fontSize) => line.Length * fontSize * 0.5f;
    }

    private static TextMesh MakeText(HeadlessHost host, string text, TextAnchor anchor = TextAnchor.UpperLeft, TextAlignment alignment = TextAlignment.Left)
    {
        // The metrics belong to the host's context, so they are replaced before the mesh exists
        // and no layout can be measured with others.
        host.Context.FontMetrics = new FixedMetrics();
        var mesh = new GameObject("t").AddComponent<TextMesh>();
        mesh.FontSize = 20;
        mesh.CharacterSize = 1f;
        mesh.Text = text;
        mesh.Anchor = anchor;
        mesh.Alignment = alignment;
        return mesh;
    }

    // "abcd" at font size 20 and character size 1: 4 x 10 px x 0.1 = 4 units wide, 2 units high.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 2f, -1f)]
    [InlineData(TextAnchor.UpperCenter, 0f, -1f)]
    [InlineData(TextAnchor.UpperRight, -2f, -1f)]
    [InlineData(TextAnchor.MiddleLeft, 2f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0f, 0f)]
    [InlineData(TextAnchor.MiddleRight, -2f, 0f)]
    [InlineData(TextAnchor.LowerLeft, 2f, 1f)]
    [InlineData(TextAnchor.LowerCenter, 0f, 1f)]
    [InlineData(TextAnchor.LowerRight, -2f, 1f)]
    public void AnchorPlacesTheBlockAroundThePosition(TextAnchor anchor, float centerX, float centerY)
    {
        using var host = new HeadlessHost();
        var text = MakeText(host, "abcd", anchor);
        // The anchor names the point of the block that sits at the object's position. With
        // UpperLeft the 4 by 2 block extends right and down, which puts its centre at (2, -1).
        var bounds = text.LocalBounds;
        Assert.Equal(new Vector3(4f, 2f, 0f), bounds.Size);
        Assert.Equal(centerX, bounds.Center.X, 4);
        Assert.Equal(centerY, bounds.Center.Y, 4);
    }

    [Theory]
    [InlineData(TextAlignment.Left, 0f)]
    [InlineData(TextAlignment.Center, 1f)]
    [InlineData(TextAlignment.Right, 2f)]
    public void AlignmentLinesUpShorterLinesInsideTheBlock(TextAlignment alignment, float secondLineX)
    {
        using var host = new HeadlessHost();
        var text = MakeText(host, "abcd\nab", TextAnchor.UpperLeft, alignment);
        Assert.Equal(2, text.LineCount);
        Assert.Equal(0f, text.GetLine(0).X, 4);
        // The block is as wide as its longest line, 4 units, and \"ab\" takes 2. The spare 2 units
        // go to the right of it, half to each side, or all to the left, giving X = 0, 1 or 2.
        Assert.Equal(secondLineX, text.GetLine(1).X, 4);
        Assert.Equal(-2f, text.GetLine(1).Y, 4);
        Assert.Equal(4f, text.LocalBounds.Size.Y, 4);
    }

    [Fact]
    public void BoundsFollowTextSizeAndTransform()
    {
        using var host = new HeadlessHost();
        var text = MakeText(host, "ab", TextAnchor.MiddleCenter);
        // Reading the bounds before the changes matters: a layout kept from this read would give
        // the wrong size below. Six characters at character size 2 are 6 x 10 px x 0.1 x 2 = 12
        // units, and the transform's scale of 2 makes them 24.
        Assert.Equal(2f, text.Bounds.Size.X, 4);
        text.Text = "abcdef";
        text.CharacterSize = 2f;
        Assert.Equal(12f, text.Bounds.Size.X, 4);
        text.Transform.Position = new Vector3(100f, 50f, 0f);
        text.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        Assert.Equal(new Vector3(100f, 50f, 0f), text.Bounds.Center);
        Assert.Equal(24f, text.Bounds.Size.X, 4);
    }

    [Fact]
    public void ZeroFontSizeMeansTheDefaultAndEmptyTextHasOneEmptyLine()
    {
        using var host = new HeadlessHost();
        var text = new GameObject("t").AddComponent<TextMesh>();
        Assert.Equal(TextMesh.DefaultFontSize, text.EffectiveFontSize);
        Assert.Equal(1, text.LineCount);
        Assert.Equal(0f, text.LocalBounds.Size.X);
        text.CharacterSize = 4f;
        // The line height is the font size x 0.1 x the character size, so a character size of 4
        // gives a factor of 0.4.
        Assert.Equal(TextMesh.DefaultFontSize * 0.4f, text.LineHeight, 4);
    }

    [Fact]
    public void ApproximateMetricsGiveWideLettersMoreRoom()
    {
        var m = ApproximateFontMetrics.Instance;
        Assert.True(m.MeasureWidth(null, "WWW", 10f) > m.MeasureWidth(null, "iii", 10f));
        // Width must grow in proportion to the font size, so text keeps its layout when it is
        // scaled.
        Assert.Equal(2f * m.MeasureWidth(null, "Tarmac", 10f), m.MeasureWidth(null, "Tarmac", 20f), 4);
    }

    [Fact]
    public void NumberShownWithoutAStringReadsLaysOutAndCopiesLikeText()
    {
        using var host = new HeadlessHost();
        var text = MakeText(host, "ab");
        text.SetNumber(-1234);
        // Five characters of 10 px at character size 1: 5 units wide.
        Assert.Equal(5f, text.LocalBounds.Size.X, 3);
        // The copy is made before Text is read, so the number itself has to be carried over, not
        // just a string already built from it.
        var copy = EngineObject.Instantiate(text.GameObject, Vector3.Zero, Quaternion.Identity).GetComponent<TextMesh>()!;
        Assert.Equal("-1234", text.Text);
        Assert.Equal("-1234", copy.Text);

        text.SetNumber(7);
        // Whichever was set last wins: the string replaces the 7 in both text and layout. The copy
        // keeps its own -1234.
        text.Text = "xyz";
        Assert.Equal("xyz", text.Text);
        Assert.Equal(3f, text.LocalBounds.Size.X, 3);
        Assert.Equal("-1234", copy.Text);
    }
}
