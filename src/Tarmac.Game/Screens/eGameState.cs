namespace Tarmac.Game.Screens;

/// <summary>Where the player is in the game, as the screen processor announces it.</summary>
public enum eGameState
{
    GameLaunched = 0,
    Homescreen = 1,
    GameStarted = 2,
    ResultScreen = 3,
}
