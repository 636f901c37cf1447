/*
 * Turns the growth in distance, coins and bonus since the previous tick into score, and folds each
 * finished ride into a lifetime record kept in a property file. Call init first, since it loads
 * that record. During a ride, pickups and bonuses only raise the session's counters, and scheduler
 * converts them to score on its next call. At the end, onSessionFinished must run before
 * resetAfterSession, which replaces the session that the lifetime record is built from. Only the
 * lifetime record is written by serialise; the ride in progress is not.
 */
using static Tarmac.Game.Core.ControlSystemConstants;

namespace Tarmac.Game.Core;

/// <summary>
/// Keeps the score of the ride in progress and the player's lifetime record (which also holds the
/// coin balance). The hub feeds it every 0.25 s of a running ride; it turns distance, coins and
/// bonus into score, reports the ride's figures through <see cref="OnScoreSystemContentChanged"/>
/// (one reused dictionary, so the tick allocates nothing) and announces a new personal best once per ride.
/// </summary>
public sealed class ScoringSystemHandler : ControlSystemComponentBaseClass
{
    public const string FileName = "ScoreHistory.txt";

    private SessionScore m_currentSession = new();
    private CumulativeScore m_cumulativeScore = new();
    private int m_currentLevelNumber = 1;
    private int m_coinValue = 1;
    /// <summary>
    /// The four LastRecoded fields hold the ride's figures as they stood at the end of the previous
    /// tick. They are subtracted from the running totals, so they must move together and go back to
    /// zero whenever the session is replaced.
    /// </summary>
    private int m_currentSessionLastRecodedCoinsValue;
    private int m_currentSessionLastRecodedBonusValue;
    private float m_currentSessionLastRecodedDistanceValue;
    private float m_currentSessionLastRecodedScoreValue;
    private PropertyDictionary m_userInfo = new(8);
    private bool m_highScoreNotifiedInThisSession;
    private PropertyDictionary m_serialisableContentsDictionary = new(8);

    /// <summary>Raised with <see cref="UINotificationType.ScoringContentsChanged"/> every tick and <see cref="UINotificationType.HighScore"/> once per ride.</summary>
    public static event ScoreSystemContentChanged? OnScoreSystemContentChanged
    {
        // Listeners are kept in ProgressEvents.Current, the same place scheduler raises them from,
        // so a subscriber has to add and remove itself under the same current instance.
        add => ProgressEvents.Current.ScoreSystemContentChanged += value;
        remove => ProgressEvents.Current.ScoreSystemContentChanged -= value;
    }

    /// <summary>
    /// resetAfterSession puts a new object here, so a reference kept from an earlier ride stops
    /// following the score.
    /// </summary>
    public SessionScore currentSession => m_currentSession;

    public CumulativeScore cumulativeScore => m_cumulativeScore;

    public int currentLevelNumber
    {
        get => m_currentLevelNumber;
        set => m_currentLevelNumber = value;
    }

    /// <summary>Coins counted per collected coin: 2 while the score multiplier is in its started state.</summary>
    public int coinValue => m_coinValue;

    public void init(string path, int levelNum)
    {
        m_userInfo = new PropertyDictionary(8);
        m_serialisableContentsDictionary = new PropertyDictionary(8);
        SetRootPath(path);
        m_currentSession = new SessionScore();
        m_currentLevelNumber = levelNum;
        if (loadProgress(FileName, Validate, out var history) != ProgressSource.None)
        {
            // The third argument is 0 because serialise stores no value for it; the other six come
            // from the keys that Validate has required.
            m_cumulativeScore = new CumulativeScore(
                history.GetFloat(kScorCumulativeDistance),
                history.GetInt(kScorCumulativeCoins),
                0f,
                history.GetInt(kScorCumulativeSessionCount),
                history.GetFloat(kScorCumulativeMaxDistance),
                history.GetInt(kScorCumulativeMaxCoins),
                history.GetFloat(kScorCumulativeMaxScore));
        }
        else
        {
            m_cumulativeScore = new CumulativeScore();
        }
        m_highScoreNotifiedInThisSession = false;
        ResetLastTickValues();
    }

