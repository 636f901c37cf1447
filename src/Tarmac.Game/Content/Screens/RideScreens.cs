using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.UI;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Tarmac.Game.Screens;
using Tarmac.Game.Track;
using Tarmac.Game.UI;

namespace Tarmac.Game.Content.Screens;

/// <summary>
/// The ride scene's screens, built in code: the UI camera and the touch dispatcher, the shared
/// veil, the HUD, pause, save-me, level complete and result screens, the alert and the first-ride
/// tutorial, and the screen processor that knows them all (with the menu flags clear). The scene
/// builder calls <see cref="Build"/> before the bike is loaded, so the bike finds its HUD.
/// </summary>
public static partial class RideScreens
{
    /// <summary>How far in front of the UI camera the screens stand; panels sit behind their widgets.</summary>
    private const float ScreenDepth = 20f;

    public sealed record Parts(UICentralisedProcessor Processor, Camera UiCamera, TouchInputManager Touch, InGameUIController Hud,
        PauseUIController Pause, SaveMeUIController SaveMe, LevelCompleteUIController LevelComplete, ResultUIController Result,
        TutorialUIController Tutorial, UIAlertView Alert);

    public static Parts Build(ResetLevel? reset)
    {
        var layer = UILayers.UI;
        var camera = BuildCamera(layer);
        var touch = new GameObject("TouchInputManager").AddComponent<TouchInputManager>();
        touch.mainCamera = camera;
        touch.layersAllowedToTouch = 1 << layer;
        UIDesign.SharedInstance();

        var processorGo = new GameObject(UICentralisedProcessor.ObjectName) { Layer = layer };
        processorGo.SetActive(false);
        var processor = processorGo.AddComponent<UICentralisedProcessor>();
        processor.m_orthoRendersLayer = 1 << layer;
        processor.m_orthoCamerasClearFlag = CameraClearFlags.Depth;

        // The veil stands behind the ride's screens, over the frozen road.
        var common = UIFurniture.Common(layer, ButtonsDB.cGeneral_SubMenuBackBtn, headerY: 290f, veilDepth: 90f);
        common.useCommonBackground(false);
        common.useSubControllerButtons(false);
        common.showHeader(false);
        var saveMe = BuildSaveMe(layer);
        var pause = BuildPause(layer);
        var hud = BuildHud(layer, saveMe, pause);
        saveMe.m_inGameUIController = hud;
        pause.m_InGameUIControllerRef = hud;
        var levelComplete = BuildLevelComplete(layer);
        var result = BuildResult(layer, hud);
        var objectives = MenuScreens.ObjectivesScreen(new GameObject("RideObjectives") { Layer = layer }.Transform, layer);
        var alert = UIFurniture.Alert(layer);
        var tutorial = BuildTutorial(layer, hud, camera);
        // A replay shows a recorded run: nothing to teach, and the tutorial's stop would hold it for ever.
        if (RideMode.Current.ReplayPath is not null) tutorial.Enabled = false;
        BuildNoticeLine(layer);

        processor.m_commonUIElements = common;
        processor.m_alertViewRef = alert;
        processor.m_inputManager = touch;
        processor.m_LevelResetterComponentRef = reset;
        processor.m_ingameScreenUIController = hud;
        processor.m_pauseScreenUIController = pause;
        processor.m_saveMeScreenUIController = saveMe;
        processor.m_levelCompleteUIController = levelComplete;
        processor.m_resultScreenUIController = result;
        processor.m_objectivesScreenUIController = objectives;
        processor.m_IsInHome = false;
        hud.m_centralisedProcessor = processor;
        pause.m_centralisedProcessor = processor;
        levelComplete.m_centralisedProcessor = processor;
        result.m_centralisedProcessor = processor;
        // The processor first: the buttons look it up as they wake.
        processorGo.SetActive(true);
        // Woken once now, so each button has made its own copy of its quad before the loading step
        // puts the scene on the graphics card: a first showing mid-ride then uploads nothing.
        foreach (var screen in new UIController[] { hud, pause, saveMe, levelComplete, result, objectives })
        {
            screen.GameObject.SetActive(true);
            screen.GameObject.SetActive(false);
        }
        WakeHidden(tutorial.m_TutorialCommon);
        WakeHidden(alert.GameObject);
        return new Parts(processor, camera, touch, hud, pause, saveMe, levelComplete, result, tutorial, alert);
    }

    private static void WakeHidden(GameObject? go)
    {
        if (go is null) return;
        go.SetActive(true);
        go.SetActive(false);
    }

    private static Camera BuildCamera(int layer)
    {
        var cameraGo = new GameObject(UIUtility.OrthoCameraName) { Layer = layer };
        var camera = cameraGo.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = OrthoCamera.HalfHeight;
        camera.Aspect = OrthoCamera.Aspect;
        camera.Depth = 1f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 1000f;
        camera.CullingMask = 1 << layer;
        camera.ClearFlags = CameraClearFlags.Depth;
        cameraGo.AddComponent<OrthoCamera>();
        return camera;
    }

    private static Material Veil(byte alpha) => UISkin.MaterialOf(Texture2D.Solid(new Color32(5, 3, 16, alpha)));

    /// <summary>A screen's root: inactive until the processor enters it, with no shared header or back button (each ride screen answers the back key itself).</summary>
    private static T Screen<T>(int layer, string name, bool veil) where T : UIController, new()
    {
        var root = new GameObject(name) { Layer = layer };
        root.SetActive(false);
        var controller = root.AddComponent<T>();
        controller.m_showHeader = false;
        controller.m_isSubMenu = false;
        controller.m_needsCommonBackground = veil;
        return controller;
    }

    /// <summary>Keyboard, gamepad and hover for a screen's buttons, in the order the keys step through them.</summary>
    private static void Focus(UIController screen, Vector2 size, int first, params UIButton[] buttons)
    {
        var focus = screen.GameObject.AddComponent<UIKeyFocus>();
        focus.m_defaultFocus = first;
        focus.m_buttons.AddRange(buttons);
        focus.m_buttonSize = size;
    }

    private static UILabeledButton Button(Transform parent, string name, string text, UIButtonStyle style, float width, float height, Vector3 at) =>
        UIFactory.LabeledButton<UILabeledButton>(parent, name, text, style, width, height, at);

    private static UIStars Stars(Transform parent, string name, Vector3 at, float size)
    {
        var skin = UISkin.SharedInstance();
        var go = UIFactory.Group(parent, name, at);
        var stars = go.AddComponent<UIStars>();
        stars.m_Star = ObjectivesListBuilder.StarTemplate(size);
        stars.m_StarNormal = skin.Star(filled: false);
        stars.m_StarFilled = skin.Star(filled: true);
        stars.m_StarOffset = 4f;
        return stars;
    }

    private static void BuildNoticeLine(int layer)
    {
        var root = new GameObject("PlayerNotice") { Layer = layer };
        var line = root.AddComponent<PlayerNoticeLine>();
        line.m_label = UIFactory.Label(root.Transform, "Notice", string.Empty, 2.8f, new Vector3(0f, -296f, 2f), color: Color.FromHex("#FFAB91"), bold: true);
        line.m_label.GameObject.SetActive(false);
    }
}
