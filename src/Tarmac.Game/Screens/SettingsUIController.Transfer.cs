/*
 * Drives one shared dialog through the steps of exporting, importing and undoing progress.
 * OpenExport, OpenImport and AskUndo start a flow, and ShowTransfer records the step, fills the
 * labels and puts the dialog up as a modal. Button presses arrive through actionForButton as
 * Choose, Confirm or CloseTransferDialog, and the first two read _transferStep to decide what a
 * press means. The paths behind the rows wait in _transferChoices and the file under question in
 * _chosenFile. Results end in Tell, after AfterProgressChanged has brought the running game in
 * line with the store where an import or undo was tried.
 */
using System.Globalization;
using System.Text;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>
/// The settings screen's saves that travel: its EXPORT PROGRESS, IMPORT PROGRESS and UNDO IMPORT
/// buttons and the dialog they open, which lists folders or files to pick, shows what a file holds,
/// asks before anything changes and says what happened. The work itself is <see cref="LiveProgress"/>'s.
/// </summary>
public partial class SettingsUIController
{
    /// <summary>
    /// The rest of a choice button's name is its row index: actionForButton parses
    /// "TransferChoice3" and calls Choose(3), so the buttons must be numbered from 0 in list order.
    /// </summary>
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

    public UILabeledButton? m_exportButtonRef;
    public UILabeledButton? m_importButtonRef;
    public UILabeledButton? m_undoImportButtonRef;
    public GameObject? m_transferDialogRef;
    public UILabel? m_transferTitleLabelRef;
    public UILabel? m_transferMessageLabelRef;
    public UILabel? m_transferFiguresLabelRef;
    public UILabel? m_transferNoteLabelRef;
    /// <summary>
    /// Entry i here, entry i of the detail labels and entry i of _transferChoices belong to the
    /// same row.
    /// </summary>
    public List<UILabeledButton> m_transferChoiceButtons = new();
    public List<UILabel> m_transferDetailLabels = new();
    public UILabeledButton? m_transferConfirmButtonRef;
    public UILabeledButton? m_transferCancelButtonRef;

    /// <summary>
    /// Full paths in row order, because the captions are shortened or bare names and cannot be
    /// turned back into a path. The choosing steps fill it before they call ShowTransfer.
    /// </summary>
    [NotCopied] private readonly List<string> _transferChoices = new();
    private TransferStep _transferStep;
    /// <summary>
    /// Set once AskImport has found the file readable, used by Confirm, and cleared when the dialog
    /// closes.
    /// </summary>
    private string? _chosenFile;

    private enum TransferStep
    {
        Closed,
        ChooseFolder,
        ChooseFile,
        ConfirmImport,
        ConfirmUndo,
        /// <summary>
        /// A result is on show: Choose and Confirm both ignore this step, which leaves only
        /// closing.
        /// </summary>
        Told,
    }

    /// <summary>Whether the export and import dialog is up.</summary>
    public bool IsTransferDialogOpen => m_transferDialogRef is { ActiveSelf: true };

    private void OpenExport()
    {
        _transferChoices.Clear();
        var folders = ProgressFolders.Current.Choices();
        var rows = new List<(string Caption, string Detail)>();
        foreach (var (name, path) in folders.Take(TransferRows))
        {
            _transferChoices.Add(path);
            // A path over 52 characters becomes "..." and its last 49; the full one stays in
            // _transferChoices.
            rows.Add((name, Shortened(path, 52)));
        }
        ShowTransfer(TransferStep.ChooseFolder, ExportTitle, "Where should the file go?", rows);
    }

    private void OpenImport()
    {
        var folders = ProgressFolders.Current.Choices();
        // The order of this list is kept, and both messages below tell the player it is newest
        // first.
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
        // With 8 files the message reads "Choose a file: the 5 newest of 8"; with 5 or fewer
        // nothing is left out, so no count is given.
        var message = files.Count > TransferRows
            ? string.Create(CultureInfo.InvariantCulture, $"Choose a file: the {TransferRows} newest of {files.Count}")
            : "Choose a file (newest first)";
        ShowTransfer(TransferStep.ChooseFile, ImportTitle, message, rows);
    }

