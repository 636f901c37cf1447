using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.UI;
using Tarmac.Game.Screens;
using Tarmac.Game.UI;

namespace Tarmac.Game.Content.Screens;

/// <summary>
/// Builds the menu scene "UI": the screen processor (in home mode), the shared furniture, the
/// alert, the home screen (PLAY, DAILY for the day's road, the menu, the store and the friends) and the menu screen, each with keyboard, gamepad and hover focus. The
/// screens of the store, garages, settings, statistics, objectives, credits and leaderboard hang
/// in here as they are built; until then the processor's references to them stay empty and the
/// buttons that lead to them do nothing.
/// </summary>
public static class MenuScene
{
    public const string Name = SceneNames.Menu;
    public const string HomeScreenName = "HomeScreen";
    public const string MenuScreenName = "MenuScreen";
    public const string AlertName = UIFurniture.AlertName;

    /// <summary>What the scene holds, for the builders of the screens that join it.</summary>
    public sealed record Parts(UICentralisedProcessor Processor, HomeScreenUIController Home, MenuUIController Menu, GameObject Screens, UIAlertView Alert);

    [GameScene(Name)]
    public static void Build(Scene scene) => MenuScreens.Attach(BuildParts());

    public static Parts BuildParts()
    {
        Time.TimeScale = 1f;
        var layer = UILayers.UI;
        var camera = UIShowcaseScene.BuildStage(layer);

        // Made first and awake: the screens look it up by name when they wake.
        var processorGo = new GameObject(UICentralisedProcessor.ObjectName) { Layer = layer };
        processorGo.SetActive(false);
        var processor = processorGo.AddComponent<UICentralisedProcessor>();
        processor.m_IsInHome = true;
        processor.m_orthoRendersLayer = 1 << layer;
        processor.m_orthoCamerasClearFlag = CameraClearFlags.SolidColor;
        processor.m_orthoCameraPosition = camera.Transform.Position;
        processor.m_inputManager = GameObject.Find("TouchInputManager")?.GetComponent<Tarmac.Game.Ride.TouchInputManager>();
        processorGo.SetActive(true);

        // The veil sits behind the screens: a backdrop for the sub-screens, and under an alert the caller is hidden anyway.
        var common = UIFurniture.Common(layer, ButtonsDB.cGeneral_SubMenuBackBtn, headerY: 280f, veilDepth: 60f);
        processor.m_commonUIElements = common;

        var screens = new GameObject("MainMenu") { Layer = layer };
        screens.AddComponent<MainMenuUIController>();
        var home = BuildHome(screens.Transform, layer);
        var menu = BuildMenu(screens.Transform, layer);
        processor.m_homeScreenUIController = home;
        processor.m_menuScreenUIController = menu;
        // The leaderboard and the sign-in dialog it (and any screen asking for a login) opens.
        var leaderboard = LeaderboardScreen.Build(layer);
        leaderboard.Transform.SetParent(screens.Transform, worldPositionStays: false);
        leaderboard.m_showHeader = false;
        processor.m_leaderboardScreenUIController = leaderboard;
        LeaderboardLoginDialog.Build(layer);
        processor.m_alertViewRef = UIFurniture.Alert(layer);
        return new Parts(processor, home, menu, screens, processor.m_alertViewRef);
    }

