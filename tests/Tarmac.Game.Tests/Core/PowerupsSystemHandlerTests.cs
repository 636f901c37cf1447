/*
 * Checks the life of power-ups in PowerupsSystemHandler: start, warning, finish, cancelling,
 * upgrades, prices and stock. The timing tests subscribe a recorder to the handler's state event,
 * start a power-up and let the headless host run on, so the game clock alone drives the timers.
 * The upgrade, price and stock tests write straight into the records from getPowerupProperties and
 * read the effect back through the handler. A recorder has to be attached before the first use, or
 * the Started entry is missing from its log.
 */
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Tests.Core;

public class PowerupsSystemHandlerTests
{
    /// <summary>
    /// Returns a list that keeps filling while the world runs. Each entry carries the game time at
    /// which the state change was announced.
    /// </summary>
    private static List<(float At, Powerup Powerup, PowerState State)> Record(CoreTestWorld w)
    {
        var log = new List<(float, Powerup, PowerState)>();
        PowerupsSystemHandler.OnPowerupStateChanged += (p, s) => log.Add((Time.GameTime, p, s));
        return log;
    }

    [Theory]
    [InlineData("CoinMagnet", 8f, 10f)]
    [InlineData("Nitro", 8f, 10f)]
    public void Timed_powerups_warn_at_eighty_percent_and_finish_on_time(string name, float warnAt, float endAt)
    {
        using var w = new CoreTestWorld();
        _ = w.Hub;
        var log = Record(w);
        w.Powerups.useNonConsumablePowerup(name);
        // Small steps of 0.05 s keep the events close to their due times, since the asserts below
        // compare to one decimal. For a 10 s power-up the warning is due at 8 s.
        w.Host.RunSeconds(11f, 0.05f);
        var powerup = PowerupsSystemHandler.GetPowerupEnumForString(name);
        Assert.Equal([PowerState.Started, PowerState.AboutToFinish, PowerState.Finished], log.Select(e => e.State));
        Assert.All(log, e => Assert.Equal(powerup, e.Powerup));
        Assert.Equal(warnAt, log[1].At, 1);
        Assert.Equal(endAt, log[2].At, 1);
        Assert.Empty(w.Powerups.activePowerups);
    }

    [Fact]
    public void Timers_stand_still_while_the_game_is_frozen()
    {
        using var w = new CoreTestWorld();
        _ = w.Hub;
        var log = Record(w);
        w.Powerups.useNonConsumablePowerup("Armour");
        w.Host.RunSeconds(5f);
        // The 20 frozen seconds must add nothing, so the log still holds only the start. With 5 s
        // before and 6 s after, the timer sees 11 s of running time, enough to warn and finish.
        Time.TimeScale = 0f;
        w.Host.RunSeconds(20f);
        Assert.Single(log);
        Time.TimeScale = 1f;
        w.Host.RunSeconds(6f);
        Assert.Equal(3, log.Count);
    }

    [Theory]
    // type, initial strength, level before, boost of that step, strength after
    [InlineData(PowerupType.TimeBased, 10f, 2, 50, 15f)]
    [InlineData(PowerupType.DistanceBased, 400f, 2, 600, 600f)]
    [InlineData(PowerupType.TimeBased, 10f, 0, 20, 12f)]
    public void An_upgrade_replaces_the_strength_from_the_initial_one(PowerupType type, float initial, int levelBefore, int boost, float after)
    {
        // The filler value 1 makes a boost read from the wrong step visible in the result.
        int[] boosts = [1, 1, 1, 1, 1, 1];
        boosts[levelBefore] = boost;
        var catalogue = new PropertyDictionary { ["PowerupsList"] = new PropertyList { Catalogues.Powerup("Armour", type, initial, boosts: boosts) } };
        using var w = new CoreTestWorld(before: c => c.Override("PowerupList", catalogue));
        var record = w.Powerups.getPowerupProperties("Armour")!;
        record["currentLevel"] = levelBefore;
        // For a time-based power-up the boost is a percentage on top of the initial strength: 10
        // with 50 gives 15, and 10 with 20 gives 12. For a distance-based one the boost is the new
        // strength itself, so 400 becomes 600.
        w.Powerups.upgradePowerupToNextLevel("Armour");
        Assert.Equal(levelBefore + 1, record.GetInt("currentLevel"));
        Assert.Equal(after, w.Powerups.getPowerupStrength(Powerup.Armour), 4);
    }

    [Theory]
    [InlineData(0, 100, 0)]
    [InlineData(1, 200, 100)]
    [InlineData(5, 600, 500)]
    [InlineData(6, 600, 600)]
    public void Prices_come_from_the_step_at_the_current_level(int level, int next, int current)
    {
        using var w = new CoreTestWorld();
        // The next price is the step at the current level and the current price is the step before
        // it. Level 0 has nothing before it and gives 0; at level 6 the steps have run out, and
        // the next price stays at the last one, 600.
        w.Powerups.getPowerupProperties("CoinMagnet")!["currentLevel"] = level;
        Assert.Equal(next, w.Powerups.getNextPowerupLevelCoinValue("CoinMagnet"));
        Assert.Equal(current, w.Powerups.getCurrentPowerupLevelCoinValue("CoinMagnet"));
        // A level past the end is held to the last step. Headstart costs 300 at each level tried.
        Assert.Equal(600, w.Powerups.getPowerupCostForLevel("CoinMagnet", 9));
        Assert.Equal(300, w.Powerups.getPowerupCostForLevel("Headstart", level));
    }

