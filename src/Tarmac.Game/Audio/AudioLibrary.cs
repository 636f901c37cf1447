/*
 * Holds the strings that tie callers to registered sound sources and to the player's stored audio
 * preferences. AudioManager compares a sound name with each source's m_SourceName, so the two
 * spellings must match exactly.
 */
namespace Tarmac.Game.Audio;

/// <summary>The names sounds are registered and played under.</summary>
public static class AudioLibrary
{
    public const string c_Button_Sfx = "Button";
    public const string c_NearMiss_Sfx = "NearMiss";
    public const string c_PowerUp_Sfx = "Powerup";
    public const string c_PowerUpEnd_Sfx = "PowerupEnd";
    public const string c_Crash_Sfx = "Crash";
    public const string c_MenuBg_Music = "MenuBg";
    public const string c_Bg_Music_Low = "BgScore_Low";
    public const string c_Bg_Music_Medium = "BgScore_Medium";
    public const string c_Bg_Music_High = "BgScore_High";
    public const string c_Bg_Crash = "CrashScene_Bg_Score";
    public const string c_Bg_InitialBgMusic = "InitialBackgroundMusic";
    public const string c_Bg_ResultBgMusic = "ResultScreenMusic";

    /// <summary>
    /// Preference keys keep their exact spelling, odd or not, because values already stored are
    /// found only under the same string.
    /// </summary>
    public const string kPreference_Musicvolume = "MUSICVOLUME";
    public const string kPreference_Sfxvolume = "SFXVOLUME";
    public const string kPreference_FirstLaunch = "FIRSTLUANCH";
    public const string kPreference_LaunchCount = "lnchCount";
}
