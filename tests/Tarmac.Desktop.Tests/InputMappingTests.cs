/*
 * Checks that mouse samples turn into single-finger touch phases and that keys and stick reach the
 * input state as buttons and an axis. The mouse tests feed one MouseTouch a sequence of samples,
 * because each phase depends on the samples before it. The steering test sets the input twice, so
 * that the second call can show a release.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Raylib;

namespace Tarmac.Desktop.Tests;

public class InputMappingTests
{
    private static readonly Vector2 A = new(100f, 100f);
    private static readonly Vector2 B = new(120f, 90f);

    // Each row: button held, inside the game area, position; the phase reported (or none).
    public static TheoryData<string, (bool Down, bool Inside, Vector2 At)[], TouchPhase?[]> Gestures() => new()
    {
        { "tap", [(true, true, A), (false, true, A)], [TouchPhase.Began, TouchPhase.Ended] },
        { "drag and hold", [(true, true, A), (true, true, B), (true, true, B), (false, true, B)], [TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended] },
        { "leave the window", [(true, true, A), (true, false, B), (true, true, A), (false, true, A), (false, true, A)], [TouchPhase.Began, TouchPhase.Canceled, null, null, null] },
        { "press on a bar", [(true, false, A), (true, true, A), (false, true, A)], [null, null, null] },
        { "hover", [(false, true, A), (false, true, B)], [null, null] },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void TheMouseIsAFinger(string gesture, (bool Down, bool Inside, Vector2 At)[] samples, TouchPhase?[] expected)
    {
        // A fresh mouse for each row keeps a press from one gesture out of the next.
        var mouse = new MouseTouch();
        // No touch gives a null phase. ToArray runs the updates once, in sample order.
        var phases = samples.Select(s => mouse.Update(s.At, s.Down, s.Inside, 1f / 60f)?.Phase).ToArray();
        Assert.Equal(expected, phases);
        // The name only labels the row in the test report; the discard marks it as used.
        _ = gesture;
    }

    [Fact]
    public void MovesCarryTheirDelta()
    {
        var mouse = new MouseTouch();
        mouse.Update(A, true, true, 0.016f);
        var moved = mouse.Update(B, true, true, 0.016f)!.Value;
        // From A to B the delta is (20, -10).
        Assert.Equal(B - A, moved.DeltaPosition);
        Assert.Equal(B, moved.Position);
        Assert.Equal(0, moved.FingerId);
    }

    [Theory]
    [InlineData(true, false, 0.4f, 0.4f)]
    [InlineData(false, true, -0.7f, -0.7f)]
    [InlineData(false, false, 2f, 1f)]
    [InlineData(false, false, float.NaN, 0f)]
    public void KeysAreButtonsAndTheStickAnAxisWithTheDeviceLeftUpright(bool left, bool right, float stick, float axis)
    {
        // A stick value of 2 is expected to be limited to 1, and NaN to count as centred.
        var input = new InputState();
        DesktopInput.SetSteering(input, left, right, stick);
        Assert.Equal(left, input.GetButton(DesktopInput.LeftButton));
        Assert.Equal(right, input.GetButton(DesktopInput.RightButton));
        Assert.Equal(axis, input.GetAxis(DesktopInput.LeanAxis), 4);
        Assert.Equal(new Vector3(0f, -1f, 0f), input.Acceleration);
        DesktopInput.SetSteering(input, false, false, 0f);
        // With the keys now up, a release is reported only in the row where left was held before.
        Assert.Equal(left, input.GetButtonUp(DesktopInput.LeftButton));
    }
}