    [Fact]
    public void At_the_top_level_an_upgrade_changes_nothing()
    {
        using var w = new CoreTestWorld();
        var record = w.Powerups.getPowerupProperties("CoinMagnet")!;
        record["currentLevel"] = 6;
        // A marker strength: if the refused upgrade still recalculated it, 99 would be gone.
        record["strengthToUse"] = 99f;
        w.Powerups.upgradePowerupToNextLevel("CoinMagnet");
        Assert.Equal((6, 99f), (record.GetInt("currentLevel"), record.GetFloat("strengthToUse")));
    }

    [Fact]
    public void One_time_items_are_bought_one_at_a_time_and_an_empty_stock_starts_nothing()
    {
        using var w = new CoreTestWorld();
        // The second use below logs this error on purpose, so it is announced to the host
        // beforehand.
        w.Host.ExpectErrors("useOneTimeUsablePowerup() 0");
        _ = w.Hub;
        var powerups = w.Powerups;
        // The level must not leak into the stock: one purchase gives one item, even at level 4.
        powerups.getPowerupProperties("Headstart")!["currentLevel"] = 4;
        powerups.buyPowerup("Headstart", false);
        Assert.Equal(1, powerups.getOneTimeUsePowerupItemAvailableCount("Headstart"));
        powerups.useOtherPowerups("Headstart");
        Assert.Equal(0, powerups.getOneTimeUsePowerupItemAvailableCount("Headstart"));
        Assert.True(powerups.checkIfPowerupIsActive(Powerup.Headstart));
        // The stock is empty by now. The call logs the error and starts no second Headstart beside
        // the running one.
        powerups.useOtherPowerups("Headstart");
        Assert.True(w.Host.Log.Contains("PowerupsSystemHandler: useOneTimeUsablePowerup() 0", LogLevel.Error));
        Assert.Single(powerups.activePowerups);
    }

    [Fact]
    public void A_collision_ends_every_cancellable_powerup_and_the_others_keep_their_timers()
    {
        using var w = new CoreTestWorld();
        _ = w.Hub;
        var log = Record(w);
        var powerups = w.Powerups;
        powerups.useNonConsumablePowerup("CoinMagnet");
        powerups.useNonConsumablePowerup("Nitro");
        powerups.useNonConsumablePowerup("Armour");
        w.Host.RunSeconds(1f);
        // Comes after 1 s, well before any warning is due, so the two cancelled power-ups go
        // straight from Started to Finished.
        powerups.onCollidingWithProps();
        Assert.Equal([Powerup.Armour], powerups.activePowerups);
        w.Host.RunSeconds(12f);
        var finished = log.Where(e => e.State == PowerState.Finished).Select(e => e.Powerup).ToList();
        // The cancelled ones finish in the order they were started, and Armour follows later when
        // its own timer runs out.
        Assert.Equal([Powerup.CoinMagnet, Powerup.Nitro, Powerup.Armour], finished);
        Assert.DoesNotContain(log, e => e.State == PowerState.AboutToFinish && e.Powerup != Powerup.Armour);
    }

    [Fact]
    public void Using_a_running_powerup_again_runs_two_timers()
    {
        using var w = new CoreTestWorld();
        _ = w.Hub;
        var powerups = w.Powerups;
        powerups.useNonConsumablePowerup("Armour");
        w.Host.RunSeconds(4f);
        // A second use does not extend the first. The first timer is over by 4 + 7 = 11 s, the
        // second, started at 4 s, by 15 s, and the active list holds one entry for each.
        powerups.useNonConsumablePowerup("Armour");
        Assert.Equal([Powerup.Armour, Powerup.Armour], powerups.activePowerups);
        w.Host.RunSeconds(7f);
        Assert.Equal([Powerup.Armour], powerups.activePowerups);
        w.Host.RunSeconds(4f);
        Assert.Empty(powerups.activePowerups);
    }

    [Fact]
    public void A_finished_ride_drops_every_timer_silently_and_forgets_save_me_purchases()
    {
        using var w = new CoreTestWorld();
        _ = w.Hub;
        var log = Record(w);
        var powerups = w.Powerups;
        powerups.getPowerupProperties("SaveMe")!["purchasedCount"] = 2;
        powerups.useNonConsumablePowerup("Armour");
        powerups.useNonConsumablePowerup("CoinMagnet");
        powerups.onSessionFinished();
        // Runs past the time both power-ups would have needed, so a timer that survived the end of
        // the ride would show in the log.
        w.Host.RunSeconds(12f);
        Assert.Empty(powerups.activePowerups);
        Assert.All(log, e => Assert.Equal(PowerState.Started, e.State));
        Assert.Equal(0, powerups.getPowerupProperties("SaveMe")!.GetInt("purchasedCount"));
    }

    [Theory]
    [InlineData("Nitro", Powerup.Nitro)]
    [InlineData("NearMiss", Powerup.NearMiss)]
    [InlineData("nitro", Powerup.Invalid)]
    [InlineData(null, Powerup.Invalid)]
    public void Names_map_to_powerups_and_back(string? name, Powerup expected)
    {
        Assert.Equal(expected, PowerupsSystemHandler.GetPowerupEnumForString(name));
        // Lookup is case-sensitive, so "nitro" is Invalid, and Invalid converts to an empty string
        // rather than to the name that was asked for.
        Assert.Equal(expected == Powerup.Invalid ? "" : name, PowerupsSystemHandler.GetStringForPowerupEnum(expected));
    }

    [Fact]
    public void The_store_page_lists_the_records_marked_for_it_in_order()
    {
        using var w = new CoreTestWorld();
        var names = w.Hub.getStorePowerupItems().Select(r => r.GetString("name"));
        Assert.Equal(["CoinMagnet", "ScoreMultiplier", "Nitro", "Armour", "SonicPulse", "MegaCoins", "Headstart", "SaveMe"], names);
    }
}
