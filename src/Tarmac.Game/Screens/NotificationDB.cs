/*
 * Holds only compile-time string constants and no state, so the values can serve as switch labels
 * and are baked into the assemblies that use them; after changing one, rebuild every project that
 * refers to it.
 */
namespace Tarmac.Game.Screens;

/// <summary>The texts of the ride's pop-up notifications; a text not listed here shows nothing.</summary>
public static class NotificationDB
{
    public const string c_Notificaton_Nearmiss = "NEAR MISS";
    public const string c_Notificaton_Crashed = "CRASHED";
    public const string c_Notificaton_Magnet = "MAGNET";
    public const string c_Notificaton_MegaCoin = "MEGACOINS";
    public const string c_Notificaton_Multiplier = "MULTIPLIER";
    public const string c_Notificaton_Mystery = "MYSTERY";
    public const string c_Notificaton_Nitro = "NITRO";
    public const string c_Notificaton_Sonic = "SONIC";
    public const string c_Notificaton_Shield = "SHIELD";
    public const string c_Notificaton_Highscore = "HIGH SCORE";
    public const string c_Notificaton_LevelUp = "LEVEL UP";
}