    private void Choose(int index)
    {
        // As a uint a negative index becomes a huge number, so one comparison rejects both ends.
        // It also rejects every index while the list is empty.
        if ((uint)index >= (uint)_transferChoices.Count) return;
        var path = _transferChoices[index];
        if (_transferStep == TransferStep.ChooseFolder) Export(path);
        else if (_transferStep == TransferStep.ChooseFile) AskImport(path);
    }

    private void Export(string folder)
    {
        // A null result means failure, and problem then holds the reason, worded to fit inside a
        // sentence.
        var written = LiveProgress.Export(folder, out var problem);
        if (written is null)
        {
            Tell(ExportFailedTitle, Wrap("Nothing was written: " + problem + "."));
            return;
        }
        // The figures are read back from the file just written, not from the running game. If it
        // cannot be read back, the export is still reported, with no figures.
        var summary = ProgressTransfer.Inspect(written, out _);
        Tell(ExportedTitle, "Saved as\n" + Wrap(written), summary is null ? "" : Figures(summary), "Take it to the other computer and choose\nIMPORT PROGRESS there.");
    }

    private void AskImport(string path)
    {
        var name = Path.GetFileName(path);
        // Inspecting only reads the summary for the question; the import itself waits for Confirm.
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
        // The backup's summary can be null even here; the question is then asked without figures.
        var backup = LiveProgress.Backup;
        ShowTransfer(TransferStep.ConfirmUndo, ConfirmUndoTitle, "The progress you had before the import comes back:", [],
            backup is null ? "" : Figures(backup), "Progress made since the import is lost.", "UNDO IMPORT");
    }

    private void Confirm()
    {
        // The step is tested as well as the file, since _chosenFile stays set after an import
        // until the dialog closes.
        if (_transferStep == TransferStep.ConfirmImport && _chosenFile is { } file)
        {
            var summary = LiveProgress.Import(file, out var problem);
            // Called on failure too, and before the result is told, so the screen shows what the
            // store holds now, including whether UNDO IMPORT can be pressed.
            AfterProgressChanged();
            // Either Tell moves the step to Told, so a second press of the confirm button cannot
            // import again.
            if (summary is null) Tell(ImportFailedTitle, Wrap(Path.GetFileName(file) + ": " + problem + "."));
            else Tell(ImportedTitle, "Your game now runs on the imported progress.", Figures(summary), "UNDO IMPORT puts your previous progress back.");
        }
        else if (_transferStep == TransferStep.ConfirmUndo)
        {
            var undone = LiveProgress.Undo(out var problem);
            AfterProgressChanged();
            // Undo returns no summary, so the success message takes its figures from the live
            // ControlSystem.
            if (!undone) Tell(UndoFailedTitle, Wrap(Capitalised(problem ?? "the backup could not be put back") + "."));
            else Tell(UndoneTitle, "The progress you had before the import is back.", Figures(ControlSystem.SharedInstance()));
        }
    }

    // The preference store was read again: what the settings show and what they drive follows it. The key
    // table and the window are read at the next start (the desktop input caches the table by its version).
    private void AfterProgressChanged()
    {
        ShowPreferences();
        UIUtility.Audio?.SetMusicVolume(PlayerPrefs.GetFloat(SliderButton.MusicVolumeKey));
        UIUtility.Audio?.SetSoundEffectsVolume(PlayerPrefs.GetFloat(SliderButton.SfxVolumeKey));
        // ShowPreferences has already set _appliedQuality to the slider's value, so Update would
        // see no change and never pass the quality on. As in Update, it applies only when the
        // player chose a quality.
        if (PlayerPrefs.GetInt(Qualitysettings.kQualityByUser) != 0) Qualitysettings.SetQualtiySettings(PlayerPrefs.GetFloat(Qualitysettings.kQuality, 1f));
        RideMotionSettings.Current.Reload();
        // Screens subscribed to PaletteChanged repaint, as the stored palette choice may differ
        // now.
        Events.Palette?.Invoke();
    }

    private void Tell(string title, string message, string figures = "", string note = "") =>
        ShowTransfer(TransferStep.Told, title, message, [], figures, note, confirm: null, cancel: "OK");

