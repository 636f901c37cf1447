/*
 * Exercises moving a player's progress between data folders through one exported file: export,
 * inspect, import, undo, and an import staged for the next start. Each test builds folders with
 * Player, runs ProgressTransfer on them and compares a Snapshot taken before with one taken after,
 * so an unwanted change shows up as well as a wrong result. The refusal cases start from a valid
 * export and spoil it, or pack well-formed files with unacceptable contents. Everything built here
 * lives under one temporary root that Dispose removes.
 */
using System.Text;
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Tests.Core;

/// <summary>Progress exported on one machine and taken in on another, and every way a file can be wrong.</summary>
public sealed class ProgressTransferTests : IDisposable
{
    /// <summary>
    /// Fixed, so that the whole ProgressSummary, export time included, can be compared by equality.
    /// </summary>
    private static readonly DateTime ExportedAt = new(2026, 12, 25, 20, 0, 0, DateTimeKind.Utc);
    private readonly string _root = Directory.CreateTempSubdirectory("tarmac-transfer-").FullName;
    private readonly HeadlessHost _host;

    public ProgressTransferTests() => _host = new HeadlessHost(Path.Combine(_root, "host"));

    /// <summary>
    /// The host goes first because its own folder lies under the root that is then deleted.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>A data folder with the progress a player of this level would have.</summary>
    private string Player(string name, int level, int stars, int coins, int bikesBought)
    {
        var folder = Directory.CreateDirectory(Path.Combine(_root, name)).FullName;
        var parser = XmlParser.SharedInstance();
        // The prefix on the name and the true flag belong together: encrypted text is stored under
        // the prefixed name.
        void Write(string file, PropertyDictionary content) =>
            File.WriteAllText(Path.Combine(folder, ProgressFiles.EncryptedPrefix + file), parser.ToFileText(content, true));
        var hub = new PropertyDictionary();
        hub.Set(ControlSystemConstants.kCntlCurrentLevelNumber, level);
        hub.Set(ControlSystemConstants.kCntlStarsEarned, stars);
        Write(ControlSystem.FileName, hub);
        var cumulative = new PropertyDictionary();
        cumulative.Set(ControlSystemConstants.kScorCumulativeCoins, coins);
        var scores = new PropertyDictionary();
        scores.Set("cumulative", cumulative);
        Write(ScoringSystemHandler.FileName, scores);
        var bikes = new PropertyList();
        // The first bikesBought of four bikes are marked as bought; 2 gives true, true, false,
        // false, and the summary must then count 2.
        for (var i = 0; i < 4; i++)
        {
            var bike = new PropertyDictionary();
            bike.Set(ControlSystemConstants.kStoreIsItemBought, i < bikesBought);
            bikes.Add(bike);
        }
        var store = new PropertyDictionary();
        store.Set(ControlSystemConstants.kStoreBikes, bikes);
        store.Set(ControlSystemConstants.kStoreCostumes, new PropertyList());
        Write(StoreSystemHandler.FileName, store);
        // Preferences are JSON, unlike the other three files. Two bikes bought gives bikeUsed 1,
        // the loop index of the last bought bike, so callers pass at least 1.
        File.WriteAllText(Path.Combine(folder, Preferences.FileName), "{\"bikeUsed\":{\"int\":" + (bikesBought - 1) + "}}");
        return folder;
    }

    /// <summary>
    /// Maps relative paths to contents, so folders in different places can be compared. Directories
    /// are entries too, which exposes a stray empty one; the marker "folder" has six characters and
    /// so can't equal any file's base64, whose length is a multiple of four.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(p => Path.GetRelativePath(folder, p), p => File.Exists(p) ? Convert.ToBase64String(File.ReadAllBytes(p)) : "folder");

    [Fact]
    public void Progress_travels_to_another_folder_says_what_it_holds_and_an_undo_puts_the_old_progress_back()
    {
        var veteran = Player("veteran", level: 6, stars: 27, coins: 1500, bikesBought: 2);
        var newcomer = Player("newcomer", level: 1, stars: 2, coins: 40, bikesBought: 1);
        var before = Snapshot(newcomer);

        Directory.CreateDirectory(Path.Combine(_root, "usb"));
        var exported = ProgressTransfer.Export(veteran, Path.Combine(_root, "usb"), ExportedAt, out var problem);
        Assert.Null(problem);
        // Given an existing directory, Export adds the default file name itself.
        Assert.Equal(Path.Combine(_root, "usb", ProgressTransfer.DefaultFileName), exported);

        // The final 4 matches the four files Player writes: hub, scores, store and preferences.
        Assert.Equal(new ProgressSummary(6, 27, 1500, 2, ExportedAt, 4), ProgressTransfer.Inspect(exported!, out problem));
        Assert.Equal(new ProgressSummary(6, 27, 1500, 2, ExportedAt, 4), ProgressTransfer.Import(exported!, newcomer, out problem));
        Assert.Null(problem);
        // Null stands for an absent file, so a file present on one side only fails the comparison
        // too.
        foreach (var name in ProgressTransfer.TravellingFiles)
            Assert.Equal(File.Exists(Path.Combine(veteran, name)) ? File.ReadAllBytes(Path.Combine(veteran, name)) : null,
                File.Exists(Path.Combine(newcomer, name)) ? File.ReadAllBytes(Path.Combine(newcomer, name)) : null);
        Assert.True(ProgressTransfer.CanUndoImport(newcomer));

        // Arguments are evaluated left to right, so problem already holds this call's message when
        // it is passed as the failure text.
        Assert.True(ProgressTransfer.UndoImport(newcomer, out problem), problem);
        // Comparing whole folders also proves that whatever the import kept for the undo is gone
        // again.
        Assert.Equal(before, Snapshot(newcomer));
        Assert.False(ProgressTransfer.UndoImport(newcomer, out problem));
        Assert.Equal("there is no import to undo", problem);
    }

