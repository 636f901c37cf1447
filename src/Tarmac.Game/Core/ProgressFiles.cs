using System.Globalization;
using Tarmac.Engine;

namespace Tarmac.Game.Core;

/// <summary>
/// The save-safety rules every progress file follows. Saving keeps the previous good file as
/// "&lt;name&gt;.bak" and then replaces the file atomically. Loading tries the encrypted "New" file,
/// its backup, the older plain file, then the shipped resource; a file that exists but cannot be
/// decrypted, parsed or recognised as the owner's is logged, moved aside under a new name (never
/// overwritten; an old plain file is only passed over) and the next source is tried, so one bad
/// file never costs more than one save.
/// </summary>
public static class ProgressFiles
{
    public const string EncryptedPrefix = "New";
    public const string BackupSuffix = ".bak";

    /// <summary>Checks that a parsed file really is the owner's; returns why not, or null when it is.</summary>
    public delegate string? Validator(PropertyDictionary dictionary);

    public static string BackupPathOf(string path) => path + BackupSuffix;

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

    /// <summary>Writes <paramref name="dictionary"/> to <paramref name="path"/>, first keeping the file there as the backup if it is a good one.</summary>
    public static void Save(string owner, string path, PropertyDictionary dictionary, bool encrypted, Validator? validate = null)
    {
        var parser = XmlParser.SharedInstance();
        try
        {
            var text = parser.ToFileText(dictionary, encrypted);
            if (File.Exists(path))
            {
                var previous = File.ReadAllText(path);
                if (Check(parser, previous, encrypted, validate) is { } problem)
                    SetAside(owner, path, problem);
                else
                    Storage.WriteAllTextAtomic(BackupPathOf(path), previous);
            }
            Storage.WriteAllTextAtomic(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{owner} : cannot save {Path.GetFileName(path)} ({e.Message}); the previous save is kept");
        }
    }

    private static bool TryFile(string owner, XmlParser parser, string path, bool encrypted, Validator? validate, out PropertyDictionary dictionary, bool setAside = true)
    {
        dictionary = new PropertyDictionary();
        string text;
        try
        {
            if (!File.Exists(path)) return false;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{owner} : cannot open {Path.GetFileName(path)} ({e.Message})");
            return false;
        }
        var problem = Check(parser, text, encrypted, validate, out var parsed);
        if (problem is null)
        {
            dictionary = parsed!;
            return true;
        }
        if (setAside) SetAside(owner, path, problem);
        else Debug.LogError($"{owner} : {Path.GetFileName(path)} is unreadable ({problem}); left it in place and passed over it");
        return false;
    }

    private static string? Check(XmlParser parser, string text, bool encrypted, Validator? validate) => Check(parser, text, encrypted, validate, out _);

    private static string? Check(XmlParser parser, string text, bool encrypted, Validator? validate, out PropertyDictionary? parsed)
    {
        parsed = null;
        try
        {
            parsed = parser.ParseText(text, encrypted);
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
    private static void SetAside(string owner, string path, string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = path + ".corrupt-" + stamp;
        for (var n = 1; File.Exists(aside); n++) aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: false);
            Debug.LogError($"{owner} : {Path.GetFileName(path)} is unreadable ({reason}); kept it as {Path.GetFileName(aside)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{owner} : {Path.GetFileName(path)} is unreadable ({reason}) and could not be set aside ({e.Message})");
        }
    }
}