    private static HomeScreenUIController BuildHome(Transform parent, int layer)
    {
        var skin = UISkin.SharedInstance();
        var root = Screen<HomeScreenUIController>(parent, HomeScreenName, layer);
        root.m_isSubMenu = false;
        root.m_showHeader = false;
        root.m_needsCommonBackground = false;
        var t = root.Transform;
        const float z = 20f;
        UIFactory.Image(t, "Burst", skin.Burst(), 460f, 460f, new Vector3(0f, 150f, z + 2f));
        UIFactory.Label(t, "Title", "TARMAC", 19f, new Vector3(0f, 160f, z), color: UIPalette.Gold, bold: true);
        UIFactory.Label(t, "Tagline", "ENDLESS HIGHWAY CHASE", 3.6f, new Vector3(0f, 80f, z), color: UIPalette.Neon, bold: true);
        var play = UIFactory.LabeledButton<UILabeledButton>(t, ButtonsDB.cHome_TapToPlayBtn, "PLAY", UIButtonStyle.Ride, 300f, 88f, new Vector3(0f, -90f, z),
            b => b.m_defaultLabelsCharacterSize = UIFactory.TitleSize);
        // The day's road, beside PLAY and next after it in the keys' order.
        var daily = UIFactory.LabeledButton<UILabeledButton>(t, ButtonsDB.cHome_DailyBtn, "DAILY", UIButtonStyle.Neon, 190f, 70f, new Vector3(270f, -90f, z));
        var buttons = new List<UIButton> { play, daily };
        string[] names = [ButtonsDB.cHome_MenuBtn, ButtonsDB.cHome_StoreBtn, ButtonsDB.cHome_FriendsBtn];
        string[] captions = ["MENU", "STORE", "FRIENDS"];
        UIButtonStyle[] styles = [UIButtonStyle.Neon, UIButtonStyle.Buy, UIButtonStyle.Cool];
        for (var i = 0; i < names.Length; i++)
            buttons.Add(UIFactory.LabeledButton<UILabeledButton>(t, names[i], captions[i], styles[i], 210f, 62f, new Vector3(-250f + i * 250f, -215f, z)));
        UIFactory.Label(t, "KeysHint", "arrows move  -  Enter picks  -  Esc quits", 2.2f, new Vector3(0f, -290f, z), color: new Color(1f, 1f, 1f, 0.6f));
        Focus(root.GameObject, buttons, defaultFocus: 0);
        return root;
    }

    private static MenuUIController BuildMenu(Transform parent, int layer)
    {
        var root = Screen<MenuUIController>(parent, MenuScreenName, layer);
        root.m_headerText = "MENU";
        // Escape goes back home from here, so the screen carries its own way back instead of the shared one.
        root.m_isSubMenu = false;
        var t = root.Transform;
        const float z = 20f;
        (string Name, string Caption, UIButtonStyle Style)[] items =
        [
            (ButtonsDB.cMenu_AboutBtn, "ABOUT", UIButtonStyle.Neon),
            (ButtonsDB.cMenu_ObjectivesBtn, "OBJECTIVES", UIButtonStyle.Neon),
            (ButtonsDB.cMenu_StatisticsBtn, "STATISTICS", UIButtonStyle.Neon),
            (ButtonsDB.cMenu_SettingsBtn, "SETTINGS", UIButtonStyle.Cool),
            (ButtonsDB.cMenu_MoreGamesBtn, "MORE GAMES", UIButtonStyle.Cool),
            (ButtonsDB.cMenu_TrailorBtn, "TRAILER", UIButtonStyle.Cool),
        ];
        UIFactory.Panel(t, "Panel", UIPalette.Neon, 860f, 330f, new Vector3(0f, 25f, z + 4f));
        var buttons = new List<UIButton>();
        for (var i = 0; i < items.Length; i++)
        {
            var at = new Vector3(-270f + i % 3 * 270f, 90f - i / 3 * 130f, z);
            buttons.Add(UIFactory.LabeledButton<UILabeledButton>(t, items[i].Name, items[i].Caption, items[i].Style, 240f, 70f, at));
        }
        buttons.Add(UIFactory.LabeledButton<UILabeledButton>(t, ButtonsDB.cGeneral_HomeBtn, "BACK", UIButtonStyle.Quiet, 160f, 56f, new Vector3(0f, -230f, z)));
        root.m_subUIControllers = UIFactory.Group(t.Parent!, "MenuSubScreens", Vector3.Zero);
        Focus(root.GameObject, buttons, defaultFocus: 0);
        return root;
    }

    private static T Screen<T>(Transform parent, string name, int layer) where T : UIController, new()
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.SetActive(false);
        return go.AddComponent<T>();
    }

    private static void Focus(GameObject owner, List<UIButton> buttons, int defaultFocus)
    {
        var focus = owner.AddComponent<UIKeyFocus>();
        focus.m_buttons = buttons;
        focus.m_defaultFocus = defaultFocus;
    }

}