    /// <summary>
    /// Each row holds a case name, a change to the bytes of a good export and a part of the
    /// expected message. Cutting 40 bytes removes the 32-byte digest and 8 bytes of body, so the
    /// last 32 bytes left no longer match.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Refused() => new()
    {
        { "one byte changed", b => Flip(b, b.Length / 2), "damaged (its checksum does not match)" },
        { "cut short", b => b[..^40], "checksum" },
        { "empty", _ => [], "not a Tarmac progress file" },
        { "another game's file", _ => Encoding.UTF8.GetBytes("{\"save\":\"other game\",\"level\":99}"), "not a Tarmac progress file" },
        { "a newer version", b => Version(b, 2), "newer version of Tarmac (format 2" },
        { "a file name that climbs out of the data folder", _ => Pack(("../../.bashrc", "x"u8.ToArray())), "a file Tarmac does not keep ('../../.bashrc')" },
        { "no level and stars inside", _ => Pack((Preferences.FileName, "{}"u8.ToArray())), "no level and stars" },
        { "a hub file another save key wrote", _ => Pack((ProgressFiles.EncryptedPrefix + ControlSystem.FileName, "bm90IG91ciBrZXk="u8.ToArray())), "cannot be read with this game's save key" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_damaged_foreign_or_newer_file_is_refused_with_a_clear_message_and_changes_nothing(string what, Func<byte[], byte[]> spoil, string reason)
    {
        var veteran = Player("veteran", level: 6, stars: 27, coins: 1500, bikesBought: 2);
        var newcomer = Player("newcomer", level: 1, stars: 2, coins: 40, bikesBought: 1);
        var good = ProgressTransfer.Export(veteran, null, ExportedAt, out _)!;
        // Kept outside both player folders, so it can't disturb the snapshot.
        var bad = Path.Combine(_root, "bad" + ProgressTransfer.FileExtension);
        File.WriteAllBytes(bad, spoil(File.ReadAllBytes(good)));
        var before = Snapshot(newcomer);

        Assert.Null(ProgressTransfer.Inspect(bad, out var inspected));
        Assert.Null(ProgressTransfer.Import(bad, newcomer, out var problem));
        // Inspect and Import must refuse with the same words, so a preview never promises what the
        // import then denies.
        Assert.Equal(inspected, problem);
        Assert.True(problem?.Contains(reason, StringComparison.Ordinal) == true, $"{what}: {problem}");
        Assert.Equal(before, Snapshot(newcomer));
    }

    [Fact]
    public void An_import_chosen_while_the_game_runs_waits_for_the_next_start()
    {
        var veteran = Player("veteran", level: 6, stars: 27, coins: 1500, bikesBought: 2);
        var newcomer = Player("newcomer", level: 1, stars: 2, coins: 40, bikesBought: 1);
        var file = ProgressTransfer.Export(veteran, null, ExportedAt, out _)!;
        // Bringing the hub into being is what makes the game count as running for Import.
        var hub = ControlSystem.SharedInstance();
        var before = Snapshot(newcomer);
        Assert.Null(ProgressTransfer.Import(file, newcomer, out var problem));
        Assert.StartsWith("progress cannot be imported while a game is running", problem, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot(newcomer));

        // Staging checks the file at once and returns its summary, though the progress goes in
        // later.
        Assert.Equal(6, ProgressTransfer.StageImport(file, newcomer, out problem)?.Level);
        File.WriteAllBytes(Path.Combine(_root, "bad" + ProgressTransfer.FileExtension), [1, 2, 3]);
        // Staged for the other folder, so the good import already pending for the newcomer stays
        // untouched.
        Assert.Null(ProgressTransfer.StageImport(Path.Combine(_root, "bad" + ProgressTransfer.FileExtension), veteran, out problem));
        Assert.False(File.Exists(Path.Combine(veteran, ProgressTransfer.PendingImportFileName)));

        // The next start, before the progress loads.
        EngineObject.Destroy(hub.GameObject);
        _host.RunFrames(1);
        Assert.Equal(6, ProgressTransfer.ApplyStagedImport(newcomer, out problem)?.Level);
        // The pending file is used up; left behind, it could be applied again at a later start.
        Assert.False(File.Exists(Path.Combine(newcomer, ProgressTransfer.PendingImportFileName)));
        Assert.Equal(File.ReadAllBytes(Path.Combine(veteran, "New" + ControlSystem.FileName)), File.ReadAllBytes(Path.Combine(newcomer, "New" + ControlSystem.FileName)));
    }

    /// <summary>
    /// XOR with 1 inverts the lowest bit, so the byte is sure to differ: 0x41 becomes 0x40. The
    /// array is changed in place.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        bytes[at] ^= 0x01;
        return bytes;
    }

    // A newer version's file is a whole, well-made file: its checksum matches its new version number.
    private static byte[] Version(byte[] bytes, ushort version)
    {
        // The last 32 bytes are the SHA-256 of all before them; the range makes a copy, so the
        // input stays as it was.
        var body = bytes[..^32];
        // The version is a little-endian 16-bit number at offset 4, so 2 is stored as 02 00.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(4), version);
        return [.. body, .. System.Security.Cryptography.SHA256.HashData(body)];
    }

    /// <summary>
    /// Uses the real packer, so the container is valid and only the names or contents can cause the
    /// refusal.
    /// </summary>
    private static byte[] Pack(params (string Name, byte[] Bytes)[] files) => ProgressTransfer.Pack(files, ExportedAt);
}
