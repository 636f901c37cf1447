using Tarmac.Game.Core;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>The power-up store: one row per power-up the store sells, each with its own buy or upgrade button.</summary>
public class PowerupUIController : MenuSubScreen
{
    public UIVerticalScrollView? m_PowerupScrollView;

    public override void onEnter()
    {
        base.onEnter();
        var list = m_PowerupScrollView;
        if (list is null) return;
        list.addSubviews(ControlSystem.SharedInstance().getStorePowerupItems().ToArray(), removeExisting: true);
    }

    /// <summary>The rows shown, top first.</summary>
    public IReadOnlyList<UIScrollViewSubView> Rows => m_PowerupScrollView?.m_subViewsList ?? (IReadOnlyList<UIScrollViewSubView>)[];
}
