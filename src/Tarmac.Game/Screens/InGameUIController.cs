using Tarmac.Game.Core;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>The HUD of the ride: score, coins, level, the countdown, pause and the three one-time power-up buttons, the banners.</summary>
public class InGameUIController : UIController
{
    /// <summary>A ride begins: enter the HUD, start the session and the countdown.</summary>
    public virtual void playSessionWillStart() => onEnter();

    /// <summary>Stops both banners at once.</summary>
    public virtual void onPause()
    {
    }

    public virtual void onPressingOneTimeUsableItem(Powerup powerup)
    {
    }
}
