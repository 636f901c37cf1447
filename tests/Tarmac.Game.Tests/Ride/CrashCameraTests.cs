using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.Ride;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Xunit.Abstractions;

namespace Tarmac.Game.Tests.Ride;

/// <summary>The crash as the camera shows it: ridden into for real, then watched frame by frame.</summary>
public sealed class CrashCameraTests(ITestOutputHelper output)
{
    // Everything a camera could be stuck in or look through; the bike's own layers are not in the way.
    private const int Solid = ~((1 << GameLayers.Bike) | (1 << GameLayers.Invincible) | (1 << GameLayers.Powerups) | (1 << GameLayers.Collectables) | (1 << Layers.UI));

    [Theory]
    [InlineData(StagedCrash.VehicleHeadOn)]
    [InlineData(StagedCrash.SideWall)]
    [InlineData(StagedCrash.ConcreteBlock)]
    [InlineData(StagedCrash.Pole)]
    [InlineData(StagedCrash.Explosion)]
    public void TheBikeStaysInViewWithNothingInFrontOfItForTheWholeCrash(StagedCrash kind)
    {
        using var host = RideSceneTests.Ride();
        host.RunSeconds(3f);
        var bike = RideSceneTests.Bike();
        var crash = bike.GetComponent<CrashSceneController>()!;
        CrashStaging.Stage(kind, bike);
        // The rescue offer runs out unanswered first.
        Assert.True(host.RunUntil(() => crash.CameraTakenOver, maxFrames: 60 * 8), "no crash");

        var camera = Camera.Main!;
        Span<Plane> frustum = stackalloc Plane[6];
        var hitsTriggers = Physics.QueriesHitTriggers;
        // Five seconds of real time: the slow motion, the patrol rolling up and the result panel.
        for (var frame = 0; frame < 300; frame++)
        {
            host.RunFrames(1);
            var eye = camera.Transform.Position;
            var target = bike.Transform.Position + Vector3.UnitY * 0.5f;
            camera.GetFrustumPlanes(frustum);
            Assert.True(Camera.SphereVisible(frustum, target, 0.3f), $"{kind}: the bike is out of the picture at frame {frame}");
            Physics.QueriesHitTriggers = false;
            var toBike = target - eye;
            var blocked = Physics.Raycast(eye, Vector3.Normalize(toBike), out var hit, toBike.Length(), Solid);
            var inside = Physics.OverlapSphere(eye, camera.NearClipPlane, Solid);
            Physics.QueriesHitTriggers = hitsTriggers;
            Assert.False(blocked, $"{kind}: {(blocked ? hit.Collider.GameObject.Name : "")} stands between the camera and the bike at frame {frame}");
            Assert.Empty(inside);
            Assert.True(crash.CameraTakenOver);
        }
        output.WriteLine($"{kind}: camera {Vector3.Distance(camera.Transform.Position, bike.Transform.Position):F1} m from the bike, {camera.Transform.Position.Y - bike.Transform.Position.Y:F1} m above it");
    }
}
