/*
 * Turns button presses and slider moves into screen switches, scene changes and state
 * announcements. actionForButton settles a few shared names first, then compares the sender with
 * the screen references and hands the press to that screen's helper. Screen state is driven by
 * flags: a caller sets them through SetFlags and then calls setupScreenToDisplay, which exits the
 * old screens and brings up the one the flags select. The ride passes its wish to the menu scene
 * through PlayerPrefs: LeaveRide sets a key before loading, and the menu's setup reads and clears
 * it.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Ads;
using Tarmac.Game.Core;
using Tarmac.Game.Online;
using Tarmac.Game.Ride;
using Tarmac.Game.Track;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>
/// The screen processor of a playable scene, on the object "UICentralisedProcessor": it knows
/// every screen of its scene, receives every button press and slider move from the widgets, decides
/// what each means, switches screens, changes scenes and announces the game state. The menu scene
/// "UI" holds one with <see cref="m_IsInHome"/> set, the ride scene "ChunkTestBed" one without.
/// </summary>
/// <remarks>
/// A scene leaves the references of screens it does not hold empty; every use checks them, so a
/// press meant for a missing screen does nothing. Presses the processor does not handle itself go
/// to the sending screen's own <see cref="UIController.actionForButton"/>.
/// </remarks>
public class UICentralisedProcessor : Behaviour, IUICentralisedProcessor
{
    public const string ObjectName = "UICentralisedProcessor";

    /// <summary>
    /// These four strings are PlayerPrefs keys holding 1 while a jump is pending and 0 otherwise.
    /// LeaveRide writes them in one scene and TakeNavigationTarget reads them in the next, so both
    /// must use the same constants.
    /// </summary>
    public const string kGotoMenu = "gotoMenuUI";
    public const string kGotoStore = "gotoStoreUI";
    public const string kGotoLeaderBoard = "gotoLeaderBoardUI";
    public const string kGotoSettings = "gotoSettingsUI";

    public UIController? m_homeScreenUIController;
    public UIController? m_menuScreenUIController;
    public UIController? m_aboutScreenUIController;
    public UIController? m_creditsScreenUIController;
    public UIController? m_moreGamesScreenUIController;
    public UIController? m_objectivesScreenUIController;
    public UIController? m_settingsScreenUIController;
    public UIController? m_statisticsScreenUIController;
    public UIController? m_storeScreenUIController;
    public UIController? m_bikeStoreUIController;
    public UIController? m_costumesStoreUIController;
    public UIController? m_resultScreenUIController;
    public UIController? m_pauseScreenUIController;
    public UIController? m_ingameScreenUIController;
    public UIController? m_saveMeScreenUIController;
    public UIController? m_levelCompleteUIController;
    public UIController? m_loginPromotionUIController;
    public UIController? m_leaderboardScreenUIController;
    public UICommon? m_commonUIElements;
    public UIAlertView? m_alertViewRef;
    public TouchInputManager? m_inputManager;
    public ResetLevel? m_LevelResetterComponentRef;
    /// <summary>
    /// -1 has all bits set, so used as a culling mask it leaves no layer out.
    /// </summary>
    public int m_orthoRendersLayer = -1;
    public CameraClearFlags m_orthoCamerasClearFlag = CameraClearFlags.Depth;
    public Vector3 m_orthoCameraPosition = Vector3.Zero;
    /// <summary>
    /// setupScreenToDisplay tests home first, then result, then level complete. A ride is what
    /// remains when those three are false; m_IsInGame is not consulted there.
    /// </summary>
    public bool m_IsInHome;
    public bool m_IsInResult;
    public bool m_IsInGame;
    public bool m_IsInLevelComplete;
    /// <summary>
    /// Null until setupOrthoCamera has run, which is the last step of Start.
    /// </summary>
    [NotCopied] public Camera? m_orthoCamera;

    /// <summary>
    /// Keyed by button name alone, not by screen: once a name has been logged for the home screen,
    /// the same name coming from the menu screen is not logged again.
    /// </summary>
    private readonly HashSet<string> _unknownNames = new(StringComparer.Ordinal);

    /// <summary>Raised when the game's state changes; listeners add themselves while enabled.</summary>
    public static event GameState? OnGameStateChanged
    {
        add => Listeners.Changed += value;
        remove => Listeners.Changed -= value;
    }

    /// <summary>
    /// Looked up through the current engine context on each use, so subscribing, unsubscribing and
    /// raising must happen under the same context to meet the same listeners.
    /// </summary>
    private static StateListeners Listeners => EngineContext.Current.Shared.Get(() => new StateListeners());

    /// <summary>
    /// The returned instances are dropped; the calls serve only to touch each shared service before
    /// Start shows a screen and announces a state.
    /// </summary>
    protected override void Awake()
    {
        TwitterInterface.SharedInstance();
        FacebookInterface.SharedInstance();
        ServerInterface.SharedInstance();
        ControlSystem.SharedInstance();
        AdvertManager.Instance();
        Ads.AdsInterface.SharedInstance();
    }

    protected override void Start()
    {
        // The screens come first, so listeners told of the first game state run before
        // m_orthoCamera has been assigned.
        setupScreenToDisplay();
        setupOrthoCamera();
    }

    /// <summary>Shows the screen the flags call for: home (or the menu screen the ride asked for), the HUD, level complete or the result.</summary>
    public void setupScreenToDisplay()
    {
        m_alertViewRef?.hide();
        if (m_IsInHome)
        {
            // Everything that could still be showing is exited before one screen is entered, so
            // two screens do not end up on display together. The menu's sub-screens are children
            // of a separate object and need their own pass.
            Exit(m_menuScreenUIController);
            ExitChildren((m_menuScreenUIController as MenuUIController)?.m_subUIControllers);
            if (m_storeScreenUIController is StoreUIController store) store.disableAllSubUI();
            Exit(m_storeScreenUIController);
            Exit(m_homeScreenUIController);
            Exit(m_leaderboardScreenUIController);
            // The back links are set before listeners are told and before a screen is entered, so
            // both find them in place.
            enteredHomeScreen();
            NotifyGameState(eGameState.Homescreen);
            // The state announced above is Homescreen even when the player lands elsewhere. With
            // gotoStoreUI at 1 the store is entered instead of home; with no key set, or a
            // requested screen this scene lacks, the target is null and home is entered.
            var target = TakeNavigationTarget();
            Enter(target ?? m_homeScreenUIController);
            return;
        }

        Exit(m_objectivesScreenUIController);
        Exit(m_resultScreenUIController);
        Exit(m_ingameScreenUIController);
        Exit(m_pauseScreenUIController);
        Exit(m_saveMeScreenUIController);
        Exit(m_levelCompleteUIController);
        if (m_IsInResult)
        {
            // Objectives can be opened from the result here and from the menu in the other scene,
            // so its way back is set per situation; enteredHomeScreen points the same field at the
            // menu screen.
            if (m_objectivesScreenUIController is not null) m_objectivesScreenUIController.m_popToController = m_resultScreenUIController;
            (m_resultScreenUIController as ResultUIController)?.onEnteringResultScreen();
            Enter(m_resultScreenUIController);
            NotifyGameState(eGameState.ResultScreen);
        }
        else if (m_IsInLevelComplete)
        {
            // No state is announced in this branch, as eGameState has no value for it. Listeners
            // next hear ResultScreen, once gotoResultScreen has run.
            Enter(m_levelCompleteUIController);
            (m_levelCompleteUIController as LevelCompleteUIController)?.OnEnteringLevelCompleteScreen();
        }
        else
        {
            (m_ingameScreenUIController as InGameUIController)?.playSessionWillStart();
            // Raised after the HUD has been told that the session will start, so listeners react
            // to a session already being prepared.
            NotifyGameState(eGameState.GameStarted);
        }
    }

    /// <summary>Leaves the menu scene for a ride, through the loading scene.</summary>
    public void gotoGame()
    {
        // The quality slider handler only stores its value; it is applied here, on the way into a
        // ride. Without a choice by the player the flag is 0 and the current settings stay as they
        // are.
        if (PlayerPrefs.GetInt(Qualitysettings.kQualityByUser) != 0) Qualitysettings.SetQualtiySettings(PlayerPrefs.GetFloat(Qualitysettings.kQuality, 1f));
        PlayerPrefs.Save();
        SceneLoader.LoadScene(SceneNames.Ride);
    }

    /// <summary>Leaves the menu scene for a ride on the road of <paramref name="mode"/>: PLAY's normal road or DAILY's road of today.</summary>
    public void gotoGame(RideMode mode)
    {
        // Must be set before the load begins, since the ride scene is not handed the mode in any
        // other way here.
        RideMode.Current = mode;
        Debug.Log(mode.IsDaily ? "UICentralisedProcessor : to the daily road of " + DailyRoad.Format(mode.Date) : "UICentralisedProcessor : to the normal road");
        gotoGame();
    }

    /// <summary>Starts a new ride in place, without loading, on the same road as before (the day's road again on a daily ride).</summary>
    public void restartGame()
    {
        // The order matters: session counts and level are reset first, then the flags drop the
        // result, and only then is the display set up. With m_IsInResult still true,
        // setupScreenToDisplay would show the old result again instead of starting the ride.
        ControlSystem.SharedInstance().resetAfterSession();
        m_LevelResetterComponentRef?.Reset();
        SetFlags(inGame: true);
        setupScreenToDisplay();
    }

    public void gotoMenuScene() => LeaveRide(kGotoMenu);

    public void gotoStoreScene() => LeaveRide(kGotoStore);

    public void gotoLeaderBoardScene() => LeaveRide(kGotoLeaderBoard);

    public void gotoSettingsScene() => LeaveRide(kGotoSettings);

    /// <summary>Finishes the session and shows the run's result.</summary>
    public void gotoResultScreen()
    {
        // The session is finished before the display is set up, because setupScreenToDisplay calls
        // onEnteringResultScreen at once and the result should meet a finished session.
        ControlSystem.SharedInstance().onSessionFinished();
        SetFlags(result: true);
        setupScreenToDisplay();
    }

    /// <summary>Shows the finished objectives; the session finishes when that screen hands over to the result.</summary>
    public void gotoLevelCompleteScreen()
    {
        SetFlags(levelComplete: true);
        setupScreenToDisplay();
    }

    public void showAlertView(UIController? calledBy, string title, string description, string okButtonText, string cancelButtonText,
        Action? onPressingOk, Action? onPressingCancel, bool showCommonBG)
    {
        // The calling screen is taken down before the alert appears and this method does not bring
        // it back, so a caller that wants it again has to enter it from one of the callbacks. A
        // null caller leaves the screens alone.
        calledBy?.onExit();
        m_alertViewRef?.show(title, description, okButtonText, cancelButtonText, onPressingOk, onPressingCancel, showCommonBG);
    }

    public void showAlertView(UIController? calledBy, string title, string description, string okButtonText, Action? onPressingOk)
    {
        calledBy?.onExit();
        m_alertViewRef?.show(title, description, okButtonText, onPressingOk, true);
    }

    public void showNoNetworkPopupMessage(UIController? calledBy, Action? onPressingOk) =>
        showAlertView(calledBy, "connection failure", "you must be connected to wi-fi\nor cellular data network to\naccess the required content.", "ok", onPressingOk);

    public void NotifyGameState(eGameState state)
    {
        // The time since launch is what start-up figures and the smoke tests read.
        Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"UICentralisedProcessor : game state {state} at {Time.RealtimeSinceStartup:F2} s"));
        // Raised after the log line, so the line is written even if a listener throws.
        Listeners.Raise(state);
    }

    public void actionForButton(UIController? fromController, GameObject button)
    {
        var name = button.Name;
        // These names mean the same on whichever screen sends them, so they are settled before the
        // sender is looked at. PLAY therefore works with a null sender, while home and back then
        // do nothing.
        switch (name)
        {
            case ButtonsDB.cGeneral_PlayBtn:
                // At home PLAY selects the normal road; in the ride scene it restarts in place and
                // leaves RideMode.Current untouched, so a daily ride stays daily.
                if (m_IsInHome) gotoGame(RideMode.Normal);
                else restartGame();
                return;
            case ButtonsDB.cGeneral_HomeBtn:
            case ButtonsDB.cGeneral_SubMenuBackBtn:
                fromController?.popController();
                return;
        }

        // Buttons with no screen (an alert's answers) carry their own callbacks.
        if (fromController is null) return;
        // The save-me and level-complete tests include the button name, so another button on those
        // screens falls through to the last branch and reaches the screen's own actionForButton,
        // as does a press from a screen not listed here.
        if (Is(fromController, m_homeScreenUIController)) HomeAction(fromController, name);
        else if (Is(fromController, m_menuScreenUIController)) MenuAction(fromController, name);
        else if (Is(fromController, m_resultScreenUIController)) ResultAction(fromController, name, button);
        else if (Is(fromController, m_pauseScreenUIController)) PauseAction(name, button);
        else if (Is(fromController, m_ingameScreenUIController)) HudAction(name, button);
        else if (Is(fromController, m_saveMeScreenUIController) && name == ButtonsDB.cSaveme_Save) (fromController as SaveMeUIController)?.SaveMe();
        else if (Is(fromController, m_levelCompleteUIController) && name == ButtonsDB.cLevelComplete_Ok) (fromController as LevelCompleteUIController)?.Done();
        else fromController.actionForButton(button);
    }

    public void actionOnSliderButtonMoved(UIController? fromController, SliderButton slider)
    {
        // Sliders count only when they sit on the settings screen; moves from elsewhere are
        // ignored and nothing is saved.
        if (fromController is null || !Is(fromController, m_settingsScreenUIController)) return;
        float value = slider.currentSliderValue;
        var audio = UIUtility.Audio;
        switch (slider.GameObject.Name)
        {
            case ButtonsDB.cSettings_SFXSliderBtn:
                audio?.SetSoundEffectsVolume(value);
                PlayerPrefs.SetFloat("SFXVOLUME", value);
                // Played after the new volume is set, so the player hears the level just chosen.
                audio?.PlaySoundEffect("Powerup");
                break;
            case ButtonsDB.cSettings_MusicSliderBtn:
                audio?.SetMusicVolume(value);
                PlayerPrefs.SetFloat("MUSICVOLUME", value);
                break;
            case ButtonsDB.cSettings_QualitySliderBtn:
                PlayerPrefs.SetFloat(Qualitysettings.kQuality, value);
                // Marks the quality as the player's own choice; gotoGame applies the stored value
                // only when this is not 0.
                PlayerPrefs.SetInt(Qualitysettings.kQualityByUser, 1);
                break;
            case ButtonsDB.cSettings_SenstivitySliderBtn:
                PlayerPrefs.SetFloat(Qualitysettings.kSensitivity, value);
                break;
            default:
                // Returns instead of breaking, so an unrecognised slider does not cause a save.
                return;
        }
        PlayerPrefs.Save();
    }

    private void HomeAction(UIController from, string name)
    {
        switch (name)
        {
            case ButtonsDB.cHome_MenuBtn: GoTo(from, m_menuScreenUIController); break;
            case ButtonsDB.cHome_StoreBtn: GoTo(from, m_storeScreenUIController); break;
            case ButtonsDB.cHome_FriendsBtn: GoTo(from, m_leaderboardScreenUIController); break;
            case ButtonsDB.cHome_TapToPlayBtn: gotoGame(RideMode.Normal); break;
            // The UTC day is read at the moment of the press and carried in the mode. A ride begun
            // just before midnight UTC keeps that day's road, even when restarted after midnight.
            case ButtonsDB.cHome_DailyBtn: gotoGame(RideMode.Daily(WallClock.TodayUtc)); break;
            default: Unknown(from, name); break;
        }
    }

    private void MenuAction(UIController from, string name)
    {
        switch (name)
        {
            // About opens the credits screen, not m_aboutScreenUIController.
            case ButtonsDB.cMenu_AboutBtn: GoTo(from, m_creditsScreenUIController); break;
            case ButtonsDB.cMenu_MoreGamesBtn: Application.OpenUrl(ScreenLinks.MoreGames); break;
            case ButtonsDB.cMenu_ObjectivesBtn: GoTo(from, m_objectivesScreenUIController); break;
            case ButtonsDB.cMenu_StatisticsBtn: GoTo(from, m_statisticsScreenUIController); break;
            case ButtonsDB.cMenu_SettingsBtn: GoTo(from, m_settingsScreenUIController); break;
            case ButtonsDB.cMenu_TrailorBtn: Application.OpenUrl(ScreenLinks.Trailer); break;
            default: Unknown(from, name); break;
        }
    }

    private void ResultAction(UIController from, string name, GameObject button)
    {
        // Leaving for menu, store or ranks goes through the result screen's own methods rather
        // than straight to LeaveRide, so that screen takes part in the exit. If the cast fails,
        // those presses do nothing.
        var result = from as ResultUIController;
        switch (name)
        {
            case ButtonsDB.cResult_Menu: result?.gotoMenuScene(); break;
            case ButtonsDB.cResult_Restart: restartGame(); break;
            case ButtonsDB.cResult_Objectives: GoTo(from, m_objectivesScreenUIController); break;
            case ButtonsDB.cResult_Store: result?.gotoStoreScene(); break;
            case ButtonsDB.cResult_Ranks: result?.gotoLeaderBoardScene(); break;
            default: from.actionForButton(button); break;
        }
    }

    private void PauseAction(string name, GameObject button)
    {
        // The commands below belong to PauseUIController, so a screen of another type in this
        // field has its presses dropped, the default case included.
        if (m_pauseScreenUIController is not PauseUIController pause) return;
        switch (name)
        {
            case ButtonsDB.cPause_Resume: pause.resumeGame(); break;
            case ButtonsDB.cPause_Restart: pause.restartGame(); break;
            case ButtonsDB.cPause_Menu: pause.gotoMenuScene(); break;
            case ButtonsDB.cPause_Statistics: pause.showStatistics(); break;
            case ButtonsDB.cPause_Objectives: pause.showObjectives(); break;
            default: pause.actionForButton(button); break;
        }
    }

    private void HudAction(string name, GameObject button)
    {
        if (m_ingameScreenUIController is not InGameUIController hud) return;
        switch (name)
        {
            case ButtonsDB.cInGame_Pause:
                // The switch to the pause screen is requested before the HUD's onPause. GoTo does
                // nothing when there is no live pause screen, but onPause runs either way.
                GoTo(hud, m_pauseScreenUIController);
                hud.onPause();
                break;
            case ButtonsDB.cInGame_Armour: hud.onPressingOneTimeUsableItem(Powerup.Armour); break;
            case ButtonsDB.cInGame_HeadStart: hud.onPressingOneTimeUsableItem(Powerup.Headstart); break;
            case ButtonsDB.cInGame_Sonic: hud.onPressingOneTimeUsableItem(Powerup.SonicPulse); break;
            default: hud.actionForButton(button); break;
        }
    }

    // A press nobody handles does nothing; it is noted once per name, so a player hammering a dead
    // button does not fill the log.
    private void Unknown(UIController from, string name)
    {
        // Add returns false for a name already in the set, which ends repeated presses here.
        if (!_unknownNames.Add(name)) return;
        Debug.Log($"UICentralisedProcessor : no action for the button '{name}' on {from.GameObject.Name}");
    }

    private void enteredHomeScreen()
    {
        // Objectives leads back to the menu screen, while store, menu and leaderboard lead back to
        // home. Each is checked for null because a scene may leave it unset.
        if (m_objectivesScreenUIController is not null) m_objectivesScreenUIController.m_popToController = m_menuScreenUIController;
        if (m_storeScreenUIController is not null) m_storeScreenUIController.m_popToController = m_homeScreenUIController;
        if (m_menuScreenUIController is not null) m_menuScreenUIController.m_popToController = m_homeScreenUIController;
        if (m_leaderboardScreenUIController is not null) m_leaderboardScreenUIController.m_popToController = m_homeScreenUIController;
        (m_storeScreenUIController as StoreUIController)?.enteredHomeScreen();
    }

    // The first navigation request the ride left wins; the others wait for the next load of the menu scene.
    private UIController? TakeNavigationTarget()
    {
        // The array order is the priority. With gotoStoreUI and gotoSettingsUI both at 1, this
        // call clears the store key and returns the store; the settings key stays 1 for the next
        // menu start.
        foreach (var (key, screen) in new[]
        {
            (kGotoMenu, m_menuScreenUIController),
            (kGotoStore, m_storeScreenUIController),
            (kGotoLeaderBoard, m_leaderboardScreenUIController),
            (kGotoSettings, m_settingsScreenUIController),
        })
        {
            if (PlayerPrefs.GetInt(key) == 0) continue;
            // Cleared even if the screen is null, so one request is used up by one menu start
            // instead of redirecting every later one.
            PlayerPrefs.SetInt(key, 0);
            return screen;
        }
        return null;
    }

    private void LeaveRide(string navigationKey)
    {
        // The session is reset and the key written before the load, because the menu scene's Start
        // is what reads the key.
        ControlSystem.SharedInstance().resetAfterSession();
        PlayerPrefs.SetInt(navigationKey, 1);
        SceneManager.LoadScene(SceneNames.Menu);
    }

    private void setupOrthoCamera()
    {
        m_orthoCamera = UIUtility.Get2dCamera();
        var main = Camera.Main;
        // One above the main camera, so the 2D screens draw over the world: a main depth of 0
        // gives 1. The comparison keeps the camera from being raised above itself when it is also
        // the main one.
        if (main is not null && main != m_orthoCamera) m_orthoCamera.Depth = main.Depth + 1;
        m_orthoCamera.Transform.Position = m_orthoCameraPosition;
        m_orthoCamera.Orthographic = true;
        m_orthoCamera.OrthographicSize = OrthoCamera.HalfHeight;
        m_orthoCamera.Aspect = OrthoCamera.Aspect;
        m_orthoCamera.CullingMask = m_orthoRendersLayer;
        m_orthoCamera.ClearFlags = m_orthoCamerasClearFlag;
    }

    /// <summary>
    /// Flags not named in a call become false, so naming one switches the others off. No caller in
    /// this class passes home, so each call also clears m_IsInHome.
    /// </summary>
    private void SetFlags(bool home = false, bool result = false, bool inGame = false, bool levelComplete = false)
    {
        m_IsInHome = home;
        m_IsInResult = result;
        m_IsInGame = inGame;
        m_IsInLevelComplete = levelComplete;
    }

    private static void GoTo(UIController from, UIController? to)
    {
        // A reference can outlive its screen, so being non-null is not enough; IsAlive is tested
        // as well, and a missing target leaves the current screen showing.
        if (to is not null && to.IsAlive) from.gotoUIController(to);
    }

    /// <summary>
    /// Compares identity, not type or name, so two screens of one class stay distinct. An unset
    /// field matches no sender.
    /// </summary>
    private static bool Is(UIController from, UIController? reference) => reference is not null && ReferenceEquals(from, reference);

    private static void Enter(UIController? screen)
    {
        if (screen is not null && screen.IsAlive) screen.onEnter();
    }

    private static void Exit(UIController? screen)
    {
        if (screen is not null && screen.IsAlive) screen.onExit();
    }

    private static void ExitChildren(GameObject? parent)
    {
        if (parent is null) return;
        // Looks at direct children only; those without a UIController are skipped, and deeper
        // screens are not reached.
        for (int i = 0; i < parent.Transform.ChildCount; i++)
        {
            var screen = parent.Transform.GetChild(i).GameObject.GetComponent<UIController>();
            if (screen is not null) screen.onExit();
        }
    }

    /// <summary>
    /// A delegate is replaced on each += or -=, so the shared store keeps this holder, whose field
    /// can change while the holder stays the same.
    /// </summary>
    private sealed class StateListeners
    {
        public GameState? Changed;

        /// <summary>
        /// With no listeners the delegate is null and nothing happens. Listeners run one after
        /// another, and an exception in one keeps the later ones from being called.
        /// </summary>
        public void Raise(eGameState state) => Changed?.Invoke(state);
    }
}
