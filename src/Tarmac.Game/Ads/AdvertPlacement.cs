namespace Tarmac.Game.Ads;

/// <summary>
/// One row of <see cref="AdvertPlacements.Table"/>: where, when, what the manager does and what a
/// reward grants. <c>VideoPlacement</c> is the name a screen gives with a rewarded video; it never
/// reaches the service.
/// </summary>
public sealed record AdvertPlacement(eAdPlacement Id, string Screen, string Moment, eAdvertAction Action, string? VideoPlacement, string Reward);
