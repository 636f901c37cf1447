/*
 * Runs LiveProgress imports and undo against a headless game that is already up, with a file
 * exported from a second game. The checks cover both the files on disk and the values held by the
 * running ControlSystem, since a refused import must leave the two unchanged. The games live in
 * separate folders under one temporary root, which Dispose removes after each test.
 */
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Tests.Core;

/// <summary>Progress taken in by the running game: what it does when the disk fails half-way, and during a ride.</summary>
public sealed class LiveProgressTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tarmac-live-progress-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Makes the import file from a game of its own, at level 4 with the given coins, so its values
    /// differ from the player's. That host is disposed on return, before the test starts the
    /// player's host. A failed export throws with its problem text rather than handing on null.
    /// </summary>
    private string Exported(int coins)
    {
        var folder = Path.Combine(_root, "other");
        using var host = new HeadlessHost(folder);
        ControlSystem.SharedInstance().setTotalCoins(coins);
        ControlSystem.SharedInstance().m_CurrentLevelNumber = 4;
        return LiveProgress.Export(_root, out var problem) ?? throw new InvalidOperationException(problem);
    }

    /// <summary>
    /// Base64 text lets two snapshots compare by content. Files that do not exist are left out, so
    /// one that appears or vanishes makes the snapshots differ too.
    /// </summary>
    private static Dictionary<string, string> Files(string folder) => ProgressTransfer.TravellingFiles
        .Where(name => File.Exists(Path.Combine(folder, name)))
        .ToDictionary(name => name, name => Convert.ToBase64String(File.ReadAllBytes(Path.Combine(folder, name))));

    [Fact]
    public void An_import_the_disk_refuses_half_way_puts_the_progress_back_and_the_game_runs_on_as_it_was()
    {
        var file = Exported(coins: 900);
        var data = Path.Combine(_root, "player");
        using var host = new HeadlessHost(data) { FailOnErrors = false };
        var hub = ControlSystem.SharedInstance();
        hub.setTotalCoins(321);
        hub.serialise();
        // The store's file cannot be written: a folder stands where it goes, after the first files are replaced.
        var store = Path.Combine(data, ProgressFiles.EncryptedPrefix + StoreSystemHandler.FileName);
        File.Delete(store);
        Directory.CreateDirectory(store);
        // Taken after the folder has replaced the store's file; File.Exists is false for a folder,
        // so the store is absent from both snapshots.
        var before = Files(data);

        Assert.Null(LiveProgress.Import(file, out var problem));
        Assert.EndsWith("; your progress was put back as it was", problem, StringComparison.Ordinal);
        Assert.Equal(before, Files(data));
        // The running game still holds the player's level 1 and 321 coins, not the imported 4 and
        // 900.
        Assert.Equal((1, 321), (hub.m_CurrentLevelNumber, hub.getTotalCoinsInLifetime()));
        Assert.False(LiveProgress.CanUndo);
    }

    [Fact]
    public void Nothing_is_taken_in_during_a_ride()
    {
        var file = Exported(coins: 900);
        using var host = new HeadlessHost(Path.Combine(_root, "player"));
        var hub = ControlSystem.SharedInstance();
        // An open session is all that makes the import and the undo refuse here; the file itself
        // is a proper export.
        hub.onSessionStart();
        Assert.Null(LiveProgress.Import(file, out var problem));
        Assert.Equal(LiveProgress.DuringRideProblem, problem);
        Assert.False(LiveProgress.Undo(out problem));
        Assert.Equal(1, hub.m_CurrentLevelNumber);
    }
}
