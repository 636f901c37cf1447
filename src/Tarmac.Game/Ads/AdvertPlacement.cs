namespace Tarmac.Game.Ads;

/// <summary>One row of <see cref="AdvertPlacements.Table"/>: where, when, what the manager does and what a reward grants.</summary>
/// <param name="VideoPlacement">The name a screen gives with a rewarded video; it never reaches the service.</param>
public sealed record AdvertPlacement(eAdPlacement Id, string Screen, string Moment, eAdvertAction Action, string? VideoPlacement, string Reward);
