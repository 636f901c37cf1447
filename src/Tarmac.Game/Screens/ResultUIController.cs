using System.Collections;
using System.Globalization;
using Tarmac.Engine;
using Tarmac.Game.Ads;
using Tarmac.Game.Audio;
using Tarmac.Game.Core;
using Tarmac.Game.Online;
using Tarmac.Game.Ride;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>
/// The end-of-run summary: level, score, coins, distance and bonus; restart, menu, store and the
/// objectives; sharing on the social network, the score's submission to the game server when the
/// player is logged in, and the rewarded video that pays the run's coins once more. An
/// interstitial may follow "Menu" and nothing else.
/// On the daily road the day's counted attempt goes to the daily-road board instead (signed in or
/// not: there is no second chance to send it), and a later ride of the day says it is practice.
/// "SAVE REPLAY" writes the run's recording into the data folder's "Replays" folder.
/// </summary>
public class ResultUIController : UIController
{
    public const string cDoubleCoinsText = "Watch Video\nDouble the coins won";
    public const string cLoginMessage = "Sign In to Facebook to share \nthe score";
    public const float DoubleCoinsSeconds = 1f;
    public const string cNoReplayText = "Nothing was recorded on this ride: no replay to save";
    public const string cReplaySavedPrefix = "Replay saved: ";

    public GameObject? m_twitterPostedGo;
    public GameObject? m_fbPostedGo;
    public GameObject? m_loginToFacebookGORef;
    public UILabel? m_LevelLabelRef;
    public UILabel? m_ScoreLabelRef;
    public UILabel? m_CollectedCoinsLabelRef;
    public UILabel? m_DistanceCoinsLabelRef;
    public UILabelWithOverlay? m_CoinsLabelRef;
    public UILabel? m_BonusLabelRef;
    public UILabeledButton? m_StoreBtnRef;
    public GameObject? m_ObjectivesButton;
    public UILabel? m_LoginMessageLabelRef;
    public GameObject? m_LoginViewRef;
    public GameObject? m_LogoutViewRef;
    public GameObject? m_fbShareLabelGO;
    public GameObject? m_twitterShareLabelGO;
    public Material? m_scoreLoopMat;
    public GameObject? m_loginFBButtonGO;
    public GameObject? m_fbShareButton;
    public GameObject? m_twitterShareButton;
    public GameObject? m_ranksShareButton;
    public GameObject? m_fbSharelblButton;
    public GameObject? m_twitterSharelblButton;
    public GameObject? m_ranksSharelblButton;
    public InGameUIController? m_InGameUIControllerRef;
    public UILabeledButton? m_watchVideoGO;
    [NotCopied] public UICentralisedProcessor? m_centralisedProcessor;
    [NotCopied] public ApplicationManager? m_applicationManagerRef;

    /// <summary>Marks the lifetime best when this run set it.</summary>
    public GameObject? m_bestScoreMarker;

    /// <summary>The daily road's line: the counted attempt and what the board said, or that the ride was practice.</summary>
    public UILabel? m_dailyLineRef;

    public UILabeledButton? m_saveReplayButton;

    /// <summary>Where the replay went, or why there is none.</summary>
    public UILabel? m_replayLineRef;

    [NotCopied] private VideoRewardListener? _reward;
    private Coroutine? _coinsAnimation;

    /// <summary>Scores handed to the game server, for the screen's own record: score, then the server's answer.</summary>
    public eResponseStatus? LastSubmission { get; private set; }

    /// <summary>The daily-road board's answer to this screen's counted attempt, if one was sent.</summary>
    public eResponseStatus? LastDailySubmission { get; private set; }

    /// <summary>The replay file the button wrote last, if any.</summary>
    public string? LastReplayPath { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        m_centralisedProcessor ??= GameObject.Find(UICentralisedProcessor.ObjectName)?.GetComponent<UICentralisedProcessor>();
        m_applicationManagerRef = ApplicationManager.SharedInstance();
        _reward = new VideoRewardListener(OnDoubleCoinsReward);
    }

