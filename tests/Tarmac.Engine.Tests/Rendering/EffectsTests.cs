/*
 * Checks the particle emitter and the trail renderer by emitting or moving, running the headless
 * host's frames and reading back the live particles or points. Time only passes while the host
 * runs, so ageing and expiry show up after RunSeconds or RunFrames, whereas Emit fills the
 * particle list at once.
 */
using System.Numerics;

namespace Tarmac.Engine.Tests.Rendering;

public class EffectsTests
{
    [Fact]
    public void BurstsAreCappedAndParticlesDieAfterTheirLifetime()
    {
        using var host = new HeadlessHost();
        var emitter = new GameObject("p").AddComponent<ParticleEmitter>();
        emitter.MaxParticles = 50;
        // Equal minimum and maximum lifetimes take the randomness out: all 50 particles are alive
        // after 0.3 s and gone after 0.6 s.
        emitter.MinLifetime = emitter.MaxLifetime = 0.5f;
        emitter.Emit(80);
        Assert.Equal(50, emitter.ParticleCount);
        host.RunSeconds(0.3f);
        Assert.Equal(50, emitter.ParticleCount);
        Assert.All(emitter.Particles.ToArray(), p => Assert.NotEqual(Vector3.Zero, p.Position));
        host.RunSeconds(0.3f);
        Assert.Equal(0, emitter.ParticleCount);
    }

    [Fact]
    public void ParticlesLeaveWithinTheirConeAndFadeToTheEndColour()
    {
        using var host = new HeadlessHost();
        var emitter = new GameObject("p").AddComponent<ParticleEmitter>();
        emitter.SpreadAngle = 10f;
        emitter.Gravity = Vector3.Zero;
        emitter.EndColor = Color.Clear;
        emitter.Transform.Rotation = Mathf.Euler(-90f, 0f, 0f);
        emitter.Emit(100);
        // The limit is 10.01 degrees rather than 10 to leave room for rounding. The pitch of -90
        // turns the emitter's forward direction to +Y, the axis the velocities are compared with.
        var cosLimit = MathF.Cos(10.01f * MathF.PI / 180f);
        Assert.All(emitter.Particles.ToArray(), p => Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitY) >= cosLimit));
        var old = emitter.Particles[0] with { Age = emitter.Particles[0].Lifetime };
        Assert.Equal(0f, emitter.Appearance(old).Color.A, 4);
    }

    [Fact]
    public void EmittersNeverDrawOnTheGameRandomSequence()
    {
        using var host = new HeadlessHost();
        GameRandom.InitState(42);
        // The same seed gives the same first number, so drawing it again after the emitter has
        // worked shows whether the emitter took any numbers from the sequence.
        var expected = GameRandom.Range(0, 1_000_000);
        GameRandom.InitState(42);
        var emitter = new GameObject("p").AddComponent<ParticleEmitter>();
        emitter.EmissionRate = 500f;
        emitter.Emit(100);
        host.RunFrames(30);
        Assert.Equal(expected, GameRandom.Range(0, 1_000_000));
    }

    [Fact]
    public void TrailsDropPointsAsTheyMoveAndForgetOldOnes()
    {
        using var host = new HeadlessHost();
        var trail = new GameObject("t").AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.1f;
        host.RunFrames(10);
        Assert.Equal(1, trail.PointCount);
        host.RunFrames(20, beforeFrame: i => trail.Transform.Position = new Vector3(i * 0.5f, 0f, 0f));
        // Each frame's step of 0.5 exceeds the minimum distance of 0.1, so about one point is
        // dropped per frame. Point 0 is the newest and sits on the object itself, which is why one
        // point remains after the rest expire.
        Assert.InRange(trail.PointCount, 15, 21);
        Assert.Equal(trail.Transform.Position, trail.GetPoint(0).Position);
        host.RunSeconds(0.6f);
        Assert.Equal(1, trail.PointCount);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }
}
