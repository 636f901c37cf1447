using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Tests.Core;

/// <summary>The resources the game ships must be readable and make a fair start: these checks hold the economy to what it promises.</summary>
public class ShippedCataloguesTests
{
    [Theory]
    [InlineData("PowerupList")]
    [InlineData("ObjectivesList")]
    [InlineData("Store")]
    [InlineData("LevelwiseSpeed")]
    [InlineData("ScoreHistory")]
    public void Every_shipped_resource_reads_and_writes_back_to_the_same_text(string name)
    {
        using var host = new HeadlessHost();
        var text = Resources.LoadText(name);
        Assert.NotNull(text);
        Assert.Equal(text, PropertyText.Write(PropertyText.Read(text!)));
    }

    [Fact]
    public void The_shipped_game_starts_fair()
    {
        using var w = new CoreTestWorld(useShippedCatalogues: true);
        var hub = w.Hub;
        Assert.Equal(ProgressSource.Resource, w.Powerups.LoadedFrom);

        // All nine power-ups, each with six upgrade steps and a price.
        Assert.Equal(Enum.GetValues<Powerup>().Where(p => p != Powerup.Invalid), w.Powerups.powerupsList.Dictionaries().Select(r => PowerupsSystemHandler.GetPowerupEnumForString(r.GetString("name"))).Order());
        foreach (var record in w.Powerups.powerupsList.Dictionaries())
        {
            Assert.Equal(6, record.GetList("levels")!.Count);
            Assert.True(hub.getStorePowerupItems().Contains(record) == (record.GetString("name") != "NearMiss"));
        }

        // Four bikes and four costumes, the first of each owned.
        Assert.Equal(4, hub.getBikesAvailableInStore().Count);
        Assert.Equal(4, hub.getCostumesAvailableInStore().Count);
        Assert.True(hub.getIsPurchasedForStoreItem(eStoreItemType.Bikes, 0) && hub.getIsPurchasedForStoreItem(eStoreItemType.Costumes, 0));
        Assert.False(hub.getIsPurchasedForStoreItem(eStoreItemType.Bikes, 1) || hub.getIsPurchasedForStoreItem(eStoreItemType.Costumes, 1));

        // The starting balance falls short of the cheapest upgrade by less than one ride's coins.
        var cheapest = hub.getStorePowerupItems().Min(r => w.Powerups.getNextPowerupLevelCoinValue(r.GetString("name")));
        Assert.InRange(cheapest - hub.getTotalCoinsInLifetime(), 1, 100);
    }

    [Fact]
    public void The_shipped_objectives_cover_every_reported_action_and_bring_a_level_up_early()
    {
        using var w = new CoreTestWorld(useShippedCatalogues: true);
        var all = w.Hub.getAllObjectives();
        Assert.True(all.Count >= 60);
        var reported = Enum.GetValues<ActionType>().Where(a => a != ActionType.Perform).Select(a => a.ToString());
        Assert.Superset(reported.ToHashSet(), all.Select(o => o.GetString("actionType")!).ToHashSet());
        Assert.Equal(all.Count, all.Select(o => o.GetInt("id")).Distinct().Count());
        Assert.All(all.Where(o => o.GetString("actionType") != "UseAll" && o.GetString("actionType") != "Purchase"), o => Assert.Contains("{0}", o.GetString("title")));
        Assert.NotEmpty(w.Hub.getRepeatableObjectives());
        // The first three objectives shown pay a level's worth of stars.
        Assert.True(w.Hub.getCurrentObjectives().Sum(o => o.GetInt("stars")) >= ControlSystemConstants.cMultiplesOfStarsNeededForEachLevelUp);
    }
}
