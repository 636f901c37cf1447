using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Ride;

namespace Tarmac.Game.UI;

/// <summary>
/// The modal alert: a title, a message and one or two answer buttons over the dimmed common
/// background. Inactive until <see cref="show(string, string, string, Action?, bool)"/>; an answer
/// (or the back key) hides it and then runs the matching action. While it is up the touch
/// dispatcher routes every touch to the alert alone, so nothing behind it takes a press.
/// </summary>
public class UIAlertView : Behaviour
{
    public static readonly Vector3 ShownPosition = new(0f, 0f, 5f);

    public UILabeledButtonWithCallback? m_okButtonRef;
    public UILabeledButtonWithCallback? m_cancelButtonRef;
    public UILabel? m_titleLabelRef;
    public UILabel? m_descriptionLabelRef;
    public Vector3 m_localPositionWhenOnlyOkButtonIsActive;
    public Vector3 m_localPositionOfOkButton;
    public Vector3 m_localPositionOfCancelButton;
    [NotCopied] public UICommon? m_commonUIComponent;
    [NotCopied] public Action? m_actionOnPressingOkBtn;
    [NotCopied] public Action? m_actionOnPressingCancelBtn;

    private readonly UIListCover _lists = new();
    [NotCopied] private Action? _okHandler;
    [NotCopied] private Action? _cancelHandler;

    protected override void Start()
    {
        m_commonUIComponent ??= FindCommon();
        m_titleLabelRef?.setTextAlignment(TextAlignment.Center);
        _okHandler ??= callbackForOkButton;
        _cancelHandler ??= callbackForCancelButton;
        if (m_okButtonRef is not null) m_okButtonRef.callBackOnButtonPressed += _okHandler;
        if (m_cancelButtonRef is not null) m_cancelButtonRef.callBackOnButtonPressed += _cancelHandler;
    }

    protected override void OnDisable() => ReleaseTouches();

    protected override void OnDestroy()
    {
        if (m_okButtonRef is not null && _okHandler is not null) m_okButtonRef.callBackOnButtonPressed -= _okHandler;
        if (m_cancelButtonRef is not null && _cancelHandler is not null) m_cancelButtonRef.callBackOnButtonPressed -= _cancelHandler;
    }

    protected override void Update()
    {
        if (!Input.BackKeyDown || !TouchInputManager.answersKeys(GameObject)) return;
        if (m_actionOnPressingCancelBtn is not null) callbackForCancelButton();
        else callbackForOkButton();
    }

    /// <summary>An alert with one answer.</summary>
    public void show(string title, string description, string okText, Action? okAction, bool showCommonBackground) =>
        show(title, description, okText, string.Empty, okAction, null, showCommonBackground);

    /// <summary>An alert with up to two answers; an empty text hides its button.</summary>
    public void show(string title, string description, string okText, string cancelText, Action? okAction, Action? cancelAction, bool showCommonBackground)
    {
        Transform.Position = ShownPosition;
        GameObject.SetActive(true);
        TouchInputManager.openModal(GameObject);
        // The first show comes before the alert's first frame; find the dimmer now rather than miss it.
        m_commonUIComponent ??= FindCommon();
        m_commonUIComponent?.useCommonBackground(showCommonBackground);
        _lists.Cover();
        var okShown = ShowButton(m_okButtonRef, okText);
        var cancelShown = ShowButton(m_cancelButtonRef, cancelText);
        if (okShown && cancelShown)
        {
            // The two stored places are used crosswise: OK ends up where the cancel place names.
            m_okButtonRef!.Transform.LocalPosition = m_localPositionOfCancelButton;
            m_cancelButtonRef!.Transform.LocalPosition = m_localPositionOfOkButton;
        }
        else if (m_okButtonRef is not null)
        {
            m_okButtonRef.Transform.LocalPosition = m_localPositionWhenOnlyOkButtonIsActive;
        }
        m_titleLabelRef?.setText(title);
        m_descriptionLabelRef?.setText(description);
        m_descriptionLabelRef?.setTextAlignment(TextAlignment.Center);
        m_actionOnPressingOkBtn = okAction;
        m_actionOnPressingCancelBtn = cancelAction;
    }

    public void hide()
    {
        m_commonUIComponent?.useCommonBackground(false);
        _lists.Uncover();
        ReleaseTouches();
        GameObject.SetActive(false);
    }

    private void ReleaseTouches()
    {
        TouchInputManager.closeModal(GameObject);
    }

    public void callbackForOkButton()
    {
        hide();
        m_actionOnPressingOkBtn?.Invoke();
    }

    public void callbackForCancelButton()
    {
        hide();
        m_actionOnPressingCancelBtn?.Invoke();
    }

    private static bool ShowButton(UILabeledButtonWithCallback? button, string? text)
    {
        if (button is null) return false;
        var shown = !string.IsNullOrEmpty(text);
        button.GameObject.SetActive(shown);
        if (shown) button.setText(text);
        return shown;
    }

    private static UICommon? FindCommon() => GameObject.Find(UIUtility.CommonUIName)?.GetComponent<UICommon>();
}
