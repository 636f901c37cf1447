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
        var mouse = new MouseTouch();
        var phases = samples.Select(s => mouse.Update(s.At, s.Down, s.Inside, 1f / 60f)?.Phase).ToArray();
        Assert.Equal(expected, phases);
        _ = gesture;
    }

    [Fact]
    public void MovesCarryTheirDelta()
    {
        var mouse = new MouseTouch();
        mouse.Update(A, true, true, 0.016f);
        var moved = mouse.Update(B, true, true, 0.016f)!.Value;
        Assert.Equal(B - A, moved.DeltaPosition);
        Assert.Equal(B, moved.Position);
        Assert.Equal(0, moved.FingerId);
    }

    [Fact]
    public void KeysEaseTheTiltInAndOut()
    {
        var tilt = 0f;
        for (var i = 0; i < 6; i++) tilt = DesktopInput.StepKeyTilt(tilt, left: true, right: false, 1f / 60f);
        Assert.Equal(-6f / 60f * DesktopInput.TiltRate, tilt, 4);
        for (var i = 0; i < 60; i++) tilt = DesktopInput.StepKeyTilt(tilt, left: true, right: false, 1f / 60f);
        Assert.Equal(-DesktopInput.KeyTilt, tilt, 4);
        // Letting go, or pressing the other way, rights the device faster than a key leans it.
        for (var i = 0; i < 6; i++) tilt = DesktopInput.StepKeyTilt(tilt, left: true, right: true, 1f / 60f);
        Assert.Equal(-DesktopInput.KeyTilt + 6f / 60f * DesktopInput.ReleaseRate, tilt, 4);
        for (var i = 0; i < 60; i++) tilt = DesktopInput.StepKeyTilt(tilt, left: false, right: false, 1f / 60f);
        Assert.Equal(0f, tilt, 4);
        tilt = -0.3f;
        tilt = DesktopInput.StepKeyTilt(tilt, left: false, right: true, 0.05f);
        Assert.Equal(-0.3f + 0.05f * DesktopInput.ReleaseRate, tilt, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.6f)]
    [InlineData(0f, 0.1f, 0f)]
    [InlineData(0f, 1f, 0.6f)]
    [InlineData(0.6f, 1f, 1f)]
    public void StickAndKeysTiltTogetherWithinOneG(float keys, float stick, float expectedX)
    {
        var g = DesktopInput.Acceleration(keys, stick);
        Assert.Equal(expectedX, g.X, 4);
        Assert.Equal(1f, g.Length(), 4);
        Assert.True(g.Y <= 0f);
    }
}
