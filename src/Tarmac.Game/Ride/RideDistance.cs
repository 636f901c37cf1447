using System.Globalization;

namespace Tarmac.Game.Ride;

/// <summary>
/// The bookkeeping of distance along the track: the hub only ever hears forward progress past the
/// furthest point reached, and the distance milestones ("250 M", "500 M", "1000 M", ...) are each
/// announced once per run.
/// </summary>
public static class RideDistance
{
    public const int FirstMilestone = 250;

    // The kilometre banners of the first 100 km, made once: a milestone passed mid-ride builds no string.
    private static readonly string[] s_kilometreTexts;

    // An explicit type initialiser, so the banners are made at the ride's first distance step, not at its first kilometre.
    static RideDistance() => s_kilometreTexts = MakeKilometreTexts(100);

    private static string[] MakeKilometreTexts(int count)
    {
        var texts = new string[count + 1];
        for (var km = 1; km <= count; km++) texts[km] = KilometreText(km * 1000);
        return texts;
    }

    private static string KilometreText(int metres) => metres.ToString(CultureInfo.InvariantCulture) + " M";

    /// <summary>
    /// Takes the raw track distance <paramref name="trackDistance"/> (0 off the chunk) and returns
    /// the increase to report (0 when there is none). <paramref name="covered"/> holds the furthest
    /// point reached: after a moment of riding backwards the total grows again only past it, so the
    /// same stretch of road is never paid twice.
    /// </summary>
    public static float Advance(float trackDistance, float initialOffset, ref float covered)
    {
        if (trackDistance == 0f) return 0f;
        var increment = trackDistance - initialOffset - covered;
        if (increment <= 0f) return 0f;
        covered = trackDistance - initialOffset;
        return increment;
    }

    /// <summary>The milestone text due at <paramref name="trackDistance"/> (the distance covered so far, 0 for none), moving <paramref name="nextNotifyDistance"/> on; null when none is due.</summary>
    public static string? Milestone(float trackDistance, ref int nextNotifyDistance)
    {
        if (trackDistance == 0f) return null;
        if (trackDistance >= 250f && trackDistance <= 260f)
        {
            if (nextNotifyDistance != 250) return null;
            nextNotifyDistance = 500;
            return "250 M";
        }
        if (trackDistance >= 500f && trackDistance <= 510f)
        {
            if (nextNotifyDistance != 500) return null;
            nextNotifyDistance = 1000;
            return "500 M";
        }
        if (nextNotifyDistance >= 1000 && trackDistance >= nextNotifyDistance && trackDistance <= nextNotifyDistance + 10)
        {
            var km = nextNotifyDistance / 1000;
            var text = nextNotifyDistance % 1000 == 0 && km < s_kilometreTexts.Length ? s_kilometreTexts[km] : KilometreText(nextNotifyDistance);
            nextNotifyDistance += 1000;
            return text;
        }
        return null;
    }
}
