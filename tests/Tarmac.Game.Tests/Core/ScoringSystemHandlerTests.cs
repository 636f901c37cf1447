/*
 * Feeds hand-made rides to the scoring system and checks the score formula, the notifications,
 * coin doubling, the lifetime record and how that record loads. Each test builds its own
 * CoreTestWorld, usually through World, whose callback puts saves and catalogue overrides in place
 * before the systems read them. Coins, bonus and power-up states are reported first, and
 * scheduler(metres, seconds) then turns them into score and raises the static
 * OnScoreSystemContentChanged event. onSessionFinished folds the ride into cumulativeScore while
 * currentSession stays readable until resetAfterSession, so the order of those calls matters.
 */
using Tarmac.Game.Core;

namespace Tarmac.Game.Tests.Core;

public class ScoringSystemHandlerTests
{
    private static CoreTestWorld World(int level = 1, int sessions = 0, float maxScore = 0) => new(before: w =>
    {
        // Stars are kept in step with the level at five for each level gained: level 3 starts with
        // 10.
        File.WriteAllText(w.PathOf("ControlSystem.txt"), $"{{currentLevelNumber:{level},starsEarned:{(level - 1) * 5}}}");
        w.Override("ScoreHistory", Catalogues.ScoreHistory(coins: 0, sessions: sessions, maxScore: maxScore));
        // The single objective asks for a jump, which none of these tests reports, so no objective
        // finishes and pays stars in the middle of a test.
        w.Override("ObjectivesList", Catalogues.ObjectiveFile(Catalogues.Objective(1, "Perform", "Jump", 1, 1)));
    });

    /// <summary>
    /// The gain is bonus + 0.9 × level × (metres + weighted coins). The last row gives 10 + 2.7 ×
    /// (4 + 2) = 26.2. With the multiplier on, one coin counts as 2 collected and is weighted by 2
    /// again, so level 1 gives 0.9 × 4 = 3.6.
    /// </summary>
    [Theory]
    // level, metres, coins, bonus, multiplier on, expected score gain
    [InlineData(2, 10f, 0, 0, false, 18f)]
    [InlineData(2, 10f, 3, 0, false, 23.4f)]
    [InlineData(1, 0f, 1, 0, true, 3.6f)]
    [InlineData(5, 0f, 0, 50, false, 50f)]
    [InlineData(3, 4f, 2, 10, false, 26.2f)]
    public void A_tick_scores_bonus_plus_level_times_distance_and_weighted_coins(int level, float metres, int coins, int bonus, bool multiplier, float gain)
    {
        using var w = World(level);
        var scoring = w.Scoring;
        if (multiplier) scoring.powerupNotification(Powerup.ScoreMultiplier, PowerState.Started);
        for (var i = 0; i < coins; i++) scoring.onCollectingCoins();
        scoring.addBonusScore(bonus);
        scoring.scheduler(metres, 0.25f);
        Assert.Equal(gain, scoring.currentSession.score, 4);
        Assert.Equal(coins * (multiplier ? 2 : 1), scoring.currentSession.coinsCollected);
    }

    [Fact]
    public void The_tick_reports_the_ride_and_its_change_in_one_reused_dictionary()
    {
        using var w = World(2);
        var seen = new List<PropertyDictionary>();
        ScoringSystemHandler.OnScoreSystemContentChanged += (type, info) => { if (type == UINotificationType.ScoringContentsChanged) seen.Add(info!); };
        var scoring = w.Scoring;
        scoring.scheduler(10f, 0.25f);
        // The next tick overwrites this same dictionary, so the first tick's figures survive only
        // in a deep copy.
        var first = seen[0].DeepCopy();
        scoring.onCollectingCoins();
        scoring.scheduler(5f, 0.25f);
        Assert.Same(seen[0], seen[1]);
        Assert.Equal(18f, first.GetFloat("sessionScoreTillNow"), 4);
        var second = seen[1];
        Assert.Equal(["sessionScoreTillNow", "sessionScoreLastFrame", "sessionCoinsCollectedTillNow", "sessionCoinsCollectedSinceLastFrame", "sessionDistanceTillNow", "sessionDistanceSinceLastFrame"], second.Keys);
        // One coin and 5 m make 6 units at 1.8 each, so the second tick adds 10.8 to 18 and the
        // total is 28.8.
        Assert.Equal(18f + 2 * 0.9f * 6f, second.GetFloat("sessionScoreTillNow"), 4);
        Assert.Equal(2 * 0.9f * 6f, second.GetFloat("sessionScoreLastFrame"), 4);
        Assert.Equal(PropertyValue.From(1), second["sessionCoinsCollectedSinceLastFrame"]);
        Assert.Equal(PropertyValue.From(15f), second["sessionDistanceTillNow"]);
        Assert.Equal(PropertyValue.From(5f), second["sessionDistanceSinceLastFrame"]);
    }

