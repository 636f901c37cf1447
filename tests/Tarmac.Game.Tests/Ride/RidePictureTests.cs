/*
 * Rides the ride scene in a headless host and checks two things a player sees on the bike: the
 * blob shadow on the road and the brake light. Both tests start the host through
 * RideSceneTests.Ride, fetch the current bike after that, let time pass and then read the
 * components' state.
 */
using Tarmac.Engine;
using Xunit.Abstractions;

namespace Tarmac.Game.Tests.Ride;

public sealed class RidePictureTests(ITestOutputHelper output)
{
    [Fact]
    public void The_bikes_shadow_lies_on_the_road_under_it()
    {
        using var host = RideSceneTests.Ride();
        var bike = RideSceneTests.Bike();
        host.RunSeconds(2f);
        var shadow = bike.GetComponent<BlobShadow>()!;
        Assert.True(shadow.IsActiveAndEnabled);
        Assert.True(shadow.TryGetPatch(out var centre, out _, out _, out var opacity));
        output.WriteLine($"bike {bike.Transform.Position} ground {shadow.GroundHeight} centre {centre} opacity {opacity}");
        Assert.InRange(opacity, 0.5f, 0.7f);
        Assert.InRange(centre.Y, -0.1f, 0.1f);
        Assert.Contains(shadow, host.Context.Rendering.BlobShadows.Items.ToArray());
    }

    [Fact]
    public void Holding_the_hand_brake_lights_the_bikes_brake_light_and_letting_go_dims_it()
    {
        using var host = RideSceneTests.Ride();
        var bike = RideSceneTests.Bike();
        var lights = bike.GetComponent<Tarmac.Game.Track.BrakeLights>()!;
        host.RunSeconds(4f);
        // The speed is checked first, so the light is known to be dark on a moving bike before the
        // button goes down.
        Assert.True(bike.m_currentSpeed > 30f, $"the bike rides at {bike.m_currentSpeed} km/h");
        Assert.False(lights.IsLit);
        host.Input.SetButton("Jump", true);
        host.RunFrames(2);
        Assert.True(lights.IsLit);
        host.Input.SetButton("Jump", false);
        host.RunSeconds(1f);
        Assert.False(lights.IsLit);
    }
}
