namespace Tarmac.Game.Core;

/// <summary>What an exported progress file holds, shown before the player confirms an import.</summary>
public sealed record ProgressSummary(int Level, int Stars, int Coins, int BikesOwned, DateTime ExportedUtc, int Files);