    protected override void Start()
    {
        m_twitterPostedGo?.SetActive(false);
        m_twitterShareLabelGO?.SetActive(false);
        m_twitterShareButton?.SetActive(false);
        m_ranksShareButton?.SetActive(false);
        m_twitterSharelblButton?.SetActive(false);
        m_ranksSharelblButton?.SetActive(false);
        if (m_watchVideoGO is not null && !_videoOffered) m_watchVideoGO.GameObject.SetActive(false);
        m_watchVideoGO?.setText(cDoubleCoinsText);
        m_watchVideoGO?.labelRef?.setTextAlignment(TextAlignment.Center);
    }

    private bool _videoOffered;

    protected override void OnDestroy() => _reward?.Stop();

    /// <summary>Runs before the screen is entered: share state, login check and the score's submission.</summary>
    public virtual void onEnteringResultScreen()
    {
        AudioManager.SharedInstance?.OnEnteringResultScreen();
        (m_applicationManagerRef ?? ApplicationManager.SharedInstance()).ApplicationStateIsNormal();
        m_loginToFacebookGORef?.SetActive(false);
        m_fbPostedGo?.SetActive(false);
        m_twitterPostedGo?.SetActive(false);
        m_fbShareLabelGO?.SetActive(true);
        _videoOffered = AdvertManager.Existing?.atPlacement(eAdPlacement.ResultVideoOffer) ?? false;
        m_watchVideoGO?.GameObject.SetActive(_videoOffered);
        m_LoginMessageLabelRef?.setText(cLoginMessage);
        // The run is over: the recorder keeps it as the last run (and as the ghost when it is the best).
        GhostRecorder.Instance?.FinishRun();
        ShowReplayState();
        var daily = DailyAttempts.Current;
        LastDailySubmission = null;
        ShowDailyLine(daily.ThisRide, daily.Day, null);
        if (daily.TakeScoreToSend()) submitDailyRoadScore(daily.Day);
        var facebook = FacebookInterface.SharedInstance();
        var valid = facebook.isSessionValid();
        m_LogoutViewRef?.SetActive(!valid);
        m_LoginViewRef?.SetActive(valid);
        if (!valid) return;
        m_loginToFacebookGORef?.SetActive(false);
        facebook.getMyDetails(OnMyDetails);
    }

    private void OnMyDetails(object? details)
    {
        if (details is null || (details is PropertyDictionary d && d.Count == 0)) return;
        submitMyScore();
    }

    public override void onEnter()
    {
        base.onEnter();
        AdvertManager.Existing?.atPlacement(eAdPlacement.ResultEntry);
        var hub = ControlSystem.SharedInstance();
        m_LevelLabelRef?.setText("level: " + Text(hub.m_CurrentLevelNumber));
        m_ScoreLabelRef?.setText("score: " + hub.getSessionScore().ToString(CultureInfo.InvariantCulture));
        m_CollectedCoinsLabelRef?.setText("collected: " + Text(hub.getSessionCoins()));
        m_DistanceCoinsLabelRef?.setText("distance: " + Text(hub.getSessionDistanceCovered()) + "m");
        m_BonusLabelRef?.setText("bonus: " + Text(hub.getBonusScored()));
        m_StoreBtnRef?.setText("Store");
        m_CoinsLabelRef?.setText(CoinBalanceText(hub.getTotalCoinsInLifetime()));
        m_bestScoreMarker?.SetActive(hub.getSessionScore() > 0 && hub.getSessionScore() >= hub.getHighestScoreInLifetime());
    }

    /// <summary>The balance as digits, or in thousands ("123k") once it no longer fits in five.</summary>
    public static string CoinBalanceText(int balance) =>
        balance > 99999 ? string.Format(CultureInfo.InvariantCulture, "{0,3}k", balance / 1000) : Text(balance);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    public override void onExit()
    {
        if (_coinsAnimation is not null)
        {
            StopCoroutine(_coinsAnimation);
            _coinsAnimation = null;
        }
        base.onExit();
    }

    protected override void Update()
    {
        if (Input.BackKeyDown && !TouchInputManager.modalThisFrame) gotoMenuScene();
    }

    public virtual void gotoMenuScene()
    {
        FacebookInterface.SharedInstance().stopRequests();
        m_centralisedProcessor?.gotoMenuScene();
        AdvertManager.Existing?.atPlacement(eAdPlacement.ResultMenu);
    }

