/*
 * Fills the row's optional widgets from its property record in decodeProperties, which finishes by
 * setting the right mark through EnableRightMark.
 */
using Tarmac.Engine;

namespace Tarmac.Game.UI.Showcase;

/// <summary>A row of the showcase list: a power-up badge, a title and a line of detail, filled from its property.</summary>
public class UIShowcaseRow : UIScrollViewSubView, IRightMarkRow
{
    public UILabel? m_titleLabelRef;
    public UILabel? m_detailLabelRef;
    public UIImageView? m_iconRef;
    public UIImageView? m_rightMarkRef;
    /// <summary>
    /// Indexed by the record's "icon" number, so reordering these changes which badge existing data
    /// shows.
    /// </summary>
    public Material[] m_iconMaterials = [];

    public override void decodeProperties()
    {
        var data = m_property;
        if (data is null)
        {
            m_titleLabelRef?.setText("-");
            m_detailLabelRef?.setText(string.Empty);
            return;
        }
        m_titleLabelRef?.setText(data.GetString("title") ?? string.Empty);
        m_detailLabelRef?.setText(data.GetString("detail") ?? string.Empty);
        var icon = data.GetInt("icon", -1);
        // The unsigned cast turns the default -1 into 4294967295, so one comparison rejects both
        // negative and too-large indexes; with three materials, 2 passes and 3 fails.
        if (m_iconRef is not null && (uint)icon < (uint)m_iconMaterials.Length) m_iconRef.setMaterial(m_iconMaterials[icon]);
        EnableRightMark(data.GetBool("done"));
    }

    public void EnableRightMark(bool enable) => m_rightMarkRef?.GameObject.SetActive(enable);
}
