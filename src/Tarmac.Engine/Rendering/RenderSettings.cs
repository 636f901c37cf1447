namespace Tarmac.Engine;

/// <summary>Scene-wide lighting and fog of one engine context.</summary>
public sealed class RenderSettingsState
{
    public Color AmbientLight { get; set; } = new(0.35f, 0.35f, 0.4f);

    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.6f, 0.7f, 0.8f);

    public float FogStart { get; set; } = 50f;

    public float FogEnd { get; set; } = 300f;

    /// <summary>
    /// The sky straight overhead, for cameras that clear to the sky; the camera's background
    /// colour is the sky part-way down, and the fog colour (or a paler background) the horizon's
    /// haze. Unset, a darker shade of the background.
    /// </summary>
    public Color? SkyZenith { get; set; }

    /// <summary>Where the sun (or moon) disc stands in the sky, a direction towards it; zero draws none.</summary>
    public System.Numerics.Vector3 SkyDiscDirection { get; set; }

    public Color SkyDiscColor { get; set; } = new(1f, 0.97f, 0.86f);

    /// <summary>The disc's apparent diameter in degrees; its glow reaches about four times as far.</summary>
    public float SkyDiscDegrees { get; set; } = 4f;
}

/// <summary>Front for the current context's lighting and fog.</summary>
public static class RenderSettings
{
    private static RenderSettingsState State => EngineContext.Current.RenderSettings;

    public static Color AmbientLight
    {
        get => State.AmbientLight;
        set => State.AmbientLight = value;
    }

    public static bool Fog
    {
        get => State.Fog;
        set => State.Fog = value;
    }

    public static Color FogColor
    {
        get => State.FogColor;
        set => State.FogColor = value;
    }

    public static float FogStart
    {
        get => State.FogStart;
        set => State.FogStart = value;
    }

    public static float FogEnd
    {
        get => State.FogEnd;
        set => State.FogEnd = value;
    }

    public static Color? SkyZenith
    {
        get => State.SkyZenith;
        set => State.SkyZenith = value;
    }

    public static System.Numerics.Vector3 SkyDiscDirection
    {
        get => State.SkyDiscDirection;
        set => State.SkyDiscDirection = value;
    }

    public static Color SkyDiscColor
    {
        get => State.SkyDiscColor;
        set => State.SkyDiscColor = value;
    }

    public static float SkyDiscDegrees
    {
        get => State.SkyDiscDegrees;
        set => State.SkyDiscDegrees = value;
    }
}
