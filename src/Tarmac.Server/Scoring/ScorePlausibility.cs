using System.Globalization;

namespace Tarmac.Server.Scoring;

/// <summary>
/// Decides whether a submitted ride could have happened. The game scores a ride as
/// bonus + L × 0.9 × (distance + c × coins) summed over its ticks, with L the level and c the
/// coin weight (2 while the score multiplier runs, and those coins are already counted twice in
/// the ride's coins). So whatever happened in the ride, its score is at most
/// bonus + L × 0.9 × (distance + 2 × coins); the level sent is the player's level after the ride,
/// which is never below the level it was ridden at. Duration bounds the rest: the bike's top
/// speed bounds the distance, and the rates of coins and near misses bound coins and bonus.
/// A score below the bound is always believable (the last partial tick is never scored).
/// </summary>
public sealed class ScorePlausibility(PlausibilityOptions options)
{
    /// <summary>Null when the ride is believable; otherwise why not, in words for the record.</summary>
    public string? Check(RideReport ride)
    {
        var o = options;
        if (ride.LevelNum < 1 || ride.LevelNum > o.MaxLevel)
            return F($"level {ride.LevelNum} outside 1..{o.MaxLevel}");
        if (ride.Score < 0 || ride.Distance < 0 || ride.Coins < 0 || ride.Bonus < 0)
            return "negative score, distance, coins or bonus";
        if (!double.IsFinite(ride.Duration) || ride.Duration < 0 || ride.Duration > o.MaxRideSeconds)
            return F($"duration {ride.Duration} s outside 0..{o.MaxRideSeconds}");

        var maxDistance = o.MaxSpeedMetresPerSecond * ride.Duration + o.DistanceSlackMetres;
        if (ride.Distance > maxDistance)
            return F($"distance {ride.Distance} m in {ride.Duration:0.##} s is faster than the bike (at most {maxDistance:0})");
        var maxCoins = o.MaxCoinsPerSecond * ride.Duration + o.CoinSlack;
        if (ride.Coins > maxCoins)
            return F($"{ride.Coins} coins in {ride.Duration:0.##} s (at most {maxCoins:0})");
        var maxBonus = o.MaxBonusPerSecond * ride.Duration + o.BonusSlack;
        if (ride.Bonus > maxBonus)
            return F($"bonus {ride.Bonus} in {ride.Duration:0.##} s (at most {maxBonus:0})");

        var maxScore = MaxScore(ride);
        if (ride.Score > maxScore)
            return F($"score {ride.Score} above the {maxScore:0} that level {ride.LevelNum}, distance {ride.Distance}, coins {ride.Coins} and bonus {ride.Bonus} allow");
        return null;
    }

    /// <summary>The highest score the ride's figures allow, with slack for rounding and float sums.</summary>
    public double MaxScore(RideReport ride)
    {
        var perPoint = ride.LevelNum * 0.9;
        // The distance is sent rounded, so up to half a metre more may have been scored.
        var exact = ride.Bonus + perPoint * (ride.Distance + 1 + 2.0 * ride.Coins);
        return exact * (1 + options.ScoreTolerance) + 1;
    }

    private static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
