/*
 * Checks what reaches the data folder and what a later launch makes of it. The usual pattern is
 * two worlds on one folder: the first plays and saves, then is disposed, the test may damage a
 * file in between, and the second loads and reports through LoadedFrom where its progress came
 * from. Saves go through the hub either at once with serialise or queued on its Writer, and queued
 * ones are only certain to be on disk after Flush. Loading errors that a test provokes are
 * announced to the host with ExpectErrors.
 */
using System.Text.Json.Nodes;
using Tarmac.Engine;
using Tarmac.Game.Core;
using static Tarmac.Game.Tests.Core.Catalogues;
using Tarmac.Game.Screens;
using Tarmac.Game.Tests.Screens;

namespace Tarmac.Game.Tests.Core;

/// <summary>When progress reaches the disk, and what a later launch gets back from a damaged or unusual data folder.</summary>
public sealed class ProgressSaveTests : IDisposable
{
    /// <summary>
    /// Unique for each test case, because xUnit creates a new instance of the class for each one;
    /// the launches within a test share it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarmac-progress-" + Guid.NewGuid().ToString("N"));

    public ProgressSaveTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // Failing to remove the temporary folder must not turn a passed test into a failed one.
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    private string PathOf(string name) => Path.Combine(_folder, name);

    private static HeadlessHost RideIn(string folder, Action<HeadlessHost>? before = null) => Powerups.PowerupsInARideTests.Ride(before, folder);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ride_s_end_saves_its_coins_games_and_objectives_and_a_quit_right_after_loses_nothing(bool quitAtOnce)
    {
        // Declared outside the block so the total of the first launch can be compared after its
        // host is gone.
        int coins;
        using (var host = RideIn(_folder))
        {
            // Nobody steers: the rider goes straight on until the traffic stops him.
            Assert.True(RideFlow.ToResult(host), "the ride never ended");
            var hub = ControlSystem.GlobalReference!;
            coins = hub.getTotalCoinsInLifetime();
            Assert.True(hub.getSessionCoins() > 0);
            if (quitAtOnce)
            {
                // No flush here: the quit itself has to bring the queued save to disk. The extra
                // frame lets the host act on the request.
                Application.Quit();
                host.RunFrames(1);
            }
            else
            {
                // Nothing else happens: what the ride's end queued reaches the disk on its own.
                hub.Writer.Flush();
            }
        }

        // A fresh launch on the same folder, so whatever it knows about the ride comes from the
        // files.
        using var again = new CoreTestWorld(_folder, useShippedCatalogues: true);
        Assert.Equal(ProgressSource.EncryptedFile, again.Hub.LoadedFrom);
        Assert.Equal(1, again.Hub.getTotalGamesPlayed());
        Assert.Equal(coins, again.Hub.getTotalCoinsInLifetime());
        Assert.Equal(ObjectivesState.Finished, (ObjectivesState)again.Hub.getAllObjectives().Single(o => o.GetInt("id") == 1).GetInt("curState"));
    }

