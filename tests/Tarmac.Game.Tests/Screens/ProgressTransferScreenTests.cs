/*
 * Plays the export, import and undo of progress through the settings screen, with MenuPlayer
 * supplying the taps and keys. Each game has its own data folder under one temporary root, and the
 * games share a Documents folder, which is how an exported save gets from one to the other. Small
 * readers turn the transfer dialog's labels into strings, while Progress reads level, coins and
 * bikes straight from the hub, so tests can compare what is shown with what is held. Starting a
 * second game on the same data folder stands for a restart.
 */
using System.Text;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Tarmac.Game.Screens;
using Tarmac.Game.UI;
using static Tarmac.Game.Tests.Screens.MenuPlayer;

namespace Tarmac.Game.Tests.Screens;

/// <summary>
/// The saves that travel, played on the settings screen: export on one machine into a folder, import
/// on another from the file found there, the game running on it at once, undo; every refused file;
/// and the ghost switch.
/// </summary>
public sealed class ProgressTransferScreenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own root and Dispose
    /// removes it after the case's games have been disposed.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tarmac-transfer-screen-").FullName;

    /// <summary>
    /// Reading this creates the folder when it is missing and leaves an existing one alone, so
    /// Documents exists as soon as a game is set up.
    /// </summary>
    private string Documents => Directory.CreateDirectory(Path.Combine(_root, "Documents")).FullName;

    private string DataFolder(string who) => Path.Combine(_root, who);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>A player's game on its own data folder, whose own folders are stand-ins under the test's folder.</summary>
    private MenuPlayer Game(string who)
    {
        var player = new MenuPlayer(DataFolder(who));
        // Replaced after the game has started and before any screen is opened, so the dialogs work
        // with the test's folders. The desktop path is never created, which is why the export
        // offers just two choices.
        ProgressFolders.Current.PlayerFolders = [("DOCUMENTS", Documents), ("DESKTOP", Path.Combine(_root, "no such desktop"))];
        return player;
    }

    private static SettingsUIController Settings => Screen<SettingsUIController>();

    private static string Title => Text(Settings.m_transferTitleLabelRef);

    /// <summary>
    /// The screen wraps its messages at spaces, so turning each line break back into a space lets a
    /// test match the whole sentence. It does not suit long paths, which break without a space.
    /// </summary>
    private static string Message => Text(Settings.m_transferMessageLabelRef).Replace('\n', ' ');

    private static string Figures => Text(Settings.m_transferFiguresLabelRef);

    /// <summary>
    /// Joins button name, caption and detail as "name: caption / detail", so one comparison covers
    /// a whole row of the dialog.
    /// </summary>
    private static string Choice(int row) => TransferButton(row) + ": " + Caption(TransferButton(row)) + " / " + Text(Settings.m_transferDetailLabels[row]);

    private static string TransferButton(int row) => SettingsUIController.TransferChoicePrefix + row;

    private static int BikesOwned()
    {
        var owned = 0;
        for (var i = 0; i < Hub.getBikesAvailableInStore().Count; i++)
        {
            if (Hub.getIsPurchasedForStoreItem(eStoreItemType.Bikes, i)) owned++;
        }
        return owned;
    }

    private static (int Level, int Coins, int Bikes) Progress() => (Hub.m_CurrentLevelNumber, Hub.getTotalCoinsInLifetime(), BikesOwned());

    /// <summary>
    /// Judges by the caption's colour alone: white counts as enabled. What a tap then does has to
    /// be tested separately.
    /// </summary>
    private static bool UndoLooksEnabled() => Settings.m_undoImportButtonRef!.m_fontColor.Equals(Color.White);

    [Fact]
    public void Progress_exported_into_a_folder_is_imported_on_another_machine_at_once_and_an_undo_puts_the_old_progress_back()
    {
        // The first game is disposed before the second starts, so the only thing handed over is
        // the exported file in Documents.
        using (var veteran = Game("veteran"))
        {
            // Progress still in memory only: the export writes it out first.
            Hub.m_CurrentLevelNumber = 6;
            Hub.setTotalCoins(4321);
            // Picks the first bike that is not yet owned and is unlocked by level 6, so the
            // purchase is allowed at the level just set. The import later shows 4321 coins and 2
            // bikes, so buying this way must leave the coins alone.
            var bike = Enumerable.Range(0, Hub.getBikesAvailableInStore().Count)
                .First(i => !Hub.getIsPurchasedForStoreItem(eStoreItemType.Bikes, i) && Hub.getLevelToUnlock(eStoreItemType.Bikes, i) <= 6);
            Assert.True(Hub.buyStoreItem(eStoreItemType.Bikes, bike, isViaWatchVideo: true));
            SettingsScreenTests.ToSettings(veteran);

            veteran.Tap(ButtonsDB.cSettings_ExportProgress);
            Assert.Equal(SettingsUIController.ExportTitle, Title);
            Assert.Equal(
                [$"{TransferButton(0)}: {ProgressFolders.DataFolderName} / {DataFolder("veteran")}", $"{TransferButton(1)}: DOCUMENTS / {Documents}"],
                [Choice(0), Choice(1)]);
            Assert.False(OnScreen(TransferButton(2)));
            veteran.Tap(TransferButton(1));
            Assert.Equal(SettingsUIController.ExportedTitle, Title);
            var file = Path.Combine(Documents, ProgressTransfer.DefaultFileName);
            // Line breaks are removed, not turned into spaces as Message does, because a path is
            // broken after a slash or in mid-word and a space would spoil it.
            Assert.Contains(file, Text(Settings.m_transferMessageLabelRef).Replace("\n", string.Empty), StringComparison.Ordinal);
            veteran.Tap(SettingsUIController.TransferCancelButton);
            Assert.False(Settings.IsTransferDialogOpen);
            Assert.Equal(6, ProgressTransfer.Inspect(file, out _)?.Level);
        }

        using (var newcomer = Game("newcomer"))
        {
            // Taken before any import; the cancel, the undo and the keyboard's cancel are all
            // measured against it.
            var before = Progress();
            SettingsScreenTests.ToSettings(newcomer);
            // No import yet: the undo is greyed and does nothing.
            Assert.False(UndoLooksEnabled());
            newcomer.Tap(ButtonsDB.cSettings_UndoImport);
            Assert.False(Settings.IsTransferDialogOpen);

            newcomer.Tap(ButtonsDB.cSettings_ImportProgress);
            Assert.Equal(SettingsUIController.ImportTitle, Title);
            Assert.StartsWith($"{TransferButton(0)}: {ProgressTransfer.DefaultFileName} / Documents, 20", Choice(0), StringComparison.Ordinal);
            newcomer.Tap(TransferButton(0));
            Assert.Equal(SettingsUIController.ConfirmImportTitle, Title);
            // The figures come from the chosen file, while the note below describes the progress
            // about to be replaced. Nothing is imported until the confirm button is pressed.
            Assert.Equal("LEVEL 6   0 STARS\n4321 COINS   2 BIKES", Figures);
            Assert.Equal($"Your progress now (level {before.Level}, {before.Coins} coins) is kept:\nUNDO IMPORT puts it back.", Text(Settings.m_transferNoteLabelRef));
            // Cancel changes nothing.
            newcomer.Tap(SettingsUIController.TransferCancelButton);
            Assert.Equal(before, Progress());

            newcomer.Tap(ButtonsDB.cSettings_ImportProgress);
            newcomer.Tap(TransferButton(0));
            newcomer.Tap(SettingsUIController.TransferConfirmButton);
            Assert.Equal(SettingsUIController.ImportedTitle, Title);
            Assert.Equal((6, 4321, 2), Progress());
            Assert.Equal("4321", Text(Settings.m_currentCoinsCountLabelRef));
            newcomer.Tap(SettingsUIController.TransferCancelButton);
            Assert.True(UndoLooksEnabled());

            // Every screen shows it: the statistics' level row.
            newcomer.Back();
            newcomer.Tap(ButtonsDB.cMenu_StatisticsBtn);
            Assert.Equal("level 6", Text(Screen<StatisticsUIController>().m_levelLabelRef));
            newcomer.Back();
            newcomer.Tap(ButtonsDB.cMenu_SettingsBtn);

            newcomer.Tap(ButtonsDB.cSettings_UndoImport);
            Assert.Equal(SettingsUIController.ConfirmUndoTitle, Title);
            // The singular "BIKE" holds only because a new game owns one bike; the imported
            // progress with two reads "BIKES".
            Assert.Equal($"LEVEL {before.Level}   0 STARS\n{before.Coins} COINS   {before.Bikes} BIKE", Figures);
            newcomer.Tap(SettingsUIController.TransferConfirmButton);
            Assert.Equal(SettingsUIController.UndoneTitle, Title);
            Assert.Equal(before, Progress());
            newcomer.Tap(SettingsUIController.TransferCancelButton);
            // An undo is used up once it has run, so the button goes grey again until the next
            // import.
            Assert.False(UndoLooksEnabled());

            // The keyboard alone: Enter on the first file, then from CANCEL back to IMPORT and Enter.
            newcomer.Tap(ButtonsDB.cSettings_ImportProgress);
            newcomer.Press(UIKeyFocus.SubmitButton);
            Assert.Equal(SettingsUIController.ConfirmImportTitle, Title);
            // The confirmation opens with the focus on CANCEL, so a second Enter closes the dialog
            // and leaves the progress as it was. Importing takes a deliberate step back to the
            // other button.
            newcomer.Press(UIKeyFocus.SubmitButton);
            Assert.False(Settings.IsTransferDialogOpen);
            Assert.Equal(before, Progress());
            newcomer.Tap(ButtonsDB.cSettings_ImportProgress);
            newcomer.Press(UIKeyFocus.SubmitButton);
            newcomer.Press(UIKeyFocus.FocusPreviousButton);
            newcomer.Press(UIKeyFocus.SubmitButton);
            Assert.Equal(SettingsUIController.ImportedTitle, Title);
            // The back key closes the dialog and leaves the screen where it is.
            newcomer.Back();
            Assert.False(Settings.IsTransferDialogOpen);
            Assert.True(Showing<SettingsUIController>());
            newcomer.Quit();
        }

        // Restarts on the same data folder to show that the second import was saved, and that the
        // chance to undo it outlives the session too.
        using (Game("newcomer"))
        {
            Assert.Equal((6, 4321, 2), Progress());
            Assert.True(LiveProgress.CanUndo);
        }
    }

    /// <summary>
    /// Each case gives a name, a writer that gets the target path and the bytes of a good export,
    /// and the start of the expected reason. Changing a middle byte or the last byte, which belongs
    /// to the checksum, gives the same refusal.
    /// </summary>
    public static TheoryData<string, Action<string, byte[]>, string> RefusedFiles() => new()
    {
        { "one byte changed", (path, good) => File.WriteAllBytes(path, Changed(good, good.Length / 2)), "it is damaged (its checksum does not match)" },
        { "a wrong checksum", (path, good) => File.WriteAllBytes(path, Changed(good, good.Length - 1)), "it is damaged (its checksum does not match)" },
        { "another game's file", (path, _) => File.WriteAllText(path, "{\"save\":\"another game\",\"level\":99,\"coins\":100000}"), "it is not a Tarmac progress file" },
        { "a newer version", (path, good) => File.WriteAllBytes(path, NewerVersion(good)), "it was made by a newer version of Tarmac (format 2;" },
        { "empty", (path, _) => File.WriteAllBytes(path, []), "it is not a Tarmac progress file" },
        { "far too large", (path, _) => Large(path), "it is far too large to be exported progress" },
    };

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void A_damaged_foreign_newer_empty_or_huge_file_is_refused_with_its_reason_and_changes_nothing(string what, Action<string, byte[]> write, string reason)
    {
        using var player = Game("player");
        Hub.setTotalCoins(777);
        Hub.serialise();
        // The good export goes into the root, not Documents, so the import does not list it and
        // choice 0 is the bad file written next.
        var good = File.ReadAllBytes(ProgressTransfer.Export(DataFolder("player"), _root, DateTime.UtcNow, out _)!);
        write(Path.Combine(Documents, what.Replace(' ', '-') + ProgressTransfer.FileExtension), good);
        var before = Progress();
        // Taken after the coins are saved and before the import is tried, so a difference at the
        // end would come from the refused import.
        var files = SavedFiles();
        SettingsScreenTests.ToSettings(player);

        player.Tap(ButtonsDB.cSettings_ImportProgress);
        player.Tap(TransferButton(0));
        Assert.Equal(SettingsUIController.RefusedTitle, Title);
        // The name is built from the case as above: "one byte changed" becomes "one-byte-changed"
        // plus the extension.
        Assert.StartsWith($"{what.Replace(' ', '-')}{ProgressTransfer.FileExtension} is refused: {reason}", Message, StringComparison.Ordinal);
        Assert.EndsWith(SettingsUIController.NothingChanged, Message, StringComparison.Ordinal);
        player.Tap(SettingsUIController.TransferCancelButton);

        Assert.Equal(before, Progress());
        Assert.Equal(files, SavedFiles());
        Assert.False(LiveProgress.CanUndo);
    }

    [Fact]
    public void With_no_exported_file_in_any_folder_the_import_says_where_it_looked()
    {
        using var player = Game("player");
        SettingsScreenTests.ToSettings(player);
        player.Tap(ButtonsDB.cSettings_ImportProgress);
        Assert.Equal(SettingsUIController.NoFilesTitle, Title);
        // Only folders that exist are named, so the missing desktop is left out.
        Assert.StartsWith("No exported progress was found in the data folder, documents.", Message, StringComparison.Ordinal);
        Assert.False(OnScreen(TransferButton(0)));
    }

    [Fact]
    public void The_ghost_switch_flips_its_preference_and_stays_so_after_a_restart()
    {
        using (var player = Game("player"))
        {
            SettingsScreenTests.ToSettings(player);
            Assert.Equal("GHOST: ON", Text(Settings.m_ghostLabelRef));
            player.Tap(ButtonsDB.cSettings_Ghost);
            Assert.False(GhostStore.Enabled);
            Assert.Equal("GHOST: OFF", Text(Settings.m_ghostLabelRef));
            Assert.False(Settings.m_ghostButtonRef!.m_Acitve);
            player.Quit();
        }
        using (var player = Game("player"))
        {
            // The default of -1 tells a stored 0 from a preference that was never written.
            Assert.Equal(0, PlayerPrefs.GetInt(GhostStore.kPreference_GhostEnabled, -1));
            SettingsScreenTests.ToSettings(player);
            Assert.Equal("GHOST: OFF", Text(Settings.m_ghostLabelRef));
            player.Tap(ButtonsDB.cSettings_Ghost);
            Assert.True(GhostStore.Enabled);
        }
    }

    /// <summary>
    /// At width 20, "it is damaged (its" has 18 characters and the next word would overflow, so the
    /// line breaks there. At width 24 the path breaks after the slash at 22 characters, and the
    /// 26-character name left over is cut into 24 and 2. Empty text stays empty.
    /// </summary>
    [Theory]
    [InlineData("it is damaged (its checksum does not match)", 20, "it is damaged (its\nchecksum does not\nmatch)")]
    [InlineData("/home/rider/Documents/Tarmac-progress.tarmacsave", 24, "/home/rider/Documents/\nTarmac-progress.tarmacsa\nve")]
    [InlineData("", 10, "")]
    public void Messages_break_at_spaces_and_slashes_and_a_word_too_long_is_cut(string text, int width, string lines) =>
        Assert.Equal(lines, SettingsUIController.Wrap(text, width));

    /// <summary>
    /// Files not yet written are left out, so one that appears later also counts as a change.
    /// Base64 makes the contents plain strings that compare by value.
    /// </summary>
    private Dictionary<string, string> SavedFiles() => ProgressTransfer.TravellingFiles
        .Where(name => File.Exists(Path.Combine(DataFolder("player"), name)))
        .ToDictionary(name => name, name => Convert.ToBase64String(File.ReadAllBytes(Path.Combine(DataFolder("player"), name))));

    private static byte[] Changed(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        // XOR with a non-zero mask always alters the byte, whatever it held. The work is done on a
        // copy, so the good bytes stay usable.
        copy[at] ^= 0x20;
        return copy;
    }

    // A newer version's file is whole and well made: its checksum matches its new version number.
    private static byte[] NewerVersion(byte[] bytes)
    {
        // The last 32 bytes are the SHA-256 digest of everything before them. They are cut off,
        // the 16-bit version at offset 4 is set to 2, and a fresh digest is appended, leaving the
        // version as the only ground for refusal.
        var body = bytes[..^32];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(4), 2);
        return [.. body, .. System.Security.Cryptography.SHA256.HashData(body)];
    }

    private static void Large(string path)
    {
        using var stream = File.Create(path);
        stream.Write(Encoding.ASCII.GetBytes("TPRG"));
        // Stretches the file to one byte over the limit without building that much data in memory.
        // The opening "TPRG" keeps the refusal about size, not about a foreign start.
        stream.SetLength(ProgressTransfer.MaxFileBytes + 1);
    }
}
