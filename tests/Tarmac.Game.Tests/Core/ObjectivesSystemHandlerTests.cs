/*
 * Checks how ObjectivesSystemHandler advances, finishes, retires and reloads objectives. A test
 * builds a small catalogue, puts it in place before the world starts, and then reports events
 * either straight to checkIfObjectiveIsCompleted or through the hub's own game events. Results are
 * read from the records themselves: curState for the stage and inProgressTargetData for the
 * progress. Finished objectives leave the current list only at addNextObjectives or at the end of
 * a session, so the order of those calls decides what each later report reaches.
 */
using Tarmac.Engine;
using Tarmac.Game.Core;
using static Tarmac.Game.Tests.Core.Catalogues;

namespace Tarmac.Game.Tests.Core;

public class ObjectivesSystemHandlerTests
{
    /// <summary>
    /// The catalogue goes in through the before callback, so it is there when the world first loads
    /// its objectives.
    /// </summary>
    private static CoreTestWorld With(params PropertyDictionary[] objectives) => new(before: c => c.Override("ObjectivesList", ObjectiveFile(objectives)));

    /// <summary>
    /// The record stores its state as a plain integer; the cast gives it its name back.
    /// </summary>
    private static ObjectivesState State(PropertyDictionary o) => (ObjectivesState)o.GetInt("curState");

    [Fact]
    public void Only_the_first_matching_objective_advances()
    {
        using var w = With(Objective(1, "Get", "Coins", 10, 1), Objective(2, "Get", "Coins", 10, 1));
        var objectives = w.Objectives;
        _ = w.Hub;
        // Both objectives want the same thing, so the first one takes all 4 coins and the second
        // stays untouched.
        objectives.checkIfObjectiveIsCompleted("Get", "Coins", 4, -1);
        var current = objectives.currentObjectivesList;
        Assert.Equal((4, ObjectivesState.InProgress), (current[0].GetInt("inProgressTargetData"), State(current[0])));
        Assert.Equal((0, ObjectivesState.YetToStart), (current[1].GetInt("inProgressTargetData"), State(current[1])));
        // 4 + 6 meets the target of 10 exactly, which is enough to finish.
        objectives.checkIfObjectiveIsCompleted("Get", "Coins", 6, -1);
        Assert.Equal(ObjectivesState.Finished, State(current[0]));
        // A finished objective stays listed until it is retired, and keeps the second one waiting.
        objectives.checkIfObjectiveIsCompleted("Get", "Coins", 6, -1);
        Assert.Equal(0, current[1].GetInt("inProgressTargetData"));
        // Retires the finished objective, so the second one moves up to index 0 and takes the
        // whole next report of 6.
        objectives.addNextObjectives();
        objectives.checkIfObjectiveIsCompleted("Get", "Coins", 6, -1);
        Assert.Equal(6, objectives.currentObjectivesList[0].GetInt("inProgressTargetData"));
    }

