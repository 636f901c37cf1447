using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.UI;
using Tarmac.Game.Screens;
using Tarmac.Game.UI;

namespace Tarmac.Game.Content.Screens;

/// <summary>
/// Builds the menu scene "UI": the screen processor (in home mode), the shared furniture, the
/// alert, the home screen and the menu screen, each with keyboard, gamepad and hover focus. The
/// screens of the store, garages, settings, statistics, objectives, credits and leaderboard hang
/// in here as they are built; until then the processor's references to them stay empty and the
/// buttons that lead to them do nothing.
/// </summary>
public static class MenuScene
{
    public const string Name = SceneNames.Menu;
    public const string HomeScreenName = "HomeScreen";
    public const string MenuScreenName = "MenuScreen";
    public const string AlertName = "AlertView";

    /// <summary>What the scene holds, for the builders of the screens that join it.</summary>
    public sealed record Parts(UICentralisedProcessor Processor, HomeScreenUIController Home, MenuUIController Menu, GameObject Screens, UIAlertView Alert);

    [GameScene(Name)]
    public static void Build(Scene scene) => MenuScreens.Attach(BuildParts());

    public static Parts BuildParts()
    {
        Time.TimeScale = 1f;
        var layer = UILayers.UI;
        var skin = UISkin.SharedInstance();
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

        var common = BuildCommon(skin, layer);
        processor.m_commonUIElements = common;

        var screens = new GameObject("MainMenu") { Layer = layer };
        screens.AddComponent<MainMenuUIController>();
        var home = BuildHome(screens.Transform, layer);
        var menu = BuildMenu(screens.Transform, layer);
        processor.m_homeScreenUIController = home;
        processor.m_menuScreenUIController = menu;
        processor.m_alertViewRef = BuildAlert(skin, layer);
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
        var buttons = new List<UIButton> { play };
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

    private static void Focus(GameObject owner, List<UIButton> buttons, int defaultFocus, GameObject? modal = null)
    {
        var focus = owner.AddComponent<UIKeyFocus>();
        focus.m_buttons = buttons;
        focus.m_defaultFocus = defaultFocus;
        focus.m_modal = modal;
    }

    private static UICommon BuildCommon(UISkin skin, int layer)
    {
        var root = new GameObject(UIUtility.CommonUIName) { Layer = layer };
        root.SetActive(false);
        var common = root.AddComponent<UICommon>();
        // The common background doubles as the alerts' dimmer: a dark veil over the night city.
        common.m_commonBgGO = UIFactory.Image(root.Transform, "CommonBackground", UISkin.MaterialOf(Texture2D.Solid(new Color32(5, 3, 16, 190))), 960f, 640f, new Vector3(0f, 0f, 60f)).GameObject;
        var header = UIFactory.Group(root.Transform, "Header", new Vector3(0f, 280f, 12f));
        common.m_headerLabel = UIFactory.Label(header.Transform, "HeaderLabel", "header", UIFactory.TitleSize, new Vector3(0f, 2f, -1f), color: UIPalette.Gold, bold: true);
        // Under the label, so the plate hides with it on screens without a header.
        UIFactory.Panel(common.m_headerLabel.Transform, "HeaderPlate", UIPalette.NeonPink, 420f, 60f, new Vector3(0f, -2f, 1f));
        var subButtons = UIFactory.Group(root.Transform, "SubControllerButtons", new Vector3(0f, 0f, 10f));
        UIFactory.LabeledButton<UILabeledButton>(subButtons.Transform, ButtonsDB.cGeneral_SubMenuBackBtn, "BACK", UIButtonStyle.Quiet, 120f, 48f, new Vector3(-400f, 280f, 0f));
        common.m_commonSubControllerButtonsParentGO = subButtons;
        var spinner = UIFactory.Image(root.Transform, "ActivitySpinner", skin.Star(filled: true), 48f, 48f, new Vector3(420f, 280f, 9f));
        var spin = spinner.GameObject.AddComponent<AnimateUIItem>();
        spin.m_animateSpeed = 180f;
        spin.m_animateInZAxis = true;
        common.m_activitySpinnerGO = spinner.GameObject;
        root.SetActive(true);
        return common;
    }

    private static UIAlertView BuildAlert(UISkin skin, int layer)
    {
        var root = new GameObject(AlertName) { Layer = layer };
        root.SetActive(false);
        var alert = root.AddComponent<UIAlertView>();
        var t = root.Transform;
        UIFactory.Panel(t, "AlertPanel", UIPalette.NeonPink, 480f, 270f, new Vector3(0f, 0f, 1f));
        alert.m_titleLabelRef = UIFactory.Label(t, "AlertTitle", "title", UIFactory.TitleSize, new Vector3(0f, 80f, -1f), color: UIPalette.Gold, bold: true);
        alert.m_descriptionLabelRef = UIFactory.Label(t, "AlertDescription", "description", UIFactory.ButtonTextSize, new Vector3(0f, 20f, -1f));
        alert.m_okButtonRef = UIFactory.LabeledButton<UILabeledButtonWithCallback>(t, "AlertOk", "OK", UIButtonStyle.Ride, 160f, 56f, new Vector3(0f, -70f, -2f));
        alert.m_cancelButtonRef = UIFactory.LabeledButton<UILabeledButtonWithCallback>(t, "AlertCancel", "CANCEL", UIButtonStyle.Quiet, 160f, 56f, new Vector3(0f, -70f, -2f));
        alert.m_localPositionWhenOnlyOkButtonIsActive = new Vector3(0f, -70f, -2f);
        // Read crosswise when both show: OK lands where the "cancel" place is, on the left.
        alert.m_localPositionOfCancelButton = new Vector3(-95f, -70f, -2f);
        alert.m_localPositionOfOkButton = new Vector3(95f, -70f, -2f);
        // Left to right as shown; Enter at once answers the safe way (cancel, "no").
        Focus(root, [alert.m_okButtonRef, alert.m_cancelButtonRef], defaultFocus: 1, modal: root);
        return alert;
    }
}
