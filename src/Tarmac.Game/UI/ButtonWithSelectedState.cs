using Tarmac.Engine;
using Tarmac.Game.Ride;

namespace Tarmac.Game.UI;

/// <summary>A button that keeps a selected or deselected tint after it is let go (a choice among several).</summary>
public class ButtonWithSelectedState : UIButtonWithCallback
{
    public Color m_DeselectedColor = Color.White;
    public Color m_SelectedColor = Color.White;

    public override void onHighlightedState(TouchPrint touch)
    {
        base.onHighlightedState(touch);
        var material = OwnMaterial();
        if (material is not null) material.Color = Color.White;
    }

    public void setIsSelected(bool selected)
    {
        var material = OwnMaterial();
        if (material is not null) material.Color = selected ? m_SelectedColor : m_DeselectedColor;
    }
}
