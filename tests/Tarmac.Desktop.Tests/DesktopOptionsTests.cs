/*
 * Checks the engine's own option parser and the geometry that places a 3:2 game picture inside a
 * window. DesktopOptions.Parse returns the options, or null with a message that is compared in
 * full. GameArea.Fit computes the largest 3:2 area with bars around it, and the resulting area
 * converts window points, measured from the top left, into game pixels measured from the bottom
 * left.
 */
using Tarmac.Engine.Raylib;

namespace Tarmac.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void EveryFlagIsRead()
    {
        var options = DesktopOptions.Parse(["--scene", "UIShowcase", "--frames", "30", "--screenshot", "out/a.png", "--headless", "--data-dir", "d", "--fps", "0", "--no-vsync", "--mute", "--window", "1280x720", "--frame-stats", "--render-scale", "0.75"], out var error);
        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal("UIShowcase", options!.Scene);
        Assert.Equal(30, options.Frames);
        Assert.Equal(Path.GetFullPath("out/a.png"), options.ScreenshotPath);
        Assert.True(options.Headless);
        Assert.Equal(Path.GetFullPath("d"), options.DataDirectory);
        Assert.Equal(0, options.TargetFps);
        Assert.False(options.VSync);
        Assert.False(options.Audio);
        Assert.Equal((1280, 720), (options.WindowWidth, options.WindowHeight));
        Assert.True(options.FrameStats);
        Assert.Equal("0.75", options.RenderScale);
    }

    [Fact]
    public void DefaultsAreAWindowAtSixtyFramesWithVsync()
    {
        // An empty command line is valid and gives the defaults.
        var options = DesktopOptions.Parse([], out _)!;
        Assert.Equal((960, 640, 60, true, true, false, false), (options.WindowWidth, options.WindowHeight, options.TargetFps, options.VSync, options.Audio, options.Headless, options.FrameStats));
        // An unset frame count stays null, distinct from any number, and 0 is refused as a value.
        Assert.Null(options.Frames);
    }

    [Theory]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 0", "--frames needs a whole number of at least 1, not '0'")]
    [InlineData("--frames ten", "--frames needs a whole number of at least 1, not 'ten'")]
    [InlineData("--scene --headless", "--scene needs a value")]
    [InlineData("--fps -1", "--fps needs a whole number of at least 0, not '-1'")]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("--window 100x100", "--window needs a size like 1280x720 (at least 240x160), not '100x100'")]
    [InlineData("--render-scale 2", "--render-scale needs 'auto' or a number from 0.25 to 1, not '2'")]
    [InlineData("--render-scale", "--render-scale needs a value")]
    [InlineData("--window wide", "--window needs a size like 1280x720 (at least 240x160), not 'wide'")]
    public void MistakesAreRefusedWithAReason(string commandLine, string expected)
    {
        // These messages end at "needs a value", without the hint in brackets, such as (N), that
        // CommandLine's messages carry.
        Assert.Null(DesktopOptions.Parse(commandLine.Split(' '), out var error));
        Assert.Equal(expected, error);
    }

    /// <summary>
    /// In 1920x1080 the height limits: 1080 * 3 / 2 = 1620 wide, and the 300 left over make two
    /// bars of 150. In 800x800 the width limits: 800 * 2 / 3 is 533 in whole pixels, and half of
    /// the remaining 267 gives 133. A 1x1 window still gets an area of 1x1, with no side of 0.
    /// </summary>
    [Theory]
    [InlineData(960, 640, 0, 0, 960, 640)]
    [InlineData(1920, 1080, 150, 0, 1620, 1080)]
    [InlineData(800, 800, 0, 133, 800, 533)]
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void GameAreaKeepsThreeToTwoWithBars(int windowWidth, int windowHeight, int x, int y, int width, int height)
    {
        var area = GameArea.Fit(windowWidth, windowHeight);
        Assert.Equal((x, y, width, height), (area.X, area.Y, area.Width, area.Height));
    }

    [Fact]
    public void WindowPixelsBecomeGamePixelsFromTheBottomLeft()
    {
        var area = GameArea.Fit(1920, 1080);
        // The window point (150, 0) is the top left corner of the picture: taking off the
        // 150-pixel bar gives x = 0, and turning y over gives 1080 - 0 = 1080.
        Assert.Equal(new System.Numerics.Vector2(0f, 1080f), area.ToGamePixel(new System.Numerics.Vector2(150f, 0f)));
        // x = 100 lies in the left bar, which covers 0 to 150.
        Assert.False(area.Contains(new System.Numerics.Vector2(100f, 500f)));
        Assert.Equal(0, area.BottomFromWindowBottom);
    }
}
