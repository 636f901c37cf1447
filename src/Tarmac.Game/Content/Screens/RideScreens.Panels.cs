/*
 * Builds the panels that come up over the ride, creating their widgets in code and handing them to
 * the controllers that run them. Build calls one builder per panel. The four screens start from an
 * inactive root made by Screen, store their widgets in the controller's fields and end with Focus,
 * which lists the buttons for the keys. The tutorial makes its own root and hides its pages
 * instead. Save-me and pause are built before the HUD, which takes both as arguments, so Build
 * fills in their HUD references afterwards; result and tutorial receive the finished HUD.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.UI;
using Tarmac.Game.Core;
using Tarmac.Game.Screens;
using Tarmac.Game.UI;

namespace Tarmac.Game.Content.Screens;

public static partial class RideScreens
{
    /// <summary>
    /// One size for a whole screen's key focus, whatever each button's drawn size: on the result
    /// screen they run from 180 by 52 to 260 by 76. Save-me passes its own size, as its one button
    /// is far larger.
    /// </summary>
    private static readonly Vector2 ScreenButtonSize = new(200f, 60f);

    /// <summary>
    /// The returned controller is not yet complete: Build still has to set m_InGameUIControllerRef
    /// and m_centralisedProcessor. The root stays inactive meanwhile.
    /// </summary>
    private static PauseUIController BuildPause(int layer)
    {
        var pause = Screen<PauseUIController>(layer, "PauseUI", veil: true);
        var t = pause.Transform;
        const float z = ScreenDepth;
        (pause.m_LevelLabelRef, pause.m_LevelStarsRef) = LevelPanel(t, "Pause", "PAUSED", UIPalette.Neon);
        // Tab centres are 204 apart and the tabs 190 wide, which leaves a gap of 14. Both
        // references are kept twice: as transforms for the controller and as buttons for Focus at
        // the end.
        var objectivesTab = Button(t, ButtonsDB.cPause_Objectives, "OBJECTIVES", UIButtonStyle.Neon, 190f, 48f, new Vector3(118f, 185f, z));
        var statisticsTab = Button(t, ButtonsDB.cPause_Statistics, "STATISTICS", UIButtonStyle.Neon, 190f, 48f, new Vector3(322f, 185f, z));
        pause.m_objectivesButton = objectivesTab.Transform;
        pause.m_statisticsButton = statisticsTab.Transform;

        // The objectives and statistics views share the area under the tabs, so they would overlap
        // if both were showing. Each gets its own group so that one SetActive call switches a
        // whole view; neither is hidden here.
        var objectives = UIFactory.Group(t, "ObjectivesPanel", Vector3.Zero);
        pause.m_CurrentObjectivesScrollview = ObjectivesListBuilder.List(objectives.Transform, "PauseObjectives", new Vector3(-350f, 150f, z), 700f, 260f);
        pause.m_objectivesViewObject = objectives;

        var statistics = UIFactory.Group(t, "StatisticsPanel", Vector3.Zero);
        // Rows step down 42 units from y = 125, so row 0 sits at 125 and row 5 at 125 - 210 = -85.
        // The labels start empty, and the controller reaches them through the fields assigned
        // below.
        UILabel Stat(string name, int row) =>
            UIFactory.Label(statistics.Transform, name, string.Empty, 3.4f, new Vector3(-300f, 125f - row * 42f, z), TextAnchor.MiddleLeft);
        pause.m_highestScoreLabelRef = Stat("HighestScore", 0);
        pause.m_longestRunLabelRef = Stat("LongestRun", 1);
        pause.m_mostCoinsLabelRef = Stat("MostCoins", 2);
        pause.m_totalCoinsLabelRef = Stat("TotalCoins", 3);
        pause.m_totalDistanceLabelRef = Stat("TotalDistance", 4);
        pause.m_totalGamesLabelRef = Stat("TotalGames", 5);
        pause.m_statisticsViewObject = statistics;

        var resume = Button(t, ButtonsDB.cPause_Resume, "RESUME", UIButtonStyle.Ride, 220f, 64f, new Vector3(0f, -200f, z));
        var restart = Button(t, ButtonsDB.cPause_Restart, "RESTART", UIButtonStyle.Cool, 200f, 60f, new Vector3(-250f, -200f, z));
        var exit = Button(t, ButtonsDB.cPause_Menu, "EXIT", UIButtonStyle.Quiet, 200f, 60f, new Vector3(250f, -200f, z));
        // The bottom row is listed left to right as it stands on screen, not in the order it was
        // built, and the tabs follow. Index 1 makes resume the default, so reordering the list
        // means changing the index too.
        Focus(pause, ScreenButtonSize, 1, restart, resume, exit, objectivesTab, statisticsTab);
        return pause;
    }

    /// <summary>The large panel of pause and level complete: its title, and the level with its five stars at the top left.</summary>
    private static (UILabel Level, UIStars Stars) LevelPanel(Transform t, string name, string title, Color neon)
    {
        // A greater z is farther from the camera: widgets stand at 20 and the panel at 30, so the
        // panel is drawn behind them. The name argument prefixes each object, giving for example
        // "PausePanel" and "PauseStars", which keeps the two callers' objects apart.
        const float z = ScreenDepth;
        UIFactory.Panel(t, name + "Panel", neon, 780f, 560f, new Vector3(0f, 0f, z + 10f));
        UIFactory.Label(t, name + "Title", title, UIFactory.TitleSize * 1.25f, new Vector3(0f, 238f, z), color: UIPalette.Gold, bold: true);
        var level = UIFactory.Label(t, name + "Level", "level 1", 3.8f, new Vector3(-350f, 185f, z), TextAnchor.MiddleLeft, bold: true);
        return (level, Stars(t, name + "Stars", new Vector3(-220f, 195f, z), 30f));
    }

    /// <summary>
    /// Needs no HUD argument because the HUD is built from this controller; Build sets
    /// m_inGameUIController once the HUD exists.
    /// </summary>
    private static SaveMeUIController BuildSaveMe(int layer)
    {
        var skin = UISkin.SharedInstance();
        var saveMe = Screen<SaveMeUIController>(layer, "SaveMeUI", veil: true);
        var t = saveMe.Transform;
        const float z = ScreenDepth;
        UIFactory.Panel(t, "SaveMePanel", UIPalette.NeonPink, 460f, 340f, new Vector3(0f, 0f, z + 10f));
        UIFactory.Label(t, "SaveMeTitle", "CRASHED!", UIFactory.TitleSize * 1.2f, new Vector3(0f, 125f, z), color: UIPalette.NeonPink, bold: true);
        saveMe.m_saveMeCoinsButton = UIFactory.LabeledButton<UILabeledButton>(t, ButtonsDB.cSaveme_Save, SaveMeUIController.cSaveMePrefix + "0", UIButtonStyle.Ride, 300f, 110f, new Vector3(0f, 30f, z),
            b => b.m_defaultLabelsCharacterSize = 4.2f);
        // Both bar images have their pivot at the middle of the left edge, so x is where they
        // start. The track covers -164 to 164 and the fill -160 to 160, leaving a rim of 4 units,
        // also above and below (28 against 20 high). The track is one unit deeper, so the fill
        // shows on top.
        UIFactory.Image(t, "SaveMeBarTrack", skin.Track(328f, 28f), 328f, 28f, new Vector3(-164f, -55f, z + 1f), new Vector2(0f, 0.5f));
        // The controller gets the transform, not the image. With the pivot on the left, scaling x
        // shortens the bar from its right end: at 0.5 it covers -160 to 0.
        saveMe.m_barFill = UIFactory.Image(t, "SaveMeBarFill", skin.Fill(320f, 20f), 320f, 20f, new Vector3(-160f, -55f, z), new Vector2(0f, 0.5f)).Transform;
        saveMe.m_savemeMore = UIFactory.Label(t, "SaveMeMore", SaveMeUIController.cCollectMore, 2.8f, new Vector3(0f, -115f, z), color: UIPalette.Neon);
        Focus(saveMe, new Vector2(300f, 110f), 0, saveMe.m_saveMeCoinsButton);
        return saveMe;
    }

    /// <summary>
    /// Shares LevelPanel with pause, so a change of layout there moves the level and stars on both
    /// screens. Build sets the processor reference later.
    /// </summary>
    private static LevelCompleteUIController BuildLevelComplete(int layer)
    {
        var screen = Screen<LevelCompleteUIController>(layer, "LevelCompleteUI", veil: true);
        var t = screen.Transform;
        const float z = ScreenDepth;
        (screen.m_levelLabelRef, screen.m_levelStarsRef) = LevelPanel(t, "LevelComplete", "OBJECTIVES DONE", UIPalette.Gold);
        screen.m_objectivesScrollview = ObjectivesListBuilder.List(t, "LevelCompleteObjectives", new Vector3(-350f, 150f, z), 700f, 300f);
        var ok = Button(t, ButtonsDB.cLevelComplete_Ok, "OK", UIButtonStyle.Ride, 220f, 64f, new Vector3(0f, -210f, z));
        Focus(screen, ScreenButtonSize, 0, ok);
        return screen;
    }

    /// <summary>
    /// Must run after BuildHud, since the HUD reference is stored here and not by Build.
    /// </summary>
    private static ResultUIController BuildResult(int layer, InGameUIController hud)
    {
        var skin = UISkin.SharedInstance();
        var result = Screen<ResultUIController>(layer, "ResultUI", veil: true);
        result.m_InGameUIControllerRef = hud;
        var t = result.Transform;
        const float z = ScreenDepth;
        UIFactory.Panel(t, "ResultPanel", UIPalette.Neon, 800f, 580f, new Vector3(0f, 0f, z + 10f));
        UIFactory.Label(t, "ResultTitle", "RIDE OVER", UIFactory.TitleSize * 1.3f, new Vector3(0f, 245f, z), color: UIPalette.Gold, bold: true);
        // Rows step down 44 units from y = 180, so the last, row 4, sits at 4. Row 1, the score,
        // is the bold one and is also given a larger size.
        UILabel Line(string name, int row, float size = 3.6f) =>
            UIFactory.Label(t, name, string.Empty, size, new Vector3(-360f, 180f - row * 44f, z), TextAnchor.MiddleLeft, bold: row == 1);
        result.m_LevelLabelRef = Line("ResultLevel", 0);
        result.m_ScoreLabelRef = Line("ResultScore", 1, 4.6f);
        result.m_CollectedCoinsLabelRef = Line("ResultCollected", 2);
        result.m_DistanceCoinsLabelRef = Line("ResultDistance", 3);
        result.m_BonusLabelRef = Line("ResultBonus", 4);
        // Stands at y = 136, which is row 1 of Line (180 - 44), so it reads as part of the score
        // line. It does not follow the row formula by itself: move it by hand if the rows change.
        var best = UIFactory.Label(t, "ResultBest", "NEW BEST!", 3.4f, new Vector3(-40f, 136f, z), TextAnchor.MiddleLeft, UIPalette.NeonPink, bold: true);
        result.m_bestScoreMarker = best.GameObject;

        UIFactory.Label(t, "BalanceCaption", "COINS", 2.6f, new Vector3(300f, 200f, z), color: UIPalette.Neon, bold: true);
        UIFactory.Image(t, "BalanceCoin", skin.Coin(), 36f, 36f, new Vector3(220f, 160f, z));
        // Built by hand because this label is a UILabelWithOverlay. Anchored at its left middle at
        // x = 250, it grows to the right as the number gets longer and stays clear of the coin,
        // whose right edge is at 220 + 18 = 238.
        UIUtility.CreateChild(t, "ResultBalance", go =>
        {
            go.Transform.LocalPosition = new Vector3(250f, 160f, z);
            var label = go.AddComponent<UILabelWithOverlay>();
            label.m_characterSize = 4.6f;
            label.m_anchorPoint = TextAnchor.MiddleLeft;
            label.m_fontColor = UIPalette.Gold;
            label.m_fontToBeUsed = UIFactory.BoldFont;
            result.m_CoinsLabelRef = label;
        });

        // Despite the GO in its name, the field holds the button component, which is why Focus can
        // take it below.
        result.m_watchVideoGO = UIFactory.LabeledButton<UILabeledButton>(t, ButtonsDB.cResult_watchVideo, ResultUIController.cDoubleCoinsText, UIButtonStyle.Buy, 260f, 76f, new Vector3(240f, 60f, z),
            b => b.m_defaultLabelsCharacterSize = 2.8f);

        // Signed out: a line and the login button; signed in: the share button.
        var loggedOut = UIFactory.Group(t, "LoggedOutView", Vector3.Zero);
        result.m_LoginMessageLabelRef = UIFactory.Label(loggedOut.Transform, "LoginMessage", string.Empty, 2.6f, new Vector3(240f, -30f, z));
        var loginButton = Button(loggedOut.Transform, ButtonsDB.cResult_LoginToFacebook, "SIGN IN", UIButtonStyle.Neon, 200f, 52f, new Vector3(240f, -85f, z));
        result.m_loginFBButtonGO = loginButton.GameObject;
        // The field names follow the player's state, not the action offered: m_LogoutViewRef is
        // the view with the login button, m_LoginViewRef the one with the share button.
        result.m_LogoutViewRef = loggedOut;
        var loggedIn = UIFactory.Group(t, "LoggedInView", Vector3.Zero);
        var share = Button(loggedIn.Transform, ButtonsDB.cGeneral_FacebookBtn, "SHARE", UIButtonStyle.Neon, 200f, 52f, new Vector3(240f, -60f, z));
        result.m_fbShareButton = share.GameObject;
        // The share label and the posted label occupy the same spot, so they are kept as separate
        // objects that can be switched; with both active the texts would overlap.
        result.m_fbShareLabelGO = UIFactory.Label(loggedIn.Transform, "ShareLabel", "share your score", 2.6f, new Vector3(240f, -15f, z)).GameObject;
        result.m_fbPostedGo = UIFactory.Label(loggedIn.Transform, "SharePosted", "posted", 2.6f, new Vector3(240f, -15f, z), color: UIPalette.Lime).GameObject;
        result.m_LoginViewRef = loggedIn;

        var restart = Button(t, ButtonsDB.cResult_Restart, "RIDE AGAIN", UIButtonStyle.Ride, 240f, 70f, new Vector3(0f, -210f, z));
        var menu = Button(t, ButtonsDB.cResult_Menu, "MENU", UIButtonStyle.Quiet, 180f, 60f, new Vector3(-250f, -210f, z));
        result.m_StoreBtnRef = Button(t, ButtonsDB.cResult_Store, "Store", UIButtonStyle.Cool, 180f, 60f, new Vector3(250f, -210f, z));
        var objectivesButton = Button(t, ButtonsDB.cResult_Objectives, "OBJECTIVES", UIButtonStyle.Quiet, 180f, 52f, new Vector3(-250f, -140f, z));
        result.m_ObjectivesButton = objectivesButton.GameObject;
        result.m_saveReplayButton = Button(t, ButtonsDB.cResult_SaveReplay, "SAVE REPLAY", UIButtonStyle.Quiet, 180f, 52f, new Vector3(250f, -140f, z));
        result.m_replayLineRef = UIFactory.Label(t, "ReplayLine", string.Empty, 2.1f, new Vector3(0f, -266f, z), color: UIPalette.Neon);
        // Under the run's figures, left of the sign-in column.
        result.m_dailyLineRef = UIFactory.Label(t, "DailyLine", string.Empty, 2.6f, new Vector3(-360f, -52f, z), TextAnchor.MiddleLeft, UIPalette.Gold, bold: true);
        // Hidden on its own, apart from the inactive root, so entering the screen does not reveal
        // an empty line; it has to be activated separately.
        result.m_dailyLineRef.GameObject.SetActive(false);
        // Index 1 is restart, so riding again is the default. Login and share are both listed
        // although they belong to opposite views.
        Focus(result, ScreenButtonSize, 1, menu, restart, result.m_StoreBtnRef, result.m_watchVideoGO, loginButton, share, objectivesButton, result.m_saveReplayButton);
        return result;
    }

    /// <summary>
    /// Does not use Screen: the root stays active and only the groups below are hidden. Build may
    /// still disable the returned controller, which it does when a replay is playing.
    /// </summary>
    private static TutorialUIController BuildTutorial(int layer, InGameUIController hud, Camera camera)
    {
        var skin = UISkin.SharedInstance();
        var root = new GameObject("TutorialUI") { Layer = layer };
        var tutorial = root.AddComponent<TutorialUIController>();
        tutorial.m_parentUIController = hud.GameObject;
        tutorial.m_HudCamera = camera;
        var t = root.Transform;
        // Gives 14, which puts these widgets 6 units nearer the camera than those at ScreenDepth;
        // the tutorial's own panel lies at 24.
        const float z = ScreenDepth - 6f;

        var common = UIFactory.Group(t, "TutorialCommon", Vector3.Zero);
        // The tutorial never sets m_needsCommonBackground, so it brings its own veil, at the same
        // depth of 90 as the shared one. Alpha 150 of 255 leaves the road visible at about 41
        // percent.
        UIFactory.Image(common.Transform, "TutorialVeil", Veil(150), 960f, 640f, new Vector3(0f, 0f, 90f));
        UIFactory.Panel(common.Transform, "TutorialPanel", UIPalette.Gold, 620f, 380f, new Vector3(0f, 10f, z + 10f));
        // No reference is kept to this button, so its name, taken from the controller's own
        // constant, is what identifies it.
        Button(common.Transform, TutorialUIController.ContinueName, "CONTINUE", UIButtonStyle.Ride, 240f, 66f, new Vector3(0f, -130f, z));
        UIFactory.Label(common.Transform, "TutorialHint", "click, tap, Enter or Esc", 2.4f, new Vector3(0f, -185f, z), color: UIPalette.Neon);
        tutorial.m_TutorialCommon = common;

        var collect = UIFactory.Group(t, "TutorialCollect", Vector3.Zero);
        UIFactory.Label(collect.Transform, "CollectTitle", "COLLECT THESE", UIFactory.TitleSize * 1.2f, new Vector3(0f, 140f, z), color: UIPalette.Gold, bold: true);
        Powerup[] goodies = [Powerup.MegaCoins, Powerup.CoinMagnet, Powerup.Nitro, Powerup.ScoreMultiplier, Powerup.Armour];
        UIFactory.Image(collect.Transform, "CollectCoin", skin.Coin(), 64f, 64f, new Vector3(-240f, 50f, z));
        // Continues the row the coin starts at -240: the five badges land at -160, -80, 0, 80 and
        // 160, with gaps of 16 between pictures 64 wide. A sixth would fall at 240, its edge at
        // 272, still inside the panel's 310.
        for (var i = 0; i < goodies.Length; i++)
            UIFactory.Image(collect.Transform, "Collect" + goodies[i], skin.Powerup(goodies[i]), 64f, 64f, new Vector3(-160f + i * 80f, 50f, z));
        UIFactory.Label(collect.Transform, "CollectText", "coins pay for upgrades; power-ups help you ride", 2.8f, new Vector3(0f, -30f, z));
        tutorial.m_TutorialCollect = collect;

        var avoid = UIFactory.Group(t, "TutorialAvoid", Vector3.Zero);
        UIFactory.Label(avoid.Transform, "AvoidTitle", "AVOID THESE", UIFactory.TitleSize * 1.2f, new Vector3(0f, 140f, z), color: UIPalette.NeonPink, bold: true);
        // Goes by its place, not its name: the field receives the picture on the avoid page.
        tutorial.m_TutorialCollectTheseImageGO = UIFactory.Image(avoid.Transform, "AvoidPicture", skin.Lock(), 72f, 72f, new Vector3(0f, 60f, z)).GameObject;
        UIFactory.Label(avoid.Transform, "AvoidText", "traffic, barriers, poles and the walls;\nthe police car and the helicopter's bombs", 2.8f, new Vector3(0f, -20f, z));
        tutorial.m_TutorialAvoid = avoid;
        // Hidden last, once their contents exist. The common group carries the veil, panel and
        // continue button for both pages, so a page needs it active as well. Build later switches
        // it on and off once through WakeHidden, which leaves it hidden again.
        common.SetActive(false);
        collect.SetActive(false);
        avoid.SetActive(false);
        return tutorial;
    }
}
