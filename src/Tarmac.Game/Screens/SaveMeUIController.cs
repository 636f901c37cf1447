using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>The short timed offer after a crash to go on by spending a save-me or watching a rewarded video.</summary>
public class SaveMeUIController : UIController
{
    public virtual void SaveMe()
    {
    }
}
