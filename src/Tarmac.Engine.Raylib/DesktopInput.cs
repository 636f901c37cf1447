using System.Numerics;
using RL = Raylib_cs;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// Turns the desktop's devices into the phone-shaped input the game reads: the left mouse
/// button is a finger (press began, drag moved, hold stationary, release ended, leaving the
/// window cancelled), the arrow keys, A/D and a gamepad's left stick tilt the device, Escape
/// and the gamepad's B are the back key, Space is "Jump", the gamepad's Start is "Pause".
/// </summary>
public sealed class DesktopInput
{
    /// <summary>How far (in g) a held key tilts the device, and how fast the tilt follows.</summary>
    public const float KeyTilt = 0.6f;
    public const float TiltRate = 4f;

    private bool _touching;
    private bool _cancelled;
    private Vector2 _lastPosition;
    private float _keyTilt;

    public void Update(InputState input, GameArea area, float dt, float now)
    {
        input.ClearTouches();
        UpdateTouches(input, area, dt, now);
        UpdateTilt(input, dt);

        if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.Escape)) input.BackKeyDown = true;
        bool jump = RL.Raylib.IsKeyDown(RL.KeyboardKey.Space);
        var pause = false;
        if (RL.Raylib.IsGamepadAvailable(0))
        {
            jump = jump || RL.Raylib.IsGamepadButtonDown(0, RL.GamepadButton.RightFaceDown);
            pause = RL.Raylib.IsGamepadButtonDown(0, RL.GamepadButton.MiddleRight);
            if (RL.Raylib.IsGamepadButtonPressed(0, RL.GamepadButton.RightFaceRight)) input.BackKeyDown = true;
        }
        input.SetButton("Jump", jump);
        input.SetButton("Pause", pause);
    }

    private void UpdateTouches(InputState input, GameArea area, float dt, float now)
    {
        // Several real touch points: report them as they are; otherwise the mouse is the finger.
        var touchPoints = RL.Raylib.GetTouchPointCount();
        if (touchPoints > 1)
        {
            for (var i = 0; i < touchPoints; i++)
            {
                var p = area.ToGamePixel(RL.Raylib.GetTouchPosition(i));
                input.AddTouch(new Touch(RL.Raylib.GetTouchPointId(i), p, Vector2.Zero, dt, 1, TouchPhase.Stationary));
            }
            return;
        }

        var window = RL.Raylib.GetMousePosition();
        var position = area.ToGamePixel(window);
        var down = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left);
        var onScreen = RL.Raylib.IsCursorOnScreen() && area.Contains(window);

        if (!down)
        {
            if (_touching && !_cancelled) input.AddTouch(new Touch(0, position, position - _lastPosition, dt, 1, TouchPhase.Ended));
            _touching = false;
            _cancelled = false;
            return;
        }
        if (_cancelled) return;
        if (!_touching)
        {
            if (!onScreen) return;
            _touching = true;
            _lastPosition = position;
            input.AddTouch(new Touch(0, position, Vector2.Zero, dt, 1, TouchPhase.Began));
            return;
        }
        if (!onScreen)
        {
            _cancelled = true;
            input.AddTouch(new Touch(0, position, position - _lastPosition, dt, 1, TouchPhase.Canceled));
            return;
        }
        var delta = position - _lastPosition;
        _lastPosition = position;
        input.AddTouch(new Touch(0, position, delta, dt, 1, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
    }

    private void UpdateTilt(InputState input, float dt)
    {
        var target = 0f;
        if (RL.Raylib.IsKeyDown(RL.KeyboardKey.Left) || RL.Raylib.IsKeyDown(RL.KeyboardKey.A)) target -= KeyTilt;
        if (RL.Raylib.IsKeyDown(RL.KeyboardKey.Right) || RL.Raylib.IsKeyDown(RL.KeyboardKey.D)) target += KeyTilt;
        _keyTilt = Mathf.MoveTowards(_keyTilt, target, TiltRate * dt);
        var tilt = _keyTilt;
        if (RL.Raylib.IsGamepadAvailable(0))
        {
            var stick = RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.LeftX);
            // A small dead zone: resting sticks rarely sit at exactly zero.
            if (MathF.Abs(stick) > 0.12f) tilt = Math.Clamp(tilt + stick * KeyTilt, -1f, 1f);
        }
        input.Acceleration = new Vector3(tilt, -MathF.Sqrt(MathF.Max(0f, 1f - tilt * tilt)), 0f);
    }
}
