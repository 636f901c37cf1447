using System.Numerics;
using RL = Raylib_cs;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// Turns the desktop's devices into the phone-shaped input the game reads: the left mouse
/// button is a finger (press began, drag moved, hold stationary, release ended, leaving the
/// window cancelled), the arrow keys, A/D and a gamepad's left stick tilt the device, Escape
/// and the gamepad's B are the back key, Space is "Jump", the gamepad's Start is "Pause", Enter and
/// the gamepad's A are "Submit"; the wheel and the resting pointer are passed on for lists and hover.
/// </summary>
public sealed class DesktopInput
{
    /// <summary>How far (in g) a held key tilts the device.</summary>
    public const float KeyTilt = 0.6f;

    /// <summary>
    /// How fast (g per second) a held key leans the device over: full tilt takes 0.4 s, like a
    /// hand tilting a phone, so a tap is a nudge within the lane and a hold changes lanes.
    /// </summary>
    public const float TiltRate = 1.5f;

    /// <summary>How fast the device comes back upright when the key is let go or the other one pressed.</summary>
    public const float ReleaseRate = 5f;

    private readonly MouseTouch _mouse = new();
    private float _keyTilt;

    public void Update(InputState input, GameArea area, float dt)
    {
        input.ClearTouches();
        UpdateTouches(input, area, dt);
        UpdateTilt(input, dt);

        if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.Escape)) input.BackKeyDown = true;
        bool jump = RL.Raylib.IsKeyDown(RL.KeyboardKey.Space);
        var submit = RL.Raylib.IsKeyDown(RL.KeyboardKey.Enter) || RL.Raylib.IsKeyDown(RL.KeyboardKey.KpEnter);
        var pause = false;
        if (RL.Raylib.IsGamepadAvailable(0))
        {
            var a = RL.Raylib.IsGamepadButtonDown(0, RL.GamepadButton.RightFaceDown);
            jump = jump || a;
            submit = submit || a;
            pause = RL.Raylib.IsGamepadButtonDown(0, RL.GamepadButton.MiddleRight);
            if (RL.Raylib.IsGamepadButtonPressed(0, RL.GamepadButton.RightFaceRight)) input.BackKeyDown = true;
        }
        input.SetButton("Jump", jump);
        input.SetButton("Pause", pause);
        input.SetButton("Submit", submit);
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
        var touch = _mouse.Update(pixel, down, inside, dt);
        if (touch is { } t) input.AddTouch(t);
    }

    private static Vector2 PixelsPerPoint()
    {
        var w = RL.Raylib.GetScreenWidth();
        var h = RL.Raylib.GetScreenHeight();
        return w > 0 && h > 0 ? new Vector2(RL.Raylib.GetRenderWidth() / (float)w, RL.Raylib.GetRenderHeight() / (float)h) : Vector2.One;
    }

    private void UpdateTilt(InputState input, float dt)
    {
        bool left = RL.Raylib.IsKeyDown(RL.KeyboardKey.Left) || RL.Raylib.IsKeyDown(RL.KeyboardKey.A);
        bool right = RL.Raylib.IsKeyDown(RL.KeyboardKey.Right) || RL.Raylib.IsKeyDown(RL.KeyboardKey.D);
        _keyTilt = StepKeyTilt(_keyTilt, left, right, dt);
        var stick = RL.Raylib.IsGamepadAvailable(0) ? RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.LeftX) : 0f;
        input.Acceleration = Acceleration(_keyTilt, stick);
    }

    /// <summary>The key tilt after <paramref name="dt"/> seconds: it eases towards full tilt while a key is held and back when let go.</summary>
    public static float StepKeyTilt(float current, bool left, bool right, float dt)
    {
        var target = (right ? KeyTilt : 0f) - (left ? KeyTilt : 0f);
        var leaningIn = target != 0f && (current == 0f || MathF.Sign(current) == MathF.Sign(target));
        return Mathf.MoveTowards(current, target, (leaningIn ? TiltRate : ReleaseRate) * dt);
    }

    /// <summary>The gravity a phone would feel, tilted sideways by the keys plus the stick (past a small dead zone).</summary>
    public static Vector3 Acceleration(float keyTilt, float stick)
    {
        var tilt = keyTilt;
        // Resting sticks rarely sit at exactly zero.
        if (MathF.Abs(stick) > 0.12f) tilt += stick * KeyTilt;
        tilt = Math.Clamp(tilt, -1f, 1f);
        return new Vector3(tilt, -MathF.Sqrt(1f - tilt * tilt), 0f);
    }
}
