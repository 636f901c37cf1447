using System.Numerics;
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
        Assert.InRange(centre.Y, -0.1f, 0.1f);
        Assert.Contains(shadow, host.Context.Rendering.BlobShadows.Items.ToArray());
    }
}
