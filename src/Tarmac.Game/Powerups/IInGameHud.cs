namespace Tarmac.Game.Powerups;

/// <summary>
/// The in-game HUD operations the power-up effects and the save-me logic call. The ride's overlay
/// implements it now; the real HUD and save-me screen take its place later without changes here.
/// </summary>
public interface IInGameHud
{
    void displayNotification(string text);

    void gotoSaveMe();

    void gotoResultScreen();

    void gotoLevelCompleteScreen();
}
