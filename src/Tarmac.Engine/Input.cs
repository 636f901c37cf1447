using System.Numerics;

namespace Tarmac.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen this frame. Positions are in pixels with the origin bottom-left.</summary>
public readonly record struct Touch(
    int FingerId,
    Vector2 Position,
    Vector2 DeltaPosition,
    float DeltaTime,
    int TapCount,
    TouchPhase Phase);

/// <summary>
/// This frame's input as plain data. The desktop backend fills it from the mouse, keyboard and
/// gamepad; the headless host lets a test script it. Read by game code through <see cref="Input"/>.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = new();
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pressed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _released = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>The device tilt, in units of g; x is left-right tilt.</summary>
    public Vector3 Acceleration { get; set; } = new(0f, -1f, 0f);

    /// <summary>Whether the device has a tilt sensor; the desktop and the headless host have none.</summary>
    public bool HasAccelerometer { get; set; }

    /// <summary>True in the frame the back key (Escape) went down.</summary>
    public bool BackKeyDown { get; set; }

    /// <summary>The mouse wheel's turn this frame in notches; positive turns away from the player (up).</summary>
    public float WheelDelta { get; set; }

    /// <summary>Where the mouse pointer rests, in pixels with the origin bottom-left, button held or not; null when it is off the game.</summary>
    public Vector2? PointerPosition { get; set; }

    /// <summary>
    /// A script (the built-in rider) owns the touches: the host leaves them as the script left them,
    /// so a tap added during one frame is still there when the next frame's widgets look, as it is
    /// on the headless host.
    /// </summary>
    public bool TouchesScripted { get; set; }

    public void ClearTouches() => _touches.Clear();

    public void AddTouch(Touch touch) => _touches.Add(touch);

    public void SetTouches(IEnumerable<Touch> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    /// <summary>Sets a named button's state for this frame, deriving its press and release edges.</summary>
    public void SetButton(string name, bool held)
    {
        var was = _held.Contains(name);
        if (held && !was)
        {
            _held.Add(name);
            _pressed.Add(name);
        }
        else if (!held && was)
        {
            _held.Remove(name);
            _released.Add(name);
        }
    }

    public bool GetButton(string name) => _held.Contains(name);

    /// <summary>Sets a named axis (a gamepad stick, −1..1) until it is set again.</summary>
    public void SetAxis(string name, float value) => _axes[name] = Math.Clamp(value, -1f, 1f);

    public float GetAxis(string name) => _axes.TryGetValue(name, out var value) ? value : 0f;

    public bool GetButtonDown(string name) => _pressed.Contains(name);

    public bool GetButtonUp(string name) => _released.Contains(name);

    /// <summary>Characters typed this frame, in order; a backspace is '\b'. Text fields read it; the host (or a test) adds to it.</summary>
    public string TypedText { get; private set; } = string.Empty;

    public void AddTypedText(string text) => TypedText += text;

    /// <summary>Forgets this frame's edges; the loop calls it once a frame has seen them.</summary>
    public void EndFrame()
    {
        _pressed.Clear();
        _released.Clear();
        BackKeyDown = false;
        WheelDelta = 0f;
        TypedText = string.Empty;
        KeyPressed = null;
    }

    /// <summary>The name of a keyboard key that went down this frame ("A", "Left", "One"), for rebinding; null when none did.</summary>
    public string? KeyPressed { get; set; }
}

/// <summary>Front for the current context's input.</summary>
public static class Input
{
    private static InputState State => EngineContext.Current.Input;

    public static int TouchCount => State.Touches.Count;

    public static IReadOnlyList<Touch> Touches => State.Touches;

    public static Touch GetTouch(int index) => State.Touches[index];

    public static Vector3 Acceleration => State.Acceleration;

    public static bool HasAccelerometer => State.HasAccelerometer;

    public static bool BackKeyDown => State.BackKeyDown;

    public static float GetAxis(string name) => State.GetAxis(name);

    public static float WheelDelta => State.WheelDelta;

    public static string TypedText => State.TypedText;

    public static Vector2? PointerPosition => State.PointerPosition;

    /// <summary>The keyboard key that went down this frame, by name, or null.</summary>
    public static string? KeyPressed => State.KeyPressed;

    public static bool GetButton(string name) => State.GetButton(name);

    public static bool GetButtonDown(string name) => State.GetButtonDown(name);

    public static bool GetButtonUp(string name) => State.GetButtonUp(name);
}
