using Tarmac.Engine;
using Tarmac.Game.Ride;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>
/// The menu scene's outer container, behind every menu screen: it listens to the touch dispatcher
/// while enabled and lets every touch pass, so a touch on the bare background does nothing.
/// </summary>
public class MainMenuUIController : UIController
{
    [NotCopied] private TouchDetectionHandler? _ignore;

    protected override void OnEnable()
    {
        _ignore ??= static (_, _) => { };
        TouchInputManager.OnTouchDetection += _ignore;
    }

    protected override void OnDisable()
    {
        if (_ignore is not null) TouchInputManager.OnTouchDetection -= _ignore;
    }
}
