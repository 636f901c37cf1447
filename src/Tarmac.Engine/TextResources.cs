namespace Tarmac.Engine;

/// <summary>
/// The read-only text resources shipped with the game, looked up by name without extension
/// ("PowerupList", "UI Design"). Files live in the <c>Resources</c> folder beside the game.
/// </summary>
public sealed class TextResources
{
    private static readonly string[] Extensions = [".txt", ".json", ""];
    private readonly List<string> _folders = new();
    private readonly Dictionary<string, string> _overrides = new(StringComparer.Ordinal);

    public TextResources()
    {
        _folders.Add(Path.Combine(AppContext.BaseDirectory, "Resources"));
    }

    public IReadOnlyList<string> Folders => _folders;

    public void AddFolder(string folder) => _folders.Insert(0, folder);

    /// <summary>Serves <paramref name="text"/> for <paramref name="name"/> ahead of the files; for tests and generated resources.</summary>
    public void Override(string name, string? text)
    {
        if (text is null) _overrides.Remove(name);
        else _overrides[name] = text;
    }

    /// <summary>The resource's text, or null (with a log line) when there is none of that name.</summary>
    public string? Load(string name)
    {
        if (_overrides.TryGetValue(name, out var o)) return o;
        if (string.IsNullOrEmpty(name) || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
        {
            Debug.LogWarning($"Resources : refused resource name '{name}'");
            return null;
        }
        foreach (var folder in _folders)
        {
            foreach (var ext in Extensions)
            {
                var path = Path.Combine(folder, name + ext);
                if (File.Exists(path))
                {
                    try
                    {
                        return File.ReadAllText(path);
                    }
                    catch (IOException e)
                    {
                        Debug.LogWarning($"Resources : cannot read {name}: {e.Message}");
                        return null;
                    }
                }
            }
        }
        return null;
    }

    public bool Exists(string name) => Load(name) is not null;
}

/// <summary>Front for the current context's text resources.</summary>
public static class Resources
{
    public static string? LoadText(string name) => EngineContext.Current.Resources.Load(name);
}
