using Tarmac.Engine;
using Tarmac.Game.Ride;

namespace Tarmac.Game.UI;

/// <summary>A labelled button that also tells its own listeners when it is pressed.</summary>
public class UILabeledButtonWithCallback : UILabeledButton
{
    [field: NotCopied]
    public event Action? callBackOnButtonPressed;

    public override void onPressed(TouchPrint touch)
    {
        base.onPressed(touch);
        callBackOnButtonPressed?.Invoke();
    }
}
