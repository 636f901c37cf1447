using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>
/// How much the ride's camera moves on its own: the shake on landings, scrapes, crashes and
/// blasts, the widening of the view with nitro, the speed streaks and the screen flashes. One
/// object per running game, read from the "REDUCEMOTION" preference when first asked for; the
/// settings screen writes the preference and calls <see cref="Reload"/>. With
/// <see cref="ReduceMotion"/> on the camera never shakes, the view keeps to its speed width, the
/// streaks stay off and flashes are dimmed.
/// </summary>
public sealed class RideMotionSettings
{
    public const string kPreference_ReduceMotion = "REDUCEMOTION";

    /// <summary>The largest shake offset in metres, at full strength.</summary>
    public float m_maxShakeOffset = 0.35f;

    /// <summary>The largest shake roll in degrees, at full strength.</summary>
    public float m_maxShakeRoll = 2.5f;

    /// <summary>How fast a shake dies away, in strength per second.</summary>
    public float m_shakeDecay = 1.6f;

    /// <summary>Degrees the view widens by while nitro runs, on top of the speed's widening.</summary>
    public float m_nitroExtraFov = 9f;

    /// <summary>How bright a full-screen flash starts, 0..1.</summary>
    public float m_flashStrength = 0.75f;

    /// <summary>Flash brightness kept under reduced motion.</summary>
    public float m_reducedFlashScale = 0.3f;

    public bool ReduceMotion { get; set; }

    /// <summary>Scales every shake: 0 under reduced motion.</summary>
    public float ShakeScale => ReduceMotion ? 0f : 1f;

    public float NitroExtraFov => ReduceMotion ? 0f : m_nitroExtraFov;

    public bool SpeedStreaks => !ReduceMotion;

    public float FlashStrength => ReduceMotion ? m_flashStrength * m_reducedFlashScale : m_flashStrength;

    /// <summary>The running game's settings, made from the preferences on first use.</summary>
    public static RideMotionSettings Current => EngineContext.Current.Shared.Get(() => new RideMotionSettings().Reload());

    /// <summary>Reads the preference again (any value but 1 is off).</summary>
    public RideMotionSettings Reload()
    {
        ReduceMotion = PlayerPrefs.GetInt(kPreference_ReduceMotion, 0) == 1;
        return this;
    }
}