    public virtual void gotoStoreScene()
    {
        FacebookInterface.SharedInstance().stopRequests();
        m_centralisedProcessor?.gotoStoreScene();
    }

    public virtual void gotoLeaderBoardScene()
    {
        FacebookInterface.SharedInstance().stopRequests();
        m_centralisedProcessor?.gotoLeaderBoardScene();
    }

    public virtual void restartGame() => m_centralisedProcessor?.restartGame();

    public override void actionForButton(GameObject button)
    {
        switch (button.Name)
        {
            case ButtonsDB.cGeneral_FacebookBtn: faceBookBtnPressed(); break;
            case ButtonsDB.cGeneral_TwitterBtn: twitterBtnPressed(); break;
            case ButtonsDB.cResult_LoginToFacebook: login(); break;
            case ButtonsDB.cResult_SendScore: submitMyScore(); break;
            case ButtonsDB.cResult_GetFriends: FacebookInterface.SharedInstance().getFriendsScore(static _ => { }); break;
            case ButtonsDB.cResult_watchVideo: watchVideo(); break;
            case ButtonsDB.cResult_SaveReplay: saveReplay(); break;
            default: base.actionForButton(button); break;
        }
    }

    public void faceBookBtnPressed()
    {
        var server = ServerInterface.SharedInstance();
        if (!server.m_IsNetworkAvailable)
        {
            m_centralisedProcessor?.showNoNetworkPopupMessage(this, onEnter);
            return;
        }
        var facebook = FacebookInterface.SharedInstance();
        if (facebook.isSessionValid()) Share();
        else facebook.login(ok => { if (ok is true) Share(); });
    }

    private void Share() =>
        FacebookInterface.SharedInstance().ShareMessageOnUserWall(ControlSystem.SharedInstance().getSessionScore(), posted =>
        {
            if (posted is not true) return;
            m_fbPostedGo?.SetActive(true);
            m_fbShareLabelGO?.SetActive(false);
        });

    public void twitterBtnPressed() =>
        TwitterInterface.SharedInstance().tweetScore(ControlSystem.SharedInstance().getSessionScore(), posted =>
        {
            if (posted is not true) return;
            m_twitterPostedGo?.SetActive(true);
            m_twitterShareLabelGO?.SetActive(false);
        });

    public void login() =>
        FacebookInterface.SharedInstance().login(ok =>
        {
            if (ok is not true) return;
            FacebookInterface.SharedInstance().getMyDetails(OnMyDetails);
            m_loginToFacebookGORef?.SetActive(false);
            m_LogoutViewRef?.SetActive(false);
            m_LoginViewRef?.SetActive(true);
        });

    /// <summary>
    /// Hands the run's score to the game server, and to the social network when it is the best yet;
    /// only while logged in, and never for a daily ride, whose counted attempt goes to its own board.
    /// </summary>
    public void submitMyScore()
    {
        var facebook = FacebookInterface.SharedInstance();
        if (!facebook.isSessionValid() || RideMode.Current.IsDaily) return;
        var hub = ControlSystem.SharedInstance();
        var score = hub.getSessionScore();
        var best = hub.getHighestScoreInLifetime();
        var duration = hub.m_TotalTimeSpentInSession;
        Debug.Log("Played for duration " + duration.ToString(CultureInfo.InvariantCulture));
        ServerInterface.SharedInstance().postScoreToServer(score, duration, hub.m_CurrentLevelNumber, hub.getSessionDistanceCovered(), hub.getSessionCoins(), hub.getBonusScored(), response =>
        {
            LastSubmission = response.m_status;
            if (response.m_status != eResponseStatus.Success || score < best) return;
            facebook.submitMyScore(score, result => Debug.Log("Fb score posted " + (result?.ToString() ?? "null")));
        });
    }

    /// <summary>The day's counted attempt to the daily-road board; the answer shows on the daily line.</summary>
    public void submitDailyRoadScore(DateOnly day)
    {
        var hub = ControlSystem.SharedInstance();
        var score = hub.getSessionScore();
        ServerInterface.SharedInstance().postDailyRoadScoreToServer(day, score, hub.m_TotalTimeSpentInSession, hub.m_CurrentLevelNumber, hub.getSessionDistanceCovered(),
            hub.getSessionCoins(), hub.getBonusScored(), response =>
            {
                LastDailySubmission = response.m_status;
                Debug.Log($"ResultUIController : the daily road {DailyRoad.Format(day)}'s score {score.ToString(CultureInfo.InvariantCulture)} was sent: {response.m_status}");
                if (IsAlive) ShowDailyLine(eDailyAttempt.Counted, day, response.m_status);
            });
    }

