/*
 * Runs the paused state from entry to leaving. onEnter refills the labels from the shared
 * ControlSystem, asks ApplicationManager for the paused state and opens on the objectives view;
 * showStatistics and showObjectives then swap the two panels. resumeGame goes straight back to the
 * ride's controller, while restartGame and gotoMenuScene first raise an alert whose answer comes
 * back through delegates made in Awake. Each way out returns the application to its normal state
 * before the session is resumed or finished.
 */
using System.Globalization;
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>
/// The pause screen: the level and its stars, the current objectives or the lifetime statistics,
/// and resume (with the countdown), restart and exit, each of the last two after a confirmation.
/// While it shows, the game clock is stopped and all sound is paused.
/// </summary>
public class PauseUIController : UIController
{
    public InGameUIController? m_InGameUIControllerRef;
    public UIVerticalScrollView? m_CurrentObjectivesScrollview;
    public UILabel? m_LevelLabelRef;
    public UIStars? m_LevelStarsRef;
    public int m_GapBetweenLabelAndStars = 16;
    [NotCopied] public UICentralisedProcessor? m_centralisedProcessor;
    public Transform? m_statisticsButton;
    public Transform? m_objectivesButton;
    public UILabel? m_highestScoreLabelRef;
    public UILabel? m_longestRunLabelRef;
    public UILabel? m_mostCoinsLabelRef;
    public UILabel? m_totalCoinsLabelRef;
    public UILabel? m_totalDistanceLabelRef;
    public UILabel? m_totalGamesLabelRef;
    public GameObject? m_objectivesViewObject;
    public GameObject? m_statisticsViewObject;
    [NotCopied] public ApplicationManager? m_applicationManagerRef;

    [NotCopied] private Action? _reenter;
    [NotCopied] private Action? _restartYes;
    [NotCopied] private Action? _exitYes;

    protected override void Awake()
    {
        base.Awake();
        m_LevelStarsRef?.SetStars(5);
        // A reference set beforehand is kept; the search by object name runs only when there is
        // none, and may still leave null, in which case the later calls through it do nothing.
        m_centralisedProcessor ??= GameObject.Find(UICentralisedProcessor.ObjectName)?.GetComponent<UICentralisedProcessor>();
        m_applicationManagerRef = ApplicationManager.SharedInstance();
        _reenter = onEnter;
        _restartYes = OnRestartConfirmed;
        _exitYes = OnExitConfirmed;
    }

    public override void onEnter()
    {
        base.onEnter();
        var hub = ControlSystem.SharedInstance();
        m_LevelLabelRef?.setText("level " + hub.m_CurrentLevelNumber.ToString(CultureInfo.InvariantCulture));
        PlaceStars(m_LevelLabelRef, m_LevelStarsRef, m_GapBetweenLabelAndStars);
        m_CurrentObjectivesScrollview?.addSubviews(hub.getCurrentObjectives().ToArray(), removeExisting: true);
        (m_applicationManagerRef ?? ApplicationManager.SharedInstance()).ApplicationStateIsPaused();
        // Five stars fill the row, so only the remainder lights up: 13 stars show 3, and 10 show
        // none.
        m_LevelStarsRef?.setEnabledStars(hub.m_starsAtStartOfSession % 5);
        FillStatistics(hub);
        showObjectives();
    }

    protected override void Update()
    {
        // Either key resumes, except in a frame where modalThisFrame is set, which keeps a key
        // press meant for a modal view from also resuming the ride.
        if ((Input.BackKeyDown || Input.GetButtonDown(InGameUIController.kButton_Pause)) && !TouchInputManager.modalThisFrame) resumeGame();
    }

    private void FillStatistics(ControlSystem hub)
    {
        // A longest run of exactly -100 is shown as 0m; other values are printed unchanged.
        var longest = hub.getLongestRunInLifetime();
        m_highestScoreLabelRef?.setText("highest score: " + hub.getHighestScoreInLifetime().ToString(CultureInfo.InvariantCulture));
        m_longestRunLabelRef?.setText("longest run: " + (longest == -100 ? 0 : longest).ToString(CultureInfo.InvariantCulture) + "m");
        m_mostCoinsLabelRef?.setText("most coins: " + hub.getHighestCoinsCollectedInSingleRun().ToString(CultureInfo.InvariantCulture));
        m_totalCoinsLabelRef?.setText("total coins: " + hub.getTotalCoinsInLifetime().ToString(CultureInfo.InvariantCulture));
        m_totalDistanceLabelRef?.setText("total distance: " + hub.getTotalDistanceCoveredInLifetime().ToString(CultureInfo.InvariantCulture) + "m");
        m_totalGamesLabelRef?.setText("total games: " + hub.getTotalGamesPlayed().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Puts a row of stars just right of a label, a little above its middle.</summary>
    public static void PlaceStars(UILabel? label, UIStars? stars, int gap)
    {
        // The place comes from the bounds of the text as it stands, so call this after setText.
        // With the right edge at x = 100 and a gap of 16, the row lands at x = 116.
        if (label?.textMesh is not { } text || stars is null) return;
        var p = label.Transform.Position;
        // The stars hang under their row, so moving the row moves them all.
        stars.Transform.Position = new Vector3(text.Bounds.Max.X + gap, p.Y + 10f, p.Z);
    }

    public virtual void resumeGame()
    {
        (m_applicationManagerRef ?? ApplicationManager.SharedInstance()).ApplicationStateIsNormal();
        ControlSystem.SharedInstance().onSessionResume();
        if (m_InGameUIControllerRef is not null) gotoUIController(m_InGameUIControllerRef);
    }

    /// <summary>
    /// Nothing is finished until the player answers: yes runs OnRestartConfirmed, while no runs
    /// onEnter again, which refills the screen and returns to the objectives view.
    /// </summary>
    public virtual void restartGame() =>
        m_centralisedProcessor?.showAlertView(this, "restart game", "Your progress will be lost!\nAre you sure you want \nto restart?", "yes", "no", _restartYes, _reenter, true);

    public virtual void gotoMenuScene() =>
        m_centralisedProcessor?.showAlertView(this, "exit game", "Your progress will be lost!\nAre you sure you want to exit?", "yes", "no", _exitYes, _reenter, true);

    private void OnRestartConfirmed()
    {
        // onEnter sets the paused state again, so it has to come before ApplicationStateIsNormal;
        // the other way round the game would restart while paused.
        onEnter();
        (m_applicationManagerRef ?? ApplicationManager.SharedInstance()).ApplicationStateIsNormal();
        ControlSystem.SharedInstance().onSessionFinished();
        m_centralisedProcessor?.restartGame();
    }

    private void OnExitConfirmed()
    {
        onEnter();
        (m_applicationManagerRef ?? ApplicationManager.SharedInstance()).ApplicationStateIsNormal();
        ControlSystem.SharedInstance().onSessionFinished();
        m_centralisedProcessor?.gotoMenuScene();
    }

    public virtual void showStatistics()
    {
        m_statisticsViewObject?.SetActive(true);
        m_objectivesViewObject?.SetActive(false);
    }

    /// <summary>
    /// Also called at the end of onEnter, so a player who left on the statistics finds the
    /// objectives again on the next visit.
    /// </summary>
    public virtual void showObjectives()
    {
        m_objectivesViewObject?.SetActive(true);
        m_statisticsViewObject?.SetActive(false);
    }
}
