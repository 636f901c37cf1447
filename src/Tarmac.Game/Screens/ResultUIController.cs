using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>The end-of-run summary: restart, menu, store, objectives, sharing, the score's submission and the double-coins video.</summary>
public class ResultUIController : UIController
{
    /// <summary>Runs before the screen is entered: share state, login check and the score's submission.</summary>
    public virtual void onEnteringResultScreen()
    {
    }

    public virtual void gotoMenuScene()
    {
    }

    public virtual void gotoStoreScene()
    {
    }

    public virtual void gotoLeaderBoardScene()
    {
    }

    public virtual void restartGame()
    {
    }
}
