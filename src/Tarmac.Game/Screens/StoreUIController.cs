using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>The store: the coin counter, the way into the bike and costume garages and the power-up store, the rewarded video for coins.</summary>
public class StoreUIController : UIController
{
    /// <summary>The store was reached from the home screen: its bottom-left button reads "home".</summary>
    public virtual void enteredHomeScreen()
    {
    }

    /// <summary>Leaves every store sub-screen and hides their coin counter.</summary>
    public virtual void disableAllSubUI()
    {
    }
}
