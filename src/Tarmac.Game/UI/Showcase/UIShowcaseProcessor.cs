/*
 * Drives the showcase scene from two sides. Start enters the screen and then fills the widgets
 * with sample content, while actionForButton and actionOnSliderButtonMoved answer the widgets
 * afterwards. A press goes to an alert, a toggle, a tab or a mode button, and otherwise on to the
 * controller that sent it. The single widget references are optional and skipped when null, so a
 * scene may leave them out. LastAction and the status label record what happened last.
 */
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.UI.Showcase;

/// <summary>
/// The screen processor of the "UIShowcase" scene: enters the showcase screen, fills its list and
/// answers its buttons the way the game's own processor answers a menu's (alerts, tabs, toggles,
/// sliders). It exists so every widget can be seen and tried in one place.
/// </summary>
public class UIShowcaseProcessor : Behaviour, IUICentralisedProcessor
{
    public UIController? m_showcaseController;
    public UIAlertView? m_alertView;
    public UIVerticalScrollView? m_list;
    public UIStars? m_stars;
    public UILabeledButton? m_lockedButton;
    public UILabel? m_statusLabel;
    public StoreBuyButton? m_buyButton;
    public List<UITabButton> m_tabs = new();
    public List<ButtonWithSelectedState> m_modeButtons = new();
    public int m_rowCount = 40;

    /// <summary>Open the two-button alert as soon as the screen is up (for a picture of it).</summary>
    public bool m_showAlertAtStart;

    /// <summary>Show this button as if a finger rested on it (for a picture of the highlighted look).</summary>
    public string? m_holdButtonAtStart;

    /// <summary>
    /// Name of the last button pressed or slider moved; empty until the first one.
    /// </summary>
    public string LastAction { get; private set; } = string.Empty;

    protected override void Start()
    {
        m_showcaseController?.onEnter();
        m_lockedButton?.ChangeButtonState(false, true);
        // A store screen sets the price when it fills in; the coin then moves to the price's end.
        m_buyButton?.setText("1500");
        if (m_stars is not null)
        {
            m_stars.SetStars(5);
            m_stars.setEnabledStars(3);
        }
        // The first tab and the first mode button start selected; an empty list passes null and
        // there is nothing to select.
        SelectTab(m_tabs.Count > 0 ? m_tabs[0].GameObject.Name : null);
        SelectMode(m_modeButtons.Count > 0 ? m_modeButtons[0].GameObject.Name : null);
        if (m_list is not null)
        {
            // The list has to be filled first, because the two replacements below address its rows
            // by index.
            m_list.addSubviews(Rows(m_rowCount), removeExisting: true);
            m_list.ReplaceSubviewAtIndex(1, Row("NEW: Nitro x3", "Fresh objective slid in", (int)Powerup.Nitro, done: false));
            m_list.ReplaceSubviewAtIndexWithBlinking(3, Row("NEW: Ride 5 km", "Replaced after a blink", (int)Powerup.Headstart, done: false), null);
        }
        // The pattern covers each way to fail: no name given, no object of that name, or an object
        // without a UIButton all leave nothing highlighted.
        if (m_holdButtonAtStart is not null && GameObject.Find(m_holdButtonAtStart)?.GetComponent<UIButton>() is { } held)
            held.onHighlightedState(new Ride.TouchPrint(TouchPhase.Stationary));
        if (m_showAlertAtStart) ShowTwoButtonAlert();
    }

    public void actionForButton(UIController? controller, GameObject button)
    {
        LastAction = button.Name;
        switch (button.Name)
        {
            case "AlertOneButton":
                m_alertView?.show("NICE RIDE!", "You beat your best distance.", "OK", () => AlertAnswered("Alert: OK"), true);
                break;
            case "AlertTwoButton":
                ShowTwoButtonAlert();
                break;
            case "MusicToggle":
            case "SfxToggle":
                // The toggle changes its own picture, volume and preference, so nothing is stored
                // here.
                button.GetComponent<ButtonWithToggleState>()?.ToggleButtonState();
                break;
            default:
                // Membership is checked by object, not by name, so a button that merely shares a
                // tab's name still reaches the controller. Selection then goes by name.
                if (m_tabs.Exists(t => t.GameObject == button)) SelectTab(button.Name);
                else if (m_modeButtons.Exists(b => b.GameObject == button)) SelectMode(button.Name);
                else controller?.actionForButton(button);
                break;
        }
        // Runs after the switch for every button, so it replaces any status text set while the
        // press was being handled.
        Status("Pressed " + button.Name);
    }

    public void actionOnSliderButtonMoved(UIController? controller, SliderButton slider)
    {
        // Only these four slider types have a preference key; another type stores nothing but
        // still updates LastAction.
        var key = slider.m_sliderType switch
        {
            eSliderType.MusicSlider => SliderButton.MusicVolumeKey,
            eSliderType.SFXSlider => SliderButton.SfxVolumeKey,
            eSliderType.Quality => SliderButton.QualityKey,
            eSliderType.Sensitivity => SliderButton.SensitivityKey,
            _ => null,
        };
        if (key is not null) PlayerPrefs.SetFloat(key, slider.currentSliderValue);
        LastAction = slider.GameObject.Name;
    }

    private void ShowTwoButtonAlert()
    {
        m_alertView?.show("LEAVE THE RIDE?", "Your coins from this ride are kept.", "YES", "NO", () => AlertAnswered("Alert: yes"), () => AlertAnswered("Alert: no"), true);
    }

    private void AlertAnswered(string status) => Status(status);

    private void SelectTab(string? name)
    {
        // Visits every tab, so selecting one also deselects the rest. Tabs with the same object
        // name would be selected together, so names need to be unique.
        foreach (var tab in m_tabs) tab.SetSelected(tab.GameObject.Name == name, force: false);
    }

    private void SelectMode(string? name)
    {
        foreach (var b in m_modeButtons) b.setIsSelected(b.GameObject.Name == name);
    }

    private void Status(string text) => m_statusLabel?.setText(text);

    /// <summary>
    /// Builds sample rows whose text, icon and done mark cycle at different lengths, so
    /// neighbouring rows differ. For i = 7 the target is 400 and the verb index is 2, giving "8.
    /// Ride 400 m", "2 stars reward", icon 7 and done set, since 7 % 7 is 0.
    /// </summary>
    private static PropertyDictionary?[] Rows(int count)
    {
        string[] verbs = ["Collect {0} coins", "Near-miss {0} cars", "Ride {0} m", "Use {0} power-ups", "Jump {0} ramps"];
        var rows = new PropertyDictionary?[count];
        for (var i = 0; i < count; i++)
        {
            var target = (i + 1) * 50;
            rows[i] = Row($"{i + 1}. " + string.Format(System.Globalization.CultureInfo.InvariantCulture, verbs[i % verbs.Length], target),
                $"{(i % 3) + 1} stars reward", i % 9, done: i % 7 == 0);
        }
        return rows;
    }

    /// <summary>
    /// The four keys are the row's contract with the list that displays it; renaming one here means
    /// renaming it where the row is read.
    /// </summary>
    private static PropertyDictionary Row(string title, string detail, int icon, bool done)
    {
        var row = new PropertyDictionary();
        row.Set("title", title);
        row.Set("detail", detail);
        row.Set("icon", icon);
        row.Set("done", done);
        return row;
    }
}
