using System.Collections;
using System.Globalization;
using System.Text;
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
public class SettingsUIController : MenuSubScreen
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
    public const string TransferChoicePrefix = "TransferChoice";
    public const string TransferConfirmButton = "TransferConfirm";
    public const string TransferCancelButton = "TransferCancel";

    /// <summary>Folders or files the dialog lists at once; more files than this show the newest.</summary>
    public const int TransferRows = 5;

    public const string ExportTitle = "EXPORT PROGRESS";
    public const string ExportedTitle = "PROGRESS EXPORTED";
    public const string ExportFailedTitle = "EXPORT FAILED";
    public const string ImportTitle = "IMPORT PROGRESS";
    public const string NoFilesTitle = "NO PROGRESS FILES";
    public const string RefusedTitle = "CANNOT IMPORT";
    public const string ConfirmImportTitle = "IMPORT PROGRESS?";
    public const string ImportedTitle = "PROGRESS IMPORTED";
    public const string ImportFailedTitle = "IMPORT FAILED";
    public const string ConfirmUndoTitle = "UNDO IMPORT?";
    public const string UndoneTitle = "IMPORT UNDONE";
    public const string UndoFailedTitle = "UNDO FAILED";
    public const string NothingChanged = "Nothing was changed.";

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
    public UILabeledButton? m_exportButtonRef;
    public UILabeledButton? m_importButtonRef;
    public UILabeledButton? m_undoImportButtonRef;
    public GameObject? m_transferDialogRef;
    public UILabel? m_transferTitleLabelRef;
    public UILabel? m_transferMessageLabelRef;
    public UILabel? m_transferFiguresLabelRef;
    public UILabel? m_transferNoteLabelRef;
    public List<UILabeledButton> m_transferChoiceButtons = new();
    public List<UILabel> m_transferDetailLabels = new();
    public UILabeledButton? m_transferConfirmButtonRef;
    public UILabeledButton? m_transferCancelButtonRef;

    [NotCopied] private readonly List<string> _transferChoices = new();
    private TransferStep _transferStep;
    private string? _chosenFile;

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

    // ---- the saves that travel ----

    private enum TransferStep
    {
        Closed,
        ChooseFolder,
        ChooseFile,
        ConfirmImport,
        ConfirmUndo,
        Told,
    }

    /// <summary>Whether the export and import dialog is up, and at which step.</summary>
    public bool IsTransferDialogOpen => m_transferDialogRef is { ActiveSelf: true };

    private void OpenExport()
    {
        _transferChoices.Clear();
        var folders = ProgressFolders.Current.Choices();
        var rows = new List<(string Caption, string Detail)>();
        foreach (var (name, path) in folders.Take(TransferRows))
        {
            _transferChoices.Add(path);
            rows.Add((name, Shortened(path, 52)));
        }
        ShowTransfer(TransferStep.ChooseFolder, ExportTitle, "Where should the file go?", rows);
    }

    private void OpenImport()
    {
        var folders = ProgressFolders.Current.Choices();
        var files = ProgressTransfer.FindExports(folders.Select(f => f.Path));
        if (files.Count == 0)
        {
            var names = string.Join(", ", folders.Select(f => f.Name.ToLowerInvariant()));
            Tell(NoFilesTitle, Wrap($"No exported progress was found in the {names}.") + "\n" +
                Wrap($"Export on the other computer, then put its {ProgressTransfer.FileExtension} file in one of these folders."));
            return;
        }
        _transferChoices.Clear();
        var rows = new List<(string Caption, string Detail)>();
        foreach (var (path, modified) in files.Take(TransferRows))
        {
            _transferChoices.Add(path);
            rows.Add((Shortened(Path.GetFileName(path), 40), FolderNameOf(path, folders) + ", " + Stamp(modified)));
        }
        var message = files.Count > TransferRows
            ? string.Create(CultureInfo.InvariantCulture, $"Choose a file: the {TransferRows} newest of {files.Count}")
            : "Choose a file (newest first)";
        ShowTransfer(TransferStep.ChooseFile, ImportTitle, message, rows);
    }

    private void Choose(int index)
    {
        if ((uint)index >= (uint)_transferChoices.Count) return;
        var path = _transferChoices[index];
        if (_transferStep == TransferStep.ChooseFolder) Export(path);
        else if (_transferStep == TransferStep.ChooseFile) AskImport(path);
    }

    private void Export(string folder)
    {
        var written = LiveProgress.Export(folder, out var problem);
        if (written is null)
        {
            Tell(ExportFailedTitle, Wrap("Nothing was written: " + problem + "."));
            return;
        }
        var summary = ProgressTransfer.Inspect(written, out _);
        Tell(ExportedTitle, "Saved as\n" + Wrap(written), summary is null ? "" : Figures(summary), "Take it to the other computer and choose\nIMPORT PROGRESS there.");
    }

    private void AskImport(string path)
    {
        var name = Path.GetFileName(path);
        var summary = ProgressTransfer.Inspect(path, out var problem);
        if (summary is null)
        {
            Tell(RefusedTitle, Wrap(name) + "\n" + Wrap("is refused: " + problem + ".") + "\n\n" + NothingChanged);
            return;
        }
        _chosenFile = path;
        var hub = ControlSystem.SharedInstance();
        var now = string.Create(CultureInfo.InvariantCulture, $"level {hub.m_CurrentLevelNumber}, {hub.getTotalCoinsInLifetime()} coins");
        ShowTransfer(TransferStep.ConfirmImport, ConfirmImportTitle, Wrap(name) + "\nexported " + Stamp(summary.ExportedUtc), [],
            Figures(summary), $"Your progress now ({now}) is kept:\nUNDO IMPORT puts it back.", "IMPORT");
    }

    private void AskUndo()
    {
        // Shown greyed while there is no import to undo: a press then does nothing.
        if (!LiveProgress.CanUndo) return;
        var backup = LiveProgress.Backup;
        ShowTransfer(TransferStep.ConfirmUndo, ConfirmUndoTitle, "The progress you had before the import comes back:", [],
            backup is null ? "" : Figures(backup), "Progress made since the import is lost.", "UNDO IMPORT");
    }

    private void Confirm()
    {
        if (_transferStep == TransferStep.ConfirmImport && _chosenFile is { } file)
        {
            var summary = LiveProgress.Import(file, out var problem);
            AfterProgressChanged();
            if (summary is null) Tell(ImportFailedTitle, Wrap(Path.GetFileName(file) + ": " + problem + "."));
            else Tell(ImportedTitle, "Your game now runs on the imported progress.", Figures(summary), "UNDO IMPORT puts your previous progress back.");
        }
        else if (_transferStep == TransferStep.ConfirmUndo)
        {
            var undone = LiveProgress.Undo(out var problem);
            AfterProgressChanged();
            if (!undone) Tell(UndoFailedTitle, Wrap(Capitalised(problem ?? "the backup could not be put back") + "."));
            else Tell(UndoneTitle, "The progress you had before the import is back.", Figures(ControlSystem.SharedInstance()));
        }
    }

    // The preference store was read again: what the settings show and what they drive follows it.
    private void AfterProgressChanged()
    {
        ShowPreferences();
        UIUtility.Audio?.SetMusicVolume(PlayerPrefs.GetFloat(SliderButton.MusicVolumeKey));
        UIUtility.Audio?.SetSoundEffectsVolume(PlayerPrefs.GetFloat(SliderButton.SfxVolumeKey));
        RideMotionSettings.Current.Reload();
        Events.Palette?.Invoke();
    }

    private void Tell(string title, string message, string figures = "", string note = "") =>
        ShowTransfer(TransferStep.Told, title, message, [], figures, note, confirm: null, cancel: "OK");

    private void ShowTransfer(TransferStep step, string title, string message, List<(string Caption, string Detail)> rows,
        string figures = "", string note = "", string? confirm = null, string cancel = "CANCEL")
    {
        if (m_transferDialogRef is not { } dialog) return;
        _transferStep = step;
        if (step is not TransferStep.ChooseFolder and not TransferStep.ChooseFile) _transferChoices.Clear();
        m_transferTitleLabelRef?.setText(title);
        m_transferMessageLabelRef?.setText(message);
        m_transferFiguresLabelRef?.setText(figures);
        m_transferNoteLabelRef?.setText(note);
        for (var i = 0; i < m_transferChoiceButtons.Count; i++)
        {
            var shown = i < rows.Count;
            m_transferChoiceButtons[i].GameObject.SetActive(shown);
            if (!shown) continue;
            m_transferChoiceButtons[i].setText(rows[i].Caption);
            if (i < m_transferDetailLabels.Count) m_transferDetailLabels[i].setText(rows[i].Detail);
        }
        m_transferConfirmButtonRef?.GameObject.SetActive(confirm is not null);
        if (confirm is not null) m_transferConfirmButtonRef?.setText(confirm);
        m_transferCancelButtonRef?.setText(cancel);
        // The focus starts on the first choice; on a question, on CANCEL, so Enter alone never changes the progress.
        if (dialog.GetComponent<UIKeyFocus>() is { } focus)
            focus.m_defaultFocus = rows.Count > 0 ? 0 : focus.m_buttons.Count - 1;
        // Shown afresh for each step, so the keys' focus starts where this step wants it.
        dialog.SetActive(false);
        dialog.SetActive(true);
        TouchInputManager.openModal(dialog);
    }

    private void CloseTransferDialog()
    {
        _transferStep = TransferStep.Closed;
        _chosenFile = null;
        if (m_transferDialogRef is not { } dialog) return;
        TouchInputManager.closeModal(dialog);
        dialog.SetActive(false);
    }

    private static string Figures(ProgressSummary summary) => Figures(summary.Level, summary.Stars, summary.Coins, summary.BikesOwned);

    private static string Figures(ControlSystem hub)
    {
        var bikes = 0;
        for (var i = 0; i < hub.getBikesAvailableInStore().Count; i++)
        {
            if (hub.getIsPurchasedForStoreItem(eStoreItemType.Bikes, i)) bikes++;
        }
        return Figures(hub.m_CurrentLevelNumber, hub.totalStarsEarned, hub.getTotalCoinsInLifetime(), bikes);
    }

    private static string Figures(int level, int stars, int coins, int bikes) => string.Create(CultureInfo.InvariantCulture,
        $"LEVEL {level}   {stars} {(stars == 1 ? "STAR" : "STARS")}\n{coins} {(coins == 1 ? "COIN" : "COINS")}   {bikes} {(bikes == 1 ? "BIKE" : "BIKES")}");

    private static string Stamp(DateTime utc) => utc == default ? "at an unknown time" : utc.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);

    private static string FolderNameOf(string file, IReadOnlyList<(string Name, string Path)> folders)
    {
        var folder = Path.GetDirectoryName(file);
        foreach (var (name, path) in folders)
        {
            if (path == folder) return Capitalised(name.ToLowerInvariant());
        }
        return folder ?? string.Empty;
    }

    // Long paths keep their end, where the folder and file the player knows are.
    private static string Shortened(string text, int width) => text.Length <= width ? text : "..." + text[^(width - 3)..];

    private static string Capitalised(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];

    /// <summary>Breaks a message into lines that fit the dialog, at spaces (or slashes, in a path), a long word cut where it must be.</summary>
    public static string Wrap(string text, int width = 44)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (var word in SplitKeeping(text))
        {
            if (line.Length > 0 && line.Length + word.Length > width)
            {
                lines.Add(line.ToString().TrimEnd());
                line.Clear();
            }
            var rest = line.Length == 0 ? word.TrimStart() : word;
            while (rest.Length > width)
            {
                lines.Add(rest[..width]);
                rest = rest[width..];
            }
            line.Append(rest);
        }
        if (line.Length > 0) lines.Add(line.ToString().TrimEnd());
        return string.Join("\n", lines);
    }

    // Pieces that may end a line: each word with the space before it, and a path's parts with their slash.
    private static IEnumerable<string> SplitKeeping(string text)
    {
        var start = 0;
        for (var i = 1; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != ' ' && text[i - 1] != '/' && text[i - 1] != '\\') continue;
            yield return text[start..i];
            start = i;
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
