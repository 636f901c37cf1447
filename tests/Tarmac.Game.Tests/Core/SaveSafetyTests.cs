/*
 * Checks that progress survives torn, damaged, misplaced or outdated save files. The tests prepare
 * files in a temporary folder, open a CoreTestWorld on it and look at which source served: the
 * encrypted file, then its backup, then an old plain file, then the built-in resource. Unreadable
 * encrypted files are expected to be set aside under a new name, never silently lost, and plain
 * ones to stay where they are. PlayAndSaveTwice supplies the usual starting point, with the two
 * saves different enough to tell which one was loaded.
 */
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Tests.Core;

public sealed class SaveSafetyTests : IDisposable
{
    /// <summary>
    /// The order counts in the "another owner's file" case, where each file receives the content of
    /// the next.
    /// </summary>
    private static readonly string[] ProgressFileNames = ["NewControlSystem.txt", "NewScoreHistory.txt", "NewPowerupList.txt", "NewObjectivesList.txt", "NewStore.txt"];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarmac-saves-" + Guid.NewGuid().ToString("N"));

    public SaveSafetyTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// A folder that is still in use only leaves litter behind and shouldn't fail the test;
    /// exceptions other than IOException still come through.
    /// </summary>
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

    private string PathOf(string name) => Path.Combine(_folder, name);

    /// <summary>Two saves: the first (now the backup) at level 5 with one costume and a magnet at level 1; the second one step further.</summary>
    private void PlayAndSaveTwice()
    {
        // With no encrypted file in the folder yet, this plain one supplies the starting level and
        // stars.
        File.WriteAllText(PathOf("ControlSystem.txt"), "{currentLevelNumber:5,starsEarned:20}");
        // Disposed when the method returns, so callers can damage the files and open a new world
        // on the same folder.
        using var w = new CoreTestWorld(_folder);
        var hub = w.Hub;
        hub.setTotalCoins(5000);
        hub.buyPowerup("CoinMagnet", false);
        Assert.True(hub.buyStoreItem(eStoreItemType.Costumes, 1, false));
        hub.serialise();

        hub.m_CurrentLevelNumber = 6;
        hub.buyPowerup("CoinMagnet", false);
        Assert.True(hub.buyStoreItem(eStoreItemType.Costumes, 2, false));
        // Saving over a good file turns that file into the .bak, so the backup now holds level 5
        // and the main file level 6.
        hub.serialise();
    }

    private static void AssertFirstSave(CoreTestWorld w)
    {
        var hub = w.Hub;
        Assert.Equal(5, hub.m_CurrentLevelNumber);
        Assert.Equal(20, hub.totalStarsEarned);
        // Leaves 3400: the magnet upgrade cost 100 and the first costume 1500.
        Assert.Equal(5000 - 100 - 1500, hub.getTotalCoinsInLifetime());
        Assert.Equal(1, w.Powerups.getPowerupProperties("CoinMagnet")!.GetInt("currentLevel"));
        Assert.True(hub.getIsPurchasedForStoreItem(eStoreItemType.Costumes, 1));
        // The second costume was bought only before the second save, so its absence proves that
        // the backup was loaded.
        Assert.False(hub.getIsPurchasedForStoreItem(eStoreItemType.Costumes, 2));
    }

