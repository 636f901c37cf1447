/*
 * Checks that screenshot names taken at the same moment get a counter, while a new millisecond
 * starts without one.
 */
using Tarmac.Engine.Raylib;

namespace Tarmac.Desktop.Tests;

public class ScreenshotNameTests
{
    [Fact]
    public void Presses_within_one_millisecond_each_keep_their_own_file()
    {
        using var folder = new TempFolder("tarmac-shot-");
        var at = new DateTime(2026, 12, 25, 17, 30, 5, 123, DateTimeKind.Utc);
        var names = new List<string>();
        for (var press = 0; press < 3; press++)
        {
            var path = DesktopHost.NextScreenshotPath(folder, at);
            // The file has to exist before the next press, or its name would still look free.
            File.WriteAllText(path, "png");
            names.Add(Path.GetFileName(path));
        }
        Assert.Equal(["screenshot-20261225-173005-123Z.png", "screenshot-20261225-173005-123Z-2.png", "screenshot-20261225-173005-123Z-3.png"], names);
        // The counter belongs to one timestamp, so this name is plain again.
        Assert.Equal("screenshot-20261225-173005-124Z.png", Path.GetFileName(DesktopHost.NextScreenshotPath(folder, at.AddMilliseconds(1))));
    }
}
