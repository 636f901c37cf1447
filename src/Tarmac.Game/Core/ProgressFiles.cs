using System.Globalization;
using Tarmac.Engine;

namespace Tarmac.Game.Core;

/// <summary>
/// The save-safety rules every progress file follows. Saving keeps the previous good file as
/// "&lt;name&gt;.bak" and then replaces the file atomically. Loading tries the encrypted "New" file,
/// its backup, the older plain file, then the shipped resource; a file that exists but cannot be
/// decrypted, parsed or recognised as the owner's is logged, moved aside under a new name (never
/// overwritten; an old plain file is only passed over) and the next source is tried, so one bad
/// file never costs more than one save. When neither the file nor its backup reads, the copies set
/// aside earlier are tried too, newest first: a file put aside by a launch with the wrong save key
/// comes back as soon as the right key does.
/// </summary>
public static class ProgressFiles
{
    // What the text writer wrote: UTF-8 without a byte-order mark.
    private static readonly System.Text.UTF8Encoding Utf8 = new(false);

    public const string EncryptedPrefix = "New";
    public const string BackupSuffix = ".bak";
    public const string AsideMarker = ".corrupt-";

    /// <summary>
    /// The largest progress file read. Real ones are about 100 KB even after years of play; a file
    /// far past that is damage (or a hostile file), and reading it whole would take the memory a ride needs.
    /// </summary>
    public const long MaxFileBytes = 8L * 1024 * 1024;

    /// <summary>Checks that a parsed file really is the owner's; returns why not, or null when it is.</summary>
    public delegate string? Validator(PropertyDictionary dictionary);

    /// <summary>The progress files by their plain names, in the order the hub saves them.</summary>
    public static readonly string[] FileNames =
        [ControlSystem.FileName, ScoringSystemHandler.FileName, PowerupsSystemHandler.FileName, ObjectivesSystemHandler.FileName, StoreSystemHandler.FileName];

    public static string BackupPathOf(string path) => path + BackupSuffix;

    /// <summary>Whether <paramref name="root"/> holds any progress at all, in any form (a file, its backup, an old plain file).</summary>
    public static bool AnyProgressIn(string root)
    {
        foreach (var name in FileNames)
        {
            var encrypted = root + EncryptedPrefix + name;
            if (File.Exists(encrypted) || File.Exists(BackupPathOf(encrypted)) || File.Exists(root + name)) return true;
        }
        return false;
    }

    /// <summary>
    /// Loads <paramref name="fileName"/> ("Store.txt") for <paramref name="owner"/> from <paramref name="root"/>
    /// in the load order; <paramref name="useResource"/> false leaves the shipped resource out (the hub's file).
    /// </summary>
    public static ProgressSource Load(string owner, string root, string fileName, bool useResource, Validator? validate, out PropertyDictionary dictionary)
    {
        var parser = XmlParser.SharedInstance();
        var encryptedPath = root + EncryptedPrefix + fileName;
        if (TryFile(owner, parser, encryptedPath, true, validate, out dictionary)) return ProgressSource.EncryptedFile;
        if (TryFile(owner, parser, BackupPathOf(encryptedPath), true, validate, out dictionary))
        {
            Debug.LogWarning($"{owner} : recovered progress from the backup {EncryptedPrefix + fileName + BackupSuffix}");
            return ProgressSource.Backup;
        }
        if (TryAsideCopies(owner, parser, encryptedPath, validate, out dictionary)) return ProgressSource.AsideCopy;
        // An old plain file is never moved: nothing ever writes over it, and once the encrypted file exists it is not read again.
        if (TryFile(owner, parser, root + fileName, false, validate, out dictionary, setAside: false)) return ProgressSource.PlainFile;
        if (useResource)
        {
            var resource = XmlParser.ResourceNameOf(fileName);
            try
            {
                if (parser.loadFromResourceFolder(fileName, out dictionary, false))
                {
                    var problem = validate?.Invoke(dictionary);
                    if (problem is null) return ProgressSource.Resource;
                    Debug.LogError($"{owner} : the shipped resource {resource} is not usable ({problem})");
                }
            }
            catch (Exception e) when (IsUnreadable(e))
            {
                Debug.LogError($"{owner} : the shipped resource {resource} cannot be read ({e.Message})");
            }
        }
        dictionary = new PropertyDictionary();
        return ProgressSource.None;
    }

    /// <summary>Writes <paramref name="dictionary"/> to <paramref name="path"/> now, first keeping the file there as the backup if it is a good one.</summary>
    public static void Save(string owner, string path, PropertyDictionary dictionary, bool encrypted, Validator? validate = null)
    {
        var parser = XmlParser.SharedInstance();
        WriteText(owner, path, parser.ToFileText(dictionary, encrypted), ParserFor(parser, encrypted), validate, Debug.Write);
    }

    /// <summary>How a file's text is read back, for checking the previous file before it is replaced; safe to call from any thread.</summary>
    public static Func<string, PropertyDictionary> ParserFor(XmlParser parser, bool encrypted)
    {
        var encoding = encrypted ? KxEncoding.SharedInstance() : null;
        return text =>
        {
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            return PropertyText.Read(encoding is null ? text : encoding.Decrypt(text));
        };
    }

    /// <summary>
    /// Writes a file's finished text: the file there becomes the backup if it reads, or is set aside if not,
    /// then the text replaces it atomically. Touches nothing of the engine but <paramref name="log"/>, so a
    /// background writer can call it. False when the disk refused.
    /// </summary>
    public static bool WriteText(string owner, string path, string text, Func<string, PropertyDictionary> parse, Validator? validate, Action<LogLevel, string> log) =>
        WriteBytes(owner, path, Utf8.GetBytes(text), parse, validate, log);

