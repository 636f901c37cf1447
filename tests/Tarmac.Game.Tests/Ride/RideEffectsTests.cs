/*
 * Runs real rides and reads the effect components for what they would show: field of view,
 * streaks, shake, screen flash, edge glow and the coin pop. Each test brings about the event
 * itself, by a power-up notice, a staged crash, a parked car or loose coins, and then samples the
 * levels on chosen frames. Many of these levels fade, so the number of frames run before a check
 * is part of the test.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.Ride;
using Tarmac.Game.Content.Track;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Tarmac.Game.Track;

namespace Tarmac.Game.Tests.Ride;

/// <summary>What the ride's effects show a player: nitro's view, the crash's jolt, the near-miss glow, the coin pop.</summary>
public sealed class RideEffectsTests
{
    private static RideCameraEffects CameraEffects() => Camera.Main!.GetComponent<RideCameraEffects>()!;

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void NitroWidensTheViewAndDrawsStreaksAndACrashShakesUnlessMotionIsReduced(int reduceMotion, bool moves)
    {
        using var host = RideSceneTests.Ride();
        PlayerPrefs.SetInt(RideMotionSettings.kPreference_ReduceMotion, reduceMotion);
        // The preference is written after the ride has started, so the settings have to be
        // reloaded to take it up.
        RideMotionSettings.Current.Reload();
        host.RunSeconds(2f);
        var camera = Camera.Main!;
        var effects = CameraEffects();
        var bike = RideSceneTests.Bike();
        ControlSystem.GlobalReference!.m_powerupsSystemBehaviourHandler.notifyAboutPowerupState(Powerup.Nitro, PowerState.Started);
        host.RunSeconds(1.5f);
        Assert.True(bike.m_usingNitro);
        var follower = camera.GetComponent<BikeFollower>()!;
        // This is the view the follower gives for speed alone. Taking it from the camera's actual
        // view leaves the nitro's share, which must be the full extra or, with reduced motion,
        // zero.
        var speedView = Mathf.Lerp(follower.m_MinFOV, follower.m_MaxFOV, follower.m_BikesSpeedFactor);
        Assert.Equal(moves ? RideMotionSettings.Current.m_nitroExtraFov : 0f, camera.FieldOfView - speedView, 1);
        Assert.Equal(moves, effects.StreakLevel > 0.5f);

        bike.m_usingNitro = false;
        var crash = bike.GetComponent<CrashSceneController>()!;
        CrashStaging.Stage(StagedCrash.ConcreteBlock, bike, 30f);
        // The rescue offer runs out unanswered first.
        Assert.True(host.RunUntil(() => crash.CameraTakenOver, maxFrames: 60 * 8));
        host.RunFrames(1);
        var flash = camera.GetComponentInChildren<ScreenFlash>()!;
        // The flash is expected in both rows: reduced motion stops the shake, the widening and the
        // streaks, but not this.
        Assert.True(flash.FlashLevel > 0f);
        // The camera's own pose and the one drawn differ by the shake alone.
        host.RunFrames(3);
        var drawn = camera.Transform.Position;
        var steady = GetSteady(camera);
        // The steady position is the drawn one less the offset, so this distance is the length of
        // the shake itself, and anything above a millimetre counts as moving.
        Assert.Equal(moves, Vector3.Distance(drawn, steady) > 1e-3f);
        var rider = GameController.SharedInstance()!.m_RidersTranformRef!;
        // The rider must be detached from any parent and thrown, whatever the motion setting.
        Assert.Null(rider.Parent);
        Assert.True(rider.GetComponent<ThrownRider>()!.IsThrown);
    }

    // The shake is laid on at the end of the frame and taken off before the next frame's work.
    private static Vector3 GetSteady(Camera camera)
    {
        var effects = camera.GetComponent<RideCameraEffects>()!;
        return camera.Transform.Position - effects.ShakeOffset;
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(1f)]
    public void ANearMissGlowsOnTheSideTheCarPassed(float side)
    {
        using var host = RideSceneTests.Ride();
        host.RunFrames(2);
        var bike = RideSceneTests.Bike();
        var flash = Camera.Main!.GetComponentInChildren<ScreenFlash>()!;
        var half = VehicleCatalogue.Of(CVehicle.eVehicleType.eVehicleTypeBlueCar).Width / 2f;
        // The sign of `side` puts the car left or right, with its near side 1.2 m from the bike's
        // line.
        RideContactTests.ParkedBeside(bike, CVehicle.eVehicleType.eVehicleTypeBlueCar, 20f, side * (half + 1.2f));
        var catcher = bike.GetComponent<TriggerCatcher>()!;
        Assert.True(host.RunUntil(() => catcher.NearMisses > 0, maxFrames: 60 * 4));
        // Both edges are read on the frame that counts the near miss, before the glow can fade.
        // Checking the two together also catches a glow on the wrong side.
        Assert.Equal(side < 0f, flash.LeftEdgeLevel > 0f);
        Assert.Equal(side > 0f, flash.RightEdgeLevel > 0f);
        host.RunSeconds(1f);
        Assert.Equal(0f, flash.LeftEdgeLevel + flash.RightEdgeLevel);
    }

    [Fact]
    public void ARowOfCoinsPopsWithANoteThatClimbsAndAPauseStartsItLowAgain()
    {
        using var host = RideSceneTests.Ride();
        host.RunSeconds(2f);
        var bike = RideSceneTests.Bike();
        var pop = GameObject.Find(CoinPop.ObjectName)!.GetComponent<CoinPop>()!;
        var steps = new List<int>();
        var t = bike.Transform;
        // The coins lie 4 m apart so that they are met on separate frames; two taken in one frame
        // would add a single entry to `steps`.
        foreach (var ahead in new[] { 15f, 19f, 23f })
        {
            var coin = new GameObject("Coin") { Tag = Tags.tCoins, Layer = GameLayers.Collectables };
            coin.Transform.Position = t.Position + t.Forward * ahead + Vector3.UnitY;
            coin.AddComponent<SphereCollider>().IsTrigger = true;
        }
        for (var frame = 0; frame < 120 && steps.Count < 3; frame++)
        {
            var before = pop.m_burst!.ParticleCount;
            host.RunFrames(1);
            // A rise in the particle count over one frame marks a burst, and the step is read at
            // once, before the next coin can raise it.
            if (pop.m_burst.ParticleCount > before) steps.Add(pop.Step);
        }
        Assert.Equal([0, 1, 2], steps);
        Assert.True(pop.m_note!.Pitch > 1.1f);
        host.RunSeconds(2f);
        var late = new GameObject("Coin") { Tag = Tags.tCoins, Layer = GameLayers.Collectables };
        // `t` is the live transform, so this coin lies 15 m ahead of where the bike is now, after
        // the two seconds' pause.
        late.Transform.Position = t.Position + t.Forward * 15f + Vector3.UnitY;
        late.AddComponent<SphereCollider>().IsTrigger = true;
        // The coin going inactive is the sign that it was collected. The step must then be back at
        // 0, not carry on from 2.
        Assert.True(host.RunUntil(() => !late.ActiveSelf, maxFrames: 120));
        Assert.Equal(0, pop.Step);
    }
}
