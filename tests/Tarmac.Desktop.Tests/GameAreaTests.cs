/*
 * Checks that a 3:2 game area is fitted centred into a window, and that window pixels map into its
 * bottom-left coordinates.
 */
using Tarmac.Engine.Raylib;

namespace Tarmac.Desktop.Tests;

public class GameAreaTests
{
    [Theory]
    [InlineData(960, 640, 0, 0, 960, 640)]
    [InlineData(1920, 1080, 150, 0, 1620, 1080)]
    [InlineData(800, 800, 0, 133, 800, 533)]
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void GameAreaKeepsThreeToTwoWithBars(int windowWidth, int windowHeight, int x, int y, int width, int height)
    {
        // At 1920 x 1080 the height limits: 1080 * 1.5 = 1620, and the spare 300 pixels make two
        // bars of 150.
        var area = GameArea.Fit(windowWidth, windowHeight);
        Assert.Equal((x, y, width, height), (area.X, area.Y, area.Width, area.Height));
    }

    [Fact]
    public void WindowPixelsBecomeGamePixelsFromTheBottomLeft()
    {
        var area = GameArea.Fit(1920, 1080);
        // Window y runs down, so its top edge becomes 1080.
        Assert.Equal(new System.Numerics.Vector2(0f, 1080f), area.ToGamePixel(new System.Numerics.Vector2(150f, 0f)));
        Assert.False(area.Contains(new System.Numerics.Vector2(100f, 500f)));
        Assert.Equal(0, area.BottomFromWindowBottom);
    }
}
