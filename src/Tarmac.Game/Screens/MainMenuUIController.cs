using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>The menu scene's outer container: it takes every touch that lands on it and does nothing with it.</summary>
public class MainMenuUIController : UIController
{

}
