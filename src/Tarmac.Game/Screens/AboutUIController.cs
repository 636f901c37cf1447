namespace Tarmac.Game.Screens;

/// <summary>A plain page about the game; the back key or the back button leaves it.</summary>
public class AboutUIController : MenuSubScreen
{
}
