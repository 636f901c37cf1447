/*
 * Runs the ride's on-screen display and holds the ride still until its countdown is over.
 * playSessionWillStart resets the buttons and banners and calls onEnter, which fills the labels
 * and schedules either the countdown or a one-time sensitivity question. Update then handles the
 * keys, steps the countdown and slides the friend banner. During the ride, hub events arrive
 * through uiUpdate and power-up events through powerupNotification. The countdown sets
 * Time.TimeScale to 0 and back to 1, and m_inCountdown blocks the power-ups meanwhile. onEnter
 * must run before csRef is used without a fallback.
 */
using System.Globalization;
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Audio;
using Tarmac.Game.Core;
using Tarmac.Game.Online;
using Tarmac.Game.Powerups;
using Tarmac.Game.Ride;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>
/// The HUD of the ride: score, coins and level, the DAILY badge on the day's road, the 3-2-1-GO countdown that starts and resumes every
/// ride, the pause button, the three one-time power-up buttons (with the keys that fire them), the
/// ride's banners and the friend to beat. It hands the run to the save-me, level-complete and result
/// screens. Entered by the screen processor at the start of every ride and on the way back from pause.
/// </summary>
public class InGameUIController : UIController, IInGameHud, IRideHud
{
    /// <summary>The named input buttons that fire the one-time items (keys 1, 2 and 3 out of the box), shown on their buttons.</summary>
    public const string kButton_Item1 = KeyBindings.Item1;
    public const string kButton_Item2 = KeyBindings.Item2;
    public const string kButton_Item3 = KeyBindings.Item3;

    /// <summary>The gamepad's Start: pause, like the back key.</summary>
    public const string kButton_Pause = "Pause";

    /// <summary>
    /// The key's presence is what counts, not its value: onEnter tests it with HasKey.
    /// </summary>
    public const string kShownSensitivityDialogue = "ShownSensitivityDialogue";
    public const float CountdownSeconds = 4f;
    public const float HeadStartBlinkSeconds = 0.25f;

    public Transform? m_FbFriendTransform;
    public SubviewFacebookUser? m_FbSubviewComponentRef;
    public UIController? m_SaveMeController;
    public UIController? m_pauseController;
    public UILabel? m_ScoreLabelRef;
    public UILabel? m_CoinsLabelRef;
    public UILabel? m_LevelLabelRef;
    public UILabel? m_countdown;
    public UILabeledButton? m_SonicBtnRef;
    public UILabeledButton? m_HeadStartBtnRef;
    public UILabeledButton? m_ArmourBtnRef;
    public UIButton? m_pauseButtonRef;
    public Notification? m_Notification;
    public ObjectiveNotification? m_ObjectiveNotification;
    [NotCopied] public GameController? m_GameControllerRef;
    public float m_HideheadStartBtnAfter = 2f;
    public AudioSource? m_countdownClick;
    public AudioSource? m_countdownGo;
    [NotCopied] public UICentralisedProcessor? m_centralisedProcessor;
    [NotCopied] public ApplicationManager? m_applicationManagerRef;
    public Vector3 m_actualPosition;
    public Vector3 m_outOfFocusPosition;
    public float m_fbSubviewAnimationTime = 1f;
    /// <summary>
    /// Seconds left of the countdown. CountdownStep finishes the countdown once this is zero or
    /// less while m_inCountdown is still true.
    /// </summary>
    public float m_countdownTime;
    public float m_countdownLastTime;
    /// <summary>
    /// The last digit that was clicked, so a sound plays once per digit and not once per frame.
    /// Zero stands for both "GO" and "nothing clicked yet".
    /// </summary>
    public int m_countDownLast;
    public bool m_inCountdown;
    public bool m_isShowingSensitivityDialogue;
    [NotCopied] public ControlSystem? csRef;
    /// <summary>
    /// Index into m_usersWhoScoredAboveMe. It grows by one as a friend is passed and equals the
    /// array's length when nobody is left to beat.
    /// </summary>
    public int m_indexOfFriendBeingShowed;
    [NotCopied] public FacebookUser[] m_usersWhoScoredAboveMe = [];
    [NotCopied] public MeshRenderer? m_HeadStartMeshRenderer;