    /// <summary>
    /// Each tick of 50 m at level 1 scores 45, so the ride ends at 900. A best of 100 is passed on
    /// the third tick, at 135, and the 17 ticks after it must stay quiet. With no earlier session
    /// even a best of 0 is not announced, and 1e9 is out of reach.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0)]
    [InlineData(1, 100f, 1)]
    [InlineData(3, 1e9f, 0)]
    public void A_new_best_is_announced_once_and_never_on_the_first_ride_ever(int sessions, float best, int announcements)
    {
        using var w = World(1, sessions, best);
        var highScores = 0;
        ScoringSystemHandler.OnScoreSystemContentChanged += (type, _) => { if (type == UINotificationType.HighScore) highScores++; };
        for (var i = 0; i < 20; i++) w.Scoring.scheduler(50f, 0.25f);
        Assert.Equal(announcements, highScores);
    }

    [Fact]
    public void Coin_doubling_follows_the_started_state_only_and_losses_are_never_doubled()
    {
        using var w = World();
        var scoring = w.Scoring;
        scoring.powerupNotification(Powerup.ScoreMultiplier, PowerState.Started);
        scoring.updateCoinValueBy(10);
        scoring.updateCoinValueBy(-5);
        // The gain of 10 is doubled to 20 and the loss of 5 is taken as it is, which leaves 15.
        Assert.Equal(15, scoring.currentSession.coinsCollected);
        scoring.powerupNotification(Powerup.Nitro, PowerState.AboutToFinish);
        Assert.Equal(2, scoring.coinValue);
        // Doubling ends as soon as the multiplier is about to finish, without waiting for a later
        // state; the same state from Nitro above leaves it on.
        scoring.powerupNotification(Powerup.ScoreMultiplier, PowerState.AboutToFinish);
        Assert.Equal(1, scoring.coinValue);
    }

    [Fact]
    public void A_finished_ride_joins_the_lifetime_record_and_stays_readable_until_reset()
    {
        using var w = World();
        var scoring = w.Scoring;
        // A player without a ride holds a longest distance of -100, so the first ride of any
        // length replaces it.
        Assert.Equal(-100f, scoring.cumulativeScore.maxDistanceCoveredInSingleRun);
        Assert.Equal(-100, w.Hub.getLongestRunInLifetime());
        scoring.updateCoinValueBy(7);
        scoring.scheduler(120.5f, 0.25f);
        scoring.onSessionFinished();
        var life = scoring.cumulativeScore;
        Assert.Equal((1, 7, 120.5f, 120.5f, 7), (life.sessionCount, life.coinsCollected, life.distanceCovered, life.maxDistanceCoveredInSingleRun, life.maxCoinsInSingleRun));
        Assert.Equal(scoring.currentSession.score, life.maxScoreInSingleRun);
        Assert.Equal(120, w.Hub.getSessionDistanceCovered());

        scoring.resetAfterSession();
        Assert.Equal(0f, scoring.currentSession.distanceCovered);
        // Scoring exactly 9 here shows that the 7 coins and 120.5 m of the finished ride no longer
        // count.
        scoring.scheduler(10f, 0.25f);
        Assert.Equal(10f * 0.9f, scoring.currentSession.score, 4);
    }

    /// <summary>
    /// The two halves tell the rounding apart: 2.5 goes down to 2 and 3.5 up to 4, where rounding
    /// halves up would show 3 for the first.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2L)]
    [InlineData(3.5f, 4L)]
    [InlineData(1234567.4f, 1234567L)]
    public void Scores_are_shown_rounded_halves_to_even(float score, long shown)
    {
        using var w = World();
        w.Scoring.currentSession.score = score;
        Assert.Equal(shown, w.Hub.getSessionScore());
    }

    [Fact]
    public void A_history_with_whole_distances_and_any_number_kind_reads_back()
    {
        // Distances are written without a decimal point and the best score with an exponent, so
        // the reader must accept either form for a float field.
        using var w = new CoreTestWorld(before: c => File.WriteAllText(c.PathOf("ScoreHistory.txt"),
            "{cumulativeDistance:5000,cumulativeCoins:321,cumulativeSessionCount:4,cumulativeMaxDistance:1500,cumulativeMaxCoins:90,cumulativeMaxScore:2.5E+07}"));
        var life = w.Scoring.cumulativeScore;
        Assert.Equal((5000f, 321, 4, 1500f, 90, 2.5e7f), (life.distanceCovered, life.coinsCollected, life.sessionCount, life.maxDistanceCoveredInSingleRun, life.maxCoinsInSingleRun, life.maxScoreInSingleRun));
        Assert.Equal(ProgressSource.PlainFile, w.Scoring.LoadedFrom);
    }

    [Fact]
    public void Without_a_usable_history_a_new_player_starts_with_nothing()
    {
        // One key is not enough for a history: the record is refused as a whole, so the balance is
        // 0 and not the 5 written here.
        using var w = new CoreTestWorld(before: c => c.Override("ScoreHistory", "{cumulativeCoins:5}"));
        w.Host.ExpectErrors("is not usable");
        Assert.Equal(0, w.Hub.getTotalCoinsInLifetime());
        Assert.Equal(-100f, w.Scoring.cumulativeScore.maxDistanceCoveredInSingleRun);
    }
}