    /// <summary>The daily line's text for a ride: empty off the daily road.</summary>
    public static string DailyLineText(eDailyAttempt attempt, DateOnly day, eResponseStatus? answer)
    {
        var road = "Daily road " + DailyRoad.Format(day) + ":\n";
        return attempt switch
        {
            eDailyAttempt.Practice => DailyAttempts.PracticeText,
            eDailyAttempt.Counted when answer is eResponseStatus.Success => road + "your counted ride is on the day's board",
            // The score stays in the outbox and goes out when the server can be reached.
            eDailyAttempt.Counted when answer is eResponseStatus.FailedToConnect => road + "your counted ride waits to be sent to the day's board",
            eDailyAttempt.Counted when answer is not null => road + "the day's board did not take your counted ride",
            eDailyAttempt.Counted => road + "this was your counted ride",
            _ => string.Empty,
        };
    }

    private void ShowDailyLine(eDailyAttempt attempt, DateOnly day, eResponseStatus? answer)
    {
        if (m_dailyLineRef is null || !m_dailyLineRef.IsAlive) return;
        m_dailyLineRef.GameObject.SetActive(attempt != eDailyAttempt.None);
        m_dailyLineRef.setText(DailyLineText(attempt, day, answer));
    }

    // Greyed when the recorder holds no run; pressed then, it says so.
    private void ShowReplayState()
    {
        LastReplayPath = null;
        m_replayLineRef?.setText(string.Empty);
        m_saveReplayButton?.ChangeButtonState(GhostRecorder.Instance?.LastRun is not null, true);
    }

    /// <summary>Writes the last run's recording as a replay file named by the clock's date and time, and says where it went or why not.</summary>
    public void saveReplay()
    {
        var recorder = GhostRecorder.Instance;
        if (recorder?.LastRun is null)
        {
            m_replayLineRef?.setText(cNoReplayText);
            return;
        }
        var path = GhostStore.ReplayPathFor(WallClock.UtcNow);
        if (recorder.SaveLastRun(path))
        {
            LastReplayPath = path;
            m_replayLineRef?.setText(cReplaySavedPrefix + path);
            Debug.Log("ResultUIController : replay saved to " + path);
        }
        else
        {
            m_replayLineRef?.setText("The replay could not be written into " + Path.GetDirectoryName(path));
        }
    }

    public void watchVideo()
    {
        var ads = AdvertManager.Existing;
        if (ads is null || !ads.IsVideoAdReady()) return;
        _reward?.Listen();
        ads.atPlacement(eAdPlacement.ResultWatchVideoCoins);
    }

    private void OnDoubleCoinsReward()
    {
        _reward?.Stop();
        var hub = ControlSystem.SharedInstance();
        var coins = hub.getSessionCoins();
        hub.updateCoins(coins);
        m_CoinsLabelRef?.setText(CoinBalanceText(hub.getTotalCoinsInLifetime()));
        if (GameObject.ActiveInHierarchy) _coinsAnimation = StartCoroutine(AnimateCollected(coins, coins * 2));
        else m_CollectedCoinsLabelRef?.setText("collected: " + Text(coins * 2));
        m_watchVideoGO?.GameObject.SetActive(false);
    }

    // Quadratic ease-out from the run's coins to twice that, on the real clock.
    private IEnumerator AnimateCollected(int from, int to)
    {
        var t = 0f;
        while (t < DoubleCoinsSeconds)
        {
            t += Time.UnscaledDeltaTime;
            var u = Math.Clamp(t / DoubleCoinsSeconds, 0f, 1f);
            var eased = 1f - (1f - u) * (1f - u);
            m_CollectedCoinsLabelRef?.setText("collected: " + Text((int)MathF.Round(from + (to - from) * eased)));
            yield return null;
        }
        m_CollectedCoinsLabelRef?.setText("collected: " + Text(to));
        _coinsAnimation = null;
    }
}
