namespace Tarmac.Game.Screens;

/// <summary>
/// The web pages the menus open in the player's browser. They are settings (the preference keys
/// below) so a build for another storefront can point elsewhere without a code change.
/// </summary>
public static class ScreenLinks
{
    public const string kMoreGamesKey = "URL_MOREGAMES";
    public const string kTrailerKey = "URL_TRAILER";
    public const string kSupportKey = "URL_SUPPORT";

    public const string DefaultMoreGames = "https://tarmac.example/games";
    public const string DefaultTrailer = "https://tarmac.example/trailer";
    public const string DefaultSupport = "https://tarmac.example/support";

    public static string MoreGames => Engine.PlayerPrefs.GetString(kMoreGamesKey, DefaultMoreGames);

    public static string Trailer => Engine.PlayerPrefs.GetString(kTrailerKey, DefaultTrailer);

    public static string Support => Engine.PlayerPrefs.GetString(kSupportKey, DefaultSupport);
}
