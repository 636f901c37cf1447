using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.UI;

namespace Tarmac.Game.Content.UI;

/// <summary>
/// The pieces every screen scene made in code shares: the common furniture ("CommonUI": the dark
/// veil, the header, the shared back button, the busy spinner) and the scene's one alert, whose two
/// answers take the arrow keys and Enter while it is open.
/// </summary>
public static class UIFurniture
{
    public const string AlertName = "AlertView";
    public const string AlertOkName = "AlertOk";
    public const string AlertCancelName = "AlertCancel";

    /// <summary>
    /// The common furniture. <paramref name="veilDepth"/> places the veil: in front of the screens
    /// (a dimmer for a screen that stays up under an alert) or behind them (a backdrop for sub-screens).
    /// </summary>
    public static UICommon Common(int layer, string backButtonName, float headerY, float veilDepth)
    {
        var skin = UISkin.SharedInstance();
        var root = new GameObject(UIUtility.CommonUIName) { Layer = layer };
        root.SetActive(false);
        var common = root.AddComponent<UICommon>();
        common.m_commonBgGO = UIFactory.Image(root.Transform, "CommonBackground", UISkin.MaterialOf(Texture2D.Solid(new Color32(5, 3, 16, 190))), 960f, 640f, new Vector3(0f, 0f, veilDepth)).GameObject;
        var header = UIFactory.Group(root.Transform, "Header", new Vector3(0f, headerY, 12f));
        common.m_headerLabel = UIFactory.Label(header.Transform, "HeaderLabel", "header", UIFactory.TitleSize, new Vector3(0f, 2f, -1f), color: UIPalette.Gold, bold: true);
        // Under the label, so the plate hides with it on screens without a header.
        UIFactory.Panel(common.m_headerLabel.Transform, "HeaderPlate", UIPalette.NeonPink, 420f, 56f, new Vector3(0f, -2f, 1f));
        var subButtons = UIFactory.Group(root.Transform, "SubControllerButtons", new Vector3(0f, 0f, 10f));
        UIFactory.LabeledButton<UILabeledButton>(subButtons.Transform, backButtonName, "BACK", UIButtonStyle.Quiet, 120f, 48f, new Vector3(-400f, headerY, 0f));
        common.m_commonSubControllerButtonsParentGO = subButtons;
        var spinner = UIFactory.Image(root.Transform, "ActivitySpinner", skin.Star(filled: true), 48f, 48f, new Vector3(420f, headerY, 9f));
        var spin = spinner.GameObject.AddComponent<AnimateUIItem>();
        spin.m_animateSpeed = 180f;
        spin.m_animateInZAxis = true;
        common.m_activitySpinnerGO = spinner.GameObject;
        root.SetActive(true);
        return common;
    }

    /// <summary>The scene's alert, hidden until shown; with two answers, Enter at once takes the safe one (cancel).</summary>
    public static UIAlertView Alert(int layer)
    {
        var root = new GameObject(AlertName) { Layer = layer };
        root.SetActive(false);
        var alert = root.AddComponent<UIAlertView>();
        var t = root.Transform;
        UIFactory.Panel(t, "AlertPanel", UIPalette.NeonPink, 460f, 260f, new Vector3(0f, 0f, 1f));
        alert.m_titleLabelRef = UIFactory.Label(t, "AlertTitle", "title", UIFactory.TitleSize, new Vector3(0f, 80f, -1f), color: UIPalette.Gold, bold: true);
        alert.m_descriptionLabelRef = UIFactory.Label(t, "AlertDescription", "description", UIFactory.TextSize, new Vector3(0f, 20f, -1f));
        alert.m_okButtonRef = UIFactory.LabeledButton<UILabeledButtonWithCallback>(t, AlertOkName, "OK", UIButtonStyle.Ride, 160f, 56f, new Vector3(0f, -70f, -2f));
        alert.m_cancelButtonRef = UIFactory.LabeledButton<UILabeledButtonWithCallback>(t, AlertCancelName, "CANCEL", UIButtonStyle.Quiet, 160f, 56f, new Vector3(0f, -70f, -2f));
        alert.m_localPositionWhenOnlyOkButtonIsActive = new Vector3(0f, -70f, -2f);
        // Read crosswise when both show: OK lands where the "cancel" place is, on the left.
        alert.m_localPositionOfCancelButton = new Vector3(-95f, -70f, -2f);
        alert.m_localPositionOfOkButton = new Vector3(95f, -70f, -2f);
        var focus = root.AddComponent<UIKeyFocus>();
        // Left to right as shown; a one-answer alert steps over the hidden cancel.
        focus.m_buttons = [alert.m_okButtonRef, alert.m_cancelButtonRef];
        focus.m_defaultFocus = 1;
        focus.m_modal = root;
        return alert;
    }
}
