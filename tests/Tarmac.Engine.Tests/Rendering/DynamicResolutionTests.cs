namespace Tarmac.Engine.Tests.Rendering;

public class DynamicResolutionTests
{
    /// <summary>
    /// Feeds a minute of frames whose cost is a fixed part plus a part that grows with the pixels
    /// drawn (scale squared), as a software rasteriser's does; returns the settled scale, how often
    /// it changed, and how often in the last half.
    /// </summary>
    private static (float Scale, int Changes, int LateChanges) Ride(float fixedMs, float fullSceneMs, int frames = 3600)
    {
        var dynamic = new DynamicResolution();
        int changes = 0, late = 0;
        for (var i = 0; i < frames; i++)
        {
            var scale = dynamic.Scale;
            if (!dynamic.AddFrame(fixedMs + fullSceneMs * scale * scale)) continue;
            changes++;
            if (i >= frames / 2) late++;
        }
        return (dynamic.Scale, changes, late);
    }

    [Theory]
    // Room to spare: stays sharp.
    [InlineData(2f, 8f, 1f, 0)]
    // 1080p on a software rasteriser: full size runs at 25 ms; settles where it fits, once.
    [InlineData(3f, 22f, 0.67f, 3)]
    [InlineData(3f, 16f, 0.85f, 1)]
    // Too slow at any size: goes to the floor and stays.
    [InlineData(20f, 10f, 0.5f, 4)]
    public void SettlesAtTheSharpestScaleThatFits(float fixedMs, float fullSceneMs, float expectedScale, int expectedChanges)
    {
        var (scale, changes, late) = Ride(fixedMs, fullSceneMs);
        Assert.Equal(expectedScale, scale);
        Assert.Equal(expectedChanges, changes);
        Assert.Equal(0, late);
    }

    [Fact]
    public void ALevelThatHadToBeTakenBackIsTriedLessAndLessOften()
    {
        // 0.5 is roomy, 0.67 just too slow: each try of 0.67 is taken back, and the tries thin out.
        var (scale, changes, late) = Ride(0f, 36f, frames: 60 * 60 * 5);
        Assert.Equal(0.5f, scale);
        // Down four levels, then tries after 4, 8, 16, 32 and 64 s, and every 64 s after that.
        Assert.InRange(changes, 4, 20);
        Assert.InRange(late, 0, 4);
    }

    [Fact]
    public void StepsBackUpOnceTheHeavyStretchIsOver()
    {
        var dynamic = new DynamicResolution();
        for (var i = 0; i < 600; i++) dynamic.AddFrame(30f);
        Assert.True(dynamic.Scale < 1f);
        for (var i = 0; i < 3600; i++) dynamic.AddFrame(5f);
        Assert.Equal(1f, dynamic.Scale);
    }

    [Fact]
    public void TheFirstFramesAfterLoadingDoNotCount()
    {
        var dynamic = new DynamicResolution();
        for (var i = 0; i < 100; i++) Assert.False(dynamic.AddFrame(80f));
        Assert.Equal(1f, dynamic.Scale);
    }

    [Theory]
    [InlineData("auto", true, 1f)]
    [InlineData(" Auto ", true, 1f)]
    [InlineData("0.75", false, 0.75f)]
    [InlineData("1", false, 1f)]
    [InlineData("0.25", false, 0.25f)]
    public void RenderScalesAreReadAsTheFlagAndThePreferenceSpellThem(string text, bool auto, float scale)
    {
        Assert.True(QualityState.TryParseRenderScale(text, out var parsed, out var isAuto));
        Assert.Equal((auto, scale), (isAuto, parsed));
    }

    [Theory]
    [InlineData("0.1")]
    [InlineData("1.5")]
    [InlineData("NaN")]
    [InlineData("three quarters")]
    [InlineData("0,75")]
    public void OtherRenderScalesAreRefused(string text) => Assert.False(QualityState.TryParseRenderScale(text, out _, out _));
}
