using System.Globalization;

namespace Tarmac.Game.Ride;

/// <summary>
/// Whole numbers as text for the ride's read-outs, kept once made: speed, distance and coins
/// repeat the same few thousand values, so a running ride stops making strings for them.
/// </summary>
public static class NumberText
{
    private const int Cached = 100_000;
    private static readonly string?[] s_cache = new string?[Cached];

    public static string Of(long value)
    {
        if (value < 0 || value >= Cached) return value.ToString(CultureInfo.InvariantCulture);
        return s_cache[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
