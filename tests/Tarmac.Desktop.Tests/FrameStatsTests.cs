using System.Diagnostics;
using Tarmac.Engine.Raylib;

namespace Tarmac.Desktop.Tests;

public class FrameStatsTests
{
    [Fact]
    public void CountsFramesPastEachBudgetAndNamesTheSlowestWithTheirSplit()
    {
        var stats = new FrameStats();
        long Ticks(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);
        long now = Ticks(1000);
        // Frame lengths in ms: the first is the one before the ride, then steady frames with three slow ones.
        double[] frames = [50, 16.667, 16.667, 20, 16.667, 30, 16.667, 40, 16.667, 16.667];
        foreach (var ms in frames)
        {
            var start = now;
            now += Ticks(ms);
            // A fifth of each frame updating, a fifth drawing, the rest presenting.
            stats.Add(start, start + Ticks(ms / 5), start + Ticks(2 * ms / 5), now, 10);
        }

        var summary = stats.Summary();

        Assert.Contains("10 frames", summary);
        // The first frame is reported apart and is not among the slowest.
        Assert.Contains("first 50.0 (10.0/10.0/30.0)", summary);
        Assert.Contains("frames over 16.7 ms 4, over 25 ms 3, over 33 ms 2", summary);
        var slowest = summary[summary.IndexOf("slowest after it:", StringComparison.Ordinal)..];
        Assert.StartsWith("slowest after it: #7 40.0 (8.0/8.0/24.0) #5 30.0 (6.0/6.0/18.0) #3 20.0", slowest);
    }

    [Fact]
    public void SplitsThePresentIntoFillingHandingOverAndWaiting()
    {
        var stats = new FrameStats();
        long Ticks(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);
        long now = Ticks(1000);
        // (update, draw, raster, swap, wait) in ms: a steady frame, then one whose filling ran long.
        (double, double, double, double, double)[] frames = [(1, 3, 8, 1, 3.667), (1, 3, 8, 1, 3.667), (1, 3, 24, 2, 0)];
        foreach (var (update, draw, raster, swap, wait) in frames)
        {
            var start = now;
            var afterUpdate = start + Ticks(update);
            var afterDraw = afterUpdate + Ticks(draw);
            var afterRaster = afterDraw + Ticks(raster);
            var afterSwap = afterRaster + Ticks(swap);
            now = afterSwap + Ticks(wait);
            stats.Add(start, afterUpdate, afterDraw, afterRaster, afterSwap, now, 10);
        }

        var summary = stats.Summary();

        Assert.Contains("present 17.11 (raster 13.33 swap 1.33 wait 2.44)", summary);
        Assert.Contains("slowest after it: #2 30.0 (1.0/3.0/26.0 = 24.0+2.0+0.0)", summary);
        var csv = new StringWriter();
        stats.WriteCsv(csv);
        var lines = csv.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        Assert.StartsWith("2,30.000,1.000,3.000,26.000,24.000,2.000,0.000,", lines[3]);
    }
}
