namespace Tarmac.Game.UI;

/// <summary>An overlaid button whose picture keeps to the end of its text as the text changes, and can be hidden.</summary>
public class UILabelledButtonWithContrainedOverlay : UILabeledButtonWithOverlay
{
    public override void setText(string? text)
    {
        base.setText(text);
        updateOverlayPosition();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        updateOverlayPosition();
    }

    public void updateOverlayPosition() => FollowText();

    public void showOverlayView(bool show) => m_overlayViewRef?.GameObject.SetActive(show);
}
