/*
 * Plays the crash, the rescue offer and the restart through a headless host, pressing the jump
 * button and reading the HUD as a player would. Most cases start from RideIntoACar, which rides
 * until the bike has crashed and hands back the HUD and the offer. Timing matters throughout: the
 * same key press takes the rescue, does nothing or restarts the ride depending on the phase it
 * falls in.
 */
using System.Globalization;
using Tarmac.Engine;
using Tarmac.Game.Ride;
using Tarmac.Game.Track;

namespace Tarmac.Game.Tests.Ride;

/// <summary>The crash, the rescue offer and the restart as the player meets them: a real crash, the space key, the HUD's texts.</summary>
public sealed class RescueFlowTests
{
    /// <summary>
    /// The host comes back still running, and the caller has to dispose it.
    /// </summary>
    private static (HeadlessHost Host, BikeController Bike, RideOverlay Hud, SaveMeOffer Offer) RideIntoACar()
    {
        var host = RideSceneTests.Ride();
        host.RunFrames(2);
        var bike = RideSceneTests.Bike();
        // A side offset of 0 puts the car squarely on the bike's line, 60 m on; the bike has 15 s
        // to reach it.
        RideContactTests.ParkedBeside(bike, CVehicle.eVehicleType.eVehicleTypeBlueCar, 60f, 0f);
        var processor = GameObject.Find("UICentralisedProcessor")!;
        var catcher = bike.GetComponent<TriggerCatcher>()!;
        Assert.True(host.RunUntil(() => catcher.IsPlayerCrashed(), maxFrames: 60 * 15));
        return (host, bike, processor.GetComponent<RideOverlay>()!, processor.GetComponent<SaveMeOffer>()!);
    }

    /// <summary>
    /// The button is held for one frame and released for another, so that a later call counts as a
    /// fresh press.
    /// </summary>
    private static void PressSpace(HeadlessHost host)
    {
        host.Input.SetButton("Jump", true);
        host.RunFrames(1);
        host.Input.SetButton("Jump", false);
        host.RunFrames(1);
    }

    private static int Shown(TextMesh text) => int.Parse(text.Text, CultureInfo.InvariantCulture);

    [Fact]
    public void AfterARescueTheOfferGoesAndTheHudSpeedFollowsTheBike()
    {
        var (host, bike, hud, offer) = RideIntoACar();
        using var _ = host;
        // The speed shown at the crash is kept so that the test can tell a HUD that follows the
        // bike again from one stuck on its last number.
        var crashSpeed = Shown(hud.m_speedText!);
        host.RunFrames(2);
        Assert.True(offer.IsOffering);
        Assert.StartsWith("SAVE ME?", hud.m_bannerText!.Text);

        PressSpace(host);
        Assert.False(offer.IsOffering);
        // The banner may be hidden or reused for another text; it fails only if it is visible and
        // still makes the offer.
        Assert.False(hud.m_bannerText.GameObject.ActiveSelf && hud.m_bannerText.Text.StartsWith("SAVE ME?", StringComparison.Ordinal));

        host.RunSeconds(3f);
        Assert.False(bike.GetComponent<TriggerCatcher>()!.IsPlayerCrashed());
        Assert.False(hud.m_bannerText.GameObject.ActiveSelf && hud.m_bannerText.Text.StartsWith("SAVE ME?", StringComparison.Ordinal));
        Assert.NotEqual(crashSpeed, Shown(hud.m_speedText!));
        Assert.InRange(Shown(hud.m_speedText!), bike.m_currentSpeed - 3f, bike.m_currentSpeed + 3f);
    }

    [Fact]
    public void SpaceHeldAsTheBikeCrashesDoesNotTakeTheRescue()
    {
        using var host = RideSceneTests.Ride();
        host.RunSeconds(2f);
        var offer = GameObject.Find("UICentralisedProcessor")!.GetComponent<SaveMeOffer>()!;
        // The crash is triggered directly, so the button can go down before the next frame runs.
        // The offer's first frame then already finds it held.
        RideSceneTests.Bike().GetComponent<TriggerCatcher>()!.OnAccident(null);
        host.Input.SetButton("Jump", true);
        host.RunFrames(1);
        host.Input.SetButton("Jump", false);
        host.RunFrames(1);
        Assert.True(offer.IsOffering);
    }

    [Fact]
    public void SpaceDuringTheCrashSceneDoesNotRestartOnlyOnceTheResultIsShown()
    {
        var (host, _, hud, offer) = RideIntoACar();
        using var __ = host;
        // The offer runs out unanswered; the crash scene plays.
        Assert.True(host.RunUntil(() => hud.IsRideOver, maxFrames: 60 * 10));
        Assert.False(offer.IsOffering);
        host.RunSeconds(0.5f);
        // Half a second after the ride is over the crash panel is not yet awaited, and this press
        // must leave the ride over. The same press after the panel appears clears it.
        PressSpace(host);
        Assert.True(hud.IsRideOver);

        Assert.True(host.RunUntil(() => hud.m_crashPanel!.ActiveSelf, maxFrames: 60 * 10));
        PressSpace(host);
        Assert.False(hud.IsRideOver);
    }
}
