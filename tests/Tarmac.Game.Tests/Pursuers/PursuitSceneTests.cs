using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Powerups;
using Tarmac.Game.Pursuers;
using Tarmac.Game.Ride;
using Tarmac.Game.Tests.Ride;

namespace Tarmac.Game.Tests.Pursuers;

/// <summary>The pursuers and the power-up effects in the ride scene, on the real bike.</summary>
public sealed class PursuitSceneTests
{
    [Fact]
    public void The_patrol_rides_close_behind_the_bike_and_a_helicopter_comes_down_ahead()
    {
        using var host = RideSceneTests.Ride(autopilot: true);
        var bike = RideSceneTests.Bike();
        var patrol = GameObject.Find("PolicePatrol")!.GetComponent<PolicePatrol>()!;
        Assert.NotNull(GameObject.Find("/PolicePatrol/Vesk"));
        Assert.NotNull(GameObject.Find("/PolicePatrol/Dorn"));
        var attack = GameObject.Find("HelicopterAttack")!.GetComponent<HelicopterAttack>()!;

        host.RunSeconds(6f);
        Assert.True(bike.m_currentSpeed > 30f);
        Assert.InRange(patrol.CurrentDistanceBehind, 1.1f, 3.1f);
        Assert.InRange(patrol.Transform.Position.Y, -0.5f, 0.5f);

        var sawHelicopterAhead = host.RunUntil(() =>
            attack.IsLive() && Vector3.Dot(attack.m_heli!.Transform.Position - bike.Transform.Position, bike.Transform.Forward) > 5f, maxFrames: 60 * 40);
        Assert.True(sawHelicopterAhead);
    }

    [Fact]
    public void Power_ups_switch_the_real_bike_and_nitro_lasts_to_the_chunk_exit()
    {
        using var host = RideSceneTests.Ride();
        var bike = RideSceneTests.Bike();
        var hub = ControlSystem.GlobalReference!;
        host.RunSeconds(2f);

        hub.m_powerupsSystemBehaviourHandler.notifyAboutPowerupState(Powerup.Armour, PowerState.Started);
        Assert.True(bike.m_shieldActivated);
        Assert.True(bike.m_shield!.ActiveSelf);
        Assert.NotNull(bike.m_shield.GetComponentInChildren<Shield>());
        hub.m_powerupsSystemBehaviourHandler.notifyAboutPowerupState(Powerup.Armour, PowerState.Finished);
        Assert.False(bike.m_shield.ActiveSelf);

        hub.m_powerupsSystemBehaviourHandler.notifyAboutPowerupState(Powerup.Nitro, PowerState.Started);
        Assert.True(bike.m_usingNitro);
        Assert.Equal(GameLayers.Invincible, bike.GameObject.Layer);
        var sensor = bike.m_chunkSensor!;
        var exitsBefore = 0;
        ChunkSensor.OnChunkExit += () => exitsBefore++;
        hub.m_powerupsSystemBehaviourHandler.notifyAboutPowerupState(Powerup.Nitro, PowerState.Finished);
        Assert.True(bike.m_usingNitro);
        Assert.True(host.RunUntil(() => exitsBefore > 0, maxFrames: 60 * 20));
        Assert.False(bike.m_usingNitro);
        Assert.Equal(GameLayers.Bike, bike.GameObject.Layer);
        _ = sensor;
    }

    [Fact]
    public void A_crash_with_a_save_me_item_is_offered_and_taken_back_onto_the_road()
    {
        using var host = RideSceneTests.Ride();
        var bike = RideSceneTests.Bike();
        var hub = ControlSystem.GlobalReference!;
        host.RunSeconds(4f);
        Assert.Equal(1, hub.getCountOfAvailableOneTimeUsePowerup("SaveMe"));
        var offer = GameObject.Find("UICentralisedProcessor")!.GetComponent<SaveMeOffer>()!;

        bike.m_triggerCatcher!.OnAccident(null);
        host.RunFrames(2);
        Assert.True(offer.IsOffering);
        Assert.Equal(0f, Time.TimeScale);
        offer.m_acceptAutomatically = true;
        host.RunFrames(2);

        Assert.False(offer.IsOffering);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(bike.m_triggerCatcher.IsPlayerCrashed());
        Assert.True(bike.m_lightMesh!.ActiveSelf);
        Assert.True(bike.m_shieldActivated);
        Assert.Equal(GameLayers.Invincible, bike.GameObject.Layer);
        Assert.Equal(0, hub.getCountOfAvailableOneTimeUsePowerup("SaveMe"));
        host.RunSeconds(2f);
        Assert.True(bike.m_currentSpeed > 10f);
    }
}
