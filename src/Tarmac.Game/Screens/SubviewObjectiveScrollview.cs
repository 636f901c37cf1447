using System.Globalization;
using Tarmac.Game.Core;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>
/// One objective in a list (the objectives screen, the pause screen, level complete): its stars,
/// its title, how much is left to do and the tick once it is finished. Filled from one objective
/// record of the hub.
/// </summary>
public class SubviewObjectiveScrollview : UIScrollViewSubView, IRightMarkRow
{
    public const string RemainingFormat = "{0} to go";

    public UIStars? m_starsComponents;
    public UILabel? m_titleLabelRef;
    public UILabel? m_remainingTragetLabelRef;
    public UIImageView? m_rightMarkRef;

    public override void decodeProperties()
    {
        var record = m_property;
        if (record is null) return;
        m_starsComponents?.SetStars(record.GetInt(ControlSystemConstants.kObjctvStars));
        m_titleLabelRef?.setText(ObjectiveTitle.Target(record));
        if (record.GetBool(ControlSystemConstants.kObjctvSpecialCase)) return;
        var remaining = ObjectiveTitle.RemainingAmount(record);
        m_remainingTragetLabelRef?.setText(string.Format(CultureInfo.InvariantCulture, RemainingFormat, remaining));
        EnableRightMark(record.GetInt(ControlSystemConstants.kObjctvState) == (int)ObjectivesState.Finished);
    }

    // The tick stays on the list's layer: the list's own camera draws after the UI camera, so a tick
    // moved to the "UI" layer would sit under its row's plate and show outside the list's window.
    public void EnableRightMark(bool enable) => m_rightMarkRef?.GameObject.SetActive(enable);
}
