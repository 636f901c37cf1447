using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>The pause screen: the level and its stars, objectives or lifetime statistics, resume, restart and exit.</summary>
public class PauseUIController : UIController
{
    public virtual void resumeGame()
    {
    }

    public virtual void restartGame()
    {
    }

    public virtual void gotoMenuScene()
    {
    }

    public virtual void showStatistics()
    {
    }

    public virtual void showObjectives()
    {
    }
}
