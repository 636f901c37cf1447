using Tarmac.Engine;
using Tarmac.Game.Ride;

namespace Tarmac.Game.UI;

/// <summary>A button that also tells its own listeners when it is pressed, after the processor has heard of it.</summary>
public class UIButtonWithCallback : UIButton
{
    [field: NotCopied]
    public event Action? callBackOnButtonPressed;

    public override void onPressed(TouchPrint touch)
    {
        base.onPressed(touch);
        callBackOnButtonPressed?.Invoke();
    }
}
