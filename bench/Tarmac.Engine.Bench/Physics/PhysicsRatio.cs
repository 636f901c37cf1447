using System.Diagnostics;
using System.Globalization;

namespace Tarmac.Engine.Bench;

/// <summary>
/// The ride's step against the equal Jitter world (and the older bare one), measured as ratios
/// that a busy machine moves little: the three loads live in one process and take turns in short
/// blocks, the ride's always between the other two, whose order flips every block, so that a
/// neighbour's burst of work or a slower core lands on both sides of a ratio alike. Each round of
/// blocks gives one ratio to each baseline; the medians of those ratios are the figures. Started
/// by <c>--ratio</c> (see bench/README.md); <c>--steps</c> instead runs one load a given number of
/// steps and stops, for counting instructions under callgrind.
/// </summary>
internal static class PhysicsRatio
{
    public static int Run(string[] args)
    {
        var blocks = Option(args, "--blocks", 301);
        var steps = Option(args, "--block-steps", 300);
        var warmUp = Option(args, "--warm-up", 20000);
        using var ride = new RideLoad();
        using var equal = new EqualJitterLoad();
        using var bare = new BareJitterLoad();
        ride.Host.Context.MakeCurrent();
        // Warm-up: the runtime compiles the hot code again with what it learned, in its own time.
        for (var i = 0; i < warmUp; i++)
        {
            equal.StepOnce();
            ride.StepOnce();
            bare.StepOnce();
        }
        var rideTimes = new double[blocks];
        var equalTimes = new double[blocks];
        var bareTimes = new double[blocks];
        var ratios = new double[blocks];
        var bareRatios = new double[blocks];
        var collections = GC.CollectionCount(0);
        for (var b = 0; b < blocks; b++)
        {
            // The ride's block always sits between the other two, whose order flips every block.
            var first = b % 2 == 0 ? equal.StepOnce : (Action)bare.StepOnce;
            var last = b % 2 == 0 ? bare.StepOnce : (Action)equal.StepOnce;
            var firstTime = Block(first, steps);
            rideTimes[b] = Block(ride.StepOnce, steps);
            var lastTime = Block(last, steps);
            equalTimes[b] = b % 2 == 0 ? firstTime : lastTime;
            bareTimes[b] = b % 2 == 0 ? lastTime : firstTime;
            ratios[b] = rideTimes[b] / equalTimes[b];
            bareRatios[b] = rideTimes[b] / bareTimes[b];
        }
        collections = GC.CollectionCount(0) - collections;
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(c, "{0} blocks of {1} steps each side, after {2} warm-up steps; {3} collections while measuring", blocks, steps, warmUp, collections));
        Console.WriteLine(string.Format(c, "EqualJitterStep  median {0,7:F2} us  (quartiles {1:F2} - {2:F2})", Median(equalTimes), Quantile(equalTimes, 0.25), Quantile(equalTimes, 0.75)));
        Console.WriteLine(string.Format(c, "RideStep         median {0,7:F2} us  (quartiles {1:F2} - {2:F2})", Median(rideTimes), Quantile(rideTimes, 0.25), Quantile(rideTimes, 0.75)));
        Console.WriteLine(string.Format(c, "BareJitterStep   median {0,7:F2} us  (quartiles {1:F2} - {2:F2})", Median(bareTimes), Quantile(bareTimes, 0.25), Quantile(bareTimes, 0.75)));
        Console.WriteLine(string.Format(c, "RideStep / BareJitterStep   median {0,6:F3}  (quartiles {1:F3} - {2:F3})", Median(bareRatios), Quantile(bareRatios, 0.25), Quantile(bareRatios, 0.75)));
        Console.WriteLine(string.Format(c, "RideStep / EqualJitterStep  median {0,6:F3}  (quartiles {1:F3} - {2:F3})", Median(ratios), Quantile(ratios, 0.25), Quantile(ratios, 0.75)));
        return 0;
    }

    /// <summary>Builds one load, steps it <c>--count</c> times and stops: run twice with two counts under callgrind, the difference is the steps' own instructions.</summary>
    public static int Steps(string[] args)
    {
        var which = args.Length > 1 ? args[1] : "";
        var count = Option(args, "--count", 1000);
        switch (which)
        {
            case "ride":
            {
                using var ride = new RideLoad();
                ride.Host.Context.MakeCurrent();
                for (var i = 0; i < count; i++) ride.StepOnce();
                return 0;
            }
            case "equal":
            {
                using var equal = new EqualJitterLoad();
                for (var i = 0; i < count; i++) equal.StepOnce();
                return 0;
            }
            case "bare":
            {
                using var bare = new BareJitterLoad();
                for (var i = 0; i < count; i++) bare.StepOnce();
                return 0;
            }
            default:
                Console.Error.WriteLine("--steps ride|equal|bare [--count N]");
                return 2;
        }
    }

    private static double Block(Action step, int steps)
    {
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < steps; i++) step();
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds / steps;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;
    }

    private static double Median(double[] values) => Quantile(values, 0.5);

    private static double Quantile(double[] values, double q)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var at = q * (sorted.Length - 1);
        var low = (int)Math.Floor(at);
        var high = Math.Min(low + 1, sorted.Length - 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (at - low);
    }
}
