using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tarmac.Engine;

namespace Tarmac.Game.Core;

/// <summary>
/// Saves that travel: every progress file and the preferences in one file of the game's own form
/// (a mark, a version, the files by name and a SHA-256 over all of it), written atomically; and its
/// import, which checks the file whole before touching anything, says what it holds, keeps the
/// progress it replaces as a backup that <see cref="UndoImport"/> puts back, and then writes the
/// imported files. The settings screen calls <see cref="Export"/>, <see cref="Inspect"/>,
/// <see cref="Import"/> and <see cref="UndoImport"/>; the executable's
/// <c>--export-progress</c> and <c>--import-progress</c> do the same.
/// Work on files only: an import while the hub is alive would be written over by its next save, so
/// <see cref="Import"/> and <see cref="UndoImport"/> refuse then; the running game takes progress in
/// through <see cref="LiveProgress"/>, which settles the hub's saves first and reloads it after.
/// </summary>
public static class ProgressTransfer
{
    public const ushort FormatVersion = 1;
    public const string FileExtension = ".tarmacsave";
    public const string DefaultFileName = "Tarmac-progress" + FileExtension;
    public const string BackupFolderName = "ImportBackup";
    public const string PendingImportFileName = "PendingImport" + FileExtension;

    /// <summary>Far above a real export (five files of about 100 KB at most); a larger file is refused unread.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    private const int ChecksumBytes = 32;
    private static ReadOnlySpan<byte> Magic => "TPRG"u8;

    /// <summary>The files that travel, by their names in the data folder.</summary>
    public static IReadOnlyList<string> TravellingFiles { get; } =
        ProgressFiles.FileNames.Select(n => ProgressFiles.EncryptedPrefix + n).Append(Preferences.FileName).ToArray();

