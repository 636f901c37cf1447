namespace Tarmac.Engine;

/// <summary>
/// The graphics quality presets 0 (fastest) to 3 (best) of one engine context. The desktop
/// renderer reads the level each frame: below 2 it leaves out motion blur, at 0 it also draws
/// every other particle.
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
}

/// <summary>Front for the current context's quality preset.</summary>
public static class QualitySettings
{
    public static IReadOnlyList<string> Names => QualityState.PresetNames;

    public static int GetQualityLevel() => EngineContext.Current.Quality.Level;

    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true) => EngineContext.Current.Quality.Level = level;
}