    /// <summary>
    /// <see cref="WriteText"/> for bytes made with <see cref="XmlParser.ToFileBytes"/>. When
    /// <paramref name="previousIsOurs"/> says the file in place is still the one this writer put there
    /// (it was checked as it was made), it becomes the backup without being read and parsed again.
    /// </summary>
    public static bool WriteBytes(string owner, string path, ReadOnlySpan<byte> bytes, Func<string, PropertyDictionary> parse, Validator? validate,
        Action<LogLevel, string> log, Func<string, bool>? previousIsOurs = null)
    {
        try
        {
            if (File.Exists(path))
            {
                if (previousIsOurs?.Invoke(path) == true)
                {
                    CopyAtomic(path, BackupPathOf(path));
                }
                else if (TooLarge(path) is { } size)
                {
                    SetAside(owner, path, size, log);
                }
                else
                {
                    var previous = File.ReadAllText(path);
                    if (Check(parse, previous, validate, out _) is { } problem)
                        SetAside(owner, path, problem, log);
                    else
                        Storage.WriteAllTextAtomic(BackupPathOf(path), previous);
                }
            }
            Storage.WriteAllBytesAtomic(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log(LogLevel.Error, $"{owner} : cannot save {Path.GetFileName(path)} ({e.Message}); the previous save is kept");
            return false;
        }
    }

    // The backup is made as durable as the file itself: read into a pooled buffer, written and flushed.
    private static void CopyAtomic(string from, string to)
    {
        using var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        var length = checked((int)source.Length);
        var buffer = ProgressFileBytes.Rent(length);
        try
        {
            source.ReadExactly(buffer, 0, length);
            Storage.WriteAllBytesAtomic(to, buffer.AsSpan(0, length));
        }
        finally
        {
            ProgressFileBytes.Own(buffer, length).Release();
        }
    }

    private static string? TooLarge(string path)
    {
        var length = new FileInfo(path).Length;
        return length > MaxFileBytes
            ? string.Create(CultureInfo.InvariantCulture, $"{length} bytes, more than the {MaxFileBytes} a progress file can be")
            : null;
    }

    // Copies set aside from the file or its backup, newest first; a good one is copied back into place
    // (the aside copy stays, so nothing is lost if this launch's key is the wrong one after all).
    private static bool TryAsideCopies(string owner, XmlParser parser, string encryptedPath, Validator? validate, out PropertyDictionary dictionary)
    {
        dictionary = new PropertyDictionary();
        string[] copies;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(encryptedPath))!;
            if (!Directory.Exists(folder)) return false;
            var name = Path.GetFileName(encryptedPath);
            copies = Directory.GetFiles(folder, name + AsideMarker + "*")
                .Concat(Directory.GetFiles(folder, name + BackupSuffix + AsideMarker + "*"))
                .OrderByDescending(File.GetLastWriteTimeUtc)
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        foreach (var copy in copies)
        {
            if (!TryFile(owner, parser, copy, true, validate, out dictionary, setAside: false, quiet: true)) continue;
            Debug.LogWarning($"{owner} : recovered progress from {Path.GetFileName(copy)}, set aside earlier");
            return true;
        }
        return false;
    }

    private static bool TryFile(string owner, XmlParser parser, string path, bool encrypted, Validator? validate, out PropertyDictionary dictionary, bool setAside = true, bool quiet = false)
    {
        dictionary = new PropertyDictionary();
        string text;
        try
        {
            if (!File.Exists(path)) return false;
            if (TooLarge(path) is { } size)
            {
                if (setAside) SetAside(owner, path, size, Debug.Write);
                else Debug.LogError($"{owner} : {Path.GetFileName(path)} is unreadable ({size}); left it in place and passed over it");
                return false;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{owner} : cannot open {Path.GetFileName(path)} ({e.Message})");
            return false;
        }
        var problem = Check(ParserFor(parser, encrypted), text, validate, out var parsed);
        if (problem is null)
        {
            dictionary = parsed!;
            return true;
        }
        if (setAside) SetAside(owner, path, problem, Debug.Write);
        else if (!quiet) Debug.LogError($"{owner} : {Path.GetFileName(path)} is unreadable ({problem}); left it in place and passed over it");
        return false;
    }

    private static string? Check(Func<string, PropertyDictionary> parse, string text, Validator? validate, out PropertyDictionary? parsed)
    {
        parsed = null;
        try
        {
            parsed = parse(text);
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            return e.Message;
        }
        return validate?.Invoke(parsed);
    }

    private static bool IsUnreadable(Exception e) =>
        e is FormatException or InvalidDataException or System.Security.Cryptography.CryptographicException or ArgumentException or IndexOutOfRangeException;

    /// <summary>Moves a bad file to a fresh name beside it so that nothing is lost and it is not read again.</summary>
    private static void SetAside(string owner, string path, string reason, Action<LogLevel, string> log)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = path + AsideMarker + stamp;
        for (var n = 1; File.Exists(aside); n++) aside = path + AsideMarker + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: false);
            log(LogLevel.Error, $"{owner} : {Path.GetFileName(path)} is unreadable ({reason}); kept it as {Path.GetFileName(aside)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log(LogLevel.Error, $"{owner} : {Path.GetFileName(path)} is unreadable ({reason}) and could not be set aside ({e.Message})");
        }
    }
}