    /// <summary>
    /// Writes the progress of <paramref name="dataFolder"/> into <paramref name="target"/> (a file, or a folder
    /// to put <see cref="DefaultFileName"/> in; null for the data folder). Returns the file written, or null with the reason.
    /// </summary>
    public static string? Export(string dataFolder, string? target, DateTime utcNow, out string? problem)
    {
        var path = target is null ? Path.Combine(dataFolder, DefaultFileName)
            : Directory.Exists(target) ? Path.Combine(target, DefaultFileName) : target;
        var files = new List<(string Name, byte[] Bytes)>();
        try
        {
            foreach (var name in TravellingFiles)
            {
                var file = Path.Combine(dataFolder, name);
                if (File.Exists(file)) files.Add((name, File.ReadAllBytes(file)));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "the progress could not be read (" + e.Message + ")";
            return null;
        }
        if (!files.Any(f => f.Name != Preferences.FileName))
        {
            problem = "there is no progress to export yet";
            return null;
        }
        var bytes = Pack(files, utcNow);
        try
        {
            Storage.WriteAllBytesAtomic(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "the file could not be written (" + e.Message + ")";
            return null;
        }
        problem = null;
        return path;
    }

    /// <summary>Reads and checks an exported file; its summary, or null with a message for the player when it is refused.</summary>
    public static ProgressSummary? Inspect(string path, out string? problem) => Read(path, out _, out problem);

    /// <summary>
    /// Takes in the progress of <paramref name="path"/>: checked whole first; the current progress goes to
    /// the backup folder (an older backup is replaced), then the imported files replace it, each atomically.
    /// A refused file changes nothing. Returns the summary of what was taken in, or null with the reason.
    /// </summary>
    public static ProgressSummary? Import(string path, string dataFolder, out string? problem)
    {
        if (ControlSystem.GlobalReference is { IsAlive: true })
        {
            problem = "progress cannot be imported while a game is running on it; it is taken in when the game starts";
            return null;
        }
        return TakeIn(path, dataFolder, out problem, out _);
    }

    /// <summary>
    /// <see cref="Import"/> without the check for a running game: for <see cref="LiveProgress"/>, which has
    /// written the hub's progress out and reloads it after. <paramref name="touched"/> says whether any
    /// file of the data folder was changed before a failure (a refused file changes none).
    /// </summary>
    internal static ProgressSummary? TakeIn(string path, string dataFolder, out string? problem, out bool touched)
    {
        touched = false;
        var summary = Read(path, out var files, out problem);
        if (summary is null) return null;
        var backup = Path.Combine(dataFolder, BackupFolderName);
        try
        {
            // The backup is made whole in a folder of its own before it replaces the last one.
            var staging = backup + ".new";
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
            Directory.CreateDirectory(staging);
            foreach (var name in TravellingFiles)
            {
                var file = Path.Combine(dataFolder, name);
                if (File.Exists(file)) File.Copy(file, Path.Combine(staging, name));
            }
            if (Directory.Exists(backup)) Directory.Delete(backup, recursive: true);
            Directory.Move(staging, backup);
            touched = true;
            ReplaceAll(dataFolder, files!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "the progress could not be written (" + e.Message + "); what could not be replaced is as it was, and the backup is in " + BackupFolderName;
            return null;
        }
        return summary;
    }

    /// <summary>
    /// The settings screen's import: checks <paramref name="path"/> whole and, when it is good, puts a copy in
    /// the data folder to be taken in at the next start, before the progress is loaded (the running game would
    /// write its own progress over it). Returns the summary to show, or null with the reason it is refused.
    /// </summary>
    public static ProgressSummary? StageImport(string path, string dataFolder, out string? problem)
    {
        var summary = Inspect(path, out problem);
        if (summary is null) return null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            Storage.WriteAllBytesAtomic(Path.Combine(dataFolder, PendingImportFileName), bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "the file could not be copied for the import (" + e.Message + ")";
            return null;
        }
        return summary;
    }

    /// <summary>Takes in an import the settings screen staged, if any (the start-up calls it before the progress loads); the pending copy goes either way.</summary>
    public static ProgressSummary? ApplyStagedImport(string dataFolder, out string? problem)
    {
        problem = null;
        var pending = Path.Combine(dataFolder, PendingImportFileName);
        if (!File.Exists(pending)) return null;
        var summary = Import(pending, dataFolder, out problem);
        try
        {
            File.Delete(pending);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem ??= "the staged import could not be cleared (" + e.Message + ")";
        }
        return summary;
    }

    /// <summary>Whether there is an import to undo.</summary>
    public static bool CanUndoImport(string dataFolder) => Directory.Exists(Path.Combine(dataFolder, BackupFolderName));

    /// <summary>Puts back the progress an import replaced; false with the reason when there is none or it cannot be written.</summary>
    public static bool UndoImport(string dataFolder, out string? problem)
    {
        if (ControlSystem.GlobalReference is { IsAlive: true })
        {
            problem = "an import cannot be undone while a game is running on the progress";
            return false;
        }
        return PutBack(dataFolder, out problem);
    }

    /// <summary><see cref="UndoImport"/> without the check for a running game, for <see cref="LiveProgress"/>.</summary>
    internal static bool PutBack(string dataFolder, out string? problem)
    {
        var backup = Path.Combine(dataFolder, BackupFolderName);
        if (!Directory.Exists(backup))
        {
            problem = "there is no import to undo";
            return false;
        }
        try
        {
            var files = new List<(string, byte[])>();
            foreach (var name in TravellingFiles)
            {
                var file = Path.Combine(backup, name);
                if (File.Exists(file)) files.Add((name, File.ReadAllBytes(file)));
            }
            ReplaceAll(dataFolder, files);
            Directory.Delete(backup, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "the backup could not be put back (" + e.Message + ")";
            return false;
        }
        problem = null;
        return true;
    }

    /// <summary>What the backup an undo would put back holds, or null when there is none or it holds no readable level.</summary>
    public static ProgressSummary? InspectBackup(string dataFolder)
    {
        var backup = Path.Combine(dataFolder, BackupFolderName);
        try
        {
            if (!Directory.Exists(backup)) return null;
            var files = new List<(string Name, byte[] Bytes)>();
            foreach (var name in TravellingFiles)
            {
                var file = Path.Combine(backup, name);
                if (File.Exists(file)) files.Add((name, File.ReadAllBytes(file)));
            }
            return Summarise(files, Directory.GetLastWriteTimeUtc(backup), out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("ProgressTransfer : the import backup cannot be read (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>
    /// The exported files in <paramref name="folders"/> (not their sub-folders), newest first; a folder that
    /// is missing or cannot be listed is passed over, and the data folder's own staged import is not one.
    /// </summary>
    public static List<(string Path, DateTime ModifiedUtc)> FindExports(IEnumerable<string> folders)
    {
        var found = new List<(string Path, DateTime ModifiedUtc)>();
        foreach (var folder in folders)
        {
            try
            {
                if (!Directory.Exists(folder)) continue;
                foreach (var file in Directory.EnumerateFiles(folder, "*" + FileExtension))
                {
                    if (Path.GetFileName(file) == PendingImportFileName || found.Any(f => f.Path == file)) continue;
                    found.Add((file, File.GetLastWriteTimeUtc(file)));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("ProgressTransfer : " + folder + " cannot be searched for exported progress (" + e.Message + ")");
            }
        }
        found.Sort((a, b) => b.ModifiedUtc.CompareTo(a.ModifiedUtc));
        return found;
    }

    // Every travelling file becomes what the set holds; one the set lacks goes, so no stale file mixes with the rest.
    private static void ReplaceAll(string dataFolder, List<(string Name, byte[] Bytes)> files)
    {
        foreach (var name in TravellingFiles)
        {
            var file = Path.Combine(dataFolder, name);
            var index = files.FindIndex(f => f.Name == name);
            if (index >= 0) Storage.WriteAllBytesAtomic(file, files[index].Bytes);
            else if (File.Exists(file)) File.Delete(file);
            // The save backup of the replaced file would be taken for it after a bad write.
            if (File.Exists(ProgressFiles.BackupPathOf(file))) File.Delete(ProgressFiles.BackupPathOf(file));
        }
    }

    /// <summary>The file form: mark, version, export time, count, then each file's name and bytes, then SHA-256 of all before it.</summary>
    public static byte[] Pack(IReadOnlyList<(string Name, byte[] Bytes)> files, DateTime utcNow)
    {
        using var stream = new MemoryStream();
        Span<byte> number = stackalloc byte[8];
        stream.Write(Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(number, FormatVersion);
        stream.Write(number[..2]);
        BinaryPrimitives.WriteInt64LittleEndian(number, utcNow.Ticks);
        stream.Write(number);
        BinaryPrimitives.WriteUInt16LittleEndian(number, (ushort)files.Count);
        stream.Write(number[..2]);
        foreach (var (name, bytes) in files)
        {
            var nameBytes = Encoding.UTF8.GetBytes(name);
            BinaryPrimitives.WriteUInt16LittleEndian(number, (ushort)nameBytes.Length);
            stream.Write(number[..2]);
            stream.Write(nameBytes);
            BinaryPrimitives.WriteInt32LittleEndian(number, bytes.Length);
            stream.Write(number[..4]);
            stream.Write(bytes);
        }
        var body = stream.ToArray();
        var packed = new byte[body.Length + ChecksumBytes];
        body.CopyTo(packed, 0);
        SHA256.HashData(body, packed.AsSpan(body.Length));
        return packed;
    }

    private static ProgressSummary? Read(string path, out List<(string Name, byte[] Bytes)>? files, out string? problem)
    {
        files = null;
        var bytes = BoundedFile.Read(path, MaxFileBytes, "exported progress", out problem);
        if (bytes is null) return null;
        files = Unpack(bytes, out var exported, out problem);
        if (files is null) return null;
        return Summarise(files, exported, out problem);
    }

    private static List<(string Name, byte[] Bytes)>? Unpack(byte[] bytes, out DateTime exported, out string? problem)
    {
        exported = default;
        var span = bytes.AsSpan();
        if (span.Length < 16 + ChecksumBytes || !span[..4].SequenceEqual(Magic))
        {
            problem = "it is not a Tarmac progress file";
            return null;
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (version > FormatVersion)
        {
            problem = $"it was made by a newer version of Tarmac (format {version}; this version reads up to {FormatVersion}): update the game first";
            return null;
        }
        Span<byte> hash = stackalloc byte[ChecksumBytes];
        SHA256.HashData(span[..^ChecksumBytes], hash);
        if (version < 1 || !hash.SequenceEqual(span[^ChecksumBytes..]))
        {
            problem = "it is damaged (its checksum does not match)";
            return null;
        }
        var ticks = BinaryPrimitives.ReadInt64LittleEndian(span[6..]);
        exported = ticks is >= 0 and <= 3155378975999999999 ? new DateTime(ticks, DateTimeKind.Utc) : default;
        var count = BinaryPrimitives.ReadUInt16LittleEndian(span[14..]);
        var at = 16;
        var body = span[..^ChecksumBytes];
        var files = new List<(string, byte[])>();
        for (var i = 0; i < count; i++)
        {
            if (at + 2 > body.Length) return Damaged(out problem);
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(body[at..]);
            at += 2;
            if (at + nameLength + 4 > body.Length) return Damaged(out problem);
            var name = Encoding.UTF8.GetString(body.Slice(at, nameLength));
            at += nameLength;
            var length = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
            at += 4;
            if (length < 0 || at + (long)length > body.Length) return Damaged(out problem);
            // Only the game's own file names, never a path: a hostile file cannot write outside the data folder.
            if (!TravellingFiles.Contains(name) || files.Any(f => f.Item1 == name))
            {
                problem = $"it holds a file Tarmac does not keep ('{name}')";
                return null;
            }
            files.Add((name, body.Slice(at, length).ToArray()));
            at += length;
        }
        if (at != body.Length) return Damaged(out problem);
        problem = null;
        return files;
    }

    private static List<(string, byte[])>? Damaged(out string? problem)
    {
        problem = "it is damaged (its contents do not add up)";
        return null;
    }

    private static ProgressSummary? Summarise(List<(string Name, byte[] Bytes)> files, DateTime exported, out string? problem)
    {
        var hub = Parse(files, ControlSystem.FileName, out problem);
        if (hub is null)
        {
            problem ??= "it holds no level and stars";
            return null;
        }
        var scores = Parse(files, ScoringSystemHandler.FileName, out _);
        var store = Parse(files, StoreSystemHandler.FileName, out _);
        var bikes = store?.GetList(ControlSystemConstants.kStoreBikes)?.Count(item => item.AsDictionary?.GetBool(ControlSystemConstants.kStoreIsItemBought) == true) ?? 0;
        var coins = scores is null ? 0 : FindInt(scores, ControlSystemConstants.kScorCumulativeCoins) ?? 0;
        problem = null;
        return new ProgressSummary(hub.GetInt(ControlSystemConstants.kCntlCurrentLevelNumber, 1), hub.GetInt(ControlSystemConstants.kCntlStarsEarned),
            coins, bikes, exported, files.Count);
    }

    private static PropertyDictionary? Parse(List<(string Name, byte[] Bytes)> files, string plainName, out string? problem)
    {
        problem = null;
        var index = files.FindIndex(f => f.Name == ProgressFiles.EncryptedPrefix + plainName);
        if (index < 0) return null;
        try
        {
            return ProgressFiles.ParserFor(XmlParser.SharedInstance(), encrypted: true)(Encoding.UTF8.GetString(files[index].Bytes));
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or CryptographicException or ArgumentException or IndexOutOfRangeException)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"its {plainName} cannot be read with this game's save key ({e.Message})");
            return null;
        }
    }

    private static int? FindInt(PropertyDictionary dictionary, string key)
    {
        if (dictionary.TryGetValue(key, out var value) && value.IsNumber) return value.ToInt32();
        foreach (var entry in dictionary)
        {
            if (entry.Value.AsDictionary is { } inner && FindInt(inner, key) is { } found) return found;
        }
        return null;
    }
}
