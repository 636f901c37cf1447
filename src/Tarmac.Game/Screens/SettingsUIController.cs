using System.Collections;
using System.Globalization;
using Tarmac.Engine;
using Tarmac.Game.Content.UI;
using Tarmac.Game.Core;
using Tarmac.Game.Online;
using Tarmac.Game.Ride;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>
/// Settings: how the bike steers, music and effects switches and sliders, quality and steering
/// sensitivity, and on a desktop the window (fullscreen, size, frame cap, vsync), the colour-blind
/// palette, reduced motion and the keys; telling friends and the support page. Every choice is a
/// preference, saved at once and in effect at once. Under the panels: the ghost switch, and the
/// saves that travel — export to a folder the player picks, import from a file found in those
/// folders (what it holds is shown and confirmed first), and undo of the last import — each taking
/// effect in the running game at once, through a dialog of its own that answers mouse, keys and pad.
/// </summary>
public partial class SettingsUIController : MenuSubScreen
{
    public const string kReduceMotion = "REDUCEMOTION";

    public const string ColourBlindButton = "ColourBlind";
    public const string ReduceMotionButton = "ReduceMotion";
    public const string FullscreenButton = "Fullscreen";
    public const string WindowSizeButton = "WindowSize";
    public const string FrameCapButton = "FrameCap";
    public const string VSyncButton = "VSync";
    public const string KeysButton = "Keys";
    public const string AboutButton = "AboutPage";
    public const string LoginButton = "LogIn";
    public GameObject? m_fbPostedGo;
    public ButtonWithSelectedState? m_UseAccelerometerButtonRef;
    public ButtonWithSelectedState? m_UseTouchButtonRef;
    public ButtonWithToggleState? m_MusicButtonRef;
    public ButtonWithToggleState? m_SfxButtonRef;
    public UILabel? m_currentCoinsCountLabelRef;
    public UICentralisedProcessor? m_centralisedProcessorComponent;
    public int m_totalCoinsUserHas;

    public SliderButton? m_musicSliderRef;
    public SliderButton? m_sfxSliderRef;
    public SliderButton? m_qualitySliderRef;
    public SliderButton? m_sensitivitySliderRef;
    public UILabeledButton? m_colourBlindButtonRef;
    public UILabeledButton? m_reduceMotionButtonRef;
    public UILabeledButton? m_fullscreenButtonRef;
    public UILabeledButton? m_windowSizeButtonRef;
    public UILabeledButton? m_frameCapButtonRef;
    public UILabeledButton? m_vsyncButtonRef;
    public UIController? m_keyBindingsController;
    public UIController? m_aboutController;
    public UIController? m_loginPromotionController;

    public ButtonWithToggleState? m_ghostButtonRef;
    public UILabel? m_ghostLabelRef;

    [NotCopied] private Action? _tiltPressed;
    private float _appliedQuality = float.NaN;
    private bool _showSlidersAfterStart;

    /// <summary>Raised when the palette switch changes, so screens that paint signal colours can repaint.</summary>
    public static event Action? PaletteChanged
    {
        add => Events.Palette += value;
        remove => Events.Palette -= value;
    }

    private static SettingsEvents Events => EngineContext.Current.Shared.Get(() => new SettingsEvents());

    public int m_TotalCoinsUserHas
    {
        get => m_totalCoinsUserHas;
        set
        {
            m_totalCoinsUserHas = value;
            m_currentCoinsCountLabelRef?.setText(CoinCounter.Text(value));
        }
    }

    /// <summary>Reduced motion: no camera shake or motion blur, softer camera swings. Read by the ride camera.</summary>
    public static bool ReduceMotion => PlayerPrefs.GetInt(kReduceMotion) != 0;

    protected override void Start()
    {
        m_centralisedProcessorComponent = Processor;
        _tiltPressed ??= onPressingUseAccelerometer;
        if (m_UseAccelerometerButtonRef is not null) m_UseAccelerometerButtonRef.callBackOnButtonPressed += _tiltPressed;
        _appliedQuality = m_qualitySliderRef?.currentSliderValue ?? float.NaN;
    }

    protected override void OnDestroy()
    {
        if (m_UseAccelerometerButtonRef is not null && _tiltPressed is not null) m_UseAccelerometerButtonRef.callBackOnButtonPressed -= _tiltPressed;
    }

    public override void onEnter()
    {
        base.onEnter();
        m_fbPostedGo?.SetActive(false);
        CloseTransferDialog();
        ShowPreferences();
        // Sliders read their own defaults when they first start, a frame after the screen is shown.
        _showSlidersAfterStart = true;
    }