    /// <summary>
    /// These are the keys serialise writes and init reads, so the three places must change
    /// together. A key added here makes a stored file without it fail validation.
    /// </summary>
    private static readonly string[] RequiredKeys =
    [
        kScorCumulativeDistance, kScorCumulativeCoins, kScorCumulativeSessionCount,
        kScorCumulativeMaxDistance, kScorCumulativeMaxCoins, kScorCumulativeMaxScore,
    ];

    /// <summary>All six keys must be numbers; anything else is not a score history.</summary>
    internal static string? Validate(PropertyDictionary history)
    {
        // Returns the reason for the first key that fails, or null when the dictionary is
        // acceptable.
        foreach (var key in RequiredKeys)
        {
            if (!history.TryGetValue(key, out var v) || !v.IsNumber) return $"no number under \"{key}\"";
        }
        return null;
    }

    protected override void OnEnable() => PowerupsSystemHandler.OnPowerupStateChanged += powerupNotification;

    protected override void OnDisable() => PowerupsSystemHandler.OnPowerupStateChanged -= powerupNotification;

    public override void scheduler(float displacedAmount, float deltatTime)
    {
        m_currentSession.distanceCovered += displacedAmount;
        var distanceDelta = m_currentSession.distanceCovered - m_currentSessionLastRecodedDistanceValue;
        var coinsDelta = m_currentSession.coinsCollected - m_currentSessionLastRecodedCoinsValue;
        var bonusDelta = m_currentSession.bonus - m_currentSessionLastRecodedBonusValue;
        // Bonus is added as it is, while distance and coins are scaled by level times 0.9. At
        // level 2 with coin value 1, a tick with 10 distance, 3 coins and 50 bonus gives 50 + 1.8
        // * (10 + 3) = 73.4.
        m_currentSession.score += bonusDelta + m_currentLevelNumber * 0.9f * (distanceDelta + (float)(m_coinValue * coinsDelta));

        var events = ProgressEvents.Current;
        if (events.ScoreSystemContentChanged is { } listeners)
        {
            // The dictionary is refilled on the next tick, so a listener that wants to keep a
            // figure must copy it out during the call.
            m_userInfo.Clear();
            m_userInfo.Set(kCntlUserInfoSessionScoreTillNow, m_currentSession.score);
            m_userInfo.Set(kCntlUserInfoSessionScoreLastFrame, m_currentSession.score - m_currentSessionLastRecodedScoreValue);
            m_userInfo.Set(kCntlUserInfoSessionCoinsCollectedTillNow, m_currentSession.coinsCollected);
            m_userInfo.Set(kCntlUserInfoSessionCoinsCollectedSinceLastFrame, coinsDelta);
            m_userInfo.Set(kCntlUserInfoSessionDistanceTillNow, m_currentSession.distanceCovered);
            m_userInfo.Set(kCntlUserInfoSessionDistanceSinceLastFrame, distanceDelta);
            listeners(UINotificationType.ScoringContentsChanged, m_userInfo);
        }

        // These move only after the notification, because the score gained since the last tick is
        // worked out above from the old value.
        m_currentSessionLastRecodedScoreValue = m_currentSession.score;
        m_currentSessionLastRecodedCoinsValue = m_currentSession.coinsCollected;
        m_currentSessionLastRecodedDistanceValue = m_currentSession.distanceCovered;
        m_currentSessionLastRecodedBonusValue = m_currentSession.bonus;

        // The stored best does not change until the ride finishes, so without the flag this would
        // be true again on each later tick. The session count test keeps the first recorded ride,
        // which has no earlier one to beat, from being announced; equalling the best is not enough
        // either.
        if (m_currentSession.score > m_cumulativeScore.maxScoreInSingleRun && !m_highScoreNotifiedInThisSession && m_cumulativeScore.sessionCount != 0)
        {
            m_highScoreNotifiedInThisSession = true;
            // The event is read again because a listener may have subscribed or left during the
            // call above. This notification carries no dictionary, so listeners must accept null.
            events.ScoreSystemContentChanged?.Invoke(UINotificationType.HighScore, null);
        }
    }

