using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content;
using Tarmac.Game.Content.Track;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Xunit.Abstractions;

namespace Tarmac.Game.Tests.Ride;

/// <summary>The ride camera's jolts a player feels: off a ramp onto the road, and along a side wall.</summary>
public sealed class CameraShakeTests(ITestOutputHelper output)
{
    private static RideCameraEffects CameraEffects() => Camera.Main!.GetComponent<RideCameraEffects>()!;

    /// <summary>
    /// A ramp like the road's own (a wedge with a jump volume on its top end) of the given height,
    /// on the bike's lane <paramref name="ahead"/> metres in front of it.
    /// </summary>
    private static void PlaceRamp(BikeController bike, float height, float ahead)
    {
        var t = bike.Transform;
        var forward = Vector3.Normalize(t.Forward with { Y = 0f });
        var at = t.Position with { Y = 0f } + forward * ahead;
        var ramp = new GameObject("StagedRamp") { Layer = GameLayers.Road };
        ramp.Transform.SetPositionAndRotation(at, Mathf.LookRotation(forward));
        var mesh = new MeshBuilder().WithColor(Color.FromHex("#C8A24A")).Wedge(new Vector3(3f, height, 7f), new Vector3(0f, height / 2f, 0f)).ToMesh("staged-ramp-" + height.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ramp.AddComponent<MeshFilter>().Mesh = mesh;
        ramp.AddComponent<MeshRenderer>().Material = new Material(Color.White);
        TrackPhysics.MeshShape(ramp, mesh);
        var jump = new GameObject(ChunkBuilder.tJump) { Tag = ChunkBuilder.tJump, Layer = Layers.IgnoreRaycast };
        jump.Transform.SetParent(ramp.Transform, worldPositionStays: false);
        jump.Transform.LocalPosition = new Vector3(0f, height, 2.5f);
        TrackPhysics.Box(jump, Vector3.Zero, new Vector3(3f, 2f, 2f), trigger: true);
    }

    private static void ReduceMotion(int reduce)
    {
        PlayerPrefs.SetInt(RideMotionSettings.kPreference_ReduceMotion, reduce);
        RideMotionSettings.Current.Reload();
    }

    [Theory]
    // A hop off a low kerb-like wedge lands at about 2 m/s: the camera stays still.
    [InlineData(0.3f, 60f, 0, false)]
    // The road's own ramp at near top speed flies some 7 m up and lands at about 11 m/s.
    [InlineData(1.2f, 200f, 0, true)]
    [InlineData(1.2f, 200f, 1, false)]
    public void AHardLandingJoltsTheCameraAndAHopDoesNot(float rampHeight, float speedKmh, int reduceMotion, bool shakes)
    {
        using var host = RideSceneTests.Ride();
        ReduceMotion(reduceMotion);
        host.RunSeconds(1.5f);
        var bike = RideSceneTests.Bike();
        bike.m_rigidBody.Velocity = Vector3.Normalize(bike.Transform.Forward with { Y = 0f }) * (speedKmh / 3.6f);
        PlaceRamp(bike, rampHeight, 25f);
        var effects = CameraEffects();

        Assert.True(host.RunUntil(() => bike.m_isJumpedToAir, maxFrames: 120), "the bike never left the ramp");
        var peakInAir = 0f;
        Assert.True(host.RunUntil(() =>
        {
            if (!bike.m_isJumpedToAir) return true;
            peakInAir = MathF.Max(peakInAir, effects.ShakeOffset.Length());
            return false;
        }, maxFrames: 60 * 5), "the bike never came down");
        var peak = 0f;
        host.RunFrames(30, beforeFrame: _ => peak = MathF.Max(peak, effects.ShakeOffset.Length()));
        peak = MathF.Max(peak, effects.ShakeOffset.Length());
        output.WriteLine($"ramp {rampHeight} m at {speedKmh} km/h: largest shake {peak * 100f:F1} cm after the landing, {peakInAir * 100f:F1} cm in the air");
        Assert.False(bike.m_triggerCatcher!.IsPlayerCrashed());
        Assert.Equal(0f, peakInAir);
        if (shakes) Assert.InRange(peak, 0.05f, RideMotionSettings.Current.m_maxShakeOffset);
        else Assert.Equal(0f, peak);
        // A second later the picture is steady again.
        host.RunSeconds(1f);
        Assert.Equal(0f, effects.ShakeOffset.Length());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void RubbingTheSideWallRumblesTheCameraUnlessMotionIsReduced(int reduceMotion, bool shakes)
    {
        using var host = RideSceneTests.Ride();
        ReduceMotion(reduceMotion);
        host.RunSeconds(1.5f);
        var bike = RideSceneTests.Bike();
        var effects = CameraEffects();
        // The right key held: the bike leans over the lanes until the right-hand wall holds it.
        var scraped = 0;
        var peak = 0f;
        host.RunFrames(60 * 5, beforeFrame: _ =>
        {
            host.Input.SetButton("Right", true);
            if (bike.m_isBikeNearSideWall || bike.m_isBikeCollidingWithWall) scraped++;
            if (scraped > 0) peak = MathF.Max(peak, effects.ShakeOffset.Length());
        });
        output.WriteLine($"scraped {scraped} frames at {bike.m_currentSpeed:F0} km/h: largest shake {peak * 100f:F1} cm");
        Assert.True(scraped > 60, $"the bike met the wall for {scraped} frames only");
        Assert.False(bike.m_triggerCatcher!.IsPlayerCrashed());
        if (shakes) Assert.InRange(peak, 0.01f, 0.1f);
        else Assert.Equal(0f, peak);

        // Let go, the bike turns back to the road and the rumble dies away.
        host.Input.SetButton("Right", false);
        host.RunSeconds(2f);
        Assert.False(bike.m_isBikeNearSideWall || bike.m_isBikeCollidingWithWall);
        Assert.Equal(0f, effects.ShakeOffset.Length());
    }
}
