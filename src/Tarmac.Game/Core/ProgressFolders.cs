using Tarmac.Engine;

namespace Tarmac.Game.Core;

/// <summary>
/// The folders a player can send exported progress to and take it back from, with no typing: the
/// data folder, then the player's own Documents, Desktop and home folders, those that exist. The
/// settings screen offers them; tests and screenshots put stand-in folders in place of the player's.
/// </summary>
public sealed class ProgressFolders
{
    public const string DataFolderName = "DATA FOLDER";

    private ProgressFolders()
    {
    }

    public static ProgressFolders Current => EngineContext.Current.Shared.Get(() => new ProgressFolders());

    /// <summary>Stand-ins for the player's own folders (the data folder still comes first); null for the real ones.</summary>
    public IReadOnlyList<(string Name, string Path)>? PlayerFolders { get; set; }

    /// <summary>The data folder and the player's folders that exist, each once, by the name the screen shows.</summary>
    public IReadOnlyList<(string Name, string Path)> Choices()
    {
        var choices = new List<(string Name, string Path)>();
        Add(choices, DataFolderName, Storage.PersistentDataPath);
        foreach (var (name, path) in PlayerFolders ?? OwnFolders()) Add(choices, name, path);
        return choices;
    }

    private static IEnumerable<(string Name, string Path)> OwnFolders() =>
    [
        ("DOCUMENTS", Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments)),
        ("DESKTOP", Environment.GetFolderPath(Environment.SpecialFolder.DesktopDirectory)),
        ("HOME", Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)),
    ];

    // A folder named twice (Documents is the home folder where there is no Documents) is offered once, by its first name.
    private static void Add(List<(string Name, string Path)> choices, string name, string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        string full;
        try
        {
            full = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(path));
            if (!Directory.Exists(full)) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return;
        }
        if (choices.Any(c => c.Path == full)) return;
        choices.Add((name, full));
    }
}
