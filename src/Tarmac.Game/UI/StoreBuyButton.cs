namespace Tarmac.Game.UI;

/// <summary>The store's buy button: a price with a coin that follows the end of the price text.</summary>
public class StoreBuyButton : UILabeledButtonWithOverlayAndCallback
{
    public override void setText(string? text)
    {
        base.setText(text);
        FollowText();
    }
}