    /// <summary>The "DAILY" badge with the road's date, shown on a daily ride only.</summary>
    public GameObject? m_dailyBadge;
    public UILabel? m_dailyLabelRef;

    /// <summary>The key captions on the Headstart, Armour and Sonic buttons, rewritten on entry from the player's key bindings.</summary>
    public UILabel?[] m_itemKeyLabels = new UILabel?[3];

    /// <summary>
    /// The three cached values start at -1 so that a first value of 0 counts as a change and
    /// reaches its label.
    /// </summary>
    private long m_myScoreValue = -1;
    private int m_coinValue = -1;
    private int m_levelValue = -1;
    /// <summary>
    /// Progress of the friend banner's slide from 0 to 1; a negative value means that no slide is
    /// running.
    /// </summary>
    private float _slideFrom = -1f;
    private Vector3 _slideStart;
    private Vector3 _slideEnd;
    private bool _headStartHidden;
    // Set as a ride starts, cleared when its first countdown ends: a countdown after a pause is no new start.
    private bool _rideStarting;
    /// <summary>
    /// Awake fills these delegates once and they are then reused. It has to run before OnEnable,
    /// since adding a null handler subscribes nothing.
    /// </summary>
    [NotCopied] private UpdateUIHandler? _uiHandler;
    [NotCopied] private PowerupStateChanged? _powerupHandler;
    [NotCopied] private Action<object?>? _friendsHandler;
    [NotCopied] private Action? _sensitivityYes;
    [NotCopied] private Action? _sensitivityNo;

    /// <summary>
    /// Indexed by the digit that CountdownStep works out, so the order must stay: entry 0 is "GO"
    /// and entry 3 is shown first.
    /// </summary>
    private static readonly string[] CountdownTexts = ["GO", " 1", " 2", " 3"];

    public long m_MyScoreValue
    {
        get => m_myScoreValue;
        set
        {
            if (value == m_myScoreValue) return;
            m_myScoreValue = value;
            // Four times a second while riding: shown without making a string.
            m_ScoreLabelRef?.setNumber(value, "000000000");
        }
    }

    public int m_CoinValue
    {
        get => m_coinValue;
        set
        {
            if (value == m_coinValue) return;
            m_coinValue = value;
            m_CoinsLabelRef?.setNumber(value, width: 5);
        }
    }

