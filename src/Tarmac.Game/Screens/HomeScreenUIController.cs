using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>The home screen of the menu scene: play, the menu, the store and the friends' board; the back key asks to quit.</summary>
public class HomeScreenUIController : UIController
{

}
