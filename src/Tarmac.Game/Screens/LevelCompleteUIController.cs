using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>Shown after a run that finished objectives: ticks them, replaces them, adds their stars and announces a level-up.</summary>
public class LevelCompleteUIController : UIController
{
    public virtual void OnEnteringLevelCompleteScreen()
    {
    }

    /// <summary>Hands over to the result screen.</summary>
    public virtual void Done()
    {
    }
}
