using Tarmac.Server.Scoring;

namespace Tarmac.Server.Tests;

public sealed class PlausibilityTests
{
    private static readonly ScorePlausibility s_check = new(new PlausibilityOptions());

    [Theory]
    // Level 2, 10 m and 3 coins without the multiplier scores 2 × 0.9 × 13 = 23.4; doubled coins allow up to 2 × 0.9 × (10 + 6).
    [InlineData(23, 5.0, 2, 10, 3, 0, true)]
    [InlineData(30, 5.0, 2, 10, 3, 0, true)]
    [InlineData(40, 5.0, 2, 10, 3, 0, false)]
    // Bonus enters the score as it is, whatever the level.
    [InlineData(1050, 10.0, 1, 0, 0, 1050, true)]
    [InlineData(1200, 10.0, 1, 0, 0, 1050, false)]
    // A short, low score is always believable, even one that lags its distance.
    [InlineData(0, 0.0, 1, 0, 0, 0, true)]
    [InlineData(100, 120.0, 5, 5000, 40, 0, true)]
    // A long ride at a high level: 30 minutes, 100 km, 5000 coins, level 10.
    [InlineData(990_000, 1800.0, 10, 100_000, 5000, 1000, true)]
    [InlineData(1_300_000, 1800.0, 10, 100_000, 5000, 1000, false)]
    // Faster than the bike: 10 km in a minute.
    [InlineData(100, 60.0, 1, 10_000, 0, 0, false)]
    // Too many coins or near-miss bonus for the time ridden.
    [InlineData(100, 10.0, 1, 500, 5000, 0, false)]
    [InlineData(100, 10.0, 1, 500, 0, 100_000, false)]
    // An average above the bike's 220 km/h (61.1 m/s) is refused at any level.
    [InlineData(1000, 160.0, 10, 10_000, 0, 0, false)]
    [InlineData(1000, 165.0, 10, 10_000, 0, 0, true)]
    // Level 1 holds the bike to 120, 150 and 180 km/h over its first 2 km: even with a head start
    // gliding on top and nitro after it, 2 km take about 36 s; from level 8 on nothing is capped.
    [InlineData(100, 33.0, 1, 2_000, 0, 0, false)]
    [InlineData(100, 35.0, 1, 2_000, 0, 0, true)]
    [InlineData(100, 33.0, 8, 2_000, 0, 0, true)]
    // Out of range figures.
    [InlineData(10, 10.0, 0, 100, 0, 0, false)]
    [InlineData(10, 10.0, 100_000, 100, 0, 0, false)]
    [InlineData(-1, 10.0, 1, 100, 0, 0, false)]
    [InlineData(10, 10.0, 1, -100, 0, 0, false)]
    [InlineData(10, -1.0, 1, 0, 0, 0, false)]
    [InlineData(10, 1e9, 1, 0, 0, 0, false)]
    public void Score_must_fit_what_level_distance_coins_bonus_and_duration_allow(long score, double duration, int level, long distance, long coins, long bonus, bool believable)
    {
        var reason = s_check.Check(new RideReport(score, duration, level, distance, coins, bonus));
        Assert.Equal(believable, reason is null);
    }

    [Fact]
    public void The_game_rule_at_its_highest_passes_and_one_point_more_than_the_slack_does_not()
    {
        // Every coin under the multiplier: counted twice and weighed twice.
        var ride = new RideReport(0, 600, 7, 30_000, 800, 2_500);
        var exact = (long)(2_500 + 7 * 0.9 * (30_000 + 2 * 800));
        Assert.Null(s_check.Check(ride with { Score = exact }));
        var ceiling = (long)Math.Floor(s_check.MaxScore(ride));
        Assert.Null(s_check.Check(ride with { Score = ceiling }));
        Assert.Contains("above", s_check.Check(ride with { Score = ceiling + 1 }));
    }
}
