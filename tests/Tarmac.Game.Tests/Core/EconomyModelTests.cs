using System.Globalization;
using System.Text;
using Tarmac.Game.Core;
using Xunit.Abstractions;
using static Tarmac.Game.Core.ControlSystemConstants;

namespace Tarmac.Game.Tests.Core;

/// <summary>
/// The economy model: an average player who rides, follows the objectives and shops after every ride,
/// on the real hub and the shipped catalogues, with each ride's income taken from measured autopilot
/// rides (docs/economy.md). It prints the table of the progression and holds the shipped figures to
/// the targets chosen there. Set TARMAC_ECONOMY_FROM to a folder holding other "Store.txt",
/// "PowerupList.txt", "ObjectivesList.txt" or "ScoreHistory.txt" to print their table beside it.
/// </summary>
public sealed class EconomyModelTests(ITestOutputHelper output)
{
    /// <summary>One ride of the average player: a minute on the road, twenty seconds of screens and shop.</summary>
    public const float SecondsPerRide = 80f;

    public const int ModelRides = 1200;

    /// <summary>Coins a metre, over 20 one-minute autopilot rides at levels 1 to 12 (1211 coins in 60 205 m).</summary>
    public const float CoinsPerMetre = 0.0201f;

    /// <summary>Metres in a minute's ride by level (medians of four seeds each; the speed table steps at levels 2, 4, 6 and 8).</summary>
    public static float MetresPerRide(int level) => level switch
    {
        1 => 1748f,
        < 4 => 2083f,
        < 6 => 2000f,
        < 8 => 2136f,
        _ => 2471f,
    };

    /// <summary>
    /// Near misses in a minute's ride by level: the measured medians (2, 3, 3.5, 4.5, 8.5) divided by three,
    /// since the ride then counted each car passed about three times.
    /// </summary>
    public static int NearMissesPerRide(int level) => level switch
    {
        < 6 => 1,
        < 8 => 2,
        _ => 3,
    };

    private static readonly string[] RoadPickups = ["CoinMagnet", "Nitro", "ScoreMultiplier", "MegaCoins"];

    private const int SonicBlastsPerPulse = 5;

    public sealed record Outcome(List<(int Level, int Ride)> Levels, Dictionary<string, int> ItemRides, List<(int Ride, int Coins, int Stars, int Level)> Trace)
    {
        /// <summary>The objectives shown after the last ride, with their progress.</summary>
        public List<string> ShownAtTheEnd { get; } = new();

        /// <summary>Whether the coins in hand after the first ride pay for the cheapest upgrade.</summary>
        public bool UpgradeAfterFirstRide { get; set; }

        public int RideOf(string item) => ItemRides.TryGetValue(item, out var ride) ? ride : -1;
    }