    private void ShowTransfer(TransferStep step, string title, string message, List<(string Caption, string Detail)> rows,
        string figures = "", string note = "", string? confirm = null, string cancel = "CANCEL")
    {
        // Without a dialog the step stays as it was, so later presses are not taken for answers to
        // a question nobody saw.
        if (m_transferDialogRef is not { } dialog) return;
        _transferStep = step;
        // Steps without a list drop the old paths; the two choosing steps have just filled theirs,
        // so clearing here would lose them.
        if (step is not TransferStep.ChooseFolder and not TransferStep.ChooseFile) _transferChoices.Clear();
        m_transferTitleLabelRef?.setText(title);
        m_transferMessageLabelRef?.setText(message);
        m_transferFiguresLabelRef?.setText(figures);
        m_transferNoteLabelRef?.setText(note);
        for (var i = 0; i < m_transferChoiceButtons.Count; i++)
        {
            // With 2 rows and 5 buttons, buttons 0 and 1 are shown and 2 to 4 hidden.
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
        // The state is reset before the null check, so it is cleared even with no dialog. Paths
        // left in _transferChoices do no harm, as Choose ignores the Closed step.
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
        // Ownership is asked by store index, so the count walks every bike in the store.
        for (var i = 0; i < hub.getBikesAvailableInStore().Count; i++)
        {
            if (hub.getIsPurchasedForStoreItem(eStoreItemType.Bikes, i)) bikes++;
        }
        return Figures(hub.m_CurrentLevelNumber, hub.totalStarsEarned, hub.getTotalCoinsInLifetime(), bikes);
    }

    /// <summary>
    /// Each noun follows its own count: 3, 1, 250 and 2 give "LEVEL 3   1 STAR" over "250 COINS   2
    /// BIKES".
    /// </summary>
    private static string Figures(int level, int stars, int coins, int bikes) => string.Create(CultureInfo.InvariantCulture,
        $"LEVEL {level}   {stars} {(stars == 1 ? "STAR" : "STARS")}\n{coins} {(coins == 1 ? "COIN" : "COINS")}   {bikes} {(bikes == 1 ? "BIKE" : "BIKES")}");

    /// <summary>
    /// "UTC" is literal text and nothing is converted, so the time passed in must already be UTC.
    /// The default DateTime stands for an unknown time.
    /// </summary>
    private static string Stamp(DateTime utc) => utc == default ? "at an unknown time" : utc.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);

    private static string FolderNameOf(string file, IReadOnlyList<(string Name, string Path)> folders)
    {
        var folder = Path.GetDirectoryName(file);
        foreach (var (name, path) in folders)
        {
            // The paths are compared as exact strings; a folder spelled differently falls through
            // to its raw path below.
            if (path == folder) return Capitalised(name.ToLowerInvariant());
        }
        return folder ?? string.Empty;
    }

    // Long paths keep their end, where the folder and file the player knows are.
    private static string Shortened(string text, int width) => text.Length <= width ? text : "..." + text[^(width - 3)..];

    /// <summary>
    /// The empty check comes first because text[0] would throw.
    /// </summary>
    private static string Capitalised(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];

    /// <summary>Breaks a message into lines that fit the dialog, at spaces (or slashes, in a path), a long word cut where it must be.</summary>
    public static string Wrap(string text, int width = 44)
    {
        // Line breaks already in the text are not treated as breaks, so callers wrap each part
        // alone and join the results with "\n".
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (var word in SplitKeeping(text))
        {
            // The piece's leading space counts: at width 44, a line of 40 and " folder" (7) make
            // 47, so the line ends first.
            if (line.Length > 0 && line.Length + word.Length > width)
            {
                lines.Add(line.ToString().TrimEnd());
                line.Clear();
            }
            // At the start of a line the space that parted the words is dropped, so lines are not
            // indented.
            var rest = line.Length == 0 ? word.TrimStart() : word;
            // A piece of 100 characters at width 44 gives two full lines, and the last 12 start
            // the next one.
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
        // "in C:/a/b now" yields "in", " C:/", "a/", "b" and " now". Joined, the pieces give the
        // text back unchanged; an empty text yields none.
        var start = 0;
        for (var i = 1; i <= text.Length; i++)
        {
            // The length test must come first: at i == text.Length it stops text[i] from being
            // read past the end and lets the last piece out.
            if (i < text.Length && text[i] != ' ' && text[i - 1] != '/' && text[i - 1] != '\\') continue;
            yield return text[start..i];
            start = i;
        }
    }
}