    [Theory]
    // one-shot spend of 5000: smaller purchases are ignored, a big one finishes it at once
    [InlineData(true, new[] { 1000, 4999 }, ObjectivesState.YetToStart, 0)]
    [InlineData(true, new[] { 1000, 6000 }, ObjectivesState.Finished, 5000)]
    [InlineData(false, new[] { 1000, 3000 }, ObjectivesState.InProgress, 4000)]
    [InlineData(false, new[] { 2000, 3000 }, ObjectivesState.Finished, 5000)]
    public void Numeric_targets_finish_at_or_above_and_one_shots_keep_no_partial_progress(bool oneShot, int[] amounts, ObjectivesState state, int progress)
    {
        using var w = With(Objective(1, "Spend", "Coins", 5000, 1, oneShot: oneShot));
        _ = w.Hub;
        // Without one-shot the amounts add up: 1000 + 3000 = 4000 stays in progress, and 2000 +
        // 3000 = 5000 finishes on equality. As a one-shot, 4999 leaves no trace, while 6000
        // finishes and is stored as 5000, since progress is capped at the target.
        foreach (var amount in amounts) w.Objectives.checkIfObjectiveIsCompleted("Spend", "Coins", amount, -1);
        var o = w.Objectives.currentObjectivesList[0];
        Assert.Equal((state, progress), (State(o), o.GetInt("inProgressTargetData")));
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 300)]
    public void Session_based_progress_starts_again_next_ride_and_lifetime_progress_stays(bool sessionBased, int after)
    {
        using var w = With(Objective(1, "Get", "Coins", 500, 1, session: sessionBased));
        var hub = w.Hub;
        hub.onSessionStart();
        // 300 of 500 leaves the objective unfinished, so the end of the ride decides alone whether
        // the progress is dropped or kept.
        w.Objectives.checkIfObjectiveIsCompleted("Get", "Coins", 300, -1);
        hub.onSessionFinished();
        Assert.Equal(after, w.Objectives.currentObjectivesList[0].GetInt("inProgressTargetData"));
    }

    [Fact]
    public void A_finished_repeatable_objective_pays_returns_afresh_and_waits_for_its_id_to_be_free()
    {
        using var w = With(Objective(1, "Run", "Distance", 100, 1), Objective(7, "Spend", "Coins", 100, 2, repeatable: true), Objective(8, "Play", "Game", 50, 1, repeatable: true));
        var hub = w.Hub;
        var objectives = w.Objectives;
        // The full list comes first: the repeatable record of id 7 shows from the full list, its copy waits.
        Assert.Equal([1, 7, 8], objectives.currentObjectivesList.Select(o => o.GetInt("id")));
        // The repeatable list holds a record of its own, so finishing id 7 in the full list does
        // not finish the copy.
        Assert.NotSame(objectives.allObjectivesList[1].AsDictionary, objectives.repeatableObjectivesList[0].AsDictionary);

        // Lowering the lifetime total counts as spending the difference. The 100 coins meet id 7's
        // target and pay its 2 stars.
        hub.setTotalCoins(hub.getTotalCoinsInLifetime() - 100);
        Assert.Equal(2, hub.totalStarsEarned);
        hub.onSessionFinished();
        // The full list's id 7 is done for good; its repeatable copy of the same id takes the place.
        var ids = objectives.currentObjectivesList.Select(o => o.GetInt("id")).ToList();
        Assert.Equal([1, 8, 7], ids);
        var copy = objectives.currentObjectivesList[2];
        // The entry shown now is the repeatable record itself, so progress made through the
        // current list is also progress in the repeatable list.
        Assert.Same(objectives.repeatableObjectivesList[0].AsDictionary, copy);

        hub.resetAfterSession();
        // The second spend reaches the copy and pays 2 more stars, 4 in all.
        hub.setTotalCoins(hub.getTotalCoinsInLifetime() - 100);
        Assert.Equal(4, hub.totalStarsEarned);
        hub.onSessionFinished();
        // Unlike the full list's record, the finished copy is reset to the start with no progress,
        // and it goes from the front of the repeatable list to its end.
        Assert.Equal(ObjectivesState.YetToStart, State(copy));
        Assert.Equal(0, copy.GetInt("inProgressTargetData"));
        Assert.Same(copy, objectives.repeatableObjectivesList[^1].AsDictionary);
    }

    [Fact]
    public void A_use_all_objective_finishes_when_every_powerup_was_used_in_any_order()
    {
        // One flag for each power-up that has to be used. Both start as false.
        var table = new PropertyDictionary { ["Nitro"] = false, ["CoinMagnet"] = false };
        using var w = With(Objective(1, "UseAll", "", 1, 3, useAll: table));
        var hub = w.Hub;
        hub.onSessionStart();
        // Armour is not in the table, yet using it is enough to move the objective to InProgress.
        // It does not count towards the finish.
        hub.usePowerup("Armour");
        var o = w.Objectives.currentObjectivesList[0];
        Assert.Equal(ObjectivesState.InProgress, State(o));
        hub.usePowerup("CoinMagnet");
        Assert.Equal(ObjectivesState.InProgress, State(o));
        // The ride ends between the two uses, so the CoinMagnet flag has to survive into the next
        // session for Nitro to complete the set.
        hub.onSessionFinished();
        hub.resetAfterSession();
        hub.onSessionStart();
        hub.usePowerup("Nitro");
        Assert.Equal(ObjectivesState.Finished, State(o));
        Assert.Equal(3, hub.totalStarsEarned);
        // The reset values are kept apart from the live flags: Nitro was used, but its reset value
        // is still false.
        Assert.False(o.GetDictionary("resetTempDataToValue")!.GetBool("Nitro"));
    }

    [Theory]
    [InlineData("Perform", "Jump", false)]
    [InlineData("Get", "Coins", true)]
    public void Special_and_stunt_objectives_never_advance_and_keep_their_place(string action, string subject, bool special)
    {
        // The second objective asks for a single coin, so it would be easy to finish; the first
        // must still hold index 0 after the ride ends.
        using var w = With(Objective(1, action, subject, 1, 1, special: special), Objective(2, "Get", "Coins", 1, 1));
        var hub = w.Hub;
        // Nothing in the game reports a stunt; a special objective ignores even a direct report.
        hub.onPerformingStunt("Jump", true);
        if (special) w.Objectives.checkIfObjectiveIsCompleted(action, subject, 5, -1);
        Assert.Equal(ObjectivesState.YetToStart, State(w.Objectives.currentObjectivesList[0]));
        hub.onSessionFinished();
        Assert.Equal(1, w.Objectives.currentObjectivesList[0].GetInt("id"));
    }

    [Fact]
    public void Duration_objectives_are_lowered_by_every_report_and_finish_when_the_lowered_value_reaches_the_target()
    {
        // The target is negative and the objective is not numeric. One report of 1 finishes it,
        // and the stored progress ends at 0, not at -2.
        using var w = With(Objective(1, "Collide", "Nitro", -2, 1, numeric: false));
        _ = w.Hub;
        w.Objectives.checkIfObjectiveIsCompleted("Collide", "Nitro", 1, -1);
        var o = w.Objectives.currentObjectivesList[0];
        Assert.Equal((ObjectivesState.Finished, 0), (State(o), o.GetInt("inProgressTargetData")));
    }

    [Fact]
    public void Score_and_distance_advance_from_the_scoring_tick_in_floats()
    {
        using var w = With(Objective(1, "Get", "Score", 100, 1), Objective(2, "Run", "Distance", 30.5f, 1), Objective(3, "Get", "Coins", 2, 1));
        var hub = w.Hub;
        hub.onSessionStart();
        hub.onColliding(GameLayers.Collectables, "Coins", false);
        w.RunTicks(1, metresPerTick: 20f);
        var current = w.Objectives.currentObjectivesList;
        // Score and distance carry fractions, so their progress is held as a float, while the coin
        // count below is read as an integer.
        Assert.Equal(PropertyKind.Float, current[0]["inProgressTargetData"].Kind);
        Assert.Equal(0.9f * 21f, current[0].GetFloat("inProgressTargetData"), 3);
        Assert.Equal(20f, current[1].GetFloat("inProgressTargetData"), 3);
        Assert.Equal(1, current[2].GetInt("inProgressTargetData"));
        w.RunTicks(1, metresPerTick: 20f);
        // Two ticks of 20 metres make 40, past the target of 30.5. The stored distance is capped
        // at the target, fraction included.
        Assert.Equal(ObjectivesState.Finished, State(current[1]));
        Assert.Equal(30.5f, current[1].GetFloat("inProgressTargetData"));
    }

    [Fact]
    public void A_new_game_version_brings_the_shipped_list_keeping_the_count_of_finished_objectives()
    {
        using var w = new CoreTestWorld(before: c =>
        {
            // An older version than the running one, which is what makes the game replace the
            // saved list.
            PlayerPrefs.SetString("version", "0.9");
            var saved = ObjectiveFile(Enumerable.Range(1, 6).Select(i => Objective(100 + i, "Play", "Game", 9, 1)).ToArray());
            // Four of the six saved objectives are marked finished (2). Their ids start at 101, so
            // none matches an id in the shipped list.
            foreach (var o in saved.GetList("Objectives")!.Dictionaries().Take(4)) o["curState"] = 2;
            File.WriteAllText(c.PathOf("ObjectivesList.txt"), PropertyText.Write(saved));
            c.Override("ObjectivesList", ObjectiveFile(Enumerable.Range(1, 8).Select(i => Objective(i, "Get", "Coins", 9, 1)).ToArray()));
        });
        var all = w.Hub.getAllObjectives();
        Assert.Equal(8, all.Count);
        // The finished state carries over by count, not by id: the first four shipped objectives
        // are marked finished, and the next three, ids 5 to 7, become current.
        Assert.Equal([2, 2, 2, 2, 0, 0, 0, 0], all.Select(o => o.GetInt("curState")));
        Assert.Equal([5, 6, 7], w.Hub.getCurrentObjectives().Select(o => o.GetInt("id")));
    }

    [Fact]
    public void The_same_game_version_keeps_the_saved_list()
    {
        using var w = new CoreTestWorld(before: c =>
        {
            // The stored version equals the running one, so the saved list with id 42 stays in
            // use.
            PlayerPrefs.SetString("version", "1.0");
            File.WriteAllText(c.PathOf("ObjectivesList.txt"), PropertyText.Write(ObjectiveFile(Objective(42, "Play", "Game", 9, 1))));
        });
        Assert.Equal([42], w.Hub.getAllObjectives().Select(o => o.GetInt("id")));
        Assert.True(w.Host.Log.Contains("Current objectives are : Play {0} Game state : 0"));
    }

    [Theory]
    [InlineData("Spend", ActionType.Spend)]
    [InlineData("UseAll", ActionType.UseAll)]
    [InlineData("Jump", ActionType.Get)]
    [InlineData(null, ActionType.Get)]
    public void Action_names_map_to_actions(string? name, ActionType action)
    {
        Assert.Equal(action, ObjectivesSystemHandler.GetActionTypeForString(name));
        // Only names with an action of their own convert back. Jump and null fall back to Get, so
        // for them the original name is lost.
        if (name is not null && action != ActionType.Get) Assert.Equal(name, ObjectivesSystemHandler.GetStringForActionType(action));
    }
}
