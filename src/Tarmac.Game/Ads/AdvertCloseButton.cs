using Tarmac.Game.Ride;
using Tarmac.Game.UI;

namespace Tarmac.Game.Ads;

/// <summary>
/// The close button of an advert card. It answers only its card: the screen processor behind the
/// card never hears of it, since no screen has a button of that name.
/// </summary>
public class AdvertCloseButton : UILabeledButton
{
    public event Action? pressed;

    public override void onPressed(TouchPrint touch)
    {
        onNormalState();
        UIUtility.PlayButtonSound();
        pressed?.Invoke();
    }
}