    /// <summary>
    /// These names select the arms of the switch in the test below. "empty" has no arm and takes
    /// the default, as would any new name added without one.
    /// </summary>
    public static TheoryData<string> Damage => new() { "torn write", "truncated", "random bytes", "another owner's file", "empty" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_save_is_set_aside_and_the_backup_carries_the_game_on(string damage)
    {
        PlayAndSaveTwice();
        // All files are read before the first is damaged, because one case needs its neighbour's
        // intact bytes.
        var originals = ProgressFileNames.ToDictionary(n => n, n => File.ReadAllBytes(PathOf(n)));
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var random = new Random(5);
        for (var i = 0; i < ProgressFileNames.Length; i++)
        {
            var name = ProgressFileNames[i];
            var bytes = originals[name];
            // Another owner's file decrypts without trouble, so only its content can give it away.
            // The remainder wraps round, giving the last file the content of the first.
            byte[] damaged = damage switch
            {
                "torn write" => bytes[..(bytes.Length / 2)],
                "truncated" => bytes[..Math.Min(10, bytes.Length)],
                "random bytes" => Enumerable.Range(0, 600).Select(_ => (byte)random.Next(256)).ToArray(),
                "another owner's file" => originals[ProgressFileNames[(i + 1) % ProgressFileNames.Length]],
                _ => [],
            };
            File.WriteAllBytes(PathOf(name), damaged);
        }

        using (var w = new CoreTestWorld(_folder))
        {
            w.Host.ExpectErrors("is unreadable");
            AssertFirstSave(w);
            Assert.Equal(ProgressSource.Backup, w.Hub.LoadedFrom);
            Assert.Equal(ProgressSource.Backup, w.Store.LoadedFrom);
            foreach (var name in ProgressFileNames)
            {
                Assert.False(File.Exists(PathOf(name)), name);
                // Single also fails if the same damaged file was set aside twice.
                var aside = Directory.GetFiles(_folder, name + ".corrupt-*").Single();
                Assert.True(w.Host.Log.Contains(name + " is unreadable (", LogLevel.Error), name);
                Assert.True(w.Host.Log.Contains("kept it as " + Path.GetFileName(aside)), name);
            }

            // The game runs on from the recovered progress and saves it again.
            var hub = w.Hub;
            hub.onSessionStart();
            // One coin in this session is what turns 3400 into the 3401 expected after the reload.
            hub.onColliding(GameLayers.Collectables, "Coins", false);
            w.RunTicks(4, metresPerTick: 10f);
            hub.onSessionFinished();
            hub.resetAfterSession();
            hub.serialise();
        }

        using (var again = new CoreTestWorld(_folder))
        {
            // The recovered progress was saved as a good encrypted file, so the backup is no
            // longer needed.
            Assert.Equal(ProgressSource.EncryptedFile, again.Hub.LoadedFrom);
            Assert.Equal(5000 - 100 - 1500 + 1, again.Hub.getTotalCoinsInLifetime());
            Assert.Equal(1, again.Hub.getTotalGamesPlayed());
            Assert.Equal(1, again.Powerups.getPowerupProperties("CoinMagnet")!.GetInt("currentLevel"));
        }
    }

    [Fact]
    public void Without_a_good_backup_the_next_source_of_the_load_order_serves()
    {
        File.WriteAllText(PathOf("ControlSystem.txt"), "{currentLevelNumber:4,starsEarned:17}");
        File.WriteAllText(PathOf("NewControlSystem.txt"), "garbage");
        File.WriteAllText(PathOf("NewControlSystem.txt.bak"), "more garbage");
        File.WriteAllText(PathOf("NewStore.txt"), "AAAA");
        using var w = new CoreTestWorld(_folder);
        w.Host.ExpectErrors("is unreadable");
        Assert.Equal((4, 17), (w.Hub.m_CurrentLevelNumber, w.Hub.totalStarsEarned));
        Assert.Equal(ProgressSource.PlainFile, w.Hub.LoadedFrom);
        // The store has neither a backup nor a plain file here, so it falls through to the
        // resource while the hub stops at its plain file.
        Assert.Equal(ProgressSource.Resource, w.Store.LoadedFrom);
        Assert.True(w.Host.Log.Contains("NewStore.txt is unreadable (Invalid input data)"));
        // The pattern matches both the save and its backup, each of which must have been set
        // aside.
        Assert.Equal(2, Directory.GetFiles(_folder, "NewControlSystem.txt*corrupt-*").Length);
    }

    [Fact]
    public void An_unusable_old_plain_file_is_passed_over_but_left_in_place()
    {
        // Well-formed text of the wrong kind: it parses, but has hub values and no bikes list.
        File.WriteAllText(PathOf("Store.txt"), "{currentLevelNumber:2,starsEarned:3}");
        using var w = new CoreTestWorld(_folder);
        w.Host.ExpectErrors("is unreadable");
        Assert.Equal(ProgressSource.Resource, w.Store.LoadedFrom);
        Assert.Equal(4, w.Hub.getBikesAvailableInStore().Count);
        Assert.True(File.Exists(PathOf("Store.txt")));
        Assert.True(w.Host.Log.Contains("Store.txt is unreadable (no \"bikes\" list); left it in place", LogLevel.Error));
    }

    [Fact]
    public void A_save_killed_before_its_rename_leaves_the_previous_save_whole()
    {
        PlayAndSaveTwice();
        // The leftover has a name of its own, so the loader must neither read it nor let it count
        // against the real file.
        var good = File.ReadAllText(PathOf("NewStore.txt"));
        // What a kill between writing the temporary file and renaming it leaves behind.
        File.WriteAllText(PathOf(".NewStore.txt.1234.tmp"), good[..(good.Length / 3)]);
        using var w = new CoreTestWorld(_folder);
        Assert.Equal(ProgressSource.EncryptedFile, w.Store.LoadedFrom);
        Assert.True(w.Hub.getIsPurchasedForStoreItem(eStoreItemType.Costumes, 2));
        // Level 6 belongs to the second save, so the newest state was loaded and not the backup.
        Assert.Equal(6, w.Hub.m_CurrentLevelNumber);
    }

    [Fact]
    public void A_backup_is_only_ever_a_good_file_and_aside_copies_are_never_overwritten()
    {
        PlayAndSaveTwice();
        var backup = File.ReadAllText(PathOf("NewStore.txt.bak"));
        using var w = new CoreTestWorld(_folder);
        w.Host.ExpectErrors("is unreadable");
        // Loads the progress while the files are still good, so the broken text is met by the save
        // and not by the load.
        _ = w.Hub;
        File.WriteAllText(PathOf("NewStore.txt"), "broken once");
        w.Hub.serialise();
        File.WriteAllText(PathOf("NewStore.txt"), "broken twice");
        w.Hub.serialise();
        // Had a save copied the current file without checking it, the backup would now read
        // "broken once" or "broken twice".
        Assert.Equal(backup, File.ReadAllText(PathOf("NewStore.txt.bak")));
        // Sorted because the order of a directory listing is not guaranteed.
        var aside = Directory.GetFiles(_folder, "NewStore.txt.corrupt-*").Select(File.ReadAllText).Order().ToList();
        Assert.Equal(["broken once", "broken twice"], aside);
    }

    [Fact]
    public void An_old_plain_file_is_read_until_the_first_save_and_never_again()
    {
        File.WriteAllText(PathOf("ControlSystem.txt"), "{currentLevelNumber:3,starsEarned:12}");
        // Marks every item as bought, so owning bike 3 can only have come from this file and not
        // from the catalogue.
        File.WriteAllText(PathOf("Store.txt"), PropertyText.Write(Catalogues.Store()).Replace("isItemBought:False", "isItemBought:True"));
        using (var w = new CoreTestWorld(_folder))
        {
            Assert.Equal((3, 12), (w.Hub.m_CurrentLevelNumber, w.Hub.totalStarsEarned));
            Assert.True(w.Hub.getIsPurchasedForStoreItem(eStoreItemType.Bikes, 3));
            w.Hub.m_CurrentLevelNumber = 4;
            w.Hub.serialise();
        }
        Assert.True(File.Exists(PathOf("ControlSystem.txt")));
        // The key name would be readable if the new file had been written as plain text.
        Assert.DoesNotContain("currentLevelNumber", File.ReadAllText(PathOf("NewControlSystem.txt")));
        // Values that differ from the saved ones: 9 and 44 would show up below if the plain file
        // were still consulted.
        File.WriteAllText(PathOf("ControlSystem.txt"), "{currentLevelNumber:9,starsEarned:44}");
        using var reloaded = new CoreTestWorld(_folder);
        Assert.Equal((4, 12), (reloaded.Hub.m_CurrentLevelNumber, reloaded.Hub.totalStarsEarned));
        Assert.Equal(ProgressSource.EncryptedFile, reloaded.Store.LoadedFrom);
        Assert.True(reloaded.Hub.getIsPurchasedForStoreItem(eStoreItemType.Bikes, 3));
    }

    [Fact]
    public void The_encrypted_file_holds_only_base64_of_the_format_text()
    {
        using var w = new CoreTestWorld(_folder);
        w.Hub.m_CurrentLevelNumber = 3;
        w.Hub.serialise();
        var text = File.ReadAllText(PathOf("NewControlSystem.txt"));
        Assert.Equal("{currentLevelNumber:3,starsEarned:0}", KxEncoding.SharedInstance().Decrypt(text));
        // No newline or space may surround the text.
        Assert.Equal(text.Trim(), text);
    }
}