    private void ShowPreferences()
    {
        // Unchosen, the ride steers by touch (the mouse) where there is no tilt sensor: show what it will do.
        ShowSteering(PlayerPrefs.GetInt(BikeSteeringInput.kPreference_UseTouch, Input.HasAccelerometer ? 0 : 1) != 0);
        m_MusicButtonRef?.SetSavedState(PlayerPrefs.GetFloat(SliderButton.MusicVolumeKey) != 0f);
        m_SfxButtonRef?.SetSavedState(PlayerPrefs.GetFloat(SliderButton.SfxVolumeKey) != 0f);
        ShowSliders();
        ShowSwitches();
        m_TotalCoinsUserHas = ControlSystem.SharedInstance().getTotalCoinsInLifetime();
    }

    protected override void Update()
    {
        base.Update();
        if (m_transferDialogRef is { ActiveSelf: true } dialog && Input.BackKeyDown && TouchInputManager.answersKeys(dialog)) CloseTransferDialog();
        if (_showSlidersAfterStart)
        {
            _showSlidersAfterStart = false;
            ShowSliders();
        }
        // A slider moved off zero (or to it) turns its switch on (or off) with it.
        FollowVolume(m_MusicButtonRef, SliderButton.MusicVolumeKey);
        FollowVolume(m_SfxButtonRef, SliderButton.SfxVolumeKey);
        // The quality slider's value is stored by the processor; it reaches the renderer here, while it moves.
        if (m_qualitySliderRef is { } quality && quality.currentSliderValue != _appliedQuality && GameObject.ActiveInHierarchy)
        {
            _appliedQuality = quality.currentSliderValue;
            if (PlayerPrefs.GetInt(Qualitysettings.kQualityByUser) != 0) Qualitysettings.SetQualtiySettings(_appliedQuality);
        }
    }

