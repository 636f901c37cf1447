/*
 * Checks label text and shadows, blinking, star rows and spinning items, and where labels and
 * overlay pictures are placed in relation to each other. Widgets are built with their settings
 * first, then the scene is entered, and only then are text or frames applied. Overlay positions
 * are compared with the label's measured half width, not with fixed numbers, so they hold for
 * whatever width the font gives. Time-based items run on explicit frame lengths, so their results
 * can be worked out by hand.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.UI;
using Tarmac.Game.UI;

namespace Tarmac.Game.Tests.UI;

public class LabelTests
{
    [Fact]
    public void ALabelShowsItsTextOnBothMeshesAndTheShadowSitsBehindAtTheDesignOffset()
    {
        using var scene = new UITestScene();
        var label = UIFactory.Label(scene.Root.Transform, "Score", "1200", 3f, new Vector3(0f, 0f, 10f));
        scene.Enter();

        Assert.Equal("1200", label.textMesh!.Text);
        Assert.Equal("1200", label.shadowTextMesh!.Text);
        Assert.Equal(Color.Black, label.shadowTextMesh.Color);
        // The shadow is one unit right, one down and 0.1 farther from the viewer, so the main text
        // is drawn over it.
        Assert.Equal(new Vector3(1f, -1f, 0.1f), label.shadowTextMesh.Transform.LocalPosition);
        Assert.Equal(label.GameObject.Layer, label.shadowTextMesh.GameObject.Layer);

        // A null text is ignored and the old one stays; it does not clear the label.
        label.setText(null);
        Assert.Equal("1200", label.textMesh.Text);

        // Changing the flag is followed by setText, which then empties the shadow's text while
        // still updating the main mesh.
        label.m_needsTextShadow = false;
        label.setText("99");
        Assert.Equal("99", label.textMesh.Text);
        Assert.Equal(string.Empty, label.shadowTextMesh.Text);

        label.setVisiblity(false);
        Assert.False(label.isVisible());
        Assert.False(label.shadowTextMesh.Enabled);
    }

    [Fact]
    public void AStoreBuyButtonsCoinFollowsTheEndOfItsPrice()
    {
        using var scene = new UITestScene();
        var button = scene.Button<StoreBuyButton>("Buy", new Vector3(0f, 0f, 10f), 200f, 60f, b =>
        {
            b.m_textOffsetFromCenter = new Vector3(-10f, 0f, -1f);
            // The 30 by 30 picture is the coin whose position is read back through
            // m_OverlayViewRef.
            b.m_overlayMesh = UISkin.SharedInstance().Quad(30f, 30f);
            b.m_overlayOffsetFromCenter = new Vector3(8f, 1f, -2f);
        });
        scene.Enter();

        button.setText("1500");
        var shortX = button.m_OverlayViewRef!.Transform.LocalPosition.X;
        button.setText("1500000");
        var longX = button.m_OverlayViewRef.Transform.LocalPosition.X;

        // The coin's x is its own offset plus half the text width plus the text's offset. With a
        // half width of 50 that would be 8 + 50 - 10 = 48. Leaving out the -10 would put the coin
        // away from the moved text.
        Assert.Equal(8f + button.labelRef!.RenderedHalfWidth - 10f, longX, 3);
        Assert.True(longX > shortX);
        // Only x follows the text; y and z stay at the overlay's own offset.
        Assert.Equal(new Vector3(longX, 1f, -2f), button.m_OverlayViewRef.Transform.LocalPosition);
    }

    [Fact]
    public void ABlinkingLabelIsVisibleTwoStepsAndHiddenOne()
    {
        using var scene = new UITestScene();
        var label = UIFactory.Label(scene.Root.Transform, "Blink", "TAP", 3f, new Vector3(0f, 0f, 10f));
        label.GameObject.AddComponent<BlinkUILabel>().m_Delay = 1f;
        scene.Enter();

        var visible = 0;
        for (var frame = 0; frame < 300; frame++)
        {
            scene.Host.RunFrames(1, 0.02f);
            if (label.isVisible()) visible++;
        }

        // Six seconds: two full cycles of two seconds shown, one hidden.
        Assert.InRange(visible, 198, 202);
    }

    [Fact]
    public void ABlinkingLabelWithoutALabelSwitchesItselfOff()
    {
        using var scene = new UITestScene();
        var go = UIFactory.Group(scene.Root.Transform, "NoLabel", Vector3.Zero);
        go.AddComponent<BlinkUILabel>();
        scene.Enter();
        scene.Host.RunFrames(1);
        // The whole object is switched off, not just the blinking component, once it finds no
        // label to blink.
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void StarsAreLaidOutOneWidthAndTheOffsetApartAndFillFromTheLeft()
    {
        using var scene = new UITestScene();
        var row = UIFactory.Group(scene.Root.Transform, "Stars", new Vector3(-100f, 0f, 10f));
        var stars = row.AddComponent<UIStars>();
        var normal = new Material();
        var filled = new Material();
        // The star template gets a mesh 40 wide, and that width is part of the spacing checked
        // below.
        stars.m_Star = Templates.Build(() =>
        {
            var star = new GameObject("Star");
            star.AddComponent<MeshFilter>().Mesh = UISkin.SharedInstance().Quad(40f, 40f);
            star.AddComponent<MeshRenderer>();
            return star;
        });
        stars.m_StarNormal = normal;
        stars.m_StarFilled = filled;
        scene.Enter();

        stars.SetStars(3);
        stars.setEnabledStars(2);

        // The first star sits at the row's own x of -100 and the next ones follow every 70: 40 for
        // the star's width and 30 for the offset. So the third is at -100 + 2 * 70 = 40.
        Assert.Equal([-100f, -30f, 40f], stars.m_starList.Select(s => s.Transform.Position.X));
        Assert.Equal([filled, filled, normal], stars.m_starList.Select(s => s.GetComponent<MeshRenderer>()!.Material));
        // A count of zero empties the list of the stars made before.
        stars.SetStars(0);
        Assert.Empty(stars.m_starList);
    }

    [Fact]
    public void ASpinningItemTurnsAboutItsChosenAxesAtItsRate()
    {
        using var scene = new UITestScene();
        var go = UIFactory.Group(scene.Root.Transform, "Spinner", Vector3.Zero);
        var spin = go.AddComponent<AnimateUIItem>();
        spin.m_animateSpeed = 90f;
        spin.m_animateInZAxis = true;
        scene.Enter();
        var before = go.Transform.LocalEulerAngles.Z;
        scene.Host.RunFrames(50, 0.02f);
        // 50 frames of 0.02 seconds make one second, so a rate of 90 turns the item 90 degrees.
        // The starting angle is subtracted because entering may already have turned it.
        Assert.Equal(90f, go.Transform.LocalEulerAngles.Z - before, 1);
        // The chosen axes become a vector with 1 for a turning axis and 0 for the rest.
        Assert.Equal(new Vector3(0f, 0f, 1f), spin.m_animatableVec);
    }
}

public class OverlayTests
{
    [Theory]
    [InlineData(TextAnchor.MiddleRight, false)]
    [InlineData(TextAnchor.MiddleCenter, true)]
    [InlineData(TextAnchor.MiddleLeft, true)]
    public void ALabelsPictureGoesAfterItsTextUnlessTheTextIsRightAnchored(TextAnchor anchor, bool followsText)
    {
        using var scene = new UITestScene();
        UILabelWithOverlay? label = null;
        UIUtility.CreateChild(scene.Root.Transform, "Coins", go =>
        {
            label = go.AddComponent<UILabelWithOverlay>();
            label.m_anchorPoint = anchor;
            label.m_characterSize = 3f;
            label.m_overlayOffsetFromCenter = new Vector3(20f, 2f, -1f);
        });
        scene.Enter();

        label!.setText("12345");
        // For right-anchored text the picture stays at its plain offset of 20; for the other two
        // anchors half the text width is added.
        var expectedX = followsText ? label.RenderedHalfWidth + 20f : 20f;
        // With a half width of zero both branches would expect 20 and the test could not tell them
        // apart.
        Assert.True(label.RenderedHalfWidth > 0f);
        Assert.Equal(new Vector3(expectedX, 2f, -1f), label.overlayViewRef!.Transform.LocalPosition);
    }

    [Fact]
    public void AConstrainedOverlayFollowsItsTextAndCanBeHidden()
    {
        using var scene = new UITestScene();
        var button = scene.Button<UILabelledButtonWithContrainedOverlay>("Price", new Vector3(0f, 0f, 10f), 200f, 60f, b =>
        {
            b.m_labelText = "250";
            b.m_defaultLabelsCharacterSize = 3f;
            b.m_overlayOffsetFromCenter = new Vector3(16f, 0f, -2f);
        });
        scene.Enter();

        // No text offset is set here, so the picture's x is just 16 plus half the width of "250".
        Assert.Equal(16f + button.labelRef!.RenderedHalfWidth, button.m_OverlayViewRef!.Transform.LocalPosition.X, 3);
        button.showOverlayView(false);
        Assert.False(button.m_OverlayViewRef.GameObject.ActiveSelf);
    }

    [Fact]
    public void ALabelledButtonsLabelSitsAtItsOffsetFromTheQuadsVisualCentre()
    {
        using var scene = new UITestScene();
        // Half of the 200 wide quad is 100, and the text offset of 5 makes 105. The button's own x
        // of 100 plays no part, since the label's position is local.
        var button = scene.Button<UILabeledButton>("Off", new Vector3(100f, 0f, 10f), 200f, 60f, b => b.m_textOffsetFromCenter = new Vector3(5f, 3f, -1f), new Vector2(0f, 0.5f));
        scene.Enter();
        // The quad's pivot is its left edge, so its visual centre is 100 to the right of the object.
        Assert.Equal(new Vector3(105f, 3f, -1f), button.labelRef!.Transform.LocalPosition);
    }
}