    /// <summary>
    /// -1 blanks the label, which Update uses while an objective banner plays; a level of 7 is
    /// shown as "x7".
    /// </summary>
    public int m_LevelValue
    {
        get => m_levelValue;
        set
        {
            if (value == m_levelValue) return;
            m_levelValue = value;
            m_LevelLabelRef?.setText(value == -1 ? string.Empty : "x" + value.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>True while the 3-2-1-GO runs.</summary>
    public bool IsCountingDown => m_inCountdown;

    protected override void Awake()
    {
        base.Awake();
        m_applicationManagerRef = ApplicationManager.SharedInstance();
        _uiHandler = uiUpdate;
        _powerupHandler = powerupNotification;
        _friendsHandler = OnFriendsScore;
        _sensitivityYes = OnSensitivityYes;
        _sensitivityNo = OnSensitivityNo;
    }

    protected override void Start()
    {
        m_centralisedProcessor ??= GameObject.Find(UICentralisedProcessor.ObjectName)?.GetComponent<UICentralisedProcessor>();
        m_GameControllerRef ??= GameController.SharedInstance();
        // The resting place is read from the scene before the banner is moved out to X 960; in the
        // other order the banner would slide to the wrong spot. A slide already under way is left
        // alone.
        if (m_FbFriendTransform is not null && _slideFrom < 0f)
        {
            m_actualPosition = m_FbFriendTransform.LocalPosition;
            m_outOfFocusPosition = m_actualPosition with { X = 960f };
            m_FbFriendTransform.LocalPosition = m_outOfFocusPosition;
        }
    }

    /// <summary>
    /// Must stay paired with OnDisable: the events belong to the types and not to this object, so a
    /// handler left behind would keep the HUD referenced and called after it is switched off.
    /// </summary>
    protected override void OnEnable()
    {
        ControlSystem.UpdateUI += _uiHandler;
        PowerupsSystemHandler.OnPowerupStateChanged += _powerupHandler;
    }

    protected override void OnDisable()
    {
        ControlSystem.UpdateUI -= _uiHandler;
        PowerupsSystemHandler.OnPowerupStateChanged -= _powerupHandler;
    }

    /// <summary>A ride begins: enter the HUD, start the session and the countdown.</summary>
    public virtual void playSessionWillStart()
    {
        DailyAttempts.Current.OnRideStarting();
        _rideStarting = true;
        ShowDailyBadge(RideMode.Current);
        // Comes before the session start because onEnter sets csRef, which the next line uses
        // without a null check.
        onEnter();
        csRef!.onSessionStart();
        // Last ride's friends are dropped before the new request, so an answer cannot be wiped by
        // this line and old scores cannot bring the banner back.
        m_usersWhoScoredAboveMe = [];
        HideFriendBanner();
        FacebookInterface.SharedInstance().getFriendsScore(_friendsHandler!);
        m_pauseButtonRef?.GameObject.SetActive(true);
        if (m_pauseButtonRef is not null) m_pauseButtonRef.Enabled = true;
        m_SonicBtnRef?.GameObject.SetActive(true);
        m_HeadStartBtnRef?.GameObject.SetActive(true);
        m_ArmourBtnRef?.GameObject.SetActive(true);
        m_HeadStartBtnRef?.SetRendererEnabled(true);
        _headStartHidden = false;
        // Enables the buttons that have stock. The three calls after it write the counts and
        // switch off the buttons at zero, so together they give a full reset.
        powerupButtonState(true);
        updateButtonState(Powerup.SonicPulse);
        updateButtonState(Powerup.Headstart);
        updateButtonState(Powerup.Armour);
        // Timers left from an earlier ride are cancelled first; an old hideHeadStart could
        // otherwise take the button away too early in this one.
        CancelInvoke(nameof(hideHeadStart));
        CancelInvoke(nameof(BlinkHeadStartButton));
        Invoke(nameof(hideHeadStart), m_HideheadStartBtnAfter);
        // Blinking is started just when there is a Headstart to use. The button toggles every 0.25
        // seconds, so a full on-and-off cycle takes half a second.
        if (Count(Powerup.Headstart) > 0) InvokeRepeating(nameof(BlinkHeadStartButton), 0.1f, HeadStartBlinkSeconds);
        // onEnter has set the flag by now. If the question is coming up, the game-scene audio
        // waits until OnSensitivityNo starts it.
        if (!m_isShowingSensitivityDialogue) AudioManager.SharedInstance?.OnEnteringGameScene();
    }

    public override void onEnter()
    {
        base.onEnter();
        ShowItemKeys();
        csRef = ControlSystem.SharedInstance();
        m_MyScoreValue = csRef.getSessionScore();
        m_CoinValue = csRef.getSessionCoins();
        m_LevelValue = csRef.m_CurrentLevelNumber;
        // Both pending calls are dropped, so entering twice in quick succession does not leave two
        // countdowns or a countdown behind the question.
        CancelInvoke(nameof(TriggerCountdown));
        CancelInvoke(nameof(ShowSensitivitySettingDialogue));
        // The question waits until at least two games have been played and the key is not yet
        // stored. With 0 or 1 games, or once the key exists, the countdown starts directly.
        if (csRef.getTotalGamesPlayed() < 2 || PlayerPrefs.HasKey(kShownSensitivityDialogue))
        {
            m_isShowingSensitivityDialogue = false;
            // Scheduled rather than called, so that playSessionWillStart can start the session and
            // set up its buttons before the countdown begins.
            Invoke(nameof(TriggerCountdown), 0.01f);
        }
        else
        {
            // Stored before the question is shown, so it counts as asked whichever answer follows.
            PlayerPrefs.SetInt(kShownSensitivityDialogue, 1);
            m_isShowingSensitivityDialogue = true;
            Invoke(nameof(ShowSensitivitySettingDialogue), 0.01f);
        }
    }

    /// <summary>Stops both banners at once.</summary>
    public virtual void onPause()
    {
        m_Notification?.StopNotificationAnim();
        m_ObjectiveNotification?.StopNotificationAnim();
    }

    public void TriggerCountdown()
    {
        m_countdownTime = CountdownSeconds;
        m_countdownLastTime = Time.UnscaledTime;
        m_inCountdown = true;
        // The road stops from this frame on, not from the countdown's first step.
        Time.TimeScale = 0f;
        // Zero differs from the first digit, 3, so the first step plays the click for it.
        m_countDownLast = 0;
        m_countdown?.setText(CountdownTexts[3]);
        m_countdown?.GameObject.SetActive(true);
        // Read again for every countdown, so a volume changed since the last one is picked up.
        // Without an audio manager the sounds play at full volume.
        var volume = AudioManager.SharedInstance?.SoundEffectsVolume ?? 1f;
        if (m_countdownClick is not null) m_countdownClick.Volume = volume;
        if (m_countdownGo is not null) m_countdownGo.Volume = volume;
    }

    public void ShowSensitivitySettingDialogue()
    {
        csRef?.onSessionPause();
        Time.TimeScale = 0f;
        m_centralisedProcessor?.showAlertView(this, "sensitivity control", "Do you want to adjust the\nsensitivity of Tilt/Touch\ncontrol in Settings?",
            "yes", "no", _sensitivityYes, _sensitivityNo, false);
    }

    /// <summary>
    /// "Yes" gives up the ride that was about to begin: the session is finished, then
    /// ignoreLastSession is called, and the settings scene opens. No countdown is scheduled on this
    /// path.
    /// </summary>
    private void OnSensitivityYes()
    {
        GameObject.SetActive(true);
        m_applicationManagerRef?.ApplicationStateIsNormal();
        var hub = ControlSystem.SharedInstance();
        hub.onSessionFinished();
        hub.ignoreLastSession();
        m_isShowingSensitivityDialogue = false;
        m_centralisedProcessor?.gotoSettingsScene();
    }

    /// <summary>
    /// "No" makes up for what the question held back: the audio starts, the paused session resumes
    /// and the countdown is scheduled, which stops time again.
    /// </summary>
    private void OnSensitivityNo()
    {
        Time.TimeScale = 1f;
        GameObject.SetActive(true);
        AudioManager.SharedInstance?.OnEnteringGameScene();
        m_isShowingSensitivityDialogue = false;
        ControlSystem.SharedInstance().onSessionResume();
        Invoke(nameof(TriggerCountdown), 0.01f);
    }

    protected override void Update()
    {
        var crashed = m_GameControllerRef?.IsPlayerCrashed() ?? false;
        // Pausing is allowed during the countdown, while the item keys below are not. Both are
        // refused after a crash.
        if ((Input.BackKeyDown || Input.GetButtonDown(kButton_Pause)) && !crashed && !TouchInputManager.modalThisFrame && !m_isShowingSensitivityDialogue) Press(m_pauseButtonRef);
        else if (!m_inCountdown && !crashed)
        {
            // The chain lets one item fire per frame: if two keys go down together, the earlier
            // one in the order Headstart, Armour, Sonic wins.
            if (Input.GetButtonDown(kButton_Item1)) Press(m_HeadStartBtnRef);
            else if (Input.GetButtonDown(kButton_Item2)) Press(m_ArmourBtnRef);
            else if (Input.GetButtonDown(kButton_Item3)) Press(m_SonicBtnRef);
        }
        // The press above may have switched this object off. Going on would let CountdownStep
        // write the time scale after the HUD has handed over.
        if (!GameObject.ActiveSelf) return;
        m_LevelValue = m_ObjectiveNotification is { IsPlaying: true } ? -1 : csRef?.m_CurrentLevelNumber ?? -1;
        CountdownStep();
        SlideFriendBanner();
    }

    /// <summary>
    /// The order must match m_itemKeyLabels and the key tests in Update: Headstart, Armour, Sonic.
    /// </summary>
    private static readonly string[] ItemButtons = [kButton_Item1, kButton_Item2, kButton_Item3];

    private void ShowItemKeys()
    {
        var bindings = KeyBindings.Current;
        for (var i = 0; i < m_itemKeyLabels.Length && i < ItemButtons.Length; i++)
        {
            var keys = bindings.KeysFor(ItemButtons[i]);
            // Shows the first key of the binding; an action with no key gets an empty caption, and
            // a missing label is skipped.
            m_itemKeyLabels[i]?.setText(keys.Count > 0 ? KeyCaption(keys[0]) : string.Empty);
        }
    }

    /// <summary>A key as a cap shows it: the digit keys as their digit, the rest by name.</summary>
    public static string KeyCaption(string key) => key switch
    {
        "Zero" => "0",
        "One" => "1",
        "Two" => "2",
        "Three" => "3",
        "Four" => "4",
        "Five" => "5",
        "Six" => "6",
        "Seven" => "7",
        "Eight" => "8",
        "Nine" => "9",
        _ => key,
    };

    // A key does what a finger on the button does: through the button, so a hidden or disabled one does nothing.
    private static void Press(UIButton? button)
    {
        if (button is null || !button.IsActiveAndEnabled) return;
        button.onPressed(new TouchPrint(TouchPhase.Ended));
    }

    private void CountdownStep()
    {
        if (m_countdownTime > 0f)
        {
            // Written again on every step, so time stays stopped even if other code has set it
            // running in the meantime.
            Time.TimeScale = 0f;
            m_inCountdown = true;
            // Unscaled time is needed because the countdown itself holds the time scale at 0;
            // scaled time would not move on and the ride would never start.
            var now = Time.UnscaledTime;
            m_countdownTime -= now - m_countdownLastTime;
            m_countdownLastTime = now;
            var r = m_countdownTime;
            // The step that reaches zero just returns. The next call skips this block and does the
            // finishing work below once.
            if (r <= 0f) return;
            // Four seconds give four steps of one second: 3.2 left shows 3, exactly 3.0 shows 2,
            // 1.5 shows 1 and 0.8 shows "GO".
            var digit = r > 3f ? 3 : r > 2f ? 2 : r > 1f ? 1 : 0;
            m_countdown?.setText(CountdownTexts[digit]);
            if (digit > 0)
            {
                if (digit != m_countDownLast)
                {
                    m_countDownLast = digit;
                    m_countdownClick?.Play();
                }
            }
            else if (m_countDownLast != 0)
            {
                m_countDownLast = 0;
                m_countdownGo?.Play();
            }
            return;
        }
        if (!m_inCountdown) return;
        m_inCountdown = false;
        m_countdown?.setText(string.Empty);
        m_countdown?.GameObject.SetActive(false);
        Time.TimeScale = 1f;
        // Resuming from pause ends here. The daily attempts hear of a ride once, when its first
        // countdown has run out, so a ride left before that is not reported as under way.
        if (!_rideStarting) return;
        _rideStarting = false;
        DailyAttempts.Current.OnRideUnderWay(RideMode.Current, csRef ?? ControlSystem.SharedInstance(), WallClock.TodayUtc);
    }

    /// <summary>The badge says DAILY and the road's day on a daily ride, and is gone on the normal road.</summary>
    public void ShowDailyBadge(RideMode mode)
    {
        if (m_dailyBadge is null) return;
        m_dailyBadge.SetActive(mode.IsDaily);
        if (mode.IsDaily) m_dailyLabelRef?.setText("DAILY  " + DailyRoad.Format(mode.Date));
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Acts on the return to the application, not on leaving it: the player comes back to the
        // pause screen instead of a moving road.
        if (paused || !GameObject.ActiveInHierarchy) return;
        if (m_GameControllerRef?.IsPlayerCrashed() ?? false) return;
        if (m_isShowingSensitivityDialogue) return;
        Press(m_pauseButtonRef);
    }

    // ---- power-up buttons ----

    public void powerupButtonState(bool enable)
    {
        foreach (var powerup in ItemPowerups)
        {
            var button = ButtonFor(powerup);
            if (button is null) continue;
            if (!enable)
            {
                button.Enabled = false;
                continue;
            }
            // Enabling skips a power-up with no stock and leaves its button as it was, whereas
            // disabling applies to all three.
            if (Count(powerup) <= 0) continue;
            button.Enabled = true;
            if (powerup == Powerup.Headstart) button.ChangeButtonState(true, true);
        }
    }

    /// <summary>
    /// Writes the count and can switch a button off but not on; turning it on again is left to
    /// powerupButtonState.
    /// </summary>
    public void updateButtonState(Powerup powerup)
    {
        var button = ButtonFor(powerup);
        if (button is null) return;
        var count = Count(powerup);
        button.setText(count.ToString(CultureInfo.InvariantCulture));
        if (count > 0) return;
        button.Enabled = false;
        button.ChangeButtonState(false, true);
    }

    public void powerupNotification(Powerup powerup, PowerState state)
    {
        // While one power-up runs, the buttons of all three are locked; states other than Started
        // and Finished change nothing.
        if (state == PowerState.Started) powerupButtonState(false);
        else if (state == PowerState.Finished) powerupButtonState(true);
    }

    public virtual void onPressingOneTimeUsableItem(Powerup powerup)
    {
        // Checked here as well as in Update, because a touch on the button does not pass through
        // the key handling.
        if (m_inCountdown) return;
        var hub = csRef ?? ControlSystem.SharedInstance();
        hub.usePowerup(PowerupsSystemHandler.GetStringForPowerupEnum(powerup));
        // The count is read again after the use, so using the last one also switches the button
        // off.
        updateButtonState(powerup);
        if (powerup == Powerup.Headstart) hideHeadStart();
    }

    public void hideHeadStart()
    {
        CancelInvoke(nameof(BlinkHeadStartButton));
        _headStartHidden = true;
        // Blinking may have stopped with the renderer off, so it is switched on again before the
        // button is hidden; the next showing then starts visible.
        m_HeadStartBtnRef?.SetRendererEnabled(true);
        m_HeadStartBtnRef?.GameObject.SetActive(false);
    }

    public void BlinkHeadStartButton()
    {
        if (m_HeadStartBtnRef is null || _headStartHidden) return;
        var renderer = m_HeadStartBtnRef.buttonMeshRenderer;
        m_HeadStartBtnRef.SetRendererEnabled(renderer is null || !renderer.Enabled);
    }

    private static readonly Powerup[] ItemPowerups = [Powerup.SonicPulse, Powerup.Headstart, Powerup.Armour];

    private UILabeledButton? ButtonFor(Powerup powerup) => powerup switch
    {
        Powerup.SonicPulse => m_SonicBtnRef,
        Powerup.Headstart => m_HeadStartBtnRef,
        Powerup.Armour => m_ArmourBtnRef,
        _ => null,
    };

    private int Count(Powerup powerup) =>
        (csRef ?? ControlSystem.SharedInstance()).getCountOfAvailableOneTimeUsePowerup(PowerupsSystemHandler.GetStringForPowerupEnum(powerup));

    // ---- hub events and banners ----

    public void uiUpdate(UINotificationType type, PropertyDictionary? userInfo)
    {
        switch (type)
        {
            case UINotificationType.ScoringContentsChanged:
                if (userInfo is null) return;
                // The score arrives as a float and is rounded to a whole number: 1234.6 becomes
                // 1235. It must be set before CheckFriendBanner, which compares against it.
                m_MyScoreValue = (long)MathF.Round(userInfo.GetFloat(ControlSystemConstants.kCntlUserInfoSessionScoreTillNow));
                m_CoinValue = userInfo.GetInt(ControlSystemConstants.kCntlUserInfoSessionCoinsCollectedTillNow);
                CheckFriendBanner();
                break;
            case UINotificationType.HighScore:
                displayNotification(NotificationDB.c_Notificaton_Highscore);
                break;
            case UINotificationType.Levelup:
                if (userInfo is not null) m_LevelValue = userInfo.GetInt(ControlSystemConstants.kCntlUserInfoLevelInfo);
                displayNotification(NotificationDB.c_Notificaton_LevelUp);
                break;
            case UINotificationType.Objective:
                // An objective event without user info or without a title shows no banner.
                if (userInfo?.GetString(ControlSystemConstants.kObjctvTitle) is not null) displayObjectiveNotification(ObjectiveTitle.Target(userInfo));
                break;
        }
    }

    public void displayNotification(string text) => m_Notification?.PlayNotificationAnim(text);

    public void displayObjectiveNotification(string text) => m_ObjectiveNotification?.ShowObjectiveNotification(text);

    /// <summary>
    /// Locks pausing and the power-ups after a crash; playSessionWillStart enables the pause button
    /// again for the next ride.
    /// </summary>
    public void onCrash()
    {
        onPause();
        if (m_pauseButtonRef is not null) m_pauseButtonRef.Enabled = false;
        powerupButtonState(false);
    }

    // ---- hand-overs ----

    public void gotoSaveMe()
    {
        onPause();
        ControlSystem.SharedInstance().onSessionPause();
        if (m_SaveMeController is not null) gotoUIController(m_SaveMeController);
    }

    public void gotoResultScreen()
    {
        m_applicationManagerRef?.ApplicationStateIsNormal();
        m_centralisedProcessor?.gotoResultScreen();
    }

    public void gotoLevelCompleteScreen()
    {
        m_applicationManagerRef?.ApplicationStateIsNormal();
        m_centralisedProcessor?.gotoLevelCompleteScreen();
    }

    // ---- the friend to beat ----

    private void OnFriendsScore(object? data)
    {
        // An answer of another type or without the list is logged and leaves the banner hidden;
        // the ride goes on without it.
        if (data is not PropertyDictionary dictionary || dictionary.GetList("friendsScoreAboveMe") is not { } list)
        {
            Debug.Log("InGameUIController : no friends' scores, the user may not be logged in");
            return;
        }
        var friends = new List<FacebookUser>();
        foreach (var entry in list.Dictionaries())
        {
            friends.Add(new FacebookUser(entry.GetString("id") ?? string.Empty, entry.GetString("name") ?? string.Empty, (long)entry.GetFloat("score")));
        }
        // Index 0 is shown first. A list of 900, 500, 300 becomes 300, 500, 900, so the nearest
        // rival leads and the banner works upwards.
        friends.Reverse();
        m_usersWhoScoredAboveMe = friends.ToArray();
        if (m_usersWhoScoredAboveMe.Length == 0) return;
        m_indexOfFriendBeingShowed = 0;
        showFBSubview(null);
    }

    // The picture service is a setting the social layer does not give yet, so the banner shows the score alone.
    public void showFBSubview(Texture2D? picture)
    {
        // The cast turns a negative index into a very large number, so one comparison covers both
        // ends of the array and the empty array.
        if ((uint)m_indexOfFriendBeingShowed >= (uint)m_usersWhoScoredAboveMe.Length) return;
        m_FbSubviewComponentRef?.updateInformation(picture, m_usersWhoScoredAboveMe[m_indexOfFriendBeingShowed].m_score);
        Slide(m_outOfFocusPosition, m_actualPosition);
    }

    private void CheckFriendBanner()
    {
        var friends = m_usersWhoScoredAboveMe;
        if (friends.Length == 0 || (uint)m_indexOfFriendBeingShowed >= (uint)friends.Length) return;
        // A friend is passed by a higher score, not an equal one: at 500 against 500 the banner
        // stays, at 501 it leaves. One friend is passed per score update.
        if (friends[m_indexOfFriendBeingShowed].m_score >= m_myScoreValue) return;
        m_indexOfFriendBeingShowed++;
        Slide(m_actualPosition, m_outOfFocusPosition);
        // The wait equals the slide time, so the old score has left the screen before the banner
        // is refilled. After the last friend nothing more is scheduled.
        if (m_indexOfFriendBeingShowed < friends.Length) Invoke(nameof(ShowNextFriend), m_fbSubviewAnimationTime);
    }

    private void ShowNextFriend() => showFBSubview(null);

    private void Slide(Vector3 from, Vector3 to)
    {
        _slideStart = from;
        _slideEnd = to;
        // Starting from 0 replaces any slide still running; the banner jumps to the new start
        // point on the next step.
        _slideFrom = 0f;
    }

    private void SlideFriendBanner()
    {
        if (_slideFrom < 0f || m_FbFriendTransform is null) return;
        // The lower bound of 0.01 prevents a division by zero. With a slide time of 1 second and
        // frames of 0.02 seconds, the slide takes about 50 frames.
        _slideFrom = MathF.Min(1f, _slideFrom + Time.DeltaTime / MathF.Max(0.01f, m_fbSubviewAnimationTime));
        m_FbFriendTransform.LocalPosition = Vector3.Lerp(_slideStart, _slideEnd, _slideFrom);
        if (_slideFrom >= 1f) _slideFrom = -1f;
    }

    /// <summary>
    /// Stops a running slide as well as moving the banner; otherwise the next step would put it
    /// back on its old path.
    /// </summary>
    private void HideFriendBanner()
    {
        _slideFrom = -1f;
        if (m_FbFriendTransform is not null) m_FbFriendTransform.LocalPosition = m_outOfFocusPosition;
    }
}
