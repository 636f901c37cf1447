namespace Tarmac.Engine;

/// <summary>
/// A camera effect that smears motion by blending each frame with the frames before it (the
/// nitro rush). Put it on the camera's object; enable and disable it as the effect is wanted.
/// <see cref="BlurAmount"/> is how much of the previous image stays in each frame.
/// </summary>
public sealed class MotionBlur : Behaviour
{
    private float _blurAmount = 0.6f;

    public float BlurAmount
    {
        get => _blurAmount;
        set => _blurAmount = Math.Clamp(value, 0f, 0.95f);
    }

    /// <summary>True when the renderer should apply it: enabled on an active object with an amount.</summary>
    public bool IsActive => IsActiveAndEnabled && _blurAmount > 0f;
}
