/*
 * Plays the objective changes of a finished run in timed steps. OnEnteringLevelCompleteScreen
 * draws the level, stars and objectives as they stood and notes which rows are finished; after a
 * delay ReplaceFinished asks the hub for new objectives and swaps those rows. Each swap is given
 * OnReplaced, which may open the level-up alert, and its OK runs OnLevelUpOk to bring the level
 * and stars up to date. Awake must have run first, as it creates the two callbacks passed along
 * this path.
 */
using System.Collections;
using System.Globalization;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>
/// Shown after a run that finished objectives: it ticks them, replaces them a second later with the
/// next ones (each old row blinks and the new one slides in), adds their stars, and announces a
/// level-up once. "Ok" or the back key goes on to the result.
/// </summary>
public class LevelCompleteUIController : UIController
{
    public const float ReplaceDelaySeconds = 1f;

    public UIVerticalScrollView? m_objectivesScrollview;
    public UILabel? m_levelLabelRef;
    public UIStars? m_levelStarsRef;
    public int m_gapBetweenLabelAndStars = 16;
    [NotCopied] public UICentralisedProcessor? m_centralisedProcessor;
    /// <summary>
    /// Parallel lists: entry k of both belongs to the same finished objective, its row index here
    /// and its stars in the next list.
    /// </summary>
    public List<int> m_completedObjectiveIndexList = new();
    public List<int> m_completedObjectiveStarList = new();
    public bool m_isShowingLevelUpAlert;
    /// <summary>
    /// Stars towards the next level, kept between 0 and 4 by taking the sum modulo 5.
    /// </summary>
    public int m_enabledStarCount;

    [NotCopied] private Action? _levelUpOk;
    [NotCopied] private Action? _replaced;
    private Coroutine? _routine;

    protected override void Awake()
    {
        base.Awake();
        m_levelStarsRef?.SetStars(5);
        m_centralisedProcessor ??= GameObject.Find(UICentralisedProcessor.ObjectName)?.GetComponent<UICentralisedProcessor>();
        _levelUpOk = OnLevelUpOk;
        _replaced = OnReplaced;
    }

    public virtual void OnEnteringLevelCompleteScreen()
    {
        var hub = ControlSystem.SharedInstance();
        m_completedObjectiveIndexList = new List<int>();
        m_completedObjectiveStarList = new List<int>();
        m_isShowingLevelUpAlert = false;
        m_levelLabelRef?.setVisiblity(true);
        // The level from the start of the session is shown, so a level-up becomes visible only
        // once its alert is confirmed.
        m_levelLabelRef?.setText("level " + hub.m_levelAtStartOfSession.ToString(CultureInfo.InvariantCulture));
        PauseUIController.PlaceStars(m_levelLabelRef, m_levelStarsRef, m_gapBetweenLabelAndStars);
        m_enabledStarCount = hub.m_starsAtStartOfSession % 5;
        m_levelStarsRef?.setEnabledStars(m_enabledStarCount);
        var objectives = hub.getCurrentObjectives();
        m_objectivesScrollview?.addSubviews(objectives.ToArray(), removeExisting: true);
        for (var i = 0; i < objectives.Count; i++)
        {
            if (objectives[i].GetInt(ControlSystemConstants.kObjctvState) != (int)ObjectivesState.Finished) continue;
            m_objectivesScrollview?.HighlightSubviewAtIndex(i);
            m_completedObjectiveIndexList.Add(i);
            m_completedObjectiveStarList.Add(objectives[i].GetInt(ControlSystemConstants.kObjctvStars));
        }
        // A replacement still waiting from an earlier entry would run on the new lists and fetch
        // objectives a second time, so it is stopped first.
        if (_routine is not null) StopCoroutine(_routine);
        _routine = StartCoroutine(ReplaceFinished());
    }

    private IEnumerator ReplaceFinished()
    {
        yield return new WaitForSeconds(ReplaceDelaySeconds);
        _routine = null;
        // With nothing finished, no objectives are fetched and no row is swapped, so OnReplaced is
        // not reached from here.
        if (m_completedObjectiveIndexList.Count == 0) yield break;
        var hub = ControlSystem.SharedInstance();
        // Must come before the list is read again, as the replacements are taken from the updated
        // list.
        hub.addNextObjectives();
        var next = hub.getCurrentObjectives();
        for (var k = 0; k < m_completedObjectiveIndexList.Count; k++)
        {
            // Wraps at five: 4 stars shown plus 3 earned gives 7 % 5 = 2.
            m_enabledStarCount = (m_completedObjectiveStarList[k] + m_enabledStarCount) % 5;
            m_levelStarsRef?.setEnabledStars(m_enabledStarCount);
            // New objectives are taken from the end of the list, last one first. With three in the
            // list and rows 0 and 2 finished, row 0 gets next[2] and row 2 gets next[1]; past the
            // start of the list the content is null.
            var replacement = next.Count - 1 - k;
            var content = replacement >= 0 && replacement < next.Count ? next[replacement] : null;
            m_objectivesScrollview?.ReplaceSubviewAtIndexWithBlinking(m_completedObjectiveIndexList[k], content, _replaced);
        }
    }

    private void OnReplaced()
    {
        var hub = ControlSystem.SharedInstance();
        if (!hub.isLevelUpInLastSession() || m_isShowingLevelUpAlert) return;
        // Set before the alert opens, so the callbacks of other rows do not open another while it
        // is up.
        m_isShowingLevelUpAlert = true;
        m_centralisedProcessor?.showAlertView(this, "Level Up", "Congratulations!\n You have levelled up.", "OK", _levelUpOk);
    }

    private void OnLevelUpOk()
    {
        GameObject.SetActive(true);
        base.onEnter();
        m_isShowingLevelUpAlert = false;
        var hub = ControlSystem.SharedInstance();
        // The level has to be updated before its number is read for the label.
        hub.updateCurrentLevel();
        m_levelLabelRef?.setText("level " + hub.m_CurrentLevelNumber.ToString(CultureInfo.InvariantCulture));
        StartCoroutine(BlinkLevel());
        m_enabledStarCount = hub.totalStarsEarned % 5;
        m_levelStarsRef?.setEnabledStars(m_enabledStarCount);
    }

    private IEnumerator BlinkLevel()
    {
        // Six toggles of 0.25 s take 1.5 s; the line after the loop leaves the label visible
        // whatever state it began in.
        for (var i = 0; i < 6; i++)
        {
            m_levelLabelRef?.setVisiblity(!(m_levelLabelRef?.isVisible() ?? true));
            yield return new WaitForSeconds(0.25f);
        }
        m_levelLabelRef?.setVisiblity(true);
    }

    protected override void Update()
    {
        if (Input.BackKeyDown && !TouchInputManager.modalThisFrame) Done();
    }

    /// <summary>Hands over to the result screen.</summary>
    public virtual void Done() => m_centralisedProcessor?.gotoResultScreen();
}
