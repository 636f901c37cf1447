/*
 * Plays the advert showcase scene from start to finish with simulated input. Arrow keys move the
 * focus to the video button, the submit button opens a rewarded card and later closes it for
 * coins, and the pointer and a touch then work the fill switch. Each step builds on the state left
 * by the one before, so the order of the steps matters.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Ads;
using Tarmac.Game.Ads.Showcase;
using Tarmac.Game.Content.UI;
using Tarmac.Game.Ride;
using Tarmac.Game.Tests.UI;
using Tarmac.Game.UI;

namespace Tarmac.Game.Tests.Ads;

public class AdvertShowcaseTests
{
    [Fact]
    public void TheShowcaseIsPlayedByKeyboardAndGamepadAsWellAsByMouse()
    {
        using var host = new HeadlessHost();
        var processor = AdvertShowcaseScene.Build(openAtStart: null);
        host.RunSeconds(2f, 0.05f);
        var input = host.Input;
        var focus = GameObject.FindObjectOfType<UIKeyFocus>()!;

        // Applies an input change and then runs a single frame, so a press and its release are
        // seen in separate frames.
        void Frame(Action? before = null)
        {
            before?.Invoke();
            host.RunFrames(1);
        }

        // Right arrow twice: from the first button to the second.
        foreach (var _ in Enumerable.Range(0, 2))
        {
            Frame(() => input.SetButton(BikeSteeringInput.kButton_Right, true));
            Frame(() => input.SetButton(BikeSteeringInput.kButton_Right, false));
        }
        Assert.Equal(AdvertShowcaseProcessor.VideoButton, focus.Focused!.GameObject.Name);
        Assert.Equal(UIKeyFocus.FocusScale, focus.Focused.Transform.LocalScale.X, 3);

        Frame(() => input.SetButton(UIKeyFocus.SubmitButton, true));
        Frame(() => input.SetButton(UIKeyFocus.SubmitButton, false));
        var card = GameObject.FindObjectOfType<AdvertCard>();
        Assert.NotNull(card);
        Assert.Equal(eAdvertCardKind.RewardedVideo, card!.m_kind);
        // While the card is up the screen's own focus stays put.
        Frame(() => input.SetButton(BikeSteeringInput.kButton_Right, true));
        Frame(() => input.SetButton(BikeSteeringInput.kButton_Right, false));
        Assert.Equal(AdvertShowcaseProcessor.VideoButton, focus.Focused!.GameObject.Name);

        // The card must have run past its end before submit is pressed, because only then does
        // submit close it and pay the coins.
        host.RunSeconds(5.1f, 0.05f);
        Frame(() => input.SetButton(UIKeyFocus.SubmitButton, true));
        Frame(() => input.SetButton(UIKeyFocus.SubmitButton, false));
        Assert.Null(GameObject.FindObjectOfType<AdvertCard>());
        Assert.Equal(AdvertShowcaseProcessor.CoinsPerVideo, processor.m_coinsEarned);

        // The mouse: resting on the fill switch moves the focus there, a click turns the fill off.
        var fillAt = processor.m_fillButton!.Transform.Position;
        var ui = new Vector2(fillAt.X, fillAt.Y);
        // The button's position is in UI units, so ToScreen converts it before it is used as
        // pointer or touch input.
        Frame(() => input.PointerPosition = UITestScene.ToScreen(ui));
        Assert.Equal(AdvertShowcaseProcessor.FillButton, focus.Focused!.GameObject.Name);
        foreach (var phase in new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Ended })
        {
            // One touch goes through its phases a frame at a time and is cleared after each, so
            // that the next frame sees only the phase set for it.
            Frame(() => input.SetTouches([new Touch(0, UITestScene.ToScreen(ui), Vector2.Zero, 0.05f, 1, phase)]));
            input.ClearTouches();
        }
        Assert.Equal(AdvertShowcaseProcessor.FillButton, processor.LastAction);
        Assert.Equal("FILL: OFF", processor.m_fillButton.labelRef!.textMesh!.Text);
    }
}
