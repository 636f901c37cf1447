/*
 * Sets off a bomb in the ride scene and follows its explosion over time: the fireball grows and
 * goes out, particles and camera shake appear early, and a scorch outlives the blast object. The
 * steps share one running clock, so changing one wait shifts every later check.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Pursuers;
using Tarmac.Game.Ride;
using Tarmac.Game.Tests.Ride;

namespace Tarmac.Game.Tests.Pursuers;

/// <summary>A bomb going off on the ride's road, as a player sees it.</summary>
public sealed class BlastLookTests
{
    [Fact]
    public void ABlastSwellsAndFadesWithSmokeAndBitsShakesTheCameraAndLeavesAScorchOnTheRoad()
    {
        using var host = RideSceneTests.Ride();
        var bomb = BlastRoadFlashTests.SetOffBomb(host);
        // Taken before any frame runs, so the scorch is later compared with where the bomb went
        // off.
        var blastAt = bomb.Transform.Position;
        var effect = bomb.m_explosion!.GetComponent<ExplosionEffect>()!;
        var fireball = effect.m_fireballRenderer!;
        var camera = Camera.Main!.GetComponent<RideCameraEffects>()!;

        host.RunFrames(6);
        // Kept as the baseline for the growth check 0.4 s later.
        var early = effect.m_fireball!.LocalScale.X;
        Assert.True(fireball.Enabled);
        Assert.True(camera.Trauma > 0f);
        var emitters = bomb.m_explosion.GetComponentsInChildren<ParticleEmitter>();
        Assert.All(emitters, e => Assert.True(e.ParticleCount > 0, e.GameObject.Name + " has no particles"));
        host.RunSeconds(0.4f);
        Assert.True(effect.m_fireball.LocalScale.X > early);
        host.RunSeconds(0.6f);
        Assert.False(fireball.Enabled);

        // The blast object is put away with the bomb; the scorch stays where it was.
        host.RunSeconds(5f);
        Assert.False(bomb.m_explosion.ActiveInHierarchy);
        var scorch = Assert.Single(effect.m_scorches, s => s.GameObject.ActiveSelf);
        // Having no parent is what keeps the scorch visible once the explosion object is inactive.
        Assert.Null(scorch.Parent);
        // Height is flattened out of both points, so only the distance along the ground counts, up
        // to half a metre.
        Assert.InRange(Vector3.Distance(scorch.Position with { Y = 0f }, blastAt with { Y = 0f }), 0f, 0.5f);
    }
}
