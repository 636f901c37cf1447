using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Ride;

namespace Tarmac.Game.UI;

/// <summary>
/// Keyboard, gamepad and hover for a row of buttons on one screen: the pointer resting on a
/// button lights it and gives it the focus; the left and right keys (or the stick) move the focus
/// along the row; Enter (the gamepad's A) presses the focused button as a lifted finger would.
/// Touches still go through the dispatcher as ever.
/// </summary>
public class UIKeyFocus : Behaviour
{
    public const string SubmitButton = "Submit";

    /// <summary>The desktop's up / down keys, Tab and the d-pad: the focus steps on or back, as with left / right.</summary>
    public const string FocusNextButton = "FocusNext";

    public const string FocusPreviousButton = "FocusPrevious";
    public const float FocusScale = 1.08f;

    /// <summary>How far the stick or the device must lean to step the focus once; a key always does.</summary>
    public const float StepTilt = 0.35f;

    public List<UIButton> m_buttons = new();

    /// <summary>A screen's tab strip, ahead of <see cref="m_buttons"/> in the row.</summary>
    public List<UITabButton> m_tabs = new();
    public Vector2 m_buttonSize = new(200f, 56f);

    /// <summary>The button focused each time the row is switched on, so Enter works at once; -1 for none.</summary>
    public int m_defaultFocus = -1;

    /// <summary>A modal (an alert) this row belongs to: the row answers keys only while that modal is in front. None for a screen's row.</summary>
    public GameObject? m_modal;

    private int _focus = -1;
    private bool _leaning;
    private int _enabledFrame = -1;

    public UITouchableElement? Focused => (uint)_focus < (uint)Count ? At(_focus) : null;

    private int Count => m_tabs.Count + m_buttons.Count;

    private UITouchableElement At(int index) => index < m_tabs.Count ? m_tabs[index] : m_buttons[index - m_tabs.Count];

    protected override void OnEnable()
    {
        // The key that opened this screen (Enter on the button before it) is not also a press here.
        _enabledFrame = Time.FrameCount;
        _leaning = true;
        if (m_defaultFocus >= 0 && m_defaultFocus < Count) Focus(m_defaultFocus);
    }

    protected override void Update()
    {
        // Keys that answered a modal in this frame (Enter closing a card) are not the screen's too.
        if (m_modal is null ? TouchInputManager.modalThisFrame : !TouchInputManager.answersKeys(m_modal)) return;
        if (Input.PointerPosition is { } pointer)
        {
            var at = ToLayout(pointer);
            for (var i = 0; i < Count; i++)
            {
                if (Shown(At(i)) && Contains(At(i).Transform.Position, at)) Focus(i);
            }
        }
        var tilt = Input.Acceleration.X + Input.GetAxis(BikeSteeringInput.kAxis_Lean)
            + (Input.GetButton(BikeSteeringInput.kButton_Right) ? 1f : 0f) - (Input.GetButton(BikeSteeringInput.kButton_Left) ? 1f : 0f);
        var lean = MathF.Abs(tilt) >= StepTilt;
        if (lean && !_leaning && Count > 0) Step(MathF.Sign(tilt));
        _leaning = lean;
        if (Count > 0 && Input.GetButtonDown(FocusNextButton)) Step(1);
        if (Count > 0 && Input.GetButtonDown(FocusPreviousButton)) Step(-1);
        if (!Input.GetButtonDown(SubmitButton) || _enabledFrame == Time.FrameCount) return;
        // The focus may have been set before this showing hid its button (a one-answer alert): the first shown one answers.
        if (Focused is { } hidden && !Shown(hidden)) Step(1);
        if (Focused is { } button && Shown(button)) button.onPressed(new TouchPrint(TouchPhase.Ended));
    }

    // Buttons hidden on this showing of the screen are stepped over.
    private void Step(int direction)
    {
        var count = Count;
        // With nothing focused yet, either way starts at the first button.
        if (_focus < 0) direction = 1;
        var index = _focus < 0 ? -1 : _focus;
        for (var tries = 0; tries < count; tries++)
        {
            index = ((index + direction) % count + count) % count;
            if (!Shown(At(index))) continue;
            Focus(index);
            return;
        }
    }

    private static bool Shown(UITouchableElement button) => button.IsAlive && button.GameObject.ActiveInHierarchy;

    private void Focus(int index)
    {
        if (index == _focus) return;
        if (Focused is { } old && old.IsAlive) old.Transform.LocalScale = Vector3.One;
        _focus = index;
        if (Focused is { } now) now.Transform.LocalScale = Vector3.One * FocusScale;
    }

    private bool Contains(Vector3 centre, Vector2 point) =>
        MathF.Abs(point.X - centre.X) <= m_buttonSize.X / 2f && MathF.Abs(point.Y - centre.Y) <= m_buttonSize.Y / 2f;

    /// <summary>A screen pixel (origin bottom-left) in the 960 x 640 layout, origin at the centre.</summary>
    public static Vector2 ToLayout(Vector2 pixel) => new(
        pixel.X * UIUtility.LayoutWidth / Math.Max(1, Screen.Width) - UIUtility.LayoutWidth / 2f,
        pixel.Y * UIUtility.LayoutHeight / Math.Max(1, Screen.Height) - UIUtility.LayoutHeight / 2f);
}
