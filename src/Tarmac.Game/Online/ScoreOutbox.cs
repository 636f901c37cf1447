using System.Globalization;
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Online;

/// <summary>
/// Scores that still have to reach the game server, oldest first, in a small plain file in the
/// data folder. A score is written here before its first attempt and leaves only once the server
/// has answered for it, so a crash, a closed game or a server that is down loses nothing; each
/// entry carries its own submission id, which the server keeps with the score, so sending one
/// again after a lost answer stores nothing twice.
/// </summary>
public sealed class ScoreOutbox
{
    public const string FileName = "ScoreOutbox.txt";

    /// <summary>Most scores kept; a game offline for this many rides keeps the newest.</summary>
    public const int MaxEntries = 200;

    private const string EntriesKey = "entries";

    /// <summary>The key of a daily-road score's day, kept as yyyymmdd; an ordinary score has none.</summary>
    public const string DayKey = "day";
    private readonly List<PropertyDictionary> _entries = new();

    /// <summary>The waiting scores, oldest first; each holds the message data of its submission, its "submission_id" and, for a daily-road run, its "day".</summary>
    public IReadOnlyList<PropertyDictionary> Entries => _entries;

    public int Count => _entries.Count;

    /// <summary>Reads the file of the current context's data folder; a damaged file is kept aside and the outbox starts empty.</summary>
    public static ScoreOutbox Load()
    {
        var outbox = new ScoreOutbox();
        var path = Storage.PathFor(FileName);
        if (!File.Exists(path)) return outbox;
        try
        {
            var root = XmlParser.SharedInstance().ParseText(File.ReadAllText(path), encrypted: false);
            if (root.GetList(EntriesKey) is { } list)
            {
                foreach (var item in list)
                {
                    if (item.AsDictionary is { } entry && IsComplete(entry)) outbox._entries.Add(entry);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or FormatException)
        {
            Debug.LogWarning($"ScoreOutbox : {FileName} cannot be read ({e.Message}); kept as {FileName}.damaged, starting empty");
            TryKeepAside(path);
        }
        return outbox;
    }

    /// <summary>Adds a score (its message data without signature fields) under a new submission id and writes the file.</summary>
    public string Add(PropertyDictionary messageData)
    {
        // A letter first, so that the save format never reads the id back as a number.
        var id = "s" + Guid.NewGuid().ToString("N");
        var entry = messageData.ShallowCopy();
        entry.Set("submission_id", id);
        _entries.Add(entry);
        if (_entries.Count > MaxEntries)
        {
            Debug.LogWarning($"ScoreOutbox : more than {MaxEntries} scores waiting; the oldest is dropped");
            _entries.RemoveAt(0);
        }
        Save();
        return id;
    }

    /// <summary>Takes the entry with <paramref name="submissionId"/> out and writes the file.</summary>
    public void Remove(string submissionId)
    {
        var index = _entries.FindIndex(e => e.GetString("submission_id") == submissionId);
        if (index < 0) return;
        _entries.RemoveAt(index);
        Save();
    }

    private void Save()
    {
        var list = new PropertyList(_entries.Count);
        foreach (var entry in _entries) list.Add(entry);
        var root = new PropertyDictionary { { EntriesKey, list } };
        try
        {
            Storage.WriteAllTextAtomic(Storage.PathFor(FileName), XmlParser.SharedInstance().ToFileText(root, encrypted: false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The scores stay in memory and are sent this run; only a restart before then would lose them.
            Debug.LogWarning($"ScoreOutbox : {FileName} cannot be written ({e.Message})");
        }
    }

    /// <summary>The score of an entry, kept as text so that no width is lost in the file.</summary>
    public static long ScoreOf(PropertyDictionary entry) =>
        long.TryParse(entry.TryGetValue("score", out var v) ? v.ToString() : null, NumberStyles.Integer, CultureInfo.InvariantCulture, out var score) ? score : 0;

    /// <summary>Text kept in the file behind a letter, so that no Base64 name is ever read back as a number.</summary>
    public static string Wrap(string text) => "b" + text;

    public static string Unwrap(string? kept) => kept is { Length: > 0 } ? kept[1..] : string.Empty;

    private static bool IsComplete(PropertyDictionary entry) =>
        entry.GetString("submission_id") is { Length: 33 } id && id[0] == 's' && entry.ContainsKey("score") && entry.ContainsKey("first_name");

    private static void TryKeepAside(string path)
    {
        try
        {
            File.Move(path, path + ".damaged", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"ScoreOutbox : cannot move the damaged file aside ({e.Message})");
        }
    }
}