    public override void actionForButton(GameObject button)
    {
        switch (button.Name)
        {
            case ButtonsDB.cSettings_TouchInputBtn: onPressingUseTouch(); break;
            // The tilt button answers through its own callback.
            case ButtonsDB.cSettings_AccelormeterInputBtn: break;
            case ButtonsDB.cSettings_Music: OnPressingMusicButton(); break;
            case ButtonsDB.cSettings_SFX: OnPressingSFXButton(); break;
            case ButtonsDB.cSettings_FBBtn: StartCoroutine(onPressingTellAFriend()); break;
            case ButtonsDB.cSettings_TwitterBtn: TwitterInterface.SharedInstance().tellAFriend(); break;
            case ButtonsDB.cSettings_Support: Application.OpenUrl(ScreenLinks.Support); break;
            case ColourBlindButton: ToggleColourBlind(); break;
            case ReduceMotionButton:
                Toggle(kReduceMotion);
                // The ride's camera keeps its amounts for the whole run; it reads the switch again now.
                RideMotionSettings.Current.Reload();
                break;
            case FullscreenButton: DisplaySettings.Current.Fullscreen = !DisplaySettings.Current.Fullscreen; ShowSwitches(); break;
            case WindowSizeButton: DisplaySettings.Current.WindowSizeIndex = (DisplaySettings.Current.WindowSizeIndex + 1) % DisplaySettings.WindowSizes.Count; ShowSwitches(); break;
            case FrameCapButton: NextFrameCap(); break;
            case VSyncButton: DisplaySettings.Current.VSync = !DisplaySettings.Current.VSync; ShowSwitches(); break;
            case KeysButton: GoTo(m_keyBindingsController); break;
            case AboutButton: GoTo(m_aboutController); break;
            case LoginButton: GoTo(m_loginPromotionController); break;
            case ButtonsDB.cSettings_Ghost:
                GhostStore.Enabled = !GhostStore.Enabled;
                PlayerPrefs.Save();
                ShowSwitches();
                break;
            case ButtonsDB.cSettings_ExportProgress: OpenExport(); break;
            case ButtonsDB.cSettings_ImportProgress: OpenImport(); break;
            case ButtonsDB.cSettings_UndoImport: AskUndo(); break;
            case TransferConfirmButton: Confirm(); break;
            case TransferCancelButton: CloseTransferDialog(); break;
            default:
                if (button.Name.StartsWith(TransferChoicePrefix, StringComparison.Ordinal)
                    && int.TryParse(button.Name.AsSpan(TransferChoicePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var choice))
                    Choose(choice);
                else
                    base.actionForButton(button);
                break;
        }
    }

    public void onPressingUseTouch()
    {
        ShowSteering(touch: true);
        PlayerPrefs.SetInt(BikeSteeringInput.kPreference_UseTouch, 1);
        PlayerPrefs.Save();
        Debug.Log("SettingsUIController : onPressingUseTouch True");
    }

    public void onPressingUseAccelerometer()
    {
        ShowSteering(touch: false);
        PlayerPrefs.SetInt(BikeSteeringInput.kPreference_UseTouch, 0);
        PlayerPrefs.Save();
        Debug.Log("SettingsUIController : onPressingUseAccelerometer True");
    }

    public void OnPressingMusicButton()
    {
        m_MusicButtonRef?.ToggleButtonState();
        Show(m_musicSliderRef, PlayerPrefs.GetFloat(SliderButton.MusicVolumeKey));
    }

    public void OnPressingSFXButton()
    {
        m_SfxButtonRef?.ToggleButtonState();
        Show(m_sfxSliderRef, PlayerPrefs.GetFloat(SliderButton.SfxVolumeKey));
    }

    /// <summary>Tells friends about the game on the social network, after checking for a network.</summary>
    public IEnumerator onPressingTellAFriend()
    {
        yield return null;
        var processor = Processor;
        if (!ServerInterface.SharedInstance().m_IsNetworkAvailable)
        {
            Debug.Log("No network ");
            processor?.showNoNetworkPopupMessage(this, onEnter);
            yield break;
        }
        FacebookInterface.SharedInstance().tellAFriend(posted =>
        {
            if (posted is true && m_fbPostedGo is { } marker && !marker.ActiveSelf) marker.SetActive(true);
        });
    }

    private static void FollowVolume(ButtonWithToggleState? toggle, string key)
    {
        if (toggle is null) return;
        var on = PlayerPrefs.GetFloat(key) != 0f;
        if (toggle.m_Acitve != on) toggle.SetSavedState(on);
    }

    private void GoTo(UIController? screen)
    {
        if (screen is { IsAlive: true }) gotoUIController(screen);
    }

    private void ShowSteering(bool touch)
    {
        m_UseTouchButtonRef?.setIsSelected(touch);
        m_UseAccelerometerButtonRef?.setIsSelected(!touch);
    }

    private void ShowSliders()
    {
        Show(m_musicSliderRef, PlayerPrefs.GetFloat(SliderButton.MusicVolumeKey));
        Show(m_sfxSliderRef, PlayerPrefs.GetFloat(SliderButton.SfxVolumeKey));
        Show(m_qualitySliderRef, PlayerPrefs.GetFloat(Qualitysettings.kQuality, 1f));
        Show(m_sensitivitySliderRef, PlayerPrefs.GetFloat(Qualitysettings.kSensitivity, Qualitysettings.DefaultSensitivity));
        _appliedQuality = m_qualitySliderRef?.currentSliderValue ?? float.NaN;
    }

    // A slider measures its track from its fill bar when it starts; moved before that, it would measure a shrunken bar.
    private static void Show(SliderButton? slider, float value)
    {
        if (slider is not null && slider.m_dragRange > 0f) slider.currentSliderValue = value;
    }

    private void ShowSwitches()
    {
        var display = DisplaySettings.Current;
        m_colourBlindButtonRef?.setText(UIPalette.ColourBlindSafe ? "COLOURS: COLOUR-BLIND SAFE" : "COLOURS: USUAL");
        m_reduceMotionButtonRef?.setText(ReduceMotion ? "REDUCE MOTION: ON" : "REDUCE MOTION: OFF");
        m_fullscreenButtonRef?.setText(display.Fullscreen ? "FULLSCREEN: ON" : "FULLSCREEN: OFF");
        var (width, height) = display.WindowSize;
        m_windowSizeButtonRef?.setText(string.Create(CultureInfo.InvariantCulture, $"WINDOW: {width} x {height}"));
        m_frameCapButtonRef?.setText(display.FrameCap == 0 ? "FRAME CAP: NONE" : string.Create(CultureInfo.InvariantCulture, $"FRAME CAP: {display.FrameCap}"));
        m_vsyncButtonRef?.setText(display.VSync ? "VSYNC: ON" : "VSYNC: OFF");
        m_ghostButtonRef?.SetSavedState(GhostStore.Enabled);
        m_ghostLabelRef?.setText(GhostStore.Enabled ? "GHOST: ON" : "GHOST: OFF");
        m_undoImportButtonRef?.ChangeButtonState(LiveProgress.CanUndo, changeFontColor: true);
    }

    private void ToggleColourBlind()
    {
        UIPalette.ColourBlindSafe = !UIPalette.ColourBlindSafe;
        ShowSwitches();
        Events.Palette?.Invoke();
    }

    private void Toggle(string key)
    {
        PlayerPrefs.SetInt(key, PlayerPrefs.GetInt(key) != 0 ? 0 : 1);
        PlayerPrefs.Save();
        ShowSwitches();
    }

    private void NextFrameCap()
    {
        var caps = DisplaySettings.FrameCaps;
        var at = -1;
        for (var i = 0; i < caps.Count; i++)
        {
            if (caps[i] == DisplaySettings.Current.FrameCap) at = i;
        }
        DisplaySettings.Current.FrameCap = caps[(at + 1) % caps.Count];
        ShowSwitches();
    }

    private sealed class SettingsEvents
    {
        public Action? Palette;
    }
}
