namespace Tarmac.Engine;

/// <summary>
/// The graphics quality presets 0 (fastest) to 3 (best) of one engine context. The desktop
/// renderer reads the level each frame: below 2 it leaves out motion blur, at 0 it also draws
/// every other particle. The render scale is the share of the window's width and height the 3D
/// scene is drawn at before it is scaled up (the HUD and menus are always drawn at full size); with
/// <see cref="AutoRenderScale"/> the desktop host chooses it from the frame times.
/// </summary>
public sealed class QualityState
{
    public static readonly IReadOnlyList<string> PresetNames = ["Fastest", "Fast", "Good", "Beautiful"];

    private int _level = 2;

    public int Level
    {
        get => _level;
        set => _level = Math.Clamp(value, 0, PresetNames.Count - 1);
    }

    public const float MinRenderScale = 0.25f;

    /// <summary>The preference that holds the render scale: "auto", or a number from 0.25 to 1.</summary>
    public const string RenderScaleKey = "RenderScale";

    private float _renderScale = 1f;

    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, 1f) : 1f;
    }

    public bool AutoRenderScale { get; set; }

    /// <summary>Reads a render scale as the flag and the preference spell it: "auto" or a number from 0.25 to 1.</summary>
    public static bool TryParseRenderScale(string text, out float scale, out bool auto)
    {
        auto = string.Equals(text.Trim(), "auto", StringComparison.OrdinalIgnoreCase);
        scale = 1f;
        if (auto) return true;
        return float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out scale)
            && scale >= MinRenderScale && scale <= 1f;
    }
}

/// <summary>Front for the current context's quality preset.</summary>
public static class QualitySettings
{
    public static IReadOnlyList<string> Names => QualityState.PresetNames;

    public static int GetQualityLevel() => EngineContext.Current.Quality.Level;

    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true) => EngineContext.Current.Quality.Level = level;
}
