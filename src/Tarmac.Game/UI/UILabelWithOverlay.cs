/*
 * Keeps a picture beside a label by recomputing its local position from the width of the drawn
 * text whenever the label is enabled or setText runs. The inherited setNumber does neither, so
 * updateOverlayPosition has to be called after it.
 */
using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.UI;

/// <summary>A label with a picture after its text (a coin after a balance), kept at the text's end as it changes.</summary>
public class UILabelWithOverlay : UILabel
{
    public Mesh? m_overlayMesh;
    public Texture2D? m_overlayTex;
    public Material? m_overlaysMat;
    public Vector3 m_overlayOffsetFromCenter;
    public UIImageView? m_overlayViewRef;

    public UIImageView? overlayViewRef => m_overlayViewRef;

    protected override void Awake()
    {
        base.Awake();
        if (m_overlayViewRef is null || !m_overlayViewRef.IsAlive)
            m_overlayViewRef = UIOverlay.Create(Transform, m_overlayMesh, m_overlaysMat, m_overlayTex);
    }

    protected override void OnEnable() => updateOverlayPosition();

    public override void setText(string? text)
    {
        base.setText(text);
        updateOverlayPosition();
    }

    public void updateOverlayPosition()
    {
        if (m_overlayViewRef is null || textMesh is null) return;
        // MiddleRight text ends at the label's origin, so the offset alone is enough. Centred text
        // 80 wide ends at 40, and an offset of 10 gives x = 50.
        var x = m_anchorPoint == TextAnchor.MiddleRight
            ? m_overlayOffsetFromCenter.X
            : RenderedHalfWidth + m_overlayOffsetFromCenter.X;
        m_overlayViewRef.Transform.LocalPosition = new Vector3(x, m_overlayOffsetFromCenter.Y, m_overlayOffsetFromCenter.Z);
    }
}
