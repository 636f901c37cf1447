using Tarmac.Game.Core;
using Xunit.Abstractions;
using static Tarmac.Game.Core.ControlSystemConstants;

namespace Tarmac.Game.Tests.Core;

/// <summary>
/// The shipped objective list played to its end by a player who does whatever the three objectives
/// shown ask for, through the calls the ride and the store make: every objective can be finished,
/// and the slots never run dry.
/// </summary>
public sealed class ShippedObjectivesTests(ITestOutputHelper output)
{
    // Longer than any count of rides an objective asks for in one go.
    private const int StuckAfterRides = 40;

    // A list that cannot be finished must fail here, not ride on until the machine runs out of memory.
    private const int MostRides = 1000;

    [Fact]
    public void Every_shipped_objective_can_be_finished_and_the_slots_never_run_dry()
    {
        using var w = new CoreTestWorld(useShippedCatalogues: true);
        var player = new ScriptedPlayer(w);
        var hub = w.Hub;
        var finishedIds = new HashSet<int>();
        var fruitless = 0;
        var expected = hub.getAllObjectives().Where(o => !o.GetBool(kObjctvSpecialCase) && o.GetString(kObjctvActionType) != nameof(ActionType.Perform))
            .Select(o => o.GetInt(kObjctvId)).ToHashSet();

        while (!expected.IsSubsetOf(finishedIds))
        {
            // A purchase objective is passed over once too few items of its kind are left to finish it with.
            expected.RemoveWhere(id => !finishedIds.Contains(id) && NothingLeftToBuy(player, hub.getAllObjectives().First(o => o.GetInt(kObjctvId) == id)));
            if (expected.IsSubsetOf(finishedIds)) break;
            Assert.Equal(cMaxObjectivesShownAtATime, hub.getCurrentObjectives().Count);
            var ride = RideFor(player, hub.getCurrentObjectives());
            var finished = player.Ride(ride);
            Spend(player, hub.getCurrentObjectives());
            foreach (var o in finished) finishedIds.Add(o.GetInt(kObjctvId));
            fruitless = finished.Count > 0 ? 0 : fruitless + 1;
            Assert.True(player.Rides < MostRides,
                $"after {player.Rides} rides at level {hub.m_CurrentLevelNumber} these never finished: " + string.Join(", ", expected.Except(finishedIds)) + " | shown: " + string.Join(" | ", hub.getCurrentObjectives().Select(Describe)));
            Assert.True(fruitless < StuckAfterRides,
                $"after {player.Rides} rides at level {hub.m_CurrentLevelNumber} nothing finishes: " + string.Join(" | ", hub.getCurrentObjectives().Select(Describe)));
        }
        output.WriteLine($"every objective finished in {player.Rides} rides, level {hub.m_CurrentLevelNumber}, {hub.totalStarsEarned} stars");

        // Past the end of the list the repeatable objectives keep paying.
        var stars = hub.totalStarsEarned;
        for (var i = 0; i < 30; i++)
        {
            Assert.Equal(cMaxObjectivesShownAtATime, hub.getCurrentObjectives().Count);
            player.Ride(RideFor(player, hub.getCurrentObjectives()));
            Spend(player, hub.getCurrentObjectives());
        }
        Assert.True(hub.totalStarsEarned >= stars + 20, $"only {hub.totalStarsEarned - stars} stars in 30 rides past the end of the list");
    }

    // Fewer items of its kind left in the store than the purchase objective still counts.
    private static bool NothingLeftToBuy(ScriptedPlayer player, PropertyDictionary o)
    {
        if (o.GetString(kObjctvActionType) != nameof(ActionType.Purchase)) return false;
        var type = o.GetString(kObjctvSubject) == cSubject_Bike ? eStoreItemType.Bikes : eStoreItemType.Costumes;
        var inStore = (type == eStoreItemType.Bikes ? player.Hub.getBikesAvailableInStore() : player.Hub.getCostumesAvailableInStore()).Count;
        return inStore - player.OwnedCount(type) < Remaining(o);
    }

    // What the items that could not be bought cost: the next ride collects it.
    private int _shortOf;

    // The pickups the road lays; every other power-up can only be had from the store.
    private static readonly HashSet<string> RoadPickups = Tarmac.Game.Content.Track.PowerUpBuilder.All.Select(p => p.Tag).ToHashSet();

    private static string Describe(PropertyDictionary o) =>
        $"{o.GetInt(kObjctvId)} {o.GetString(kObjctvActionType)}/{o.GetString(kObjctvSubject)} {o[kObjctInProgressTempData]}/{o[kObjctvNumericTarget]}";

    private static int Remaining(PropertyDictionary o) =>
        (int)Math.Ceiling(o.GetFloat(kObjctvNumericTarget) - (o.GetBool(kObjctvIsSessionBased) ? 0f : o[kObjctInProgressTempData].IsNumber ? o.GetFloat(kObjctInProgressTempData) : 0f));

