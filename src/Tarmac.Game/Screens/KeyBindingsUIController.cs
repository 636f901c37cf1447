using Tarmac.Engine;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>
/// The keys screen: each rebindable button with its key and its gamepad button. Pressing a key's
/// button waits for the next key; a key another button already uses is refused with an alert.
/// </summary>
public class KeyBindingsUIController : MenuSubScreen
{
    public const string BindPrefix = "Bind_";
    public const string ResetButton = "ResetKeys";
    public const string WaitingText = "press a key...";

    /// <summary>One key button per rebindable button, in <see cref="KeyBindings.Defaults"/> order.</summary>
    public List<UILabeledButton> m_keyButtons = new();
    public UILabel? m_hintLabelRef;

    private string? _listeningFor;

    /// <summary>The button waiting for its new key, or null.</summary>
    public string? ListeningFor => _listeningFor;

    public override void onEnter()
    {
        base.onEnter();
        _listeningFor = null;
        ShowKeys();
    }

    protected override void Update()
    {
        if (_listeningFor is null)
        {
            base.Update();
            return;
        }
        var key = Input.KeyPressed;
        if (key is null) return;
        var button = _listeningFor;
        _listeningFor = null;
        // Escape while waiting keeps the old key instead of binding the back key.
        if (key == "Escape")
        {
            ShowKeys();
            return;
        }
        if (!KeyBindings.Current.TryBind(button, key, out var takenBy))
        {
            ShowKeys();
            Processor?.showAlertView(this, "key in use", $"{key} already does\n{Caption(takenBy ?? string.Empty)}.", "ok", onEnter);
            return;
        }
        ShowKeys();
    }

    public override void actionForButton(GameObject button)
    {
        if (button.Name == ResetButton)
        {
            KeyBindings.Current.ResetToDefaults();
            _listeningFor = null;
            ShowKeys();
            return;
        }
        if (!button.Name.StartsWith(BindPrefix, StringComparison.Ordinal))
        {
            base.actionForButton(button);
            return;
        }
        ShowKeys();
        _listeningFor = button.Name[BindPrefix.Length..];
        button.GetComponent<UILabeledButton>()?.setText(WaitingText);
    }

    /// <summary>What the screen calls each rebindable button.</summary>
    public static string Caption(string button) => button switch
    {
        KeyBindings.Left => "steer left",
        KeyBindings.Right => "steer right",
        KeyBindings.Pause => "pause",
        KeyBindings.Item1 => "armour",
        KeyBindings.Item2 => "head start",
        KeyBindings.Item3 => "sonic pulse",
        KeyBindings.Submit => "confirm",
        KeyBindings.Back => "back",
        _ => button,
    };

    private void ShowKeys()
    {
        var table = KeyBindings.Current;
        for (var i = 0; i < m_keyButtons.Count && i < KeyBindings.Defaults.Count; i++)
            m_keyButtons[i].setText(string.Join(" / ", table.KeysFor(KeyBindings.Defaults[i].Button)));
    }
}
