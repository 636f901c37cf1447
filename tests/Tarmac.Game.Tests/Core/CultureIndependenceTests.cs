using System.Globalization;
using System.Text.Json;
using Tarmac.Game.Tooling;

namespace Tarmac.Game.Tests.Core;

/// <summary>
/// Saves and reports must not follow the player's locale: a German machine writes 120,5 for
/// 120.5, a Turkish one upper-cases i to İ, and either would make a save read back wrong on the
/// next machine or a report unreadable to the tools that read it.
/// </summary>
public sealed class CultureIndependenceTests
{
    public static TheoryData<string> Cultures => new() { "de-DE", "tr-TR" };

    [Theory]
    [MemberData(nameof(Cultures))]
    public void A_ride_saved_under_a_local_culture_gives_the_same_files_and_reads_back_the_same(string culture)
    {
        var invariant = InCulture(CultureInfo.InvariantCulture, () => RideAndSave());
        var local = InCulture(new CultureInfo(culture), () => RideAndSave());
        Assert.Equal(invariant.Keys, local.Keys);
        foreach (var (name, text) in invariant) Assert.True(text == local[name], $"{name} differs under {culture}");

        // And what an invariant machine saved reads back whole on a local one.
        var folder = Path.Combine(Path.GetTempPath(), "tarmac-culture-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            foreach (var (name, text) in invariant) File.WriteAllText(Path.Combine(folder, name), text);
            InCulture(new CultureInfo(culture), () =>
            {
                using var w = new CoreTestWorld(folder);
                var life = w.Scoring.cumulativeScore;
                // 5000 given, 100 spent on the magnet, 7 picked up on the ride.
                Assert.Equal((1, 4907, 120.5f, 120.5f), (life.sessionCount, life.coinsCollected, life.distanceCovered, life.maxDistanceCoveredInSingleRun));
                Assert.Equal(1, w.Powerups.getPowerupProperties("CoinMagnet")!.GetInt("currentLevel"));
                return 0;
            });
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void A_ride_report_is_the_same_json_under_a_local_culture(string culture)
    {
        var report = new AutopilotReport
        {
            SimulatedSeconds = 600.5f,
            WallSeconds = 12.25,
            Distance = 15432.75f,
            SimulationMsPerFrameP99 = 0.125,
            CrashCauses = new Dictionary<string, int> { ["traffic"] = 3, ["pillar"] = 1 },
        };
        var invariant = InCulture(CultureInfo.InvariantCulture, report.ToJson);
        var local = InCulture(new CultureInfo(culture), report.ToJson);
        Assert.Equal(invariant, local);
        using var parsed = JsonDocument.Parse(local);
        Assert.Equal(15432.75, parsed.RootElement.GetProperty("distance").GetDouble());
    }

    /// <summary>Plays a short ride with a purchase and saves it; the data folder's files by name.</summary>
    private static Dictionary<string, string> RideAndSave()
    {
        using var w = new CoreTestWorld();
        var hub = w.Hub;
        hub.setTotalCoins(5000);
        hub.buyPowerup("CoinMagnet", false);
        w.Scoring.updateCoinValueBy(7);
        w.Scoring.scheduler(120.5f, 0.25f);
        w.Scoring.onSessionFinished();
        hub.serialise();
        return Directory.GetFiles(w.DataFolder).ToDictionary(f => Path.GetFileName(f), File.ReadAllText);
    }

    private static T InCulture<T>(CultureInfo culture, Func<T> action)
    {
        var (before, beforeUi) = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = culture;
        try
        {
            return action();
        }
        finally
        {
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = (before, beforeUi);
        }
    }
}
