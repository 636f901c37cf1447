using Tarmac.Engine;

namespace Tarmac.Game.Screens;

/// <summary>The graphics quality the settings slider chooses, and the steering sensitivity's first value.</summary>
public static class Qualitysettings
{
    public const string kQuality = "QUALITY";
    public const string kQualityByUser = "QualityCtrlbyUser";
    public const string kSensitivity = "SENSITIVITY";

    /// <summary>Maps the slider's 0..1 onto the engine's four lowest presets; above 1 leaves the level alone.</summary>
    public static void SetQualtiySettings(float value)
    {
        int level = value <= 0.25f ? 0 : value <= 0.5f ? 1 : value <= 0.75f ? 2 : value <= 1f ? 3 : -1;
        if (level >= 0) QualitySettings.SetQualityLevel(level);
        PlayerPrefs.SetInt(kQualityByUser, 1);
        PlayerPrefs.Save();
    }
}
