namespace Tarmac.Game.Core;

/// <summary>Game-wide names and values that are not the progression core's own keys.</summary>
public static class Constants
{
    public const string cInterface_UtilityParent = "InterfaceUtility";
    public const string kGame_Version = "version";
    public const float cHeadStartSpeedInMetresPerSec = 40.0f;
    public const string cLevelwiseSpeedFilename = "LevelwiseSpeed.txt";
}
