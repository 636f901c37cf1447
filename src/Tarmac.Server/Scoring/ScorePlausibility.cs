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
/// The level itself is judged against the installation's history (<see cref="CheckLevel"/>).
/// </summary>
public sealed class ScorePlausibility(PlausibilityOptions options, LevelSpeedTable speeds)
{
    public ScorePlausibility(PlausibilityOptions options)
        : this(options, LevelSpeedTable.Shipped)
    {
    }

    /// <summary>Levels one ride can add: a level needs <c>StarsPerLevel</c> stars and a player may already hold all but one of them.</summary>
    public int MaxLevelsPerRide => (options.MaxStarsPerRide + options.StarsPerLevel - 1) / Math.Max(1, options.StarsPerLevel);

    /// <summary>
    /// Null when an installation last seen at <paramref name="levelSeen"/> (1 when it never
    /// submitted) can have reached the ride's level in one more ride; otherwise why not.
    /// </summary>
    public string? CheckLevel(int level, int levelSeen)
    {
        var highest = NextLevelSeen(int.MaxValue, levelSeen);
        return level > highest
            ? F($"level {level} out of reach: this installation was last seen at level {levelSeen}, and one ride can raise that to {highest} at most")
            : null;
    }

    /// <summary>
    /// The level an installation can be believed to have after this ride: what it claims, as
    /// far as one ride's stars can carry it. Never lower than before (a lost save or a
    /// reinstall does not undo what the server saw).
    /// </summary>
    public int NextLevelSeen(int claimed, int levelSeen) =>
        Math.Max(levelSeen, (int)Math.Min(claimed, (long)levelSeen + MaxLevelsPerRide));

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
            return F($"distance {ride.Distance} m in {ride.Duration:0.##} s averages above the bike's top speed (at most {maxDistance:0} m)");
        var bounds = new RideSpeedBounds(o.MaxSpeedMetresPerSecond, o.NitroSpeedMetresPerSecond, o.HeadStartMetres, o.HeadStartGlideMetresPerSecond);
        // The distance may be rounded up by half a metre.
        var leastSeconds = speeds.MinimumSeconds(ride.LevelNum, Math.Max(0, ride.Distance - 0.5), bounds);
        if (ride.Duration * (1 + o.SpeedTableTolerance) + 1 < leastSeconds)
            return F($"distance {ride.Distance} m in {ride.Duration:0.##} s is faster than level {ride.LevelNum}'s speed caps allow (at least {leastSeconds:0.#} s)");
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
