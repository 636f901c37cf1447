/*
 * Builds a whole UI screen in code and leaves running it to UIShowcaseProcessor. The three scene
 * entries go through one Build method and differ only in the two start values they hand to the
 * processor. Build lays the stage, makes the processor while its object is inactive, and lets
 * BuildScreen store the widgets in the processor's fields; the processor is switched on last, when
 * those references are complete. Pictures and quads come from UISkin, which caches them by key, so
 * equal requests share one object. Slider and Toggle are self-contained helpers that return their
 * widget and touch no processor.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Tarmac.Game.UI;
using Tarmac.Game.UI.Showcase;

namespace Tarmac.Game.Content.UI;

/// <summary>
/// Builds "UIShowcase": one screen with every widget of the toolkit (buttons with and without
/// overlays, a store buy button, alerts, sliders, tabs, toggles, selection buttons, stars, a
/// blinking label over a spinning decoration, the power-up badges and a scroll view of 40 rows
/// with replaced rows). "UIShowcaseAlert" is the same screen with the two-button alert open, and
/// "UIShowcasePressed" shows one button held down.
/// </summary>
public static class UIShowcaseScene
{
    /// <summary>
    /// The scene names have to stay constants, because attribute arguments such as those of
    /// GameScene must be known at compile time.
    /// </summary>
    public const string SceneName = "UIShowcase";
    public const string AlertSceneName = "UIShowcaseAlert";
    public const string PressedSceneName = "UIShowcasePressed";
    public const string ScreenName = "UIShowcaseScreen";

    /// <summary>
    /// The named argument picks the overload below; passing the scene on instead would make this
    /// method call itself. The scene parameter is not read, since the objects go into the current
    /// world.
    /// </summary>
    [GameScene(SceneName)]
    public static void Build(Scene scene) => Build(showAlert: false);

    [GameScene(AlertSceneName)]
    public static void BuildWithAlert(Scene scene) => Build(showAlert: true);

    /// <summary>
    /// The string is the object name BuildScreen gives to the button of the two-button alert, so
    /// the two must be renamed together.
    /// </summary>
    [GameScene(PressedSceneName)]
    public static void BuildWithButtonHeld(Scene scene) => Build(holdButton: "AlertTwoButton");

    /// <summary>Builds the scene into the current world and returns its processor.</summary>
    public static UIShowcaseProcessor Build(bool showAlert = false, string? holdButton = null)
    {
        var skin = UISkin.SharedInstance();
        var uiLayer = UILayers.UI;
        // A fresh install has no volumes yet; the game's first start writes them, the showcase does it here.
        if (!PlayerPrefs.HasKey(SliderButton.MusicVolumeKey)) PlayerPrefs.SetFloat(SliderButton.MusicVolumeKey, 0.8f);
        // HasKey is asked rather than the value, so a volume the player has stored is kept even
        // when it is 0.
        if (!PlayerPrefs.HasKey(SliderButton.SfxVolumeKey)) PlayerPrefs.SetFloat(SliderButton.SfxVolumeKey, 0.55f);

        BuildStage(uiLayer);

        var processorGo = new GameObject(UIUtility.ProcessorObjectName);
        // Inactive while it is being wired: the fields set below and in BuildScreen must be filled
        // before the processor starts to work with them.
        processorGo.SetActive(false);
        var processor = processorGo.AddComponent<UIShowcaseProcessor>();
        processor.m_showAlertAtStart = showAlert;
        processor.m_holdButtonAtStart = holdButton;

        // The veil sits in front of the screen: the showcase keeps its screen up under the alert.
        var common = UIFurniture.Common(uiLayer, "BackButton", headerY: 290f, veilDepth: 8f).GameObject;
        // The processor must exist by now, because BuildScreen writes the buttons, tabs, stars,
        // status label and list into it as it makes them.
        var screen = BuildScreen(skin, uiLayer, processor);
        processor.m_showcaseController = screen;
        processor.m_alertView = UIFurniture.Alert(uiLayer);

        // The processor is activated after everything it refers to. The screen is not activated
        // here; the processor holds it in m_showcaseController.
        common.SetActive(true);
        processorGo.SetActive(true);
        return processor;
    }

    /// <summary>
    /// What a screen made in code stands on: the UI camera, the layout, the touch dispatcher casting
    /// through that camera against <paramref name="layer"/>, and the night city behind everything.
    /// </summary>
    public static Camera BuildStage(int layer)
    {
        var cameraGo = new GameObject(UIUtility.OrthoCameraName) { Layer = layer };
        var camera = cameraGo.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = OrthoCamera.HalfHeight;
        camera.Aspect = OrthoCamera.Aspect;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 1000f;
        // A mask with one bit per layer: layer 5 would give 32. The layer must lie in 0 to 31,
        // because C# uses only the low five bits of the shift count and 32 would select layer 0.
        camera.CullingMask = 1 << layer;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = UIPalette.NightTop;
        cameraGo.AddComponent<OrthoCamera>();
        // Called for its effect alone; the returned instance is not kept.
        UIDesign.SharedInstance();

        var touch = new GameObject("TouchInputManager").AddComponent<TouchInputManager>();
        touch.mainCamera = camera;
        // The same mask as the camera's culling mask, so touches are tested against the layer this
        // camera draws.
        touch.layersAllowedToTouch = 1 << layer;

        var backdropRoot = new GameObject("Backdrop") { Layer = layer };
        // The picture is painted at 1440 by 960 and shown at 960 by 640, the same 3:2 shape, so it
        // is not distorted. Depth 200 puts it behind the panels, which stand at 25.
        UIFactory.Image(backdropRoot.Transform, "NightCity", UISkin.SharedInstance().Background(), 960f, 640f, new Vector3(0f, 0f, 200f));
        return camera;
    }

    private static UIController BuildScreen(UISkin skin, int layer, UIShowcaseProcessor processor)
    {
        var root = new GameObject(ScreenName) { Layer = layer };
        // Inactive from the start, so the controller and the widgets added beneath it do not run
        // half-built. It is returned in that state.
        root.SetActive(false);
        var controller = root.AddComponent<UIController>();
        controller.m_headerText = "UI TOOLKIT";
        controller.m_isSubMenu = true;
        controller.m_needsCommonBackground = false;
        var t = root.Transform;
        // The base depth of the widgets; a smaller z is nearer the camera. Panels go to z + 5 and
        // free labels to z - 1, which gives 25, 20 and 19 from back to front.
        const float z = 20f;

        // Left panel: buttons.
        UIFactory.Panel(t, "ButtonsPanel", UIPalette.Neon, 290f, 500f, new Vector3(-315f, -20f, z + 5f));
        UIFactory.Label(t, "ButtonsTitle", "BUTTONS", UIFactory.TextSize, new Vector3(-315f, 205f, z - 1f), color: UIPalette.Neon, bold: true);
        // One cached material serves both coin buttons and anyone else who asks the skin for the
        // coin, so altering the object itself would reach all of them.
        var coin = skin.Coin();
        var quad36 = skin.Quad(36f, 36f);
        UIFactory.LabeledButton<UILabeledButtonWithOverlay>(t, "RideButton", "RIDE  250", UIButtonStyle.Ride, 240f, 68f, new Vector3(-315f, 150f, z), b =>
        {
            b.m_textOffsetFromCenter = new Vector3(-18f, 3f, -1f);
            b.m_overlayMesh = quad36;
            b.m_overlaysMat = coin;
            // Measured from the button's centre: the 36-wide coin covers 60 to 96, inside the
            // right edge at 120, while the text moves 18 left to make room.
            b.m_overlayOffsetFromCenter = new Vector3(78f, 3f, -1.5f);
        });
        processor.m_buyButton = UIFactory.LabeledButton<StoreBuyButton>(t, "BuyButton", "1500", UIButtonStyle.Buy, 200f, 60f, new Vector3(-315f, 70f, z), b =>
        {
            // The coin's centre goes this far past the end of the price: half a coin and a gap.
            b.m_textOffsetFromCenter = new Vector3(-20f, 2f, -1f);
            b.m_overlayMesh = skin.Quad(30f, 30f);
            b.m_overlaysMat = coin;
            // Half of the 30-wide coin is 15, so an offset of 22 leaves a gap of 7 after the
            // price.
            b.m_overlayOffsetFromCenter = new Vector3(22f, 2f, -1.5f);
        });
        UIFactory.LabeledButton<UILabeledButton>(t, "AlertOneButton", "ALERT: OK", UIButtonStyle.Neon, 220f, 56f, new Vector3(-315f, -5f, z));
        UIFactory.LabeledButton<UILabeledButton>(t, "AlertTwoButton", "ALERT: YES / NO", UIButtonStyle.Cool, 220f, 56f, new Vector3(-315f, -72f, z));
        processor.m_lockedButton = UIFactory.LabeledButton<UILabeledButtonWithOverlay>(t, "LockedButton", "LOCKED", UIButtonStyle.Ride, 220f, 56f, new Vector3(-315f, -139f, z), b =>
        {
            b.m_textOffsetFromCenter = new Vector3(14f, 2f, -1f);
            b.m_overlayMesh = skin.Quad(34f, 34f);
            b.m_overlaysMat = skin.Lock();
            // The mirror of the ride button: the lock covers -87 to -53 on the left and the text
            // moves 14 right.
            b.m_overlayOffsetFromCenter = new Vector3(-70f, 2f, -1.5f);
        });
        var starRow = UIFactory.Group(t, "StarRow", new Vector3(-395f, -205f, z));
        var stars = starRow.AddComponent<UIStars>();
        stars.m_Star = StarTemplate(skin);
        stars.m_StarNormal = skin.Star(filled: false);
        stars.m_StarFilled = skin.Star(filled: true);
        stars.m_StarOffset = 6f;
        processor.m_stars = stars;

        // Middle panel: choices and sliders.
        UIFactory.Panel(t, "ControlsPanel", UIPalette.NeonPink, 330f, 500f, new Vector3(-5f, -20f, z + 5f));
        UIFactory.Label(t, "ControlsTitle", "SETTINGS", UIFactory.TextSize, new Vector3(-5f, 205f, z - 1f), color: UIPalette.NeonPink, bold: true);
        string[] tabNames = ["BIKES", "RIDERS", "BOOSTS"];
        for (var i = 0; i < tabNames.Length; i++)
        {
            // Tabs are 96 wide with a step of 102, which leaves gaps of 6. Their centres fall at
            // -107, -5 and 97, so the row is centred on the panel at -5.
            var tab = UIFactory.Button<UITabButton>(t, "Tab" + tabNames[i], skin.Tab(96f, 44f, selected: false), 96f, 44f, new Vector3(-107f + i * 102f, 160f, z), b =>
            {
                b.m_selectedStateMaterial = skin.Tab(96f, 44f, selected: true);
                b.m_unSelectedStateMaterial = skin.Tab(96f, 44f, selected: false);
                // The lambda captures the loop variable itself, not its value at this moment, so
                // the factory has to run this callback before the loop moves on; run after the
                // loop, i would be 3 and past the end of the array.
                b.m_labelText = tabNames[i];
                b.m_fontToUse = UIFactory.BoldFont;
                b.m_defaultLabelsCharacterSize = 2.5f;
                b.m_textOffsetFromCenter = new Vector3(0f, 1f, -1f);
            });
            // Added from left to right, so a tab's place in the list equals its index in tabNames.
            processor.m_tabs.Add(tab);
        }
        Slider(t, skin, "Music", "MUSIC", eSliderType.MusicSlider, new Vector3(-5f, 95f, z));
        Slider(t, skin, "Sfx", "EFFECTS", eSliderType.SFXSlider, new Vector3(-5f, 35f, z));
        Toggle(t, skin, "MusicToggle", music: true, ToggleButton.Music, new Vector3(-105f, -30f, z));
        Toggle(t, skin, "SfxToggle", music: false, ToggleButton.SFX, new Vector3(-35f, -30f, z));
        UIFactory.Label(t, "TogglesCaption", "SOUND", UIFactory.TextSize, new Vector3(10f, -30f, z - 1f), TextAnchor.MiddleLeft);
        string[] modes = ["TOUCH", "TILT"];
        for (var i = 0; i < modes.Length; i++)
        {
            // Two buttons 140 wide with a step of 150: centres at -80 and 70, a gap of 10, and the
            // pair centred on -5 like the tabs.
            var mode = UIFactory.Button<ButtonWithSelectedState>(t, "Mode" + modes[i], skin.Button(140f, 48f, UIButtonStyle.Quiet), 140f, 48f, new Vector3(-80f + i * 150f, -95f, z), b =>
            {
                b.m_SelectedColor = Color.White;
                b.m_DeselectedColor = new Color(0.45f, 0.45f, 0.6f, 1f);
            });
            // A child of the button, so the position is relative to the button and the label moves
            // with it.
            UIFactory.Label(mode.Transform, "Label", modes[i], UIFactory.ButtonTextSize, new Vector3(0f, 2f, -1f), bold: true);
            processor.m_modeButtons.Add(mode);
        }
        // At z + 1 the burst lies behind the label at z - 1 that shares its centre, so the text
        // stays readable over it.
        var glow = UIFactory.Image(t, "SpinningBurst", skin.Burst(), 230f, 230f, new Vector3(-5f, -175f, z + 1f));
        var spin = glow.GameObject.AddComponent<AnimateUIItem>();
        spin.m_animateSpeed = 30f;
        spin.m_animateInZAxis = true;
        var blink = UIFactory.Label(t, "TapToRide", "TAP TO RIDE", 4.2f, new Vector3(-5f, -175f, z - 1f), color: Color.White, bold: true);
        blink.GameObject.AddComponent<BlinkUILabel>().m_Delay = 0.6f;
        processor.m_statusLabel = UIFactory.Label(t, "StatusLabel", "Touch anything", 2.4f, new Vector3(-5f, -245f, z - 1f), color: UIPalette.Neon);

        // Right panel: the list.
        UIFactory.Panel(t, "ListPanel", UIPalette.Gold, 300f, 500f, new Vector3(325f, -20f, z + 5f));
        UIFactory.Label(t, "ListTitle", "OBJECTIVES", UIFactory.TextSize, new Vector3(325f, 205f, z - 1f), color: UIPalette.Gold, bold: true);
        // The panel spans 175 to 475 across; a list 280 wide starting at 185 ends at 465, leaving
        // a margin of 10 on both sides.
        processor.m_list = BuildList(t, skin, new Vector3(185f, 185f, z));

        // The badges of the nine power-ups along the bottom.
        var badges = UIFactory.Group(t, "PowerupBadges", new Vector3(0f, -296f, z));
        // Relies on the enum running without gaps from 0 to NearMiss; a power-up numbered after
        // NearMiss would get no badge. With nine badges, x goes from -184 to -184 + 8 * 46 = 184,
        // centred on the group.
        for (var i = 0; i <= (int)Powerup.NearMiss; i++)
            UIFactory.Image(badges.Transform, "Badge" + (Powerup)i, skin.Powerup((Powerup)i), 40f, 40f, new Vector3(-184f + i * 46f, 0f, 0f));
        return controller;
    }

    /// <summary>A captioned slider: its track, its fill and the thumb "<paramref name="name"/>Slider" that carries the value.</summary>
    public static SliderButton Slider(Transform parent, UISkin skin, string name, string caption, eSliderType type, Vector3 at)
    {
        const float width = 200f;
        const float height = 16f;
        // The bar's left end, from which track, fill and knob are all placed. For the music slider
        // at x = -5 the bar runs from -65 to 135 and its caption starts at -155.
        var left = at + new Vector3(-60f, 0f, 0f);
        UIFactory.Label(parent, name + "Caption", caption, UIFactory.TextSize, at + new Vector3(-150f, 0f, -1f), TextAnchor.MiddleLeft);
        // The track is 8 larger than the fill each way. Its pivot is the middle of its left edge,
        // so the shift of -4 makes it stand out by 4 at both ends, and 0.5 more depth keeps it
        // behind the fill.
        var track = UIFactory.Button<UIImageView>(parent, name + "SliderTrack", skin.Track(width + 8f, height + 8f), width + 8f, height + 8f, left + new Vector3(-4f, 0f, 0.5f), v => v.m_propertiesAreSet = true, new Vector2(0f, 0.5f));
        // With the pivot on the left edge, scaling the fill across moves only its right end.
        var fill = UIFactory.Image(parent, name + "SliderFill", skin.Fill(width, height), width, height, left, new Vector2(0f, 0.5f));
        // Made last, because its setup needs the transforms of the track and the fill. It is
        // placed at the left end of the bar.
        return UIFactory.Button<SliderButton>(parent, name + "Slider", skin.Knob(36f), 36f, 36f, left, s =>
        {
            s.m_sliderBgTransform = track.Transform;
            s.m_sliderFillTransform = fill.Transform;
            s.m_sliderType = type;
            // The knob's pivot is its centre; lift it from the bar's lower edge to sit on the bar.
            s.offset = (int)(height / 2f);
        });
    }

    /// <summary>A music or effects on/off button.</summary>
    public static ButtonWithToggleState Toggle(Transform parent, UISkin skin, string name, bool music, ToggleButton type, Vector3 at)
    {
        var on = skin.SoundToggle(music, on: true);
        var off = skin.SoundToggle(music, on: false);
        // MaterialOf makes a new material for each button, so swapping the picture on one toggle
        // leaves the others alone; the two textures are cached and shared.
        return UIFactory.Button<ButtonWithToggleState>(parent, name, UISkin.MaterialOf(on), 52f, 52f, at, b =>
        {
            b.m_ActiveTexture = on;
            b.m_DectiveTexture = off;
            b.m_ButtonType = type;
            // Must agree with the "on" picture the material was made from, or the button would
            // start with a state it does not show.
            b.m_Acitve = true;
        });
    }

    private static GameObject StarTemplate(UISkin skin) => Templates.Build(() =>
    {
        var star = new GameObject("Star");
        // A pivot of 0 across puts the star to the right of its origin, from 0 to 34, so a star's
        // position is its left edge.
        star.AddComponent<MeshFilter>().Mesh = skin.Quad(34f, 34f, new Vector2(0f, 0.5f));
        star.AddComponent<MeshRenderer>().Material = skin.Star(filled: false);
        return star;
    });

    private static UIVerticalScrollView BuildList(Transform parent, UISkin skin, Vector3 topLeft)
    {
        const float width = 280f;
        const float rowHeight = 64f;
        // Each row plate is 268 by 58 in a slot of 280 by 64, which leaves 6 at either side and 6
        // between neighbours. The 440-high view holds 6.875 rows, so the last one in sight is cut
        // off.
        return UIFactory.List(parent, "ObjectivesList", topLeft, width, 440f, rowHeight, RowTemplate(skin, width - 12f, rowHeight - 6f), 300f);
    }

    private static GameObject RowTemplate(UISkin skin, float width, float height) => Templates.Build(() =>
    {
        var root = new GameObject("ObjectiveRow") { Layer = UILayers.Subview };
        var row = root.AddComponent<UIShowcaseRow>();
        UIFactory.Panel(root.Transform, "RowPlate", UIPalette.Neon, width, height, new Vector3(0f, 0f, 2f));
        // Positions count from the row's centre. At a width of 268 the icon covers -126 to -86 and
        // the texts start at -78, 8 further on.
        row.m_iconRef = UIFactory.Image(root.Transform, "Icon", skin.Powerup(Powerup.MegaCoins), 40f, 40f, new Vector3(-width / 2f + 28f, 0f, 1f));
        row.m_titleLabelRef = UIFactory.Label(root.Transform, "Title", "title", 2.3f, new Vector3(-width / 2f + 56f, 9f, 0f), TextAnchor.MiddleLeft, bold: true);
        row.m_detailLabelRef = UIFactory.Label(root.Transform, "Detail", "detail", 1.9f, new Vector3(-width / 2f + 56f, -11f, 0f), TextAnchor.MiddleLeft, UIPalette.Neon);
        // Mirrors the icon's margin: the tick ends at 126, which is 8 short of the plate's right
        // edge at 134.
        row.m_rightMarkRef = UIFactory.Image(root.Transform, "Tick", skin.Tick(), 28f, 28f, new Vector3(width / 2f - 22f, 0f, 0f));
        // Indexed by the power-up's number, hence NearMiss + 1 entries, and subject to the same
        // unbroken numbering as the badge row. The cached materials are the ones the badges use.
        var icons = new Material[(int)Powerup.NearMiss + 1];
        for (var i = 0; i < icons.Length; i++) icons[i] = skin.Powerup((Powerup)i);
        row.m_iconMaterials = icons;
        return root;
    });
}
