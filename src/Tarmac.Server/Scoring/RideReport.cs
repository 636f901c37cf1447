namespace Tarmac.Server.Scoring;

/// <summary>The figures of one ride as the game submits them.</summary>
public readonly record struct RideReport(long Score, double Duration, int LevelNum, long Distance, long Coins, long Bonus);
