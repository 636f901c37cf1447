namespace Tarmac.Game.UI;

/// <summary>Marks the elements that react to touch.</summary>
public class UITouchableElement : UIElement
{
}
