/*
 * Runs a coin's bob and glint and a car's brake lights frame by frame in a headless host and
 * checks what shows on screen. The coin test samples height and intensity in a callback before
 * each frame and compares the extremes with bands built from the flair's own settings. The brake
 * decision is checked twice: as a table of plain calls, then on two moving cars built by Car
 * around one common material. Mover supplies the motion there, so the lights have to work from how
 * the car itself moves.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.Track;
using Tarmac.Game.Track;

namespace Tarmac.Game.Tests.Track;

public sealed class PickupAndLampLooksTests
{
    [Fact]
    public void A_coin_bobs_about_its_place_without_drifting_and_its_neighbours_glint_at_other_times()
    {
        using var host = new HeadlessHost();
        var coin = new GameObject("Coin");
        coin.Transform.Position = new Vector3(2f, 1f, -30f);
        var glint = coin.AddComponent<Glint>();
        var flair = coin.AddComponent<PickupFlair>();
        flair.m_glint = glint;
        var lowest = float.MaxValue;
        var highest = float.MinValue;
        var brightest = 0f;
        var lit = 0;
        const int frames = 1200;
        host.RunFrames(frames, beforeFrame: frame =>
        {
            // The set hands the coin out again half way: it starts over from its own place.
            if (frame == frames / 2) coin.Transform.Position = new Vector3(2f, 1f, -30f);
            // Sampled before the frame runs, so this is the height the previous frame left behind,
            // or the fresh place on the frame that hands the coin out again.
            var y = coin.Transform.Position.Y;
            lowest = MathF.Min(lowest, y);
            highest = MathF.Max(highest, y);
            brightest = MathF.Max(brightest, glint.Intensity);
            if (glint.Intensity > 0f) lit++;
        });
        // The lowest point must lie between half and twice the bob height under the resting height
        // of 1. A bob height of 0.1 would accept 0.799 to 0.95. Height that piled up over the
        // frames, or a bad restart half way, would leave this band.
        Assert.InRange(lowest, 1f - 2f * flair.m_bobHeight - 1e-3f, 1f - flair.m_bobHeight * 0.5f);
        Assert.InRange(highest, 1f + flair.m_bobHeight * 0.5f, 1f + 2f * flair.m_bobHeight + 1e-3f);
        Assert.True(brightest > 0.95f, $"the glint peaked at {brightest}");
        // A flash now and then, not a flicker: about its length in every cycle.
        Assert.InRange(lit / (float)frames, 0.5f * flair.m_glintSeconds / flair.m_glintEvery, 2f * flair.m_glintSeconds / flair.m_glintEvery);

        var next = coin.Transform.Position + new Vector3(0f, 0f, -SetCatalogue.CoinSpacing);
        // GlintAt takes the time and the place as arguments, so four seconds (240 steps of 1/60)
        // are compared without running the host. The neighbour lies one coin spacing further
        // towards -z.
        var together = Enumerable.Range(0, 240).Count(i => flair.GlintAt(i / 60f, coin.Transform.Position) > 0f && flair.GlintAt(i / 60f, next) > 0f);
        Assert.True(together < 5, $"neighbouring coins glinted together for {together} frames");
    }

    [Theory]
    // Speed before and after one 60th of a second, in metres a second.
    [InlineData(20f, 20f, false)]
    [InlineData(20f, 20.1f, false)]
    // 1.2 m/s² of drag: not a brake.
    [InlineData(20f, 19.98f, false)]
    // Six metres a second per second: braking.
    [InlineData(20f, 19.9f, true)]
    [InlineData(20f, 0f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(0.3f, 0.4f, true)]
    public void The_brake_lights_show_while_slowing_hard_or_standing(float before, float now, bool lit)
    {
        // The decision needs only the two speeds and the frame time: (19.9 - 20) × 60 is -6 m/s²,
        // a brake. The row from 0.3 to 0.4 gains speed at the same rate and is still lit, because
        // a car that slow counts as standing.
        var lights = new BrakeLights();
        Assert.Equal(lit, lights.Braking(before, now, 1f / 60f));
    }

    [Fact]
    public void A_car_that_stops_lights_its_own_brake_lights_and_no_other_cars()
    {
        using var host = new HeadlessHost();
        var shared = new Material(Color.White) { Name = "brake-lights", Unlit = true };
        var (stopping, stoppingLights) = Car(host, shared, 0f);
        var (cruising, cruisingLights) = Car(host, shared, 5f);
        host.RunSeconds(1f);
        Assert.False(stoppingLights.IsLit);
        Assert.False(cruisingLights.IsLit);
        // Both cars began with the same material. Unless each has its own by now, colouring the
        // stopping car's lamps would colour the other's too.
        Assert.NotSame(stoppingLights.m_lamps!.Material, cruisingLights.m_lamps!.Material);

        // Nothing tells the lights about this; the car just ceases to move, and they must notice
        // within a quarter of a second.
        stopping.Speed = 0f;
        host.RunSeconds(0.25f);
        Assert.True(stoppingLights.IsLit);
        Assert.Equal(stoppingLights.m_brakeColor, stoppingLights.m_lamps.Material.Color);
        Assert.False(cruisingLights.IsLit);
        Assert.Equal(cruisingLights.m_tailColor, cruisingLights.m_lamps.Material.Color);

        stopping.Speed = 15f;
        host.RunSeconds(1f);
        Assert.False(stoppingLights.IsLit);
        Assert.Equal(5f, cruising.Transform.Position.X);
    }

    /// <summary>
    /// Builds a car at the given x with its lamps as a child, and activates it last so the lights
    /// find m_lamps set when they wake.
    /// </summary>
    private static (Mover Mover, BrakeLights Lights) Car(HeadlessHost host, Material shared, float x)
    {
        var car = new GameObject("Car");
        // Wired before it wakes, as a copy of a template is.
        car.SetActive(false);
        car.Transform.Position = new Vector3(x, 0f, 0f);
        var lamps = new GameObject("BrakeLights");
        lamps.Transform.SetParent(car.Transform, worldPositionStays: false);
        lamps.AddComponent<MeshFilter>();
        var renderer = lamps.AddComponent<MeshRenderer>();
        renderer.Material = shared;
        var mover = car.AddComponent<Mover>();
        mover.Speed = 15f;
        var lights = car.AddComponent<BrakeLights>();
        lights.m_lamps = renderer;
        car.SetActive(true);
        _ = host;
        return (mover, lights);
    }

    public sealed class Mover : Behaviour
    {
        public float Speed;

        protected override void Update() => Transform.Position += new Vector3(0f, 0f, Speed * Time.DeltaTime);
    }
}
