/*
 * Tests the game's hub, ControlSystem, together with the scoring, powerup, objective and store
 * handlers it creates, and the application services beside it. CoreTestWorld supplies a host, a
 * folder for save files and a record of notifications. Save files and replacement catalogues must
 * be in place before w.Hub is first read, because the hub loads them as it comes up. Most tests
 * then call the hub as the game would and read the result from a handler, a notification or a
 * saved file.
 */
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Tests.Core;

public class ControlSystemTests
{
    /// <summary>
    /// Writes the hub's save before the hub exists. Only level and stars are seeded, so the coins
    /// keep their starting value of 1000.
    /// </summary>
    private static CoreTestWorld WithHubFile(int level, int stars) => new(before: w =>
        File.WriteAllText(w.PathOf("ControlSystem.txt"), $"{{currentLevelNumber:{level},starsEarned:{stars}}}"));

    [Fact]
    public void A_new_player_starts_at_level_1_with_the_handlers_made_in_order()
    {
        using var w = new CoreTestWorld();
        var hub = w.Hub;
        Assert.Equal(1, hub.m_CurrentLevelNumber);
        Assert.Equal(0, hub.totalStarsEarned);
        // With no save file the read fails, is logged, and the hub falls back to level 1 with no
        // stars.
        Assert.True(w.Host.Log.Contains("ControlSystem=> read failed"));
        // The order of the list is part of the check: the handlers must be added to the hub's own
        // object in this sequence.
        Assert.Equal(["Transform", "ControlSystem", "ScoringSystemHandler", "PowerupsSystemHandler", "ObjectivesSystemHandler", "StoreSystemHandler"],
            hub.GameObject.GetComponents<Component>().Select(c => c.GetType().Name));
        Assert.Same(hub, ControlSystem.GlobalReference);
        Assert.Equal(1000, hub.getTotalCoinsInLifetime());
    }

    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(-4, 1, false)]
    [InlineData(3, 3, false)]
    [InlineData(2, 2, false)]
    [InlineData(4, 4, true)]
    public void The_level_property_clamps_and_announces_only_rises(int assigned, int stored, bool levelUp)
    {
        using var w = WithHubFile(3, 15);
        var hub = w.Hub;
        // The saved level is 3. Assigning 0 or -4 stores 1, assigning 2 is a silent fall, and only
        // 4, a rise, sends a notification. The scoring handler must show the same level each time.
        hub.m_CurrentLevelNumber = assigned;
        Assert.Equal(stored, hub.m_CurrentLevelNumber);
        Assert.Equal(stored, w.Scoring.currentLevelNumber);
        Assert.Equal(levelUp, w.Of(UINotificationType.Levelup).Any());
    }

    /// <summary>
    /// The cases fit one level for every five stars, counted from 1: 14 stars give 14 / 5 + 1 = 3
    /// in whole numbers, and 4 stars give 1.
    /// </summary>
    [Theory]
    [InlineData(1, 14, true, 3)]
    [InlineData(3, 10, false, 3)]
    [InlineData(2, 10, true, 3)]
    [InlineData(1, 4, false, 1)]
    public void Finishing_a_session_applies_the_level_rule_with_one_notification(int level, int stars, bool due, int after)
    {
        using var w = WithHubFile(level, stars);
        // The only objective needs a distance of 5000, so this short session earns no stars that
        // would disturb the rule being tested.
        w.Override("ObjectivesList", Catalogues.ObjectiveFile(Catalogues.Objective(1, "Run", "Distance", 5000, 1)));
        var hub = w.Hub;
        Assert.Equal(due, hub.isLevelUpInLastSession());
        hub.onSessionStart();
        hub.onSessionFinished();
        Assert.Equal(after, hub.m_CurrentLevelNumber);
        var ups = w.Of(UINotificationType.Levelup).ToList();
        // Going from level 1 to 3 skips a level but still sends a single notification, which
        // carries the final level.
        Assert.Equal(due ? 1 : 0, ups.Count);
        if (due) Assert.Equal(after, ups[0].Info!.GetInt("levelInfo"));
    }

    [Fact]
    public void Ticks_count_quarter_seconds_and_a_pause_holds_the_distance_until_resumed()
    {
        using var w = new CoreTestWorld();
        var hub = w.Hub;
        w.Host.RunFrames(2);
        Assert.False(hub.IsSchedulerRunning);
        hub.onSessionStart();
        // Ten ticks on frames of an odd length still count 2.5 s.
        w.Host.RunFrames(80, 0.033f);
        // 80 frames of 0.033 s are 2.64 s, which hold ten whole quarter-seconds; the remaining
        // 0.14 s is not counted yet.
        Assert.Equal(2.5f, hub.m_TotalTimeSpentInSession);

        hub.onSessionPause();
        var before = w.Scoring.currentSession.distanceCovered;
        // Distance reported during a pause is held, not dropped: the score stays put until the
        // first tick after resuming adds all 40.
        hub.updatePlayerDisplacement(40f);
        w.Host.RunSeconds(2f);
        Assert.Equal(2.5f, hub.m_TotalTimeSpentInSession);
        Assert.Equal(before, w.Scoring.currentSession.distanceCovered);

        hub.onSessionResume();
        w.RunTicks(1);
        Assert.Equal(before + 40f, w.Scoring.currentSession.distanceCovered);

        hub.onSessionFinished();
        Assert.False(hub.IsSchedulerRunning);
        // Finishing stops the ticks but leaves the session's time readable, so it must not move in
        // the second that follows.
        var time = hub.m_TotalTimeSpentInSession;
        w.Host.RunSeconds(1f);
        Assert.Equal(time, hub.m_TotalTimeSpentInSession);
    }

    [Fact]
    public void A_game_paused_by_time_scale_runs_no_tick()
    {
        using var w = new CoreTestWorld();
        w.Hub.onSessionStart();
        w.Host.RunSeconds(1f);
        var time = w.Hub.m_TotalTimeSpentInSession;
        // The session itself is not paused here. Ticks run on scaled time, so a scale of 0 is
        // enough to hold them back while frames go on.
        Time.TimeScale = 0f;
        w.Host.RunSeconds(2f);
        Assert.Equal(time, w.Hub.m_TotalTimeSpentInSession);
    }

    [Theory]
    [InlineData("PoliceCar", 25, new[] { "PoliceCar", "Vehicle" })]
    [InlineData("AICar", 25, new[] { "Vehicle" })]
    public void A_near_miss_pays_its_bonus_and_reports_police_before_vehicle(string tag, int bonus, string[] subjects)
    {
        // A police car is also a vehicle, so one near miss moves both objectives forward, while an
        // ordinary car moves only the second. The bonus is 25 in both cases.
        using var w = new CoreTestWorld(before: c => c.Override("ObjectivesList", Catalogues.ObjectiveFile(
            Catalogues.Objective(1, "NearMiss", "PoliceCar", 5, 1),
            Catalogues.Objective(2, "NearMiss", "Vehicle", 5, 1))));
        var hub = w.Hub;
        hub.onNearMiss(GameLayers.Vehicle, tag);
        Assert.Equal(bonus, hub.getBonusScored());
        var advanced = w.Objectives.currentObjectivesList.Where(o => o.GetInt("inProgressTargetData") == 1).Select(o => o.GetString("subject"));
        Assert.Equal(subjects, advanced);
    }

    [Fact]
    public void A_near_miss_on_another_layer_does_nothing_at_all()
    {
        using var w = new CoreTestWorld(before: c => c.Override("ObjectivesList", Catalogues.ObjectiveFile(Catalogues.Objective(2, "NearMiss", "Vehicle", 5, 1))));
        // The tag is one that would count on the vehicle layer, which shows that the layer decides
        // first.
        w.Hub.onNearMiss(GameLayers.Enviroment, "AICar");
        Assert.Equal(0, w.Hub.getBonusScored());
        Assert.Equal(0, w.Objectives.currentObjectivesList[0].GetInt("inProgressTargetData"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_vehicle_hit_counts_only_when_blasted_and_always_ends_cancellable_powerups(bool sonic, int counted)
    {
        using var w = new CoreTestWorld(before: c => c.Override("ObjectivesList", Catalogues.ObjectiveFile(Catalogues.Objective(1, "Collide", "AICar", 5, 1))));
        var hub = w.Hub;
        hub.onSessionStart();
        // One powerup that a hit cancels and one that it leaves running. Whether or not the
        // vehicle was blasted away, only Armour remains.
        hub.usePowerup("CoinMagnet");
        hub.usePowerup("Armour");
        hub.onColliding(GameLayers.Vehicle, "AICar", sonic);
        Assert.Equal(counted, w.Objectives.currentObjectivesList[0].GetInt("inProgressTargetData"));
        Assert.Equal([Powerup.Armour], w.Powerups.activePowerups);
    }

    [Fact]
    public void Collisions_route_by_layer()
    {
        using var w = new CoreTestWorld(before: c => c.Override("ObjectivesList", Catalogues.ObjectiveFile(
            Catalogues.Objective(1, "Collide", "WoodenBarricade", 5, 1),
            Catalogues.Objective(2, "Collide", "Nitro", 5, 1))));
        var hub = w.Hub;
        hub.onSessionStart();
        // The two collectable tags differ: "Coins" pays one coin and "ChildCoin" adds none, so the
        // total is 1.
        hub.onColliding(GameLayers.Collectables, "Coins", false);
        hub.onColliding(GameLayers.Collectables, "ChildCoin", false);
        Assert.Equal(1, hub.getSessionCoins());

        // Touching a powerup both starts it and counts towards a Collide objective with its name.
        hub.onColliding(GameLayers.Powerups, "Nitro", false);
        Assert.True(w.Powerups.checkIfPowerupIsActive(Powerup.Nitro));
        Assert.Equal(1, w.Objectives.currentObjectivesList[1].GetInt("inProgressTargetData"));

        // Hitting the scenery advances the objective for the barricade and also ends the running
        // Nitro.
        hub.onColliding(GameLayers.Enviroment, "WoodenBarricade", false);
        Assert.Equal(1, w.Objectives.currentObjectivesList[0].GetInt("inProgressTargetData"));
        Assert.False(w.Powerups.checkIfPowerupIsActive(Powerup.Nitro));

        // The Nitro tag alone starts nothing; the hit has to come on the powerup layer.
        hub.onColliding(27, "Nitro", false);
        Assert.Empty(w.Powerups.activePowerups);
    }

    [Fact]
    public void Touching_a_powerup_during_a_head_start_does_nothing()
    {
        using var w = new CoreTestWorld(before: c => c.Override("ObjectivesList", Catalogues.ObjectiveFile(Catalogues.Objective(1, "Collide", "CoinMagnet", 5, 1))));
        var hub = w.Hub;
        hub.onSessionStart();
        // Headstart is used up from a bought stock, so one has to be bought before it can be used.
        w.Powerups.buyOneTimeUsablePowerup("Headstart", false);
        hub.usePowerup("Headstart");
        // The touched magnet neither starts nor counts for its objective, although the same
        // contact would do both outside a head start.
        hub.onColliding(GameLayers.Powerups, "CoinMagnet", false);
        Assert.Equal([Powerup.Headstart], w.Powerups.activePowerups);
        Assert.Equal(0, w.Objectives.currentObjectivesList[0].GetInt("inProgressTargetData"));
    }

    [Fact]
    public void Mega_coins_pay_their_strength_doubled_while_the_multiplier_runs()
    {
        using var w = new CoreTestWorld();
        var hub = w.Hub;
        hub.onSessionStart();
        hub.usePowerup("MegaCoins");
        Assert.Equal(50, hub.getSessionCoins());
        // The first pick-up pays 50. With the multiplier running the second pays 50 * 2 = 100,
        // which makes 150.
        hub.usePowerup("ScoreMultiplier");
        hub.usePowerup("MegaCoins");
        Assert.Equal(150, hub.getSessionCoins());
        Assert.True(w.Host.Log.Contains("Session coins 150"));
    }

    [Theory]
    [InlineData(1200, false, 0)]
    [InlineData(700, true, 300)]
    public void Setting_the_balance_reports_spending_only_when_it_falls(int newBalance, bool spent, int amount)
    {
        using var w = new CoreTestWorld(before: c => c.Override("ObjectivesList", Catalogues.ObjectiveFile(Catalogues.Objective(1, "Spend", "Coins", 5000, 1))));
        var hub = w.Hub;
        // The balance starts at 1000. Setting 1200 is a gain and reports no spending; setting 700
        // reports the difference of 300. Either way exactly one notification carries the new
        // total.
        hub.setTotalCoins(newBalance);
        Assert.Equal(newBalance, hub.getTotalCoinsInLifetime());
        Assert.Equal(newBalance, w.Of(UINotificationType.TotalCoinsValueChanged).Single().Info!.GetInt("totalCoins"));
        Assert.Equal(spent ? amount : 0, w.Objectives.currentObjectivesList[0].GetInt("inProgressTargetData"));
    }

    [Fact]
    public void Buying_a_powerup_charges_the_next_level_and_refuses_without_coins()
    {
        using var w = new CoreTestWorld();
        var hub = w.Hub;
        Assert.True(hub.checkIfItemCanBeBought("CoinMagnet"));
        hub.buyPowerup("CoinMagnet", false);
        // The first level costs 100, which leaves 900 of the starting 1000.
        Assert.Equal(900, hub.getTotalCoinsInLifetime());
        Assert.Equal(1, w.Powerups.getPowerupProperties("CoinMagnet")!.GetInt("currentLevel"));

        hub.setTotalCoins(150);
        // 150 coins would have paid for the first level but do not cover the next, so the price
        // depends on the level already owned.
        Assert.False(hub.checkIfItemCanBeBought("CoinMagnet"));
        var refusal = w.Of(UINotificationType.InsufficientBalance).Single().Info!;
        Assert.Equal("Need More coins!", refusal.GetString("errorTitle"));
        Assert.Contains("50", refusal.GetString("errorMsg"));

        hub.buyPowerup("SaveMe", true);
        Assert.Equal(1, hub.getCountOfAvailableOneTimeUsePowerup("SaveMe"));
        // buyPowerup takes the price whatever the balance is: 150 - 500 leaves -350. The refusal
        // comes from checkIfItemCanBeBought, which is a separate call.
        Assert.Equal(150 - 500, hub.getTotalCoinsInLifetime());
    }

    /// <summary>
    /// Item 1 of type 0 needs level 3, and a video does not lift that. At level 3 the video
    /// replaces the price, while 1000 coins without it are too few. Types 1 and 7 have no such bar
    /// at level 1 and take the full 1500.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false, 1000, false, 1000, "Will be unlocked after level 3")]
    [InlineData(0, 1, true, 1000, false, 1000, "Will be unlocked after level 3")]
    [InlineData(0, 3, true, 1000, true, 1000, null)]
    [InlineData(0, 3, false, 1000, false, 1000, "Need More coins!")]
    [InlineData(1, 1, false, 1500, true, 0, null)]
    [InlineData(7, 1, false, 1500, true, 0, null)]
    public void Store_purchases_check_the_level_then_the_coins(int type, int level, bool viaVideo, int balance, bool bought, int balanceAfter, string? refusal)
    {
        // Five stars for each level above the first keeps the save consistent, so level 3 gets 10
        // stars.
        using var w = WithHubFile(level, (level - 1) * 5);
        var hub = w.Hub;
        hub.setTotalCoins(balance);
        // Setting the balance sends a notification of its own; clearing leaves only those caused
        // by the purchase.
        w.Notifications.Clear();
        var kind = (eStoreItemType)type;
        var ok = hub.buyStoreItem(kind, 1, viaVideo);
        Assert.Equal(bought, ok);
        Assert.Equal(bought, hub.getIsPurchasedForStoreItem(kind, 1));
        Assert.Equal(balanceAfter, hub.getTotalCoinsInLifetime());
        // A level refusal is recognised by its message and a coin refusal by its title, so both
        // fields are searched.
        if (refusal is null) Assert.DoesNotContain(w.Notifications, n => n.Type is UINotificationType.Error or UINotificationType.InsufficientBalance);
        else Assert.Contains(w.Notifications, n => n.Info?.GetString("errorMsg") == refusal || n.Info?.GetString("errorTitle") == refusal);
    }

    [Fact]
    public void A_bike_bought_through_a_video_counts_as_a_purchase()
    {
        using var w = new CoreTestWorld(before: c =>
        {
            File.WriteAllText(c.PathOf("ControlSystem.txt"), "{currentLevelNumber:3,starsEarned:10}");
            c.Override("ObjectivesList", Catalogues.ObjectiveFile(Catalogues.Objective(1, "Purchase", "Bike", 1, 2)));
        });
        var hub = w.Hub;
        Assert.True(hub.buyStoreItem(eStoreItemType.Bikes, 1, true));
        Assert.Equal(1000, hub.getTotalCoinsInLifetime());
        // The 10 saved stars plus the 2 that the Purchase objective pays. The coins stay at 1000
        // because the video stands in for the price.
        Assert.Equal(12, hub.totalStarsEarned);
        Assert.Single(w.Of(UINotificationType.Objective));
    }

    [Fact]
    public void Ignoring_a_session_keeps_its_distance_and_coins_but_not_the_game()
    {
        using var w = new CoreTestWorld();
        var hub = w.Hub;
        hub.onSessionStart();
        hub.onColliding(GameLayers.Collectables, "Coins", false);
        w.RunTicks(2, metresPerTick: 10f);
        hub.onSessionFinished();
        // The session is finished before it is ignored, so its coin (1000 + 1) and its 2 * 10 = 20
        // metres are already in the lifetime totals. Only the count of games is taken back.
        hub.ignoreLastSession();
        Assert.Equal(0, hub.getTotalGamesPlayed());
        Assert.Equal(1001, hub.getTotalCoinsInLifetime());
        Assert.Equal(20, hub.getTotalDistanceCoveredInLifetime());
    }

    [Fact]
    public void The_hub_saves_when_sent_to_the_background_and_on_quit_but_not_on_resume()
    {
        using var w = new CoreTestWorld();
        // Reading the property brings the hub up, so there is something to save when the
        // application is paused.
        _ = w.Hub;
        w.Host.Context.Application.SetPaused(false);
        Assert.False(File.Exists(w.PathOf("NewControlSystem.txt")));
        w.Host.Context.Application.SetPaused(true);
        // Going to the background does not wait for the disk; the files follow on the writer.
        w.Hub.Writer.Flush();
        Assert.True(File.Exists(w.PathOf("NewControlSystem.txt")));
        foreach (var name in new[] { "NewScoreHistory.txt", "NewPowerupList.txt", "NewObjectivesList.txt", "NewStore.txt" })
            Assert.True(File.Exists(w.PathOf(name)), name);
        w.Host.Context.Application.SetPaused(false);
        // The file from the earlier save is removed, so finding it again proves that quitting
        // wrote it. Quit is carried out in the next frame.
        File.Delete(w.PathOf("NewControlSystem.txt"));
        Application.Quit();
        w.Host.RunFrames(1);
        Assert.True(File.Exists(w.PathOf("NewControlSystem.txt")));
    }

    [Fact]
    public void The_application_pause_freezes_time_and_the_session_and_normal_leaves_resuming_to_the_screens()
    {
        using var w = new CoreTestWorld();
        var hub = w.Hub;
        hub.onSessionStart();
        var manager = ApplicationManager.SharedInstance();
        var sound = new List<bool>();
        manager.SoundPauseChanged += sound.Add;
        // Pausing the application also pauses the session. Going back to normal restores the time
        // scale and the sound but not the session, which needs its own resume call.
        manager.ApplicationStateIsPaused();
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(hub.m_SessionPaused);
        manager.ApplicationStateIsNormal();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(hub.m_SessionPaused);
        Assert.Equal([true, false], sound);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("0.9", true)]
    [InlineData("1.0", false)]
    [InlineData("1.1", false)]
    public void The_game_version_changes_when_the_stored_one_is_older_or_missing(string stored, bool changed)
    {
        using var host = new HeadlessHost();
        // An empty case stands for a player with no stored version, so nothing is written.
        if (stored.Length > 0) PlayerPrefs.SetString("version", stored);
        var manager = ApplicationManager.SharedInstance();
        Assert.Equal(changed, manager.m_GameVersionChanged);
        // A missing or older version is replaced with "1.0"; an equal or newer one is left as it
        // was, so "1.1" stays.
        Assert.Equal(stored.Length > 0 && !changed ? stored : "1.0", PlayerPrefs.GetString("version"));
        Assert.True(host.Log.Contains("Application Manager : m_gameVersionChanged" + changed));
    }

    [Fact]
    public void The_hub_and_its_services_survive_scene_loads()
    {
        using var w = new CoreTestWorld();
        SceneManager.Register("UI", _ => new GameObject("Menu"));
        SceneManager.Register("ChunkTestBed", _ => new GameObject("Road"));
        var hub = w.Hub;
        // Fetched before the loads, so IsAlive below speaks of an object that went through both of
        // them.
        var speed = LevelSpeedController.SharedInstance();
        SceneManager.LoadScene("UI");
        // The requested scene takes effect during a frame. Menu must exist before the second load
        // for its absence afterwards to mean anything.
        w.Host.RunFrames(1);
        w.Host.LoadScene("ChunkTestBed");
        w.Host.RunFrames(1);
        Assert.Same(hub, ControlSystem.SharedInstance());
        Assert.True(hub.IsAlive && XmlParser.SharedInstance().IsAlive && KxEncoding.SharedInstance().IsAlive && speed.IsAlive);
        Assert.NotNull(GameObject.Find("Road"));
        Assert.Null(GameObject.Find("Menu"));
    }

    [Fact]
    public void The_quit_scene_quits_after_a_fifth_of_a_second()
    {
        using var host = new HeadlessHost();
        new GameObject("AppQuit").AddComponent<ApplicationQuitController>();
        // The 0.2 s mark has to fall between frame 10 and frame 15, as it does at 60 frames a
        // second, where these are 0.167 s and 0.25 s.
        host.RunFrames(10);
        Assert.False(host.Context.Application.QuitRequested);
        host.RunFrames(5);
        Assert.True(host.Context.Application.QuitRequested);
    }
}