    /// <summary>Runs the average player through <paramref name="rides"/> rides on whatever catalogues <paramref name="setup"/> leaves in place.</summary>
    internal static Outcome Run(int rides, Action<CoreTestWorld>? setup = null)
    {
        using var w = new CoreTestWorld(before: setup, useShippedCatalogues: true);
        var player = new ScriptedPlayer(w);
        var hub = w.Hub;
        var levels = new List<(int, int)> { (1, 0) };
        var items = new Dictionary<string, int>();
        var trace = new List<(int, int, int, int)>();
        var planned = new List<string>();
        var firstUpgrade = false;
        for (var ride = 1; ride <= rides; ride++)
        {
            var level = hub.m_CurrentLevelNumber;
            var metres = MetresPerRide(level);
            var figures = new RideFigures(metres, (int)MathF.Round(metres * CoinsPerMetre), NearMissesPerRide(level),
                PoliceNearMisses: ride % 3 == 0 ? 1 : 0, Barricades: 1, SonicBlasts: SonicBlastsPerPulse)
            {
                // One pickup every other ride, the four kinds in turn.
                Pickups = ride % 2 == 0 ? [RoadPickups[ride / 2 % RoadPickups.Length]] : [],
                ItemsUsed = planned.ToList(),
            };
            player.Ride(figures);
            if (hub.m_CurrentLevelNumber > level) levels.Add((hub.m_CurrentLevelNumber, ride));
            if (ride == 1) firstUpgrade = CheapestUpgrade(player) is { } cheapest && player.Coins >= CostOf(player, cheapest);

            // The garage: a bike as soon as it unlocks (through a video), the next costume as soon as it can be paid.
            while (player.BuyNext(eStoreItemType.Bikes)) items["bike " + player.OwnedCount(eStoreItemType.Bikes)] = ride;
            while (player.BuyNext(eStoreItemType.Costumes)) items["costume " + player.OwnedCount(eStoreItemType.Costumes)] = ride;
            // The power-up store: an item an objective asks for, then upgrades, keeping the price of the next costume in hand.
            planned = ItemsAskedFor(player);
            var keep = CostOfNextCostume(player);
            while (CheapestUpgrade(player) is { } upgrade && player.Coins - CostOf(player, upgrade) >= keep) player.BuyPowerup(upgrade);
            if (!items.ContainsKey("every upgrade") && CheapestUpgrade(player) is null) items["every upgrade"] = ride;
            trace.Add((ride, player.Coins, hub.totalStarsEarned, hub.m_CurrentLevelNumber));
        }
        var outcome = new Outcome(levels, items, trace) { UpgradeAfterFirstRide = firstUpgrade };
        foreach (var o in hub.getCurrentObjectives())
            outcome.ShownAtTheEnd.Add($"{o.GetInt(kObjctvId)} \"{o.GetString(kObjctvTitle)}\" {o[kObjctInProgressTempData]} of {o[kObjctvNumericTarget]}");
        return outcome;
    }

    private static int CostOf(ScriptedPlayer player, string name) => player.Hub.m_powerupsSystemBehaviourHandler.getNextPowerupLevelCoinValue(name);

    private static int CostOfNextCostume(ScriptedPlayer player)
    {
        var id = player.NextUnowned(eStoreItemType.Costumes);
        if (id < 0 || player.Hub.m_CurrentLevelNumber < player.Hub.getLevelToUnlock(eStoreItemType.Costumes, id)) return 0;
        return player.Hub.getCostOfItem(eStoreItemType.Costumes, id);
    }

    private static string? CheapestUpgrade(ScriptedPlayer player)
    {
        var powerups = player.Hub.m_powerupsSystemBehaviourHandler;
        string? best = null;
        foreach (var record in player.Hub.getStorePowerupItems())
        {
            var name = record.GetString(kPwrUpName)!;
            if (powerups.getIfPowerupIsOneTimeUsable(name) || record.GetInt(kPwrUpCurrentLevel) >= cMaxPowerupLevel) continue;
            if (best is null || CostOf(player, name) < CostOf(player, best)) best = name;
        }
        return best;
    }

    // One item of each stocked power-up a shown objective wants used, bought now and fired in the next ride.
    private static List<string> ItemsAskedFor(ScriptedPlayer player)
    {
        var wanted = new List<string>();
        var powerups = player.Hub.m_powerupsSystemBehaviourHandler;
        foreach (var o in player.Hub.getCurrentObjectives())
        {
            if (o.GetInt(kObjctvState) == (int)ObjectivesState.Finished) continue;
            var names = o.GetString(kObjctvActionType) switch
            {
                nameof(ActionType.UsePowerup) => [o.GetString(kObjctvSubject)!],
                nameof(ActionType.UseAll) => o.GetDictionary(kObjctInProgressTempData)?.Where(e => !e.Value.AsBool).Select(e => e.Key).ToList() ?? [],
                nameof(ActionType.Collide) when o.GetString(kObjctvSubject) == "AICar" => [nameof(Powerup.SonicPulse)],
                _ => new List<string>(),
            };
            foreach (var name in names)
            {
                if (!powerups.getIfPowerupIsOneTimeUsable(name) || wanted.Contains(name)) continue;
                if (player.Hub.getCountOfAvailableOneTimeUsePowerup(name) > 0 || player.BuyPowerup(name)) wanted.Add(name);
            }
        }
        return wanted;
    }