    public override void onSessionStart()
    {
    }

    public override void resetAfterSession()
    {
        m_currentSession = new SessionScore();
        m_highScoreNotifiedInThisSession = false;
        // A new session starts at zero, so stale values would make the first deltas negative:
        // after a ride of 500, a first tick of 5 would count as -495.
        ResetLastTickValues();
        m_coinValue = 1;
    }

    /// <summary>
    /// The session's figures stay readable afterwards, until resetAfterSession. A second call for
    /// the same ride would add it to the lifetime totals again.
    /// </summary>
    public override void onSessionFinished()
    {
        m_coinValue = 1;
        addSessionToCumulativeScore();
    }

    private void addSessionToCumulativeScore()
    {
        var ride = m_currentSession;
        var life = m_cumulativeScore;
        life.sessionCount += 1;
        // The maximum is compared with this ride alone, not with the running total: a best of 900
        // and a ride of 1200 give a new best of 1200, while the total grows by 1200.
        if (ride.distanceCovered > life.maxDistanceCoveredInSingleRun) life.maxDistanceCoveredInSingleRun = ride.distanceCovered;
        life.distanceCovered += ride.distanceCovered;
        life.coinsCollected += ride.coinsCollected;
        if (ride.score > life.maxScoreInSingleRun) life.maxScoreInSingleRun = ride.score;
        if (ride.coinsCollected > life.maxCoinsInSingleRun) life.maxCoinsInSingleRun = ride.coinsCollected;
    }

    public override void serialise()
    {
        var d = m_serialisableContentsDictionary;
        d.Clear();
        d.Set(kScorCumulativeDistance, m_cumulativeScore.distanceCovered);
        d.Set(kScorCumulativeCoins, m_cumulativeScore.coinsCollected);
        d.Set(kScorCumulativeSessionCount, m_cumulativeScore.sessionCount);
        d.Set(kScorCumulativeMaxDistance, m_cumulativeScore.maxDistanceCoveredInSingleRun);
        d.Set(kScorCumulativeMaxCoins, m_cumulativeScore.maxCoinsInSingleRun);
        d.Set(kScorCumulativeMaxScore, m_cumulativeScore.maxScoreInSingleRun);
        storeProgress(FileName, d, Validate);
    }

    public void onCollectingCoins() => m_currentSession.coinsCollected += m_coinValue;

    /// <summary>Adds coins to the ride; a gain is multiplied while the multiplier runs, a loss never is.</summary>
    public void updateCoinValueBy(int quantity)
    {
        // With the multiplier running, a gain of 5 adds 10, while a loss of 5 still takes 5.
        if (quantity > 0) m_currentSession.coinsCollected += quantity * m_coinValue;
        else m_currentSession.coinsCollected += quantity;
    }

    /// <summary>
    /// The bonus reaches the score at the next scheduler call, without the level factor.
    /// </summary>
    public void addBonusScore(int value) => m_currentSession.bonus += value;

    /// <summary>
    /// The coin doubling follows the score multiplier's <see cref="PowerState.Started"/> state only, so it
    /// ends at the power-up's about-to-finish warning rather than when it finishes.
    /// </summary>
    public void powerupNotification(Powerup powerup, PowerState state)
    {
        if (powerup != Powerup.ScoreMultiplier) return;
        m_coinValue = state == PowerState.Started ? 2 : 1;
    }

    private void ResetLastTickValues()
    {
        m_currentSessionLastRecodedCoinsValue = 0;
        m_currentSessionLastRecodedBonusValue = 0;
        m_currentSessionLastRecodedDistanceValue = 0f;
        m_currentSessionLastRecodedScoreValue = 0f;
    }
}
