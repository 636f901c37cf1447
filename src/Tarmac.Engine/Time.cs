namespace Tarmac.Engine;

/// <summary>The clock of one engine context. The loop advances it; game code reads it through <see cref="Time"/>.</summary>
public sealed class GameClock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private float _timeScale = 1f;

    // Kept in double so that hours of riding do not wear the fixed step's precision away.
    internal double GameTimeExact;
    internal double FixedTimeExact;

    /// <summary>Game time: stands still while the time scale is 0.</summary>
    public float GameTime => (float)GameTimeExact;

    public float DeltaTime { get; internal set; }

    public float UnscaledTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Seconds of real time since the host started (the manual clock's, on the headless host).</summary>
    public double RealtimeSinceStartup { get; internal set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Game time at the current or last fixed step.</summary>
    public float FixedTime => (float)FixedTimeExact;

    /// <summary>At most this many physics steps run in one frame; beyond it the game slows down rather than spiral.</summary>
    public int MaximumFixedStepsPerFrame { get; set; } = 8;

    /// <summary>The largest game-time step one frame may take; a long hitch is not caught up in full.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    public int FrameCount { get; internal set; }

    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            _timeScale = value;
        }
    }
}

/// <summary>Front for the current context's clock.</summary>
public static class Time
{
    private static GameClock Clock => EngineContext.Current.Clock;

    public static float GameTime => Clock.InFixedStep ? Clock.FixedTime : Clock.GameTime;

    /// <summary>The frame's game-time step; the fixed step while inside <c>FixedUpdate</c>.</summary>
    public static float DeltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.DeltaTime;

    public static float UnscaledTime => Clock.UnscaledTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    public static float RealtimeSinceStartup => (float)Clock.RealtimeSinceStartup;

    public static float FixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = value;
    }

    public static float FixedTime => Clock.FixedTime;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    public static int FrameCount => Clock.FrameCount;
}
