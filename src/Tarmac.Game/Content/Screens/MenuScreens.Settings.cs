/*
 * Builds the settings screen with its progress row and transfer dialog, and the key bindings
 * screen that opens from it. BuildSettings runs the other builders and fills the controller's
 * fields with every widget whose state can change. Buttons are gathered in one list in the order
 * the key focus receives them, so BuildProgressRow has to add its own before Focus is called. The
 * transfer dialog and the keys screen each have a list and a focus of their own. The widgets show
 * starting texts and states only; no stored setting is read here.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.UI;
using Tarmac.Game.Screens;
using Tarmac.Game.UI;

namespace Tarmac.Game.Content.Screens;

public static partial class MenuScreens
{
    /// <summary>
    /// Two panels side by side: steering, sound, quality and links on the left, display and
    /// accessibility switches on the right. The returned controller already holds its key bindings
    /// screen and its dialog.
    /// </summary>
    private static SettingsUIController BuildSettings(Transform parent, int layer)
    {
        var skin = UISkin.SharedInstance();
        var settings = Screen<SettingsUIController>(parent, SettingsScreenName, layer, "SETTINGS");
        var t = settings.Transform;
        settings.m_currentCoinsCountLabelRef = CoinCounterLabel(t, "CoinCounter", new Vector3(375f, 280f, Z));
        UIFactory.Panel(t, "LeftPanel", UIPalette.NeonPink, 430f, 480f, new Vector3(-225f, -15f, Z + 5f));
        UIFactory.Panel(t, "RightPanel", UIPalette.Neon, 430f, 480f, new Vector3(225f, -15f, Z + 5f));
        // Collects the buttons for the key focus in the order they are added. The four sliders are
        // kept in the controller's fields but stay out of this list.
        var buttons = new List<UIButton>();

        UIFactory.Label(t, "SteeringCaption", "STEERING", UIFactory.TextSize, new Vector3(-420f, 195f, Z - 1f), TextAnchor.MiddleLeft, UIPalette.NeonPink, bold: true);
        // The two steering choices are 180 wide and 190 apart, which leaves a gap of 10. Neither
        // is marked as selected here.
        settings.m_UseTouchButtonRef = Choice(t, skin, ButtonsDB.cSettings_TouchInputBtn, "HOLD A SIDE", new Vector3(-320f, 150f, Z));
        settings.m_UseAccelerometerButtonRef = Choice(t, skin, ButtonsDB.cSettings_AccelormeterInputBtn, "LEAN WITH KEYS", new Vector3(-130f, 150f, Z));
        buttons.Add(settings.m_UseTouchButtonRef);
        buttons.Add(settings.m_UseAccelerometerButtonRef);

        settings.m_MusicButtonRef = UIShowcaseScene.Toggle(t, skin, ButtonsDB.cSettings_Music, music: true, ToggleButton.Music, new Vector3(-405f, 90f, Z));
        settings.m_musicSliderRef = UIShowcaseScene.Slider(t, skin, "Music", "", eSliderType.MusicSlider, new Vector3(-190f, 90f, Z));
        settings.m_SfxButtonRef = UIShowcaseScene.Toggle(t, skin, ButtonsDB.cSettings_SFX, music: false, ToggleButton.SFX, new Vector3(-405f, 30f, Z));
        settings.m_sfxSliderRef = UIShowcaseScene.Slider(t, skin, "Sfx", "", eSliderType.SFXSlider, new Vector3(-190f, 30f, Z));
        buttons.Add(settings.m_MusicButtonRef);
        buttons.Add(settings.m_SfxButtonRef);
        settings.m_qualitySliderRef = NamedSlider(t, skin, "Quality", "QUALITY", eSliderType.Quality, new Vector3(-190f, -30f, Z), ButtonsDB.cSettings_QualitySliderBtn);
        settings.m_sensitivitySliderRef = NamedSlider(t, skin, "Sensitivity", "STEERING", eSliderType.Sensitivity, new Vector3(-190f, -90f, Z), ButtonsDB.cSettings_SenstivitySliderBtn);

        buttons.Add(Button(t, ButtonsDB.cSettings_FBBtn, "TELL FRIENDS", UIButtonStyle.Cool, 190f, 50f, new Vector3(-330f, -160f, Z)));
        // The tick covers x from -232 to -198 and so reaches over the left edge of SUPPORT at
        // -220; lying 2 units nearer keeps it in front.
        settings.m_fbPostedGo = UIFactory.Image(t, "FBPosted", skin.Tick(), 34f, 34f, new Vector3(-215f, -160f, Z - 2f)).GameObject;
        buttons.Add(Button(t, ButtonsDB.cSettings_Support, "SUPPORT", UIButtonStyle.Cool, 190f, 50f, new Vector3(-125f, -160f, Z)));
        buttons.Add(Button(t, SettingsUIController.AboutButton, "ABOUT", UIButtonStyle.Quiet, 190f, 50f, new Vector3(-330f, -220f, Z)));
        buttons.Add(Button(t, SettingsUIController.LoginButton, "LOG IN", UIButtonStyle.Quiet, 190f, 50f, new Vector3(-125f, -220f, Z)));

        // Pairs each button's name with the field that is to hold it, so one loop can build and
        // assign them all. A new switch needs only a row here and a field on the controller.
        var right = new (string Name, Action<UILabeledButton> Keep)[]
        {
            (SettingsUIController.ColourBlindButton, b => settings.m_colourBlindButtonRef = b),
            (SettingsUIController.ReduceMotionButton, b => settings.m_reduceMotionButtonRef = b),
            (SettingsUIController.FullscreenButton, b => settings.m_fullscreenButtonRef = b),
            (SettingsUIController.WindowSizeButton, b => settings.m_windowSizeButtonRef = b),
            (SettingsUIController.FrameCapButton, b => settings.m_frameCapButtonRef = b),
            (SettingsUIController.VSyncButton, b => settings.m_vsyncButtonRef = b),
        };
        for (var i = 0; i < right.Length; i++)
        {
            // The name doubles as the first caption. Rows step down by 58, from 175 for the first
            // to -115 for the sixth.
            var button = Button(t, right[i].Name, right[i].Name, UIButtonStyle.Neon, 380f, 48f, new Vector3(225f, 175f - i * 58f, Z));
            button.m_defaultLabelsCharacterSize = UIFactory.TextSize;
            right[i].Keep(button);
            buttons.Add(button);
        }
        // Placed by the table's length, so it stays right below the last switch: 175 - 6 * 58 =
        // -173. A seventh switch would push it to -231, on top of the swatches at -225.
        buttons.Add(Button(t, SettingsUIController.KeysButton, "KEYS AND GAMEPAD", UIButtonStyle.Cool, 380f, 48f, new Vector3(225f, 175f - right.Length * 58f, Z)));

        // What the palette switch changes, in the order the swatches' class lists them.
        var swatches = UIFactory.Group(t, "Swatches", new Vector3(225f, -225f, Z));
        var row = swatches.AddComponent<PaletteSwatches>();
        for (var i = 0; i < 9; i++)
        {
            // Each swatch gets a Material of its own, so colouring one leaves the others as they
            // are. The nine run from x = -160 to 160, which centres the row on its group.
            var swatch = UIFactory.Image(swatches.Transform, "Swatch" + i, new Material(Color.White) { Unlit = true, Name = "swatch" }, 34f, 34f, new Vector3(-160f + i * 40f, 0f, 0f));
            row.m_swatches.Add(swatch);
        }
        BuildProgressRow(settings, skin, buttons);
        Focus(settings, buttons);
        // Comes with its own button list and focus, so none of its buttons join the screen's list
        // above.
        BuildTransferDialog(settings);

        // The keys screen hangs beside this one under the same parent, not inside it, and is given
        // this controller as the place to return to.
        settings.m_keyBindingsController = BuildKeys(parent, layer, settings);
        return settings;
    }

    // Under the two panels: the ghost switch and the saves that travel, in one row of equal buttons.
    private static void BuildProgressRow(SettingsUIController settings, UISkin skin, List<UIButton> buttons)
    {
        // Four buttons of 205 at steps of 225 leave gaps of 20. Their centres run from -337.5 to
        // 337.5, so the outer edges fall at -440 and 440, flush with the two panels above.
        const float width = 205f;
        const float height = 42f;
        const float y = -288f;
        var t = settings.Transform;
        // The toggle swaps textures on one button, so only the textures of these two skins are
        // needed. Both are made at the button's exact size.
        var on = skin.Button(width, height, UIButtonStyle.Neon).Texture;
        var off = skin.Button(width, height, UIButtonStyle.Quiet).Texture;
        // Starts switched on, and three things have to agree on that: the texture passed in, the
        // active flag and the label's "GHOST: ON".
        var ghost = UIFactory.Button<ButtonWithToggleState>(t, ButtonsDB.cSettings_Ghost, UISkin.MaterialOf(on!), width, height, new Vector3(-337.5f, y, Z), b =>
        {
            b.m_ActiveTexture = on;
            b.m_DectiveTexture = off;
            b.m_ButtonType = ToggleButton.Others;
            b.m_Acitve = true;
        });
        settings.m_ghostButtonRef = ghost;
        settings.m_ghostLabelRef = UIFactory.Label(ghost.Transform, "Label", "GHOST: ON", UIFactory.TextSize, new Vector3(0f, 2f, -1f), bold: true);
        buttons.Add(ghost);
        var row = new (string Name, string Text, Action<UILabeledButton> Keep)[]
        {
            (ButtonsDB.cSettings_ExportProgress, "EXPORT PROGRESS", b => settings.m_exportButtonRef = b),
            (ButtonsDB.cSettings_ImportProgress, "IMPORT PROGRESS", b => settings.m_importButtonRef = b),
            (ButtonsDB.cSettings_UndoImport, "UNDO IMPORT", b => settings.m_undoImportButtonRef = b),
        };
        for (var i = 0; i < row.Length; i++)
        {
            // Continues the row to the right of the ghost switch, at x = -112.5, 112.5 and 337.5.
            var button = Button(t, row[i].Name, row[i].Text, UIButtonStyle.Cool, width, height, new Vector3(-112.5f + i * 225f, y, Z));
            button.m_defaultLabelsCharacterSize = UIFactory.TextSize;
            row[i].Keep(button);
            buttons.Add(button);
        }
    }

    // The export and import dialog: a title, a message, up to five folders or files to pick, a confirm and a cancel.
    // Every button is one size, so the pointer finds each one by the same box.
    private static void BuildTransferDialog(SettingsUIController settings)
    {
        // These sizes are used for the buttons and again for the focus's button size below, so a
        // button of another size would no longer match the box the pointer is tested against.
        const float width = 440f;
        const float height = 46f;
        // As near as the alerts, so its veil covers the header and the back button too.
        var root = UIFactory.Group(settings.Transform, "TransferDialog", new Vector3(0f, 0f, 5f));
        // Hidden from the start; the controller receives the root at the end of this method and
        // can show it from there.
        root.SetActive(false);
        var t = root.Transform;
        UIFactory.Image(t, "TransferVeil", UISkin.MaterialOf(Texture2D.Solid(new Color32(5, 3, 16, 200))), 960f, 640f, new Vector3(0f, 0f, 3f));
        UIFactory.Panel(t, "TransferPanel", UIPalette.Neon, 560f, 500f, new Vector3(0f, 0f, 1f));
        settings.m_transferTitleLabelRef = UIFactory.Label(t, "TransferTitle", "", UIFactory.TitleSize, new Vector3(0f, 205f, -1f), color: UIPalette.Gold, bold: true);
        settings.m_transferMessageLabelRef = UIFactory.Label(t, "TransferMessage", "", UIFactory.TextSize, new Vector3(0f, 172f, -1f), TextAnchor.UpperCenter);
        // What a file holds, large, and what taking it in does to the progress there is now.
        settings.m_transferFiguresLabelRef = UIFactory.Label(t, "TransferFigures", "", UIFactory.ButtonTextSize, new Vector3(0f, 55f, -1f), color: UIPalette.Gold, bold: true);
        settings.m_transferNoteLabelRef = UIFactory.Label(t, "TransferNote", "", UIFactory.TextSize, new Vector3(0f, -55f, -1f), color: new Color(0.75f, 0.9f, 1f, 1f));
        var buttons = new List<UIButton>();
        // The rows step down by 54 from y = 85, through the space of the figures and note labels;
        // a fifth lands at -131, over the confirm button at -140. The choices and those widgets
        // therefore can't be read at the same time.
        for (var i = 0; i < SettingsUIController.TransferRows; i++)
        {
            // The row number ends the button's name and is also its index in both the choice and
            // the detail lists, so the two lists have to be filled together.
            var choice = Button(t, SettingsUIController.TransferChoicePrefix + i, "", UIButtonStyle.Neon, width, height, new Vector3(0f, 85f - i * 54f, -2f));
            choice.m_defaultLabelsCharacterSize = UIFactory.TextSize;
            // Moves the name 9 units up to make room for the small detail line at -11, so both fit
            // in the height of 46.
            choice.m_textOffsetFromCenter = new Vector3(0f, 9f, -1f);
            settings.m_transferChoiceButtons.Add(choice);
            settings.m_transferDetailLabels.Add(UIFactory.Label(choice.Transform, "Detail", "", 2.1f, new Vector3(0f, -11f, -1f), color: new Color(1f, 1f, 1f, 0.8f)));
            buttons.Add(choice);
        }
        settings.m_transferConfirmButtonRef = Button(t, SettingsUIController.TransferConfirmButton, "IMPORT", UIButtonStyle.Ride, width, height, new Vector3(0f, -140f, -2f));
        settings.m_transferCancelButtonRef = Button(t, SettingsUIController.TransferCancelButton, "CANCEL", UIButtonStyle.Quiet, width, height, new Vector3(0f, -200f, -2f));
        buttons.Add(settings.m_transferConfirmButtonRef);
        buttons.Add(settings.m_transferCancelButtonRef);
        // The focus sits on the dialog's root and names that same root as its modal, which ties
        // this button list to the dialog rather than to the settings screen behind it.
        var focus = root.AddComponent<UIKeyFocus>();
        focus.m_buttons = buttons;
        focus.m_buttonSize = new Vector2(width, height);
        focus.m_modal = root;
        settings.m_transferDialogRef = root;
    }

    /// <summary>
    /// Makes one of a set of exclusive-looking buttons: it stores a white tint for the selected
    /// state and a dark one for the other, and leaves choosing between them to the caller's side.
    /// The caption is a child, so it moves with the button.
    /// </summary>
    private static ButtonWithSelectedState Choice(Transform parent, UISkin skin, string name, string text, Vector3 at)
    {
        var button = UIFactory.Button<ButtonWithSelectedState>(parent, name, skin.Button(180f, 50f, UIButtonStyle.Cool), 180f, 50f, at, b =>
        {
            b.m_SelectedColor = Color.White;
            b.m_DeselectedColor = new Color(0.35f, 0.35f, 0.5f, 1f);
        });
        UIFactory.Label(button.Transform, "Label", text, UIFactory.TextSize, new Vector3(0f, 2f, -1f), bold: true);
        return button;
    }

    /// <summary>
    /// Builds an ordinary slider, then renames the returned object so that it carries a name from
    /// ButtonsDB. The music and effects sliders skip this and keep the name the slider builder gave
    /// them.
    /// </summary>
    private static SliderButton NamedSlider(Transform parent, UISkin skin, string name, string caption, eSliderType type, Vector3 at, string thumbName)
    {
        var slider = UIShowcaseScene.Slider(parent, skin, name, caption, type, at);
        slider.GameObject.Name = thumbName;
        return slider;
    }

    /// <summary>
    /// Makes one row for each default binding: a caption, a button for the key and a plain label
    /// for the gamepad. Only the key column goes into the button list, so the gamepad column is for
    /// reading.
    /// </summary>
    private static KeyBindingsUIController BuildKeys(Transform parent, int layer, UIController settings)
    {
        var keys = Screen<KeyBindingsUIController>(parent, KeysScreenName, layer, "KEYS");
        keys.m_popToController = settings;
        var t = keys.Transform;
        UIFactory.Panel(t, "Panel", UIPalette.Neon, 760f, 470f, new Vector3(0f, -10f, Z + 5f));
        UIFactory.Label(t, "KeyHead", "KEY", UIFactory.TextSize, new Vector3(40f, 205f, Z), color: UIPalette.Neon, bold: true);
        UIFactory.Label(t, "PadHead", "GAMEPAD", UIFactory.TextSize, new Vector3(260f, 205f, Z), color: UIPalette.Neon, bold: true);
        var buttons = new List<UIButton>();
        // Rows follow the order of the defaults, so entry i of m_keyButtons belongs to
        // Defaults[i]. At 48 units a row, the eighth sits at -176; a ninth at -224 would run into
        // DEFAULT KEYS, whose top edge is at -231.
        for (var i = 0; i < KeyBindings.Defaults.Count; i++)
        {
            var button = KeyBindings.Defaults[i].Button;
            var y = 160f - i * 48f;
            UIFactory.Label(t, "Caption" + button, KeyBindingsUIController.Caption(button), UIFactory.TextSize, new Vector3(-330f, y, Z), TextAnchor.MiddleLeft);
            // The button's name is the prefix plus the binding it changes, which tells the rows
            // apart. Its text stays blank here, since the key in use may differ from the default.
            var key = Button(t, KeyBindingsUIController.BindPrefix + button, "", UIButtonStyle.Quiet, 220f, 42f, new Vector3(40f, y, Z));
            key.m_defaultLabelsCharacterSize = UIFactory.TextSize;
            keys.m_keyButtons.Add(key);
            buttons.Add(key);
            // Looked up by the same binding, so a new entry in the defaults needs one in
            // GamepadButtons too.
            UIFactory.Label(t, "Pad" + button, KeyBindings.GamepadButtons[button], 2.4f, new Vector3(260f, y, Z), color: UIPalette.Gold);
        }
        buttons.Add(Button(t, KeyBindingsUIController.ResetButton, "DEFAULT KEYS", UIButtonStyle.Neon, 240f, 48f, new Vector3(0f, -255f, Z)));
        keys.m_hintLabelRef = UIFactory.Label(t, "Hint", "click a key, then press the new one  -  Esc keeps it", 2.1f, new Vector3(0f, -300f, Z), color: new Color(1f, 1f, 1f, 0.6f));
        Focus(keys, buttons);
        return keys;
    }
}
