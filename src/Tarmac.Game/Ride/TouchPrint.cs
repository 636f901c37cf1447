using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>
/// One touch as the dispatcher hands it on: a plain value, copied into every notification, so a
/// listener may keep it without holding on to the platform's data.
/// </summary>
public struct TouchPrint
{
    public int fingerId;

    /// <summary>Screen position in pixels, origin bottom-left.</summary>
    public Vector2 position;

    public int tapCount;

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 deltaPosition;

    public float deltaTime;

    public TouchPhase phase;

    /// <summary>A touch that only says how it ended; every other field is zero (the dispatcher's cancel).</summary>
    public TouchPrint(TouchPhase phase)
    {
        this.phase = phase;
    }

    public TouchPrint(Touch touch)
    {
        fingerId = touch.FingerId;
        position = touch.Position;
        tapCount = touch.TapCount;
        deltaPosition = touch.DeltaPosition;
        deltaTime = touch.DeltaTime;
        phase = touch.Phase;
    }

    /// <summary>True while the finger is on the glass (began, moved or stationary).</summary>
    public readonly bool IsDown => phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;

    public override readonly string ToString() => $"finger {fingerId} {phase} at {position}";
}
