/*
 * Sets the palette switch, builds a HUD, a coin magnet and a vehicle through their builders, and
 * compares the colours they end up with against the matching signal set. The test runs once per
 * palette, and the switch is static state that has to be set before anything is built.
 */
using Tarmac.Engine;
using Tarmac.Game.Content.Screens;
using Tarmac.Game.Content.Track;
using Tarmac.Game.Content.UI;
using Tarmac.Game.Track;

namespace Tarmac.Game.Tests.Screens;

/// <summary>The colour-blind switch reaches what the ride builds next: the HUD's readouts, the pick-ups' rings and the brake lights.</summary>
public sealed class PaletteInTheRideTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void What_the_ride_builds_takes_the_signal_colours_of_the_palette_chosen(bool colourBlindSafe)
    {
        using var host = new HeadlessHost();
        UIPalette.ColourBlindSafe = colourBlindSafe;
        var signals = colourBlindSafe ? SignalColours.ColourBlindSafe : SignalColours.Usual;

        var screens = RideScreens.Build(reset: null);
        screens.Tutorial.Enabled = false;
        host.RunFrames(2);
        Assert.Equal(signals.Caution, screens.Hud.m_CoinsLabelRef!.textMesh!.Color);

        var magnet = PowerUpBuilder.Build(CPowerUp.ePowerUpType.ePowerUp_CoinMagnet, "CoinMagnet");
        var ring = magnet.Transform.Find("Ring")!.GetComponent<MeshFilter>()!.Mesh!;
        // Each vertex of the ring is compared, so a partly coloured mesh fails too.
        Assert.All(ring.Colors!, c => Assert.Equal(signals.Magnet, c));

        var car = VehicleBuilder.Build(VehicleCatalogue.All[1]);
        host.RunFrames(1);
        var lights = car.GetComponent<BrakeLights>()!;
        Assert.Equal((signals.BrakeLight, signals.TailLight), (lights.m_brakeColor, lights.m_tailColor));
    }
}
