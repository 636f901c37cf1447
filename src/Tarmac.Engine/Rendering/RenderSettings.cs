namespace Tarmac.Engine;

/// <summary>Scene-wide lighting and fog of one engine context.</summary>
public sealed class RenderSettingsState
{
    public Color AmbientLight { get; set; } = new(0.35f, 0.35f, 0.4f);

    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.6f, 0.7f, 0.8f);

    public float FogStart { get; set; } = 50f;

    public float FogEnd { get; set; } = 300f;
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
}