    private static string Hours(int ride) => ride < 0 ? "never" : (ride * SecondsPerRide / 3600f).ToString("0.0", CultureInfo.InvariantCulture) + " h";

    internal static string Table(Outcome outcome, string title)
    {
        var sb = new StringBuilder();
        sb.AppendLine(title);
        sb.AppendLine("| level | metres a ride | coins a ride | reached at ride | hours |");
        sb.AppendLine("|---|---|---|---|---|");
        foreach (var (level, ride) in outcome.Levels.Where(l => l.Level <= 25))
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"| {level} | {MetresPerRide(level):0} | {MathF.Round(MetresPerRide(level) * CoinsPerMetre):0} | {ride} | {Hours(ride)} |"));
        var stars = outcome.Trace;
        sb.AppendLine();
        sb.AppendLine("| rides | stars a ride over them |");
        sb.AppendLine("|---|---|");
        foreach (var (from, to) in new[] { (1, 10), (11, 50), (51, 200), (201, 500), (501, stars.Count) })
        {
            if (to > stars.Count || from > to) continue;
            var gained = stars[to - 1].Stars - (from > 1 ? stars[from - 2].Stars : 0);
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"| {from}-{to} | {gained / (float)(to - from + 1):0.00} |"));
        }
        sb.AppendLine();
        sb.AppendLine("| item | ride | hours |");
        sb.AppendLine("|---|---|---|");
        foreach (var item in new[] { "bike 2", "bike 3", "bike 4", "costume 2", "costume 3", "costume 4", "every upgrade" })
            sb.AppendLine(CultureInfo.InvariantCulture, $"| {item} | {outcome.RideOf(item)} | {Hours(outcome.RideOf(item))} |");
        sb.AppendLine();
        sb.AppendLine("shown after the last ride: " + string.Join("; ", outcome.ShownAtTheEnd));
        return sb.ToString();
    }

    [Fact]
    public void An_average_player_reaches_every_bike_and_costume_within_the_target_hours()
    {
        var outcome = Run(ModelRides);
        output.WriteLine(Table(outcome, "shipped catalogues"));

        if (Environment.GetEnvironmentVariable("TARMAC_ECONOMY_FROM") is { Length: > 0 } folder)
        {
            var other = Run(ModelRides, w =>
            {
                foreach (var name in new[] { "Store", "PowerupList", "ObjectivesList", "ScoreHistory" })
                {
                    var path = Path.Combine(folder, name + ".txt");
                    if (File.Exists(path)) w.Override(name, File.ReadAllText(path));
                }
            });
            output.WriteLine(Table(other, "catalogues from " + folder));
        }

        // The opening: level 2 after the first ride, and the first upgrade affordable with what it brought.
        Assert.Equal(2, outcome.Trace[0].Level);
        Assert.True(outcome.UpgradeAfterFirstRide, "the first ride does not pay for an upgrade");
        var hoursPerRide = SecondsPerRide / 3600f;
        foreach (var (item, earliest, latest) in Targets)
        {
            var ride = outcome.RideOf(item);
            Assert.True(ride > 0 && ride * hoursPerRide >= earliest && ride * hoursPerRide <= latest,
                $"{item} at ride {ride} ({Hours(ride)}), the target is {earliest} to {latest} h");
        }
    }

    /// <summary>The hours of play within which an average player has each item (docs/economy.md says why).</summary>
    public static readonly (string Item, float Earliest, float Latest)[] Targets =
    [
        ("costume 2", 0.1f, 0.5f), ("bike 2", 0.1f, 1f), ("costume 3", 0.7f, 2f), ("bike 3", 1f, 3f), ("costume 4", 2.5f, 5f), ("bike 4", 2.5f, 6f),
    ];
}
