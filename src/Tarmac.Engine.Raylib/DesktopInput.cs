using System.Numerics;
using RL = Raylib_cs;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// Turns the desktop's devices into the phone-shaped input the game reads: the left mouse
/// button is a finger (press began, drag moved, hold stationary, release ended, leaving the
/// window cancelled), the arrow keys and A/D are the buttons "Left" and "Right" and a gamepad's
/// left stick the axis "Horizontal" (the game steers with them in every mode; a desktop has no
/// tilt), Escape and the gamepad's B are the back key, Space is "Jump", the gamepad's Start is
/// "Pause", Enter and the gamepad's A are "Submit", the keys 1, 2 and 3 (and the gamepad's X, Y and
/// right shoulder) are "Item1", "Item2" and "Item3", the ride's one-time power-ups; the wheel and
/// the resting pointer are passed on for lists and hover. Which keys drive the named buttons comes
/// from <see cref="KeyBindings"/>, which the player can change; Enter and Escape stay confirm and
/// back, and the keypad's 1, 2 and 3 the items, whatever the table says.
/// </summary>
public sealed class DesktopInput
{
    public const string LeftButton = "Left";
    public const string RightButton = "Right";
    public const string FocusNextButton = "FocusNext";
    public const string FocusPreviousButton = "FocusPrevious";
    public const string LeanAxis = "Horizontal";
    public const string Item1Button = "Item1";
    public const string Item2Button = "Item2";
    public const string Item3Button = "Item3";

    private readonly MouseTouch _mouse = new();
    private readonly Dictionary<string, RL.KeyboardKey[]> _bound = new(StringComparer.Ordinal);
    private int _boundVersion = -1;

