/*
 * Turns the advert options into get-only values in the constructor, then writes them out as JSON
 * whenever Write is called. A setting that fails its check does not stop construction: a number is
 * replaced and a share is dropped. Write checks nothing itself and relies on the constructor
 * having done so.
 */
using System.Text.Json;

namespace Tarmac.Server.Adverts;

/// <summary>
/// The advert and sponsor configuration the server hands out (message types 103, 110, 112),
/// checked once at start-up so that a broken setting never reaches the game: the game fills
/// ten slots from the distribution, so the shares must be whole tenths adding up to at most 100.
/// </summary>
internal sealed class AdvertConfiguration
{
    private static readonly AdShare[] s_defaultDistribution =
    [
        new() { AdType = 1, Percent = 50 },
        new() { AdType = 3, Percent = 30 },
    ];

    public AdvertConfiguration(AdvertOptions options, ILogger logger)
    {
        AdType = InRange(options.AdType, 0, 5, "AdType", 1, logger);
        // A negative count becomes 0 without a warning, unlike the settings that go through
        // InRange.
        SkipCount = Math.Max(0, options.SkipCount);
        SponsorType = options.SponsorType;
        PelaPlaces = InRange(options.PelaPlaces, 0, 15, "PelaPlaces", 15, logger);
        IsVserveEnabled = options.IsVserveEnabled;

        // The defaults stand in only for a null or empty list; if every given share is rejected
        // below, the distribution stays empty.
        var shares = options.AdDistribution is { Count: > 0 } given ? given.ToArray() : s_defaultDistribution;
        var kept = new List<AdShare>();
        var total = 0;
        foreach (var share in shares)
        {
            if (share.AdType is < 1 or > 5 || share.Percent is < 10 or > 100 || share.Percent % 10 != 0)
            {
                logger.LogWarning("AdvertConfiguration: ignoring share of network {AdType} with {Percent} %: networks are 1..5, shares whole tenths", share.AdType, share.Percent);
                continue;
            }
            // Shares are taken in the order given, and one that does not fit is skipped without
            // ending the loop: 60, 50, 40 keeps 60 and 40.
            if (total + share.Percent > 100)
            {
                logger.LogWarning("AdvertConfiguration: ignoring share of network {AdType}: the shares would pass 100 %", share.AdType);
                continue;
            }
            total += share.Percent;
            kept.Add(share);
        }
        Distribution = kept;
    }

    public int AdType { get; }
    public int SkipCount { get; }
    public int SponsorType { get; }
    public int PelaPlaces { get; }
    public bool IsVserveEnabled { get; }
    public IReadOnlyList<AdShare> Distribution { get; }

    /// <summary>
    /// The caller must already have opened a JSON object and must close it, since only properties
    /// are written here.
    /// </summary>
    public void Write(Utf8JsonWriter json)
    {
        json.WriteNumber("ad_type", AdType);
        json.WriteNumber("skip_count", SkipCount);
        json.WriteNumber("sponsor_type", SponsorType);
        json.WriteNumber("pela_places", PelaPlaces);
        json.WriteBoolean("is_vserve_enabled", IsVserveEnabled);
        json.WriteStartArray("ad_distribution");
        foreach (var share in Distribution)
        {
            json.WriteStartObject();
            json.WriteNumber("ad_type", share.AdType);
            json.WriteNumber("percent", share.Percent);
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    /// <summary>
    /// Both bounds are allowed, and a value outside them yields the fallback, not the nearest
    /// bound: PelaPlaces of -1 becomes 15.
    /// </summary>
    private static int InRange(int value, int min, int max, string name, int fallback, ILogger logger)
    {
        if (value >= min && value <= max)
            return value;
        logger.LogWarning("AdvertConfiguration: {Name} {Value} outside {Min}..{Max}, using {Fallback}", name, value, min, max, fallback);
        return fallback;
    }
}
