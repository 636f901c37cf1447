/*
 * Keeps typed settings in a dictionary and mirrors them to a JSON file. The constructor loads the
 * file once; after that, reads and writes touch memory alone until Save is called. Setters and
 * deletes raise a dirty flag when they change something, and Save does nothing without it. The
 * static front forwards its calls to the store of the current engine context.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarmac.Engine;

/// <summary>
/// The key-value preference store: settings and navigation flags. Values live in memory and
/// reach the disk on <see cref="Save"/> (the game flushes before scene loads and on quit),
/// written atomically so a crash mid-write keeps the previous file.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    /// <summary>
    /// True while memory differs from the last successful write. Load leaves it false, so a freshly
    /// read store isn't written back.
    /// </summary>
    private bool _dirty;

    /// <summary>A store backed by <paramref name="path"/>; null keeps it in memory only.</summary>
    public Preferences(string? path)
    {
        _path = path;
        if (path is not null) Load(path);
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// The |= keeps an earlier change pending when this key is absent.
    /// </summary>
    public void DeleteKey(string key) => _dirty |= _values.Remove(key);

    public void DeleteAll()
    {
        _dirty |= _values.Count > 0;
        _values.Clear();
    }

    /// <summary>
    /// A value is returned only under the kind it was stored as, with no conversion: after
    /// SetFloat("x", 2f), GetInt("x", 7) gives 7.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? string.Empty);

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Boxed Equals compares type as well as value, so int 1 over float 1 counts as a change
        // and replaces the kind.
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>Writes the store to its file when anything changed since the last save.</summary>
    public void Save()
    {
        if (_path is null || !_dirty) return;
        var root = new JsonObject();
        foreach (var (key, value) in _values)
        {
            // The kind is written beside the value because JSON has a single number type: 1f is
            // saved as {"float": 1}, and without the tag it couldn't be told from int 1.
            root[key] = value switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f },
                _ => new JsonObject { ["string"] = (string)value },
            };
        }
        try
        {
            Storage.WriteAllTextAtomic(_path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            // Cleared only after the write succeeds, so a failed save is tried again at the next
            // call.
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Preferences : cannot save {_path}: {e.Message}");
        }
    }

    private void Load(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject typed || typed.Count != 1) throw new JsonException($"bad entry '{key}'");
                var (kind, value) = typed.First();
                // The string arm leaves no common type, so each value is boxed as itself. With int
                // and float arms alone, ints would widen to float and GetInt would miss them.
                _values[key] = kind switch
                {
                    "int" => value!.GetValue<int>(),
                    "float" => value!.GetValue<float>(),
                    "string" => value!.GetValue<string>(),
                    _ => throw new JsonException($"unknown kind '{kind}' of '{key}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or NullReferenceException)
        {
            // Drops entries read before the bad one, so a load is all or nothing.
            _values.Clear();
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            try { File.Move(path, aside, overwrite: false); } catch (IOException) { }
            Debug.LogWarning($"Preferences : {path} is unreadable ({e.Message}); kept it as {Path.GetFileName(aside)} and started with empty preferences");
        }
    }
}

/// <summary>Front for the current context's preference store.</summary>
public static class PlayerPrefs
{
    /// <summary>
    /// Looked up on each call, so a change of current context takes effect at once.
    /// </summary>
    private static Preferences Store => EngineContext.Current.Preferences;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void Save() => Store.Save();
}
