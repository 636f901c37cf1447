/*
 * Checks that a tap on a named button travels from the touch input through UICentralisedProcessor
 * to the right action. Build sets up a camera, a touch manager, a processor and a recording
 * version of each screen, then shows the sending screen with one button at its centre. The
 * recording screens, the scene loader hook and the URL hook write short strings into one shared
 * list, which Build empties just before handing it over. The tests then tap the centre with
 * PressAt and compare that list with what the press should cause.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.UI;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Tarmac.Game.Screens;
using Tarmac.Game.UI;

namespace Tarmac.Game.Tests.Screens;

/// <summary>
/// Every button name the processor knows, pressed with a finger on a screen that sends it, reaches
/// its action; presses meant for a screen's own handling get there; an unknown name does nothing.
/// </summary>
public class ButtonDispatchTests
{
    /// <summary>
    /// Holds the list in a type of its own, which serves as the key under which the engine
    /// context's shared store finds it.
    /// </summary>
    private sealed class Calls
    {
        public readonly List<string> Made = new();
    }

    /// <summary>
    /// The screens are created by type and cannot be handed a list, so they look it up in the
    /// current engine context. Build asks for the same Calls there, and whichever comes first
    /// creates it.
    /// </summary>
    private static void Note(string call) => EngineContext.Current.Shared.Get(() => new Calls()).Made.Add(call);

    /// <summary>
    /// Stands in for the screens whose own methods need no watching. It notes being entered, still
    /// running the base onEnter, and notes the buttons the processor passes on to the screen
    /// instead of handling them itself.
    /// </summary>
    public class RecordingScreen : UIController
    {
        public override void onEnter()
        {
            Note("enter:" + GameObject.Name);
            base.onEnter();
        }

        public override void actionForButton(GameObject button) => Note($"own:{GameObject.Name}:{button.Name}");
    }

    /// <summary>
    /// The three navigation methods are noted and go no further, so a press on this screen leaves
    /// no scene change behind. Entering it is not noted, so no row can expect "enter:Result".
    /// </summary>
    public sealed class RecordingResult : ResultUIController
    {
        public override void gotoMenuScene() => Note("result.gotoMenuScene");

        public override void gotoStoreScene() => Note("result.gotoStoreScene");

        public override void gotoLeaderBoardScene() => Note("result.gotoLeaderBoardScene");

        public override void actionForButton(GameObject button) => Note("own:Result:" + button.Name);
    }

    /// <summary>
    /// Does not override actionForButton, so a button passed on to this screen would leave no
    /// "own:" note; its rows expect the named methods.
    /// </summary>
    public sealed class RecordingPause : PauseUIController
    {
        public override void onEnter()
        {
            Note("enter:Pause");
            base.onEnter();
        }

        public override void resumeGame() => Note("pause.resumeGame");

        public override void restartGame() => Note("pause.restartGame");

        public override void gotoMenuScene() => Note("pause.gotoMenuScene");

        public override void showStatistics() => Note("pause.showStatistics");

        public override void showObjectives() => Note("pause.showObjectives");
    }

    public sealed class RecordingHud : InGameUIController
    {
        /// <summary>
        /// Runs the base method after the note, so the inherited session start has to work with the
        /// bare set of screens that Build provides.
        /// </summary>
        public override void playSessionWillStart()
        {
            Note("hud.playSessionWillStart");
            base.playSessionWillStart();
        }

        public override void onPause() => Note("hud.onPause");

        /// <summary>
        /// The powerup's enum name becomes part of the note, so the head start button is expected
        /// as "hud.use:Headstart", with a small s.
        /// </summary>
        public override void onPressingOneTimeUsableItem(Powerup powerup) => Note("hud.use:" + powerup);
    }

    public sealed class RecordingSaveMe : SaveMeUIController
    {
        public override void SaveMe() => Note("saveme.SaveMe");
    }

    public sealed class RecordingLevelComplete : LevelCompleteUIController
    {
        public override void Done() => Note("levelcomplete.Done");
    }

    /// <summary>
    /// The last column lists the notes that must appear, separated by spaces, so no single note may
    /// contain a space. The pause button has two: the pause screen is entered and the HUD is told.
    /// The same button can have different results: play loads the ride from Home but starts a
    /// session from Result. In the "own:" rows the text after the last colon is the button's name,
    /// so these rows also fix the value of the ButtonsDB constant.
    /// </summary>
    public static TheoryData<bool, string, string, string> Presses => new()
    {
        // in the menu scene?, sending screen, button, what must happen
        { true, "Home", ButtonsDB.cHome_MenuBtn, "enter:Menu" },
        { true, "Home", ButtonsDB.cHome_StoreBtn, "enter:Store" },
        { true, "Home", ButtonsDB.cHome_FriendsBtn, "enter:Leaderboard" },
        { true, "Home", ButtonsDB.cHome_TapToPlayBtn, "load:LoadingScene>ChunkTestBed" },
        { true, "Home", ButtonsDB.cHome_DailyBtn, "load:LoadingScene>ChunkTestBed" },
        { true, "Home", ButtonsDB.cGeneral_PlayBtn, "load:LoadingScene>ChunkTestBed" },
        { false, "Result", ButtonsDB.cGeneral_PlayBtn, "hud.playSessionWillStart" },
        { true, "Menu", ButtonsDB.cGeneral_HomeBtn, "enter:Home" },
        { true, "Menu", ButtonsDB.cGeneral_SubMenuBackBtn, "enter:Home" },
        { true, "Menu", ButtonsDB.cMenu_AboutBtn, "enter:Credits" },
        { true, "Menu", ButtonsDB.cMenu_ObjectivesBtn, "enter:Objectives" },
        { true, "Menu", ButtonsDB.cMenu_StatisticsBtn, "enter:Statistics" },
        { true, "Menu", ButtonsDB.cMenu_SettingsBtn, "enter:Settings" },
        { true, "Menu", ButtonsDB.cMenu_MoreGamesBtn, "url:" + ScreenLinks.DefaultMoreGames },
        { true, "Menu", ButtonsDB.cMenu_TrailorBtn, "url:" + ScreenLinks.DefaultTrailer },
        { false, "Result", ButtonsDB.cResult_Menu, "result.gotoMenuScene" },
        { false, "Result", ButtonsDB.cResult_Restart, "hud.playSessionWillStart" },
        { false, "Result", ButtonsDB.cResult_Objectives, "enter:Objectives" },
        { false, "Result", ButtonsDB.cResult_Store, "result.gotoStoreScene" },
        { false, "Result", ButtonsDB.cResult_Ranks, "result.gotoLeaderBoardScene" },
        { false, "Result", ButtonsDB.cGeneral_FacebookBtn, "own:Result:FB" },
        { false, "Result", ButtonsDB.cGeneral_TwitterBtn, "own:Result:Twitter" },
        { false, "Result", ButtonsDB.cResult_LoginToFacebook, "own:Result:LoginFB" },
        { false, "Result", ButtonsDB.cResult_SendScore, "own:Result:SendScore" },
        { false, "Result", ButtonsDB.cResult_GetFriends, "own:Result:GetFriends" },
        { false, "Result", ButtonsDB.cResult_watchVideo, "own:Result:WatchVideoCoins" },
        { false, "Result", ButtonsDB.cResult_SaveReplay, "own:Result:SaveReplay" },
        { false, "Pause", ButtonsDB.cPause_Resume, "pause.resumeGame" },
        { false, "Pause", ButtonsDB.cPause_Restart, "pause.restartGame" },
        { false, "Pause", ButtonsDB.cPause_Menu, "pause.gotoMenuScene" },
        { false, "Pause", ButtonsDB.cPause_Statistics, "pause.showStatistics" },
        { false, "Pause", ButtonsDB.cPause_Objectives, "pause.showObjectives" },
        { false, "Hud", ButtonsDB.cInGame_Pause, "enter:Pause hud.onPause" },
        { false, "Hud", ButtonsDB.cInGame_Armour, "hud.use:Armour" },
        { false, "Hud", ButtonsDB.cInGame_HeadStart, "hud.use:Headstart" },
        { false, "Hud", ButtonsDB.cInGame_Sonic, "hud.use:SonicPulse" },
        { false, "SaveMe", ButtonsDB.cSaveme_Save, "saveme.SaveMe" },
        { false, "LevelComplete", ButtonsDB.cLevelComplete_Ok, "levelcomplete.Done" },
        { true, "Settings", ButtonsDB.cSettings_FBBtn, "own:Settings:FB" },
        { true, "Settings", ButtonsDB.cSettings_TwitterBtn, "own:Settings:Twitter" },
        { true, "Settings", ButtonsDB.cSettings_AccelormeterInputBtn, "own:Settings:ControlAccelerometer" },
        { true, "Settings", ButtonsDB.cSettings_TouchInputBtn, "own:Settings:ControlTouch" },
        { true, "Settings", ButtonsDB.cSettings_Support, "own:Settings:Support" },
        { true, "Settings", ButtonsDB.cSettings_Music, "own:Settings:Music_Button" },
        { true, "Settings", ButtonsDB.cSettings_SFX, "own:Settings:SFX_Button" },
        { true, "Store", ButtonsDB.cStore_BikesBtn, "own:Store:StoreMenuBikes" },
        { true, "Store", ButtonsDB.cStore_PowerupsBtn, "own:Store:StoreMenuPowerups" },
        { true, "Store", ButtonsDB.cStore_CostumesBtn, "own:Store:StoreMenuCostumes" },
        { true, "Store", ButtonsDB.cStore_WatchVideoBtn, "own:Store:WatchVideo" },
        { true, "BikeStore", ButtonsDB.cAccessoryStore_NextBtn, "own:BikeStore:NextItem" },
        { true, "CostumeStore", ButtonsDB.cAccessoryStore_PrevBtn, "own:CostumeStore:PreviousItem" },
        { true, "BikeStore", ButtonsDB.cAccessoryStore_BuyBtn, "own:BikeStore:Buy" },
        { true, "Leaderboard", ButtonsDB.cLeaderboard_Global, "own:Leaderboard:Global" },
        { true, "Leaderboard", ButtonsDB.cLeaderboard_AllTimeTab, "own:Leaderboard:AllTimeTab" },
        { true, "Leaderboard", ButtonsDB.cLeaderboard_Friends, "own:Leaderboard:Friends" },
        { true, "Leaderboard", ButtonsDB.cLeaderboard_FriendsTab, "own:Leaderboard:FriendsTab" },
        { true, "Leaderboard", ButtonsDB.cLeaderboard_DailyTab, "own:Leaderboard:DailyTab" },
        { true, "Leaderboard", ButtonsDB.cLeaderboard_FBLogin, "own:Leaderboard:FBLoginButton" },
        { true, "LoginPromotion", ButtonsDB.cLoginPromotion_Fblogin, "own:LoginPromotion:FacebookBtn" },
        { true, "LoginPromotion", ButtonsDB.cLoginPromotion_Close, "own:LoginPromotion:CloseBtn" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_reaches_its_action(bool inMenuScene, string sender, string button, string expected)
    {
        using var host = new HeadlessHost();
        var made = Build(host, inMenuScene, sender, button);
        PressAt(host, Vector2.Zero);
        // Each expected note must be present, but their order and any further notes are not
        // checked.
        foreach (var call in expected.Split(' ')) Assert.Contains(call, made);
    }

    [Theory]
    [InlineData("Home")]
    [InlineData("Menu")]
    public void An_unknown_name_does_nothing_and_is_noted_once(string sender)
    {
        using var host = new HeadlessHost();
        var made = Build(host, inMenuScene: true, sender, "NoSuchButton");
        PressAt(host, Vector2.Zero);
        // The second tap is there for the log check below: two presses of the same unknown name
        // may leave just one line.
        PressAt(host, Vector2.Zero);
        Assert.Empty(made);
        // The sender must still be showing, so an unknown name may not close or change the screen
        // either.
        Assert.True(FlowPlayer.Showing(sender));
        Assert.Single(host.Log.Lines, l => l.Message.Contains("'NoSuchButton'", StringComparison.Ordinal));
    }

    // A processor with every screen as a recording stand-in; the sender is showing with one button.
    private static List<string> Build(HeadlessHost host, bool inMenuScene, string sender, string button)
    {
        var layer = UILayers.UI;
        var camera = new GameObject(UIUtility.OrthoCameraName) { Layer = layer }.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = OrthoCamera.HalfHeight;
        camera.Aspect = OrthoCamera.Aspect;
        camera.GameObject.AddComponent<OrthoCamera>();
        var touch = new GameObject("TouchInputManager").AddComponent<TouchInputManager>();
        touch.mainCamera = camera;
        // A bit mask, not a layer number: layer 5, for example, would be 32. The camera, the
        // processor and the screens are all put on this one layer.
        touch.layersAllowedToTouch = 1 << layer;
        // Scenes the presses lead to are noted, not built.
        var made = EngineContext.Current.Shared.Get(() => new Calls()).Made;
        // The scenes need to be registered for a load to succeed; their empty builders keep the
        // screens set up here from being joined by real ones.
        foreach (var scene in new[] { SceneNames.Loading, SceneNames.Menu, SceneNames.Ride }) SceneManager.Register(scene, _ => { });
        // For the loading scene the note also names the scene that is to follow, read at the
        // moment of loading, as in "load:LoadingScene>ChunkTestBed". Without it, a press that
        // asked for the wrong target would look the same.
        host.Context.Scenes.SceneLoaded += name => made.Add(name == SceneNames.Loading ? $"load:{name}>{SceneLoader.m_LoadSceneName}" : "load:" + name);
        // OriginalString keeps the address exactly as it was given, so it can be compared with the
        // ScreenLinks constant without the changes Uri makes when it normalises one.
        host.Context.Application.UrlOpener = uri => made.Add("url:" + uri.OriginalString);

        var processorGo = new GameObject(UICentralisedProcessor.ObjectName) { Layer = layer };
        var p = processorGo.AddComponent<UICentralisedProcessor>();
        // Tells the processor which set of screens it serves; it comes from the first column of
        // the row and has to agree with the sender.
        p.m_IsInHome = inMenuScene;
        var screens = new Dictionary<string, UIController>();
        // Makes a screen on an object that is switched off before the component is added, so none
        // starts out showing, and files it under its name. That name appears in the notes and is
        // what the sender column refers to.
        T Screen<T>(string name) where T : UIController, new()
        {
            var go = new GameObject(name) { Layer = layer };
            go.SetActive(false);
            var screen = go.AddComponent<T>();
            screens[name] = screen;
            return screen;
        }
        p.m_homeScreenUIController = Screen<RecordingScreen>("Home");
        p.m_menuScreenUIController = Screen<RecordingScreen>("Menu");
        p.m_creditsScreenUIController = Screen<RecordingScreen>("Credits");
        p.m_objectivesScreenUIController = Screen<RecordingScreen>("Objectives");
        p.m_statisticsScreenUIController = Screen<RecordingScreen>("Statistics");
        p.m_settingsScreenUIController = Screen<RecordingScreen>("Settings");
        p.m_storeScreenUIController = Screen<RecordingScreen>("Store");
        p.m_bikeStoreUIController = Screen<RecordingScreen>("BikeStore");
        p.m_costumesStoreUIController = Screen<RecordingScreen>("CostumeStore");
        p.m_leaderboardScreenUIController = Screen<RecordingScreen>("Leaderboard");
        p.m_loginPromotionUIController = Screen<RecordingScreen>("LoginPromotion");
        p.m_resultScreenUIController = Screen<RecordingResult>("Result");
        p.m_pauseScreenUIController = Screen<RecordingPause>("Pause");
        p.m_ingameScreenUIController = Screen<RecordingHud>("Hud");
        p.m_saveMeScreenUIController = Screen<RecordingSaveMe>("SaveMe");
        p.m_levelCompleteUIController = Screen<RecordingLevelComplete>("LevelComplete");
        // The sender is looked up by name, so this has to follow the creation of the screens, and
        // an unlisted sender throws. The button sits at the middle of the screen, where the tests
        // tap.
        UIFactory.Button<UIButton>(screens[sender].Transform, button, new Material(), 200f, 80f, new Vector3(0f, 0f, 20f));
        // Gives the processor and the touch manager time to start before the screens are arranged.
        host.RunFrames(2);
        // Whatever the first frames switched on is switched off again, so that the sender alone is
        // showing when the tap comes.
        foreach (var screen in screens.Values) screen.GameObject.SetActive(false);
        screens[sender].GameObject.SetActive(true);
        host.RunFrames(1);
        // Drops the notes made during the setup, such as a screen being entered, which could
        // otherwise satisfy a row before any press or spoil the check for an empty list. The list
        // is emptied and not replaced, because the hooks above and Note go on writing to this same
        // one.
        made.Clear();
        return made;
    }

    /// <summary>
    /// The position is in the UI's own coordinates, with zero at the button's place, and not in
    /// window pixels.
    /// </summary>
    private static void PressAt(HeadlessHost host, Vector2 ui) => new FlowPlayer(host).Tap(ui);
}