    [Fact]
    public void Saves_queued_one_after_another_land_in_order_so_the_latest_progress_wins()
    {
        using (var w = new CoreTestWorld(_folder))
        {
            var hub = w.Hub;
            // Five saves are queued without waiting, with 100 to 500 coins. If they landed out of
            // order, the reload could show less than 500.
            for (var coins = 1; coins <= 5; coins++)
            {
                hub.setTotalCoins(coins * 100);
                hub.SaveInBackground();
            }
            hub.Writer.Flush();
        }
        using var again = new CoreTestWorld(_folder);
        Assert.Equal(500, again.Hub.getTotalCoinsInLifetime());
        // The store's file is written by the hub's background save as well, not only the hub's
        // own.
        Assert.Equal(ProgressSource.EncryptedFile, again.Store.LoadedFrom);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_s_bytes_are_its_text_in_utf8_so_older_readers_still_read_it(bool encrypted)
    {
        using var w = new CoreTestWorld(_folder, useShippedCatalogues: true);
        var parser = XmlParser.SharedInstance();
        var objectives = w.Hub.getObjectiveHandler().allObjectivesList;
        var dictionary = new PropertyDictionary();
        dictionary.Set("objectives", objectives);
        dictionary.Set("coins", 12345);
        // The returned bytes have to be released after use. ToArray copies them before that
        // happens, and the finally block releases them even when the comparison fails.
        var bytes = parser.ToFileBytes(dictionary, encrypted);
        try
        {
            Assert.Equal(System.Text.Encoding.UTF8.GetBytes(parser.ToFileText(dictionary, encrypted)), bytes.Span.ToArray());
        }
        finally
        {
            bytes.Release();
        }
    }

    [Fact]
    public void A_file_damaged_between_two_saves_is_set_aside_and_never_becomes_the_backup()
    {
        using var w = new CoreTestWorld(_folder);
        var hub = w.Hub;
        // Two good saves come first, so that a live file and an earlier state both exist before
        // the damage.
        hub.setTotalCoins(100);
        hub.serialise();
        hub.setTotalCoins(150);
        hub.serialise();
        var file = PathOf(ProgressFiles.EncryptedPrefix + ControlSystem.FileName);
        // Same length, so only its content tells it apart from the file the writer left.
        var damaged = new string('x', (int)new FileInfo(file).Length);
        File.WriteAllText(file, damaged);
        // Moved back in time so the damaged file does not stand out by being newer than the last
        // save.
        File.SetLastWriteTimeUtc(file, File.GetLastWriteTimeUtc(file).AddSeconds(-5));
        w.Host.ExpectErrors("is unreadable");
        hub.setTotalCoins(200);
        hub.serialise();

        // Saving 200 must neither copy the damaged text over the backup nor throw it away: it is
        // still found in some file of the folder.
        Assert.NotEqual(damaged, File.ReadAllText(ProgressFiles.BackupPathOf(file)));
        Assert.Contains(Directory.GetFiles(_folder), f => File.ReadAllText(f) == damaged);
    }

    /// <summary>
    /// One short ride that adds one coin and one game played. The session is finished before it is
    /// reset, the order the hub's events are sent in throughout these tests.
    /// </summary>
    private static void PlayOneRide(CoreTestWorld w)
    {
        w.Hub.onSessionStart();
        w.Hub.onColliding(GameLayers.Collectables, "Coins", false);
        w.RunTicks(4, metresPerTick: 10f);
        w.Hub.onSessionFinished();
        w.Hub.resetAfterSession();
    }

    [Fact]
    public void A_launch_with_the_wrong_save_key_does_not_cost_the_progress_once_the_right_key_is_back()
    {
        using (var w = new CoreTestWorld(_folder))
        {
            w.Hub.setTotalCoins(4321);
            w.Hub.m_CurrentLevelNumber = 4;
            PlayOneRide(w);
            w.Hub.serialise();
        }

        // The key is changed in the before callback, so it already applies when this launch first
        // reads the files.
        using (var wrong = new CoreTestWorld(_folder, c => KxEncoding.SharedInstance().ApplySettings("Some.Other.Key.Of.32.Characters!", null)))
        {
            wrong.Host.ExpectErrors("is unreadable");
            // The saved 4321 cannot be read with this key, so the hub starts with its default of
            // 1000 coins.
            Assert.Equal(1000, wrong.Hub.getTotalCoinsInLifetime());
            // Two rides and a full save replace the live files with ones written under the wrong
            // key, so the old progress can survive only in a copy set aside.
            PlayOneRide(wrong);
            PlayOneRide(wrong);
            wrong.Hub.serialise();
        }

        using var right = new CoreTestWorld(_folder);
        right.Host.ExpectErrors("is unreadable");
        // The live files now carry the wrong key, so both the hub and the scoring fall back to the
        // copies set aside earlier. The values are those of the first launch: level 4, one game,
        // and 4321 coins plus the one collected; the wrong launch's two rides are not mixed in.
        Assert.Equal(ProgressSource.AsideCopy, right.Hub.LoadedFrom);
        Assert.Equal(ProgressSource.AsideCopy, right.Scoring.LoadedFrom);
        Assert.Equal(4, right.Hub.m_CurrentLevelNumber);
        Assert.Equal(4321 + 1, right.Hub.getTotalCoinsInLifetime());
        Assert.Equal(1, right.Hub.getTotalGamesPlayed());
        Assert.True(right.Host.Log.Contains("set aside earlier"));

        // From here the right key's files are the live ones again.
        right.Hub.serialise();
        using var after = new CoreTestWorld(_folder);
        Assert.Equal(ProgressSource.EncryptedFile, after.Hub.LoadedFrom);
        Assert.Equal(4321 + 1, after.Hub.getTotalCoinsInLifetime());
    }

    /// <summary>
    /// Each name selects one case of the switch below, so a new entry needs a case of its own or
    /// nothing gets damaged.
    /// </summary>
    public static TheoryData<string> PrefsDamage => new() { "no file", "not JSON", "no version", "version of another kind", "empty version", "garbled version" };

    [Theory]
    [MemberData(nameof(PrefsDamage))]
    public void Damaged_preferences_are_not_taken_for_a_new_game_version(string damage)
    {
        // Used for both launches. The targets are far beyond three rides, so the objectives stay
        // unfinished, and a list wrongly replaced on the second launch would show its progress
        // back at zero.
        void Setup(CoreTestWorld c) => c.Override("ObjectivesList", ObjectiveFile(
            Objective(1, "Play", "Game", 10, 2),
            Objective(2, "Get", "Coins", 9999, 2),
            Objective(3, "Run", "Distance", 99999, 2)));

        using (var w = new CoreTestWorld(_folder, Setup))
        {
            for (var i = 0; i < 3; i++) PlayOneRide(w);
            w.Hub.serialise();
            PlayerPrefs.Save();
        }
        var prefs = PathOf("prefs.json");
        var json = JsonNode.Parse(File.ReadAllText(prefs))!.AsObject();
        // Makes sure the version sits where the damage is applied; otherwise the edits below would
        // change nothing and the test would pass without proving anything.
        Assert.Equal("1.0", (string?)json["version"]?["string"]);
        switch (damage)
        {
            case "no file": File.Delete(prefs); break;
            case "not JSON": File.WriteAllText(prefs, "{\"version\": {\"str"); break;
            case "no version": json.Remove("version"); File.WriteAllText(prefs, json.ToJsonString()); break;
            // The entry exists but holds an integer instead of a string.
            case "version of another kind": json["version"] = new JsonObject { ["int"] = 1 }; File.WriteAllText(prefs, json.ToJsonString()); break;
            case "empty version": json["version"] = new JsonObject { ["string"] = "" }; File.WriteAllText(prefs, json.ToJsonString()); break;
            case "garbled version": json["version"] = new JsonObject { ["string"] = "\u0001\u0002" }; File.WriteAllText(prefs, json.ToJsonString()); break;
        }

        using var again = new CoreTestWorld(_folder, Setup);
        Assert.False(ApplicationManager.SharedInstance().m_GameVersionChanged);
        var plays = again.Hub.getAllObjectives().Single(o => o.GetInt("id") == 1);
        // Three rides of the ten are still counted, so the saved list was kept and not swapped for
        // a fresh one.
        Assert.Equal((3, ObjectivesState.InProgress), (plays.GetInt("inProgressTargetData"), (ObjectivesState)plays.GetInt("curState")));
        Assert.Empty(again.Hub.getCompletedObjectives());
        // The version is written back, so the next launch reads it as it should.
        Assert.Equal("1.0", PlayerPrefs.GetString("version"));
    }

    [Fact]
    public void A_first_installation_is_still_a_new_version()
    {
        // The folder is empty, with neither preferences nor progress. That sets it apart from the
        // lost preferences above, where saved progress is still there.
        using var w = new CoreTestWorld(_folder);
        _ = w.Hub;
        Assert.True(ApplicationManager.SharedInstance().m_GameVersionChanged);
    }

    [Theory]
    [InlineData("NewControlSystem.txt")]
    [InlineData("NewStore.txt")]
    public void A_huge_progress_file_is_set_aside_unread_and_the_start_completes(string name)
    {
        // Sparse: 1.2 GB on paper, nothing on the disk.
        using (var huge = new FileStream(PathOf(name), FileMode.Create, FileAccess.Write))
            huge.SetLength(1_200_000_000L);

        using var w = new CoreTestWorld(_folder);
        // The size is part of the expected message, so the refusal has to name the file's length
        // of 1.2 billion bytes.
        w.Host.ExpectErrors("is unreadable (1200000000 bytes");
        var hub = w.Hub;
        // The start falls back to a new player's state: level 1, four bikes in the store and three
        // current objectives.
        Assert.Equal(1, hub.m_CurrentLevelNumber);
        Assert.Equal(4, hub.getBikesAvailableInStore().Count);
        Assert.Equal(3, hub.getCurrentObjectives().Count);
        // The big file is moved, not copied: its old name is free again and exactly one renamed
        // file remains.
        Assert.False(File.Exists(PathOf(name)));
        Assert.Single(Directory.GetFiles(_folder, name + ".corrupt-*"));
        Assert.True(w.Host.Log.Contains($"{name} is unreadable (1200000000 bytes, more than the 8388608", LogLevel.Error));

        // The game saves over it as over any bad file.
        hub.serialise();
        Assert.True(new FileInfo(PathOf(name)).Length < ProgressFiles.MaxFileBytes);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_told_to_the_player_once_with_its_path()
    {
        // A plain file where the folder should be: nothing can be made inside it.
        var blocker = PathOf("blocker");
        File.WriteAllText(blocker, "");
        var unwritable = Path.Combine(blocker, "Tarmac");
        // The data path is redirected in the before callback, so the ride already runs on the
        // unwritable folder; the test's own folder only holds the blocker.
        using var host = RideIn(_folder, h => h.ExpectErrors("cannot save").Context.PersistentDataPath = unwritable);
        var notice = GameObject.FindObjectOfType<PlayerNoticeLine>()!;
        host.RunSeconds(1f);
        // Running for a second without a failed save shows nothing; the notice comes from the
        // failure, not from the start.
        Assert.False(notice.m_label!.GameObject.ActiveSelf);

        // The window loses focus: the game saves, and the save fails.
        host.Context.Application.SetPaused(true);
        host.Context.Application.SetPaused(false);
        // The save runs in the background. Flush waits for it to fail, and the frames after it let
        // the notice reach the label.
        ControlSystem.GlobalReference!.Writer.Flush();
        host.RunFrames(2);
        Assert.True(notice.m_label.GameObject.ActiveSelf);
        Assert.Contains("Progress cannot be saved", notice.m_label.m_text);
        Assert.Contains(unwritable, notice.m_label.m_text);
        Assert.True(host.Log.Contains("cannot save NewControlSystem.txt", LogLevel.Error));

        // Later failures say nothing more on screen.
        host.RunSeconds(notice.m_seconds + 0.5f);
        Assert.False(notice.m_label.GameObject.ActiveSelf);
        host.Context.Application.SetPaused(true);
        host.Context.Application.SetPaused(false);
        ControlSystem.GlobalReference!.Writer.Flush();
        host.RunFrames(2);
        Assert.False(notice.m_label.GameObject.ActiveSelf);
        // Nothing is queued either, so the second failure was dropped and not merely delayed.
        Assert.False(PlayerNotices.SharedInstance().HasPending);
    }
}
