using Tarmac.Engine;

namespace Tarmac.Game.Screens;

/// <summary>
/// The launch's one-time graphics and steering defaults, on an object of the splash scene, and the
/// mapping from the settings slider's 0..1 to the engine's quality presets.
/// </summary>
/// <remarks>
/// Phones chose a preset from the device's memory and model; a desktop's presets are the player's
/// to pick, so here a first launch only records the preset the host starts with, which is where the
/// settings slider then sits.
/// </remarks>
public class Qualitysettings : Behaviour
{
    public const string kQuality = "QUALITY";
    public const string kQualityByUser = "QualityCtrlbyUser";
    public const string kSensitivity = "SENSITIVITY";
    public const float DefaultSensitivity = 0.5f;

    protected override void Awake() => ApplyLaunchDefaults();

    /// <summary>The sensitivity's first value, and the quality the player chose (or the host's preset, recorded once).</summary>
    public static void ApplyLaunchDefaults()
    {
        if (!PlayerPrefs.HasKey(kSensitivity)) PlayerPrefs.SetFloat(kSensitivity, DefaultSensitivity);
        if (PlayerPrefs.GetInt(kQualityByUser) != 0)
        {
            SetQualtiySettings(PlayerPrefs.GetFloat(kQuality, 1f));
            return;
        }
        if (!PlayerPrefs.HasKey(kQuality)) PlayerPrefs.SetFloat(kQuality, SliderValueOf(QualitySettings.GetQualityLevel()));
        PlayerPrefs.Save();
    }

    /// <summary>Maps the slider's 0..1 onto the engine's four lowest presets; above 1 leaves the level alone.</summary>
    public static void SetQualtiySettings(float value)
    {
        var level = LevelOf(value);
        if (level >= 0) QualitySettings.SetQualityLevel(level);
        PlayerPrefs.SetInt(kQualityByUser, 1);
        PlayerPrefs.Save();
    }

    /// <summary>The preset a slider value selects: up to 0.25 the lowest, up to 0.5, 0.75 and 1 the next three; -1 above 1 (left alone).</summary>
    public static int LevelOf(float value) => value <= 0.25f ? 0 : value <= 0.5f ? 1 : value <= 0.75f ? 2 : value <= 1f ? 3 : -1;

    /// <summary>Where the slider sits for a preset: the top of the preset's quarter.</summary>
    public static float SliderValueOf(int level) => Math.Clamp(level + 1, 1, 4) * 0.25f;
}
