using System.Globalization;
using System.Text.RegularExpressions;

namespace Tarmac.Server.Scoring;

/// <summary>
/// The game's level-wise speed caps: below a level threshold the bike's top speed is held to
/// a table of (distance reached, km/h) steps, and beyond the last step (or from a threshold up)
/// the bike's own top speed applies. A level uses the table of the smallest threshold above it.
/// </summary>
public sealed partial class LevelSpeedTable
{
    private readonly (int Threshold, (int UpToMetres, double MetresPerSecond)[] Steps)[] _levels;

    private LevelSpeedTable((int, (int, double)[])[] levels) => _levels = levels;

    /// <summary>No caps at all: every level rides at the bike's top speed.</summary>
    public static LevelSpeedTable None { get; } = new([]);

    /// <summary>The table shipped with the game, built into the server.</summary>
    public static LevelSpeedTable Shipped { get; } = LoadShipped();

    /// <summary>
    /// Reads the game's nested text form, e.g. {2:#{400:120,#1000:150}#,4:#{300:140}#}.
    /// Anything it cannot read gives no caps, which only makes the distance check looser.
    /// </summary>
    public static LevelSpeedTable Parse(string text)
    {
        var flat = text.Replace("#", "", StringComparison.Ordinal);
        var levels = new List<(int, (int, double)[])>();
        foreach (Match level in LevelPattern().Matches(flat))
        {
            var steps = StepPattern().Matches(level.Groups[2].Value)
                .Select(step => (int.Parse(step.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(step.Groups[2].Value, CultureInfo.InvariantCulture) / 3.6))
                .OrderBy(step => step.Item1)
                .ToArray();
            levels.Add((int.Parse(level.Groups[1].Value, CultureInfo.InvariantCulture), steps));
        }
        return new LevelSpeedTable(levels.OrderBy(level => level.Item1).ToArray());
    }

    /// <summary>
    /// The least time a ride at this level can take to cover the distance: the bike runs at
    /// every cap from the first metre (no acceleration); nitro lifts a cap below its own speed;
    /// a head start, which leaves no room for nitro, glides its first metres faster than the cap.
    /// </summary>
    public double MinimumSeconds(int level, double distance, RideSpeedBounds bounds)
    {
        var steps = StepsFor(level);
        double CapAt(double metres)
        {
            foreach (var (upTo, cap) in steps)
            {
                if (metres <= upTo)
                    return Math.Min(cap, bounds.TopSpeedMetresPerSecond);
            }
            return bounds.TopSpeedMetresPerSecond;
        }
        var breaks = steps.Select(step => (double)step.UpToMetres).Append(bounds.HeadStartMetres).Append(distance)
            .Where(metres => metres > 0 && metres <= distance).Distinct().Order();
        var seconds = 0.0;
        var at = 0.0;
        foreach (var end in breaks)
        {
            var middle = (at + end) / 2;
            var cap = CapAt(middle);
            var speed = middle < bounds.HeadStartMetres ? cap + bounds.HeadStartGlideMetresPerSecond : Math.Max(cap, bounds.NitroMetresPerSecond);
            seconds += (end - at) / speed;
            at = end;
        }
        return seconds;
    }

    private (int UpToMetres, double MetresPerSecond)[] StepsFor(int level)
    {
        foreach (var (threshold, steps) in _levels)
        {
            if (threshold > level)
                return steps;
        }
        return [];
    }

    private static LevelSpeedTable LoadShipped()
    {
        using var stream = typeof(LevelSpeedTable).Assembly.GetManifestResourceStream("Tarmac.Server.LevelwiseSpeed.txt");
        if (stream is null)
            return None;
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    [GeneratedRegex(@"(\d+):\{([^{}]*)\}")]
    private static partial Regex LevelPattern();

    [GeneratedRegex(@"(\d+):(\d+)")]
    private static partial Regex StepPattern();
}

/// <summary>The bike's speeds that bound how far a ride can go.</summary>
public readonly record struct RideSpeedBounds(double TopSpeedMetresPerSecond, double NitroMetresPerSecond, double HeadStartMetres, double HeadStartGlideMetresPerSecond);
