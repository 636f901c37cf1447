using Tarmac.Game.Core;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>
/// The power-up store: one row per power-up the store sells, each with its own buy or upgrade
/// button. The keys step through the rows' buttons, and the list scrolls to keep the focused row
/// in its window.
/// </summary>
public class PowerupUIController : MenuSubScreen
{
    public UIVerticalScrollView? m_PowerupScrollView;

    /// <summary>The screen's key focus; its buttons are the rows' buttons, set each time the rows are made.</summary>
    public UIKeyFocus? m_keyFocus;

    public override void onEnter()
    {
        base.onEnter();
        var list = m_PowerupScrollView;
        if (list is null) return;
        list.addSubviews(ControlSystem.SharedInstance().getStorePowerupItems().ToArray(), removeExisting: true);
        if (m_keyFocus is null) return;
        m_keyFocus.m_buttons.Clear();
        foreach (var row in list.m_subViewsList)
        {
            if (row is SubviewPowerupScrollview { m_buyPowerupBtnRef: { } buy }) m_keyFocus.m_buttons.Add(buy);
        }
    }

    protected override void Update()
    {
        base.Update();
        ScrollToFocus();
    }

    /// <summary>The rows shown, top first.</summary>
    public IReadOnlyList<UIScrollViewSubView> Rows => m_PowerupScrollView?.m_subViewsList ?? (IReadOnlyList<UIScrollViewSubView>)[];

    // A row reached with the keys is scrolled into the window, so Enter buys what the player sees.
    private void ScrollToFocus()
    {
        var list = m_PowerupScrollView;
        if (list is null || m_keyFocus?.Focused is not { } focused || list.m_windowSize.Y <= 0f) return;
        var half = list.m_subViewHeight / 2f;
        var below = list.m_desiredPositionOfSubViewsParent.Y - (focused.Transform.Position.Y - list.contentOffset.Y);
        var offset = list.contentOffset.Y;
        if (below + half - offset > list.m_windowSize.Y) offset = below + half - list.m_windowSize.Y;
        else if (below - half - offset < 0f) offset = below - half;
        if (offset != list.contentOffset.Y) list.contentOffset = list.contentOffset with { Y = offset };
    }
}