    /// <summary>A ride that does what the shown objectives ask (a skilled player; the ride's own figures come from elsewhere).</summary>
    private RideFigures RideFor(ScriptedPlayer player, List<PropertyDictionary> current)
    {
        float metres = 500f;
        int coins = 20, nearMisses = 0, police = 0, barricades = 0, blasts = 0;
        var pickups = new List<string>();
        var items = new List<string>();
        var level = player.Hub.m_CurrentLevelNumber;
        foreach (var o in current)
        {
            if (o.GetInt(kObjctvState) == (int)ObjectivesState.Finished) continue;
            var subject = o.GetString(kObjctvSubject) ?? "";
            var left = Remaining(o);
            switch (o.GetString(kObjctvActionType))
            {
                case nameof(ActionType.Get) when subject == cSubject_Coins:
                    coins = Math.Max(coins, left + 1);
                    break;
                case nameof(ActionType.Get) when subject == cSubject_Score:
                    // Nine tenths of a point a metre at level 1, the rate growing with the level; coins add a little.
                    metres = Math.Max(metres, left / (0.9f * level) + 50f);
                    break;
                case nameof(ActionType.Run):
                    metres = Math.Max(metres, left + 50f);
                    break;
                case nameof(ActionType.NearMiss) when subject == cSubject_PoliceCar:
                    police = Math.Max(police, left);
                    break;
                case nameof(ActionType.NearMiss):
                    nearMisses = Math.Max(nearMisses, left);
                    break;
                case nameof(ActionType.Collide) when subject == cSubject_WoodenBarricade:
                    barricades = Math.Max(barricades, left);
                    break;
                case nameof(ActionType.Collide) when subject is "AICar":
                    blasts = Math.Max(blasts, left);
                    Stock(player, nameof(Powerup.SonicPulse), items);
                    break;
                case nameof(ActionType.Collide):
                    Assert.Contains(subject, RoadPickups);
                    for (var i = 0; i < Math.Min(left, ScriptedPlayer.TicksPerRide); i++) pickups.Add(subject);
                    break;
                case nameof(ActionType.UsePowerup):
                    Use(player, subject, Math.Min(left, 3), pickups, items);
                    break;
                case nameof(ActionType.UseAll):
                    foreach (var (name, used) in o.GetDictionary(kObjctInProgressTempData)!)
                        if (!used.AsBool) Use(player, name, 1, pickups, items);
                    break;
                case nameof(ActionType.Spend) or nameof(ActionType.Purchase):
                    // Paid for after the ride, from what it brings in.
                    coins = Math.Max(coins, Math.Min(left, 20000) + 1);
                    if (subject == cSubject_Costume && player.NextUnowned(eStoreItemType.Costumes) is var c and >= 0)
                        coins = Math.Max(coins, player.Hub.getCostOfItem(eStoreItemType.Costumes, c) + 1);
                    break;
            }
        }
        // Items that could not be bought are paid for by this ride's coins, for the next ride.
        coins += _shortOf;
        _shortOf = 0;
        return new RideFigures(metres, coins, nearMisses, police, barricades, blasts) { Pickups = pickups, ItemsUsed = items };
    }

    // A road power-up is met on the road; a one-time item is bought and fired from the HUD.
    private void Use(ScriptedPlayer player, string name, int times, List<string> pickups, List<string> items)
    {
        if (RoadPickups.Contains(name))
        {
            for (var i = 0; i < times; i++) pickups.Add(name);
            return;
        }
        Assert.True(player.Hub.m_powerupsSystemBehaviourHandler.getIfPowerupIsOneTimeUsable(name), $"{name} is neither laid on the road nor sold as an item: nothing can use it");
        for (var i = 0; i < times; i++) Stock(player, name, items);
    }

    private void Stock(ScriptedPlayer player, string name, List<string> items)
    {
        var owned = player.Hub.getCountOfAvailableOneTimeUsePowerup(name) - items.Count(i => i == name);
        if (owned <= 0 && !player.BuyPowerup(name))
        {
            _shortOf += player.Hub.m_powerupsSystemBehaviourHandler.getNextPowerupLevelCoinValue(name);
            return;
        }
        items.Add(name);
    }

    /// <summary>After the ride: what the spending and purchase objectives ask for, if it can be had.</summary>
    private static void Spend(ScriptedPlayer player, List<PropertyDictionary> current)
    {
        foreach (var o in current.ToList())
        {
            if (o.GetInt(kObjctvState) == (int)ObjectivesState.Finished) continue;
            var subject = o.GetString(kObjctvSubject);
            switch (o.GetString(kObjctvActionType))
            {
                case nameof(ActionType.Purchase) when subject == cSubject_Bike:
                    player.BuyNext(eStoreItemType.Bikes);
                    break;
                case nameof(ActionType.Purchase):
                    player.BuyNext(eStoreItemType.Costumes);
                    break;
                case nameof(ActionType.Spend) when o.GetBool(kObjctvIsOneTimeAction):
                    if (!player.BuyNext(eStoreItemType.Costumes)) BuyDearestUpgrade(player, Remaining(o));
                    break;
                case nameof(ActionType.Spend):
                    for (var guard = 0; guard < 50 && o.GetInt(kObjctvState) != (int)ObjectivesState.Finished; guard++)
                    {
                        if (!player.BuyPowerup(nameof(Powerup.SaveMe))) break;
                    }
                    break;
            }
        }
    }

    private static void BuyDearestUpgrade(ScriptedPlayer player, int atLeast)
    {
        var powerups = player.Hub.m_powerupsSystemBehaviourHandler;
        foreach (var record in player.Hub.getStorePowerupItems())
        {
            var name = record.GetString(kPwrUpName)!;
            if (powerups.getIfPowerupIsOneTimeUsable(name)) continue;
            while (powerups.getNextPowerupLevelCoinValue(name) < atLeast && player.BuyPowerup(name))
            {
            }
            if (powerups.getNextPowerupLevelCoinValue(name) >= atLeast && player.BuyPowerup(name)) return;
        }
    }
}
