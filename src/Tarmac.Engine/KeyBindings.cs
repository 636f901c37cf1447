namespace Tarmac.Engine;

/// <summary>
/// Which keyboard keys drive each named input button ("Left", "Right", "Pause", the three
/// power-up keys, "Submit", "Back"): the table the desktop's input reads every frame and the
/// settings screen rebinds. Keys are named as the keyboard's key names ("A", "Left", "One",
/// "Enter"). A player's choice is kept in the preferences, one key per button; a key can drive
/// only one button, so a rebinding onto a key in use is refused. The keys Enter and Escape always
/// stay confirm and back as well, so no binding can lock a player out of the menus.
/// </summary>
public sealed class KeyBindings
{
    public const string PreferencePrefix = "KEY_";

    public const string Left = "Left";
    public const string Right = "Right";
    public const string Pause = "Pause";
    public const string Item1 = "Item1";
    public const string Item2 = "Item2";
    public const string Item3 = "Item3";
    public const string Submit = "Submit";
    public const string Back = "Back";

    /// <summary>The rebindable buttons, in the order the settings screen lists them, with their keys out of the box.</summary>
    public static readonly IReadOnlyList<(string Button, string[] Keys)> Defaults =
    [
        (Left, ["Left", "A"]),
        (Right, ["Right", "D"]),
        (Pause, ["P"]),
        (Item1, ["One"]),
        (Item2, ["Two"]),
        (Item3, ["Three"]),
        (Submit, ["Enter"]),
        (Back, ["Escape"]),
    ];

    /// <summary>What each button is on a gamepad; those are fixed.</summary>
    public static readonly IReadOnlyDictionary<string, string> GamepadButtons = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [Left] = "stick / d-pad left",
        [Right] = "stick / d-pad right",
        [Pause] = "Start",
        [Item1] = "X",
        [Item2] = "Y",
        [Item3] = "RB",
        [Submit] = "A",
        [Back] = "B",
    };

    private readonly Dictionary<string, string[]> _keys = new(StringComparer.Ordinal);

    private KeyBindings()
    {
        var saved = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (button, _) in Defaults)
        {
            var key = PlayerPrefs.GetString(PreferencePrefix + button).Trim();
            if (key.Length > 0) saved[button] = key;
        }
        // A hand-edited file (or a default that moved onto a key a player had chosen) can give two
        // buttons one key: the saved choice that collides is dropped, and its button keeps its default.
        while (true)
        {
            foreach (var (button, keys) in Defaults) _keys[button] = saved.TryGetValue(button, out var key) ? [key] : keys;
            var clash = Defaults.Select(d => d.Button).FirstOrDefault(b => saved.ContainsKey(b) && ButtonsWith(saved[b]) > 1);
            if (clash is null) break;
            Debug.LogWarning($"KeyBindings : the saved key '{saved[clash]}' of {clash} is taken by another button; {clash} keeps its own default");
            saved.Remove(clash);
            PlayerPrefs.DeleteKey(PreferencePrefix + clash);
        }
    }

    /// <summary>The current context's table, read from the preferences on first use.</summary>
    public static KeyBindings Current => EngineContext.Current.Shared.Get(() => new KeyBindings());

    /// <summary>Goes up by one on every change, so readers can cache what they derive from the table.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<string> KeysFor(string button) => _keys.TryGetValue(button, out var keys) ? keys : [];

    /// <summary>The button <paramref name="key"/> drives, if any.</summary>
    public string? ButtonFor(string key)
    {
        foreach (var (button, keys) in _keys)
        {
            if (Array.IndexOf(keys, key) >= 0) return button;
        }
        return null;
    }

    /// <summary>
    /// Makes <paramref name="key"/> the one key of <paramref name="button"/> and saves it; refused
    /// (false, with the button that has the key) when another button already uses it.
    /// </summary>
    public bool TryBind(string button, string key, out string? takenBy)
    {
        takenBy = null;
        if (!_keys.ContainsKey(button) || string.IsNullOrWhiteSpace(key)) return false;
        var owner = ButtonFor(key);
        if (owner is not null && owner != button)
        {
            takenBy = owner;
            return false;
        }
        _keys[button] = [key];
        PlayerPrefs.SetString(PreferencePrefix + button, key);
        PlayerPrefs.Save();
        Version++;
        return true;
    }

    /// <summary>Back to the keys out of the box.</summary>
    public void ResetToDefaults()
    {
        foreach (var (button, keys) in Defaults)
        {
            _keys[button] = keys;
            PlayerPrefs.DeleteKey(PreferencePrefix + button);
        }
        PlayerPrefs.Save();
        Version++;
    }

    private int ButtonsWith(string key) => _keys.Values.Count(keys => Array.IndexOf(keys, key) >= 0);
}