    public void Update(InputState input, GameArea area, float dt)
    {
        RefreshBindings();
        if (!input.TouchesScripted)
        {
            input.ClearTouches();
            UpdateTouches(input, area, dt);
        }
        UpdateSteering(input);
        var pressed = RL.Raylib.GetKeyPressed();
        if (pressed != 0) input.KeyPressed = ((RL.KeyboardKey)pressed).ToString();

        if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.Escape) || AnyPressed(KeyBindings.Back)) input.BackKeyDown = true;
        bool jump = RL.Raylib.IsKeyDown(RL.KeyboardKey.Space);
        var submit = RL.Raylib.IsKeyDown(RL.KeyboardKey.Enter) || RL.Raylib.IsKeyDown(RL.KeyboardKey.KpEnter) || AnyDown(KeyBindings.Submit);
        var pause = AnyDown(KeyBindings.Pause);
        var item1 = AnyDown(KeyBindings.Item1) || RL.Raylib.IsKeyDown(RL.KeyboardKey.Kp1);
        var item2 = AnyDown(KeyBindings.Item2) || RL.Raylib.IsKeyDown(RL.KeyboardKey.Kp2);
        var item3 = AnyDown(KeyBindings.Item3) || RL.Raylib.IsKeyDown(RL.KeyboardKey.Kp3);
        // Moving the screens' focus besides left / right: up / down, Tab and Shift+Tab, the d-pad.
        var shift = RL.Raylib.IsKeyDown(RL.KeyboardKey.LeftShift) || RL.Raylib.IsKeyDown(RL.KeyboardKey.RightShift);
        var tab = RL.Raylib.IsKeyDown(RL.KeyboardKey.Tab);
        var focusNext = RL.Raylib.IsKeyDown(RL.KeyboardKey.Down) || (tab && !shift);
        var focusPrevious = RL.Raylib.IsKeyDown(RL.KeyboardKey.Up) || (tab && shift);
        if (RL.Raylib.IsGamepadAvailable(0))
        {
            focusNext = focusNext || RL.Raylib.IsGamepadButtonDown(0, RL.GamepadButton.LeftFaceDown) || RL.Raylib.IsGamepadButtonDown(0, RL.GamepadButton.LeftFaceRight);
            focusPrevious = focusPrevious || RL.Raylib.IsGamepadButtonDown(0, RL.GamepadButton.LeftFaceUp) || RL.Raylib.IsGamepadButtonDown(0, RL.GamepadButton.LeftFaceLeft);
            item1 = item1 || RL.Raylib.IsGamepadButtonDown(0, RL.GamepadButton.RightFaceLeft);
            item2 = item2 || RL.Raylib.IsGamepadButtonDown(0, RL.GamepadButton.RightFaceUp);
            item3 = item3 || RL.Raylib.IsGamepadButtonDown(0, RL.GamepadButton.RightTrigger1);
            var a = RL.Raylib.IsGamepadButtonDown(0, RL.GamepadButton.RightFaceDown);
            jump = jump || a;
            submit = submit || a;
            pause = pause || RL.Raylib.IsGamepadButtonDown(0, RL.GamepadButton.MiddleRight);
            if (RL.Raylib.IsGamepadButtonPressed(0, RL.GamepadButton.RightFaceRight)) input.BackKeyDown = true;
        }
        input.SetButton(FocusNextButton, focusNext);
        input.SetButton(FocusPreviousButton, focusPrevious);
        input.SetButton("Jump", jump);
        input.SetButton("Pause", pause);
        input.SetButton("Submit", submit);
        input.SetButton(Item1Button, item1);
        input.SetButton(Item2Button, item2);
        input.SetButton(Item3Button, item3);
    }

    // The table is read again only when the player has changed it; a key name raylib does not know is left out.
    private void RefreshBindings()
    {
        var table = KeyBindings.Current;
        if (table.Version == _boundVersion) return;
        _boundVersion = table.Version;
        _bound.Clear();
        foreach (var (button, _) in KeyBindings.Defaults)
        {
            var keys = new List<RL.KeyboardKey>();
            foreach (var name in table.KeysFor(button))
            {
                if (Enum.TryParse<RL.KeyboardKey>(name, ignoreCase: false, out var key) && key != RL.KeyboardKey.Null) keys.Add(key);
            }
            _bound[button] = keys.ToArray();
        }
    }

    private bool AnyDown(string button)
    {
        if (!_bound.TryGetValue(button, out var keys)) return false;
        foreach (var key in keys)
        {
            if (RL.Raylib.IsKeyDown(key)) return true;
        }
        return false;
    }

    private bool AnyPressed(string button)
    {
        if (!_bound.TryGetValue(button, out var keys)) return false;
        foreach (var key in keys)
        {
            if (RL.Raylib.IsKeyPressed(key)) return true;
        }
        return false;
    }

    private void UpdateTouches(InputState input, GameArea area, float dt)
    {
        // Several real touch points: report them as they are; otherwise the mouse is the finger.
        var touchPoints = RL.Raylib.GetTouchPointCount();
        if (touchPoints > 1)
        {
            for (var i = 0; i < touchPoints; i++)
            {
                var p = area.ToGamePixel(RL.Raylib.GetTouchPosition(i) * PixelsPerPoint());
                input.AddTouch(new Touch(RL.Raylib.GetTouchPointId(i), p, Vector2.Zero, dt, 1, TouchPhase.Stationary));
            }
            return;
        }

        // The mouse reports window points; on a high-density display the picture has more pixels.
        var window = RL.Raylib.GetMousePosition() * PixelsPerPoint();
        var inside = RL.Raylib.IsCursorOnScreen() && area.Contains(window);
        // A click whose press and release both fall between two frames still counts as a press.
        var down = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left) || RL.Raylib.IsMouseButtonPressed(RL.MouseButton.Left);
        var pixel = area.ToGamePixel(window);
        input.PointerPosition = inside ? pixel : null;
        input.WheelDelta = RL.Raylib.GetMouseWheelMove();
        for (var c = RL.Raylib.GetCharPressed(); c > 0; c = RL.Raylib.GetCharPressed())
            input.AddTypedText(char.ConvertFromUtf32(c));
        if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.Backspace) || RL.Raylib.IsKeyPressedRepeat(RL.KeyboardKey.Backspace)) input.AddTypedText("\b");
        var touch = _mouse.Update(pixel, down, inside, dt);
        if (touch is { } t) input.AddTouch(t);
    }

    private static Vector2 PixelsPerPoint()
    {
        var w = RL.Raylib.GetScreenWidth();
        var h = RL.Raylib.GetScreenHeight();
        return w > 0 && h > 0 ? new Vector2(RL.Raylib.GetRenderWidth() / (float)w, RL.Raylib.GetRenderHeight() / (float)h) : Vector2.One;
    }

    private void UpdateSteering(InputState input)
    {
        bool left = AnyDown(KeyBindings.Left);
        bool right = AnyDown(KeyBindings.Right);
        var stick = RL.Raylib.IsGamepadAvailable(0) ? RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.LeftX) : 0f;
        SetSteering(input, left, right, stick);
    }

    /// <summary>The steering keys as the buttons "Left" and "Right", the stick as the axis "Horizontal" (the game applies its dead zone).</summary>
    public static void SetSteering(InputState input, bool left, bool right, float stick)
    {
        input.SetButton(LeftButton, left);
        input.SetButton(RightButton, right);
        input.SetAxis(LeanAxis, float.IsFinite(stick) ? stick : 0f);
    }
}
