namespace Tarmac.Game.Ads;

/// <summary>
/// The mediation service's key and unit ids. A real network hands these out per game; they are
/// settings, not code, so a build for a network sets them without touching the manager. The
/// local stand-in ignores them, so the defaults are blanks of the right shape.
/// </summary>
public sealed class AdvertSettings
{
    public string SdkKey { get; init; } = string.Empty;

    public string RewardedUnitId { get; init; } = "0000000000000001";

    public string InterstitialUnitId { get; init; } = "0000000000000002";
}
