using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.UI;

/// <summary>A labelled button with a picture beside its text (a coin before a price, for example), made as a child "Overlay".</summary>
public class UILabeledButtonWithOverlay : UILabeledButton
{
    public Mesh? m_overlayMesh;
    public Texture2D? m_overlayTex;
    public Material? m_overlaysMat;
    public Vector3 m_overlayOffsetFromCenter;
    public UIImageView? m_overlayViewRef;

    public UIImageView? m_OverlayViewRef => m_overlayViewRef;

    protected override void Awake()
    {
        base.Awake();
        initOverlayView();
    }

    public void initOverlayView()
    {
        if (m_overlayViewRef is not null && m_overlayViewRef.IsAlive) return;
        m_overlayViewRef = UIOverlay.Create(Transform, m_overlayMesh, m_overlaysMat, m_overlayTex);
        setPositionOfOverlay(m_overlayOffsetFromCenter);
    }

    public void setPositionOfOverlay(Vector3 offset)
    {
        if (m_overlayViewRef is null) return;
        m_overlayViewRef.Transform.LocalPosition = VisualCentreOffset() + offset;
    }

    /// <summary>Moves the overlay so it follows the label's text: just past its right edge.</summary>
    protected void FollowText()
    {
        if (m_overlayViewRef is null || m_labelRef is null) return;
        var halfWidth = m_labelRef.RenderedHalfWidth;
        m_overlayViewRef.Transform.LocalPosition = new Vector3(
            m_overlayOffsetFromCenter.X + halfWidth + m_textOffsetFromCenter.X,
            m_overlayOffsetFromCenter.Y,
            m_overlayOffsetFromCenter.Z);
    }
}
