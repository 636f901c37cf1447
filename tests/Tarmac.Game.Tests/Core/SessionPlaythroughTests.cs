/*
 * Plays one three-tick ride through the hub and checks score, coins, stars, objectives and
 * power-up states after each step, then loads the save in a second world. Both worlds share one
 * temporary folder and the same Setup overrides, so the progress that differs from those overrides
 * in the second world must come from what serialise wrote. The steps build on each other: every
 * expected figure carries on from the one before, and changing a tick or a starting value shifts
 * all that follow. The ride is finished, read, reset and saved in that order.
 */
using Tarmac.Game.Core;
using static Tarmac.Game.Tests.Core.Catalogues;

namespace Tarmac.Game.Tests.Core;

/// <summary>One whole ride through the hub, every figure worked out by hand, then a reload in a fresh engine.</summary>
public sealed class SessionPlaythroughTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps runs apart, so no run can load another's save.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarmac-ride-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_whole_ride_saves_and_reloads_with_every_figure()
    {
        Directory.CreateDirectory(_folder);
        // Written once and outside Setup, which runs again for the reload and would otherwise put
        // level 2 and 8 stars back beside the saved progress.
        File.WriteAllText(Path.Combine(_folder, "ControlSystem.txt"), "{currentLevelNumber:2,starsEarned:8}");
        void Setup(CoreTestWorld c)
        {
            // The best score of 20 lies between the totals of tick 1 (18) and tick 2 (39.6), so
            // the notice is due on tick 2. One earlier session is needed, since a first ride
            // announces no best.
            c.Override("ScoreHistory", ScoreHistory(coins: 1000, distance: 500, sessions: 1, maxDistance: 500, maxCoins: 2, maxScore: 20));
            // The last two arguments are the target and the stars paid. Objectives 1 and 2 can
            // finish in this ride and bring 8 stars to 11, past the 10 that level 3 needs; 30 m
            // cannot finish the third.
            c.Override("ObjectivesList", ObjectiveFile(
                Objective(1, "Get", "Coins", 3, 2),
                Objective(2, "NearMiss", "Vehicle", 1, 1),
                Objective(3, "Run", "Distance", 1000, 1),
                Objective(4, "Collide", "Nitro", 2, 1),
                Objective(5, "Spend", "Coins", 500, 1)));
        }

        using (var w = new CoreTestWorld(_folder, Setup))
        {
            var hub = w.Hub;
            var states = new List<(Tarmac.Game.Core.Powerup, PowerState)>();
            PowerupsSystemHandler.OnPowerupStateChanged += (p, s) => states.Add((p, s));
            w.Host.RunFrames(3);

            hub.onSessionStart();
            Assert.Equal((8, 2), (hub.m_starsAtStartOfSession, hub.m_levelAtStartOfSession));

            // Tick 1: 10 m at level 2 is 18 points.
            w.RunTicks(1, metresPerTick: 10f);
            var tick1 = w.Of(UINotificationType.ScoringContentsChanged).Last().Info!;
            Assert.Equal(18f, tick1.GetFloat("sessionScoreTillNow"), 4);
            Assert.Empty(w.Of(UINotificationType.HighScore));

            // Tick 2: two coins and 10 m add 1.8 × 12 = 21.6, past the best of 20: one high-score notice.
            hub.onColliding(GameLayers.Collectables, "Coins", false);
            hub.onColliding(GameLayers.Collectables, "Coins", false);
            w.RunTicks(1, metresPerTick: 10f);
            Assert.Equal(39.6f, hub.m_scoringSystemBehaviourHandler.currentSession.score, 3);
            Assert.Single(w.Of(UINotificationType.HighScore));
            Assert.Equal(2, w.Objectives.currentObjectivesList[0].GetInt("inProgressTargetData"));

            // A near miss pays 25 bonus points and finishes its objective at once: one star.
            hub.onNearMiss(GameLayers.Vehicle, "AICar");
            // The bonus is counted at once but enters the score with the next tick, which is why
            // tick 3 gains 25 more than its coin and metres.
            Assert.Equal(25, hub.getBonusScored());
            Assert.Equal(9, hub.totalStarsEarned);

            // The near miss was a consumable use; a coin magnet picked up from the road starts its timer.
            hub.onColliding(GameLayers.Powerups, "CoinMagnet", false);
            Assert.Equal([(Tarmac.Game.Core.Powerup.NearMiss, PowerState.Consumed), (Tarmac.Game.Core.Powerup.CoinMagnet, PowerState.Started)], states);

            // Tick 3: the bonus enters whole, one coin and 10 m add 1.8 × 11; the third coin finishes
            // the coin objective inside the scoring notification, before later listeners hear the tick.
            hub.onColliding(GameLayers.Collectables, "Coins", false);
            // Cleared so that the order check below sees tick 3 alone.
            w.Notifications.Clear();
            w.RunTicks(1, metresPerTick: 10f);
            Assert.Equal([UINotificationType.Objective, UINotificationType.ScoringContentsChanged], w.Notifications.Select(n => n.Type));
            Assert.Equal(1, w.Notifications[0].Info!.GetInt("id"));
            // 39.6 + 25 + 19.8 = 84.4, of which 44.8 belongs to this tick.
            Assert.Equal(84.4f, w.Notifications[1].Info!.GetFloat("sessionScoreTillNow"), 3);
            Assert.Equal(44.8f, w.Notifications[1].Info!.GetFloat("sessionScoreLastFrame"), 3);
            Assert.Equal(11, hub.totalStarsEarned);
            // The stars already suffice for level 3, but the level waits for onSessionFinished, so
            // the rate of 1.8 holds for the whole ride.
            Assert.Equal(2, hub.m_CurrentLevelNumber);
            Assert.Equal(0.75f, hub.m_TotalTimeSpentInSession);

            // Finish: 11 stars make level 3; the ride's 3 coins join the balance; the magnet stops silently.
            w.Notifications.Clear();
            hub.onSessionFinished();
            Assert.Equal(3, w.Of(UINotificationType.Levelup).Single().Info!.GetInt("levelInfo"));
            Assert.Equal(3, hub.m_CurrentLevelNumber);
            Assert.Equal(1003, hub.getTotalCoinsInLifetime());
            // The second game scores 84.4, shown as 84, and its 3 coins beat the old best of 2.
            // Its 30 m bring the total to 530 but leave the longest run at 500.
            Assert.Equal((2, 84L, 3, 530), (hub.getTotalGamesPlayed(), hub.getHighestScoreInLifetime(), hub.getHighestCoinsCollectedInSingleRun(), hub.getTotalDistanceCoveredInLifetime()));
            Assert.Equal(500, hub.getLongestRunInLifetime());
            Assert.Empty(w.Powerups.activePowerups);
            Assert.Equal((84L, 3, 30, 25), (hub.getSessionScore(), hub.getSessionCoins(), hub.getSessionDistanceCovered(), hub.getBonusScored()));
            // Listed in the order they finished: the near miss came before the third coin.
            Assert.Equal([2, 1], hub.getObjectivesFinishedInLastSession().Select(o => o.GetInt("id")));
            Assert.Equal([3, 4, 5], hub.getCurrentObjectives().Select(o => o.GetInt("id")));

            hub.resetAfterSession();
            Assert.True(w.Host.Log.Contains("ControlSystem : resetAfterSession"));
            Assert.Empty(hub.getObjectivesFinishedInLastSession());
            Assert.Equal(0L, hub.getSessionScore());
            // Twelve seconds pass to show that the stopped magnet sends no late state: the count
            // stays at the two recorded during the ride.
            w.Host.RunSeconds(12f);
            Assert.Equal(2, states.Count);

            // Must come before the block closes the first world, as the reload below depends on
            // this save.
            hub.serialise();
        }

        using var reloaded = new CoreTestWorld(_folder, Setup);
        var again = reloaded.Hub;
        Assert.Equal(ProgressSource.EncryptedFile, again.LoadedFrom);
        Assert.Equal((3, 11), (again.m_CurrentLevelNumber, again.totalStarsEarned));
        Assert.Equal((1003, 2, 84L, 3, 530, 500), (again.getTotalCoinsInLifetime(), again.getTotalGamesPlayed(), again.getHighestScoreInLifetime(), again.getHighestCoinsCollectedInSingleRun(), again.getTotalDistanceCoveredInLifetime(), again.getLongestRunInLifetime()));
        // In list order: the two finished objectives read 2, the distance objective already under
        // way 1, and the two that took the free places 0.
        Assert.Equal([2, 2, 1, 0, 0], again.getAllObjectives().Select(o => o.GetInt("curState")));
        Assert.Equal([3, 4, 5], again.getCurrentObjectives().Select(o => o.GetInt("id")));
        // The distance objective keeps its 30 of 1000 m through the reset and the reload, so its
        // progress adds up over rides.
        Assert.Equal(30f, again.getCurrentObjectives()[0].GetFloat("inProgressTargetData"));
        Assert.Equal(0, again.getCountOfAvailableOneTimeUsePowerup("Headstart"));
    }
}
