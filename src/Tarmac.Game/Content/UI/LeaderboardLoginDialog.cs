/*
 * Builds a modal-looking dialog under one inactive root and hands its labels to a
 * LoginDialogUIController. Labels and buttons are created first and Attach is called last, when
 * the controller's fields and children are in place. The root is not activated here, so showing
 * the dialog is left to whoever holds the returned controller.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Online;
using Tarmac.Game.UI;

namespace Tarmac.Game.Content.UI;

/// <summary>Builds the sign-in dialog the leaderboard (and any screen that asks for a login) opens: a name field, a message line and OK / CANCEL.</summary>
public static class LeaderboardLoginDialog
{
    public const string ObjectName = "LoginDialog";

    public static LoginDialogUIController Build(int layer)
    {
        var root = new GameObject(ObjectName) { Layer = layer };
        root.SetActive(false);
        // Smaller z lies nearer the viewer. With the root at 6 the veil stands at 9 and the
        // buttons at 4, in front of the leaderboard, whose parts are placed around z 20.
        root.Transform.LocalPosition = new Vector3(0f, 0f, 6f);
        var dialog = root.AddComponent<LoginDialogUIController>();
        dialog.m_showHeader = false;
        dialog.m_needsCommonBackground = false;
        var t = root.Transform;
        UIFactory.Image(t, "LoginVeil", UISkin.MaterialOf(Texture2D.Solid(new Color32(5, 3, 16, 200))), 960f, 640f, new Vector3(0f, 0f, 3f));
        UIFactory.Panel(t, "LoginPanel", UIPalette.NeonPink, 520f, 300f, new Vector3(0f, 0f, 1f));
        UIFactory.Label(t, "LoginTitle", "SIGN IN", UIFactory.TitleSize, new Vector3(0f, 105f, -1f), color: UIPalette.Gold, bold: true);
        dialog.m_messageLabel = UIFactory.Label(t, "LoginMessage", LoginDialogUIController.Prompt, UIFactory.TextSize, new Vector3(0f, 58f, -1f));
        UIFactory.Panel(t, "LoginField", UIPalette.Neon, 360f, 54f, new Vector3(0f, 5f, 0f));
        dialog.m_fieldLabel = UIFactory.Label(t, "LoginFieldText", "_", 3.2f, new Vector3(0f, 5f, -1f), bold: true);
        dialog.m_friendCodeLabel = UIFactory.Label(t, "LoginFriendCode", string.Empty, 2.3f, new Vector3(0f, -38f, -1f), color: new Color(0.7f, 0.72f, 0.9f, 1f));
        var focus = root.AddComponent<UIKeyFocus>();
        focus.m_buttonSize = new Vector2(170f, 54f);
        var cancel = UIFactory.LabeledButton<UILabeledButton>(t, LoginDialogUIController.CancelButton, "CANCEL", UIButtonStyle.Quiet, 170f, 54f, new Vector3(-100f, -95f, -2f));
        var ok = UIFactory.LabeledButton<UILabeledButton>(t, LoginDialogUIController.OkButton, "OK", UIButtonStyle.Ride, 170f, 54f, new Vector3(100f, -95f, -2f));
        // Cancel comes before OK to match their places on screen, x -100 and 100.
        focus.m_buttons.AddRange([cancel, ok]);
        dialog.Attach();
        return dialog;
    }
}
