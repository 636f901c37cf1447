using System.Globalization;

namespace Tarmac.Game.Core;

/// <summary>
/// The daily road's seed, made from the UTC date alone so that every machine and every build
/// that keeps the track data lays the same road on the same day. The date is mixed by a fixed
/// integer hash (not <c>string.GetHashCode</c>, which differs from run to run), so neighbouring
/// days get unrelated roads.
/// </summary>
public static class DailyRoad
{
    public const string DateFormat = "yyyy-MM-dd";

    /// <summary>The road seed of <paramref name="date"/>: a non-negative whole number.</summary>
    public static int SeedFor(DateOnly date)
    {
        // splitmix64's finaliser over yyyymmdd: cheap, fixed for ever, and every bit of the day matters.
        var z = (ulong)(date.Year * 10000 + date.Month * 100 + date.Day) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & 0x7FFFFFFF);
    }

    /// <summary>Today's date in UTC, the day the daily road belongs to.</summary>
    public static DateOnly Today(DateTime utcNow) => DateOnly.FromDateTime(utcNow.Kind == DateTimeKind.Local ? utcNow.ToUniversalTime() : utcNow);

    /// <summary>Reads "2026-12-25"; false for anything else.</summary>
    public static bool TryParseDate(string text, out DateOnly date) =>
        DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    public static string Format(DateOnly date) => date.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>The date as one whole number, yyyymmdd, as the ghost files keep it.</summary>
    public static int ToNumber(DateOnly date) => date.Year * 10000 + date.Month * 100 + date.Day;

    /// <summary>Back from yyyymmdd; false when it is no real date.</summary>
    public static bool TryFromNumber(int number, out DateOnly date)
    {
        date = default;
        var year = number / 10000;
        var month = number / 100 % 100;
        var day = number % 100;
        if (year is < 1 or > 9999 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)) return false;
        date = new DateOnly(year, month, day);
        return true;
    }
}
