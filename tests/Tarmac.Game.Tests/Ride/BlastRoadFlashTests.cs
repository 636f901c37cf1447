using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.Ride;
using Tarmac.Game.Core;
using Tarmac.Game.Pursuers;

namespace Tarmac.Game.Tests.Ride;

/// <summary>The light a blast throws on the road round it, as the rider sees it go off in the next lane.</summary>
public sealed class BlastRoadFlashTests
{
    /// <summary>
    /// Two seconds into a ride with the helicopter gone, its bomb set off in the next lane 14 m
    /// ahead of the bike (<paramref name="up"/> metres above the bike's height).
    /// </summary>
    internal static Bomb SetOffBomb(HeadlessHost host, float up = 0f)
    {
        host.RunSeconds(2f);
        GameObject.Find(HelicopterAttack.ObjectName)!.GetComponent<HelicopterAttack>()!.KillHelicopter();
        var bomb = CrashStaging.PlaceBomb(RideSceneTests.Bike(), 14f, 3.5f, up)!;
        // A bomb is shown for a frame (its fall) before anything can set it off.
        host.RunFrames(1);
        bomb.Explode();
        return bomb;
    }

    [Fact]
    public void ABombGoingOffLightsTheRoadUnderItBrightlyForAMomentThenTheLightDies()
    {
        using var host = RideSceneTests.Ride();
        // Held up off the road, where a falling bomb may go off.
        var bomb = SetOffBomb(host, up: 1.5f);
        var effect = bomb.m_explosion!.GetComponent<ExplosionEffect>()!;
        var flash = effect.m_roadFlash!;
        Assert.True(Physics.Raycast(bomb.Transform.Position + Vector3.UnitY * 3f, -Vector3.UnitY, out var road, 10f, 1 << GameLayers.Road));

        // The bomb tips and rolls as it lies there: the light stays flat on the road, just above the scorch.
        var alphas = new List<float>();
        for (var frame = 0; frame < 60; frame++)
        {
            bomb.Transform.Rotation = Mathf.Euler(frame * 7f, 0f, frame * 3f);
            host.RunFrames(1);
            alphas.Add(flash.Enabled ? flash.Material.Color.A : 0f);
            if (!flash.Enabled) continue;
            Assert.Equal(road.Point.Y + 0.05f, flash.Transform.Position.Y, 2);
            Assert.True(Vector3.Dot(flash.Transform.Up, road.Normal) > 0.999f, $"the light stands tilted at {flash.Transform.Up}");
        }
        // Full for the first tenth of a second, still bright at 0.3 s (when the ride's picture of a blast is taken), gone before 0.8 s.
        Assert.Equal(1f, alphas[4], 3);
        Assert.InRange(alphas[17], 0.8f, 1f);
        Assert.True(alphas.Skip(30).Take(10).All(a => a < alphas[17]));
        Assert.Equal(0f, alphas[^1]);
        Assert.False(flash.Enabled);
    }
}
