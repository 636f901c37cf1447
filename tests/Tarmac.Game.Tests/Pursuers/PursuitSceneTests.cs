/*
 * Plays whole pursuit and power-up sequences in the ride scene, where patrol, helicopter, hub and
 * bike are wired together by the scene itself. RideSceneTests supplies the running scene and its
 * bike, and RideFlow answers the save-me offer. For the rocket tests, RocketAttackAt clears the
 * road, brings the bike to a speed and starts an attack. HoldLane must then be called in each
 * frame, since it sets the tilt from the bike's momentary position.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Powerups;
using Tarmac.Game.Pursuers;
using Tarmac.Game.Ride;
using Tarmac.Game.Tests.Ride;
using Tarmac.Game.Tests.Screens;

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
        // The path from the root shows that the officer is a child of the patrol and not just
        // somewhere in the scene.
        Assert.NotNull(GameObject.Find("/PolicePatrol/Vesk"));
        Assert.NotNull(GameObject.Find("/PolicePatrol/Dorn"));
        var attack = GameObject.Find("HelicopterAttack")!.GetComponent<HelicopterAttack>()!;

        host.RunSeconds(6f);
        Assert.True(bike.m_currentSpeed > 30f);
        // Brackets the following distances without nitro, 1.2 at a standstill and 3 at 220, with a
        // margin of 0.1.
        Assert.InRange(patrol.CurrentDistanceBehind, 1.1f, 3.1f);
        Assert.InRange(patrol.Transform.Position.Y, -0.5f, 0.5f);

        // Nothing here triggers the attack; the ride itself has to bring it within 2400 frames.
        // IsLive is tested first, so the position is read only while a helicopter is flying.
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

        // The hub's handler is told about the state directly, so no power-up has to be picked up
        // or timed out.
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
        // Subscribed before the Finished notice, so the first exit after it is counted.
        ChunkSensor.OnChunkExit += () => exitsBefore++;
        hub.m_powerupsSystemBehaviourHandler.notifyAboutPowerupState(Powerup.Nitro, PowerState.Finished);
        // Finished only asks for the end of nitro. The bike keeps both the boost and its
        // invincible layer until it leaves the current chunk.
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
        // The ride starts with one save-me item, without which the crash would not lead to the
        // offer tested here.
        Assert.Equal(1, hub.getCountOfAvailableOneTimeUsePowerup("SaveMe"));

        bike.m_triggerCatcher!.OnAccident(null);
        host.RunFrames(2);
        Assert.True(RideFlow.IsOffering);
        // Game time stands still during the offer, so the world waits for the answer.
        Assert.Equal(0f, Time.TimeScale);
        RideFlow.Submit(host);

        Assert.False(RideFlow.IsOffering);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(bike.m_triggerCatcher.IsPlayerCrashed());
        Assert.True(bike.m_lightMesh!.ActiveSelf);
        // The bike comes back shielded and on the invincible layer, so an obstacle at the place of
        // the crash does not end the ride again at once.
        Assert.True(bike.m_shieldActivated);
        Assert.Equal(GameLayers.Invincible, bike.GameObject.Layer);
        Assert.Equal(0, hub.getCountOfAvailableOneTimeUsePowerup("SaveMe"));
        // Shows that the ride really goes on: time runs again and the bike picks up speed from the
        // crash.
        host.RunSeconds(2f);
        Assert.True(bike.m_currentSpeed > 10f);
    }

    // The lane of the current chunk the bike is nearest to, and how far to its right that lane's centre lies.
    private static (Tarmac.Game.Track.CChunk.eLaneType Lane, float Offset) LaneOf(BikeController bike)
    {
        var chunk = bike.m_chunkSensor!.m_currentChunk!;
        var position = bike.Transform.Position;
        // A negative segment is raised to 0 so that it can be used as an index below.
        var segment = Math.Max(0, chunk.GetLanePoint(position));
        // The nearest lane is chosen by the size of the offset, but the offset is returned with
        // its sign: of -3 and 0.4 the second wins, and a positive value means the lane lies to the
        // right.
        return Enum.GetValues<Tarmac.Game.Track.CChunk.eLaneType>()
            .Select(lane => (lane, Vector3.Dot(chunk.GetLanePoints(lane)[segment].Position - position, bike.Transform.Right)))
            .MinBy(l => MathF.Abs(l.Item2));
    }

    // A rider who holds a lane by tilting, as a player would.
    private static void HoldLane(HeadlessHost host, BikeController bike, Tarmac.Game.Track.CChunk.eLaneType lane)
    {
        // A device that tilts: tilt steering, which the desktop default (the mouse) is not.
        bike.m_steering.m_useTouch = false;
        var chunk = bike.m_chunkSensor!.m_currentChunk;
        // Without a chunk there is no lane to aim at, and the tilt from the last call stays in
        // force.
        if (chunk is null) return;
        var position = bike.Transform.Position;
        // Held at Count - 2 at most, because the road's direction needs the point after this one
        // too.
        var segment = Math.Clamp(chunk.GetLanePoint(position), 0, chunk.GetLanePoints(lane).Count - 2);
        var points = chunk.GetLanePoints(lane);
        var offset = Vector3.Dot(points[segment].Position - position, bike.Transform.Right);
        var road = Vector3.Normalize(points[segment + 1].Position - points[segment].Position);
        // Zero when the bike points along the road, positive when the road leads off to its right.
        // It damps the steering, so the bike does not swing across the lane's centre.
        var heading = Vector3.Dot(road, bike.Transform.Right);
        // A lane centre 5 units to the right on a parallel road gives 0.08 * 5 = 0.4. If the bike
        // already points towards it, so that heading is -0.1, the tilt drops to 0.2. The sum is
        // kept within -1 and 1.
        host.Input.Acceleration = new Vector3(Math.Clamp(0.08f * offset + 2f * heading, -1f, 1f), -1f, 0f);
    }

    // The bike at `kmh` on a road cleared of traffic and obstacles, and a rocket attack whose marker keeps to the bike's lane.
    private static (HelicopterAttack Attack, CHeli Heli, BikeController Bike) RocketAttackAt(HeadlessHost host, float kmh)
    {
        var bike = RideSceneTests.Bike();
        host.RunSeconds(1f);
        foreach (var tag in new[] { "AICar", "Stumble", "Finish", "Pole", "Jump" })
        {
            // With traffic and obstacles gone, a crash in these tests can only come from the
            // rocket.
            foreach (var thing in GameObject.FindGameObjectsWithTag(tag)) thing.SetActive(false);
        }
        bike.ChangeTopSpeed(kmh);
        var body = bike.GetComponent<Rigidbody>()!;
        // Converts km/h to metres a second, so 180 becomes 50. The bike gets the speed at once
        // instead of having to accelerate to it.
        body.Velocity = bike.Transform.Forward * (kmh / 3.6f);
        var lane = LaneOf(bike).Lane;
        host.RunFrames(60, beforeFrame: _ => HoldLane(host, bike, lane));

        var attack = GameObject.Find(HelicopterAttack.ObjectName)!.GetComponent<HelicopterAttack>()!;
        var heli = attack.m_heli!;
        // Ends an attack the ride may have begun by itself, so that Init starts from a helicopter
        // at rest.
        attack.KillHelicopter();
        // Far longer than the test runs, so the marker does not change lanes on its own.
        heli.m_rockectTargetLaneChangeInterval = new FloatRange(1000f, 1000f);
        attack.m_helicopter!.SetActive(true);
        heli.Init(CHeli.eAttackType.AT_ROCKET, attack);
        // The lane is held inside the condition because the condition runs once a frame, and the
        // steering needs a fresh tilt each time.
        Assert.True(host.RunUntil(() =>
        {
            HoldLane(host, bike, lane);
            return heli.m_state == CHeli.eHeliStates.HS_FOLLOW_BIKE;
        }, maxFrames: 60 * 10));
        heli.m_rocketLane = lane;
        return (attack, heli, bike);
    }

    [Theory]
    // From about 180 km/h the marker trails the rider: the rocket meets him on its way to it.
    [InlineData(180f, true)]
    // Slower, the marker stays ahead and the rocket goes off there, out of the rider's reach.
    [InlineData(100f, false)]
    public void A_rocket_in_the_riders_lane_goes_off_where_it_meets_something_leaves_its_scorch_and_the_helicopter_leaves(float kmh, bool crashes)
    {
        using var host = RideSceneTests.Ride();
        var (attack, heli, bike) = RocketAttackAt(host, kmh);
        var lane = heli.m_rocketLane;
        var catcher = bike.GetComponent<TriggerCatcher>()!;
        Assert.True(host.RunUntil(() =>
        {
            HoldLane(host, bike, lane);
            return heli.m_rocketFired;
        }, maxFrames: 60 * 10));
        // This and the next check guard the set-up: if the bike had lost its speed or its lane,
        // the outcome would say nothing about the rocket.
        Assert.InRange(bike.m_currentSpeed, kmh - 10f, kmh + 10f);
        Assert.InRange(MathF.Abs(LaneOf(bike).Offset), 0f, 1.2f);
        var ahead = Vector3.Dot(heli.m_rocketTarget!.Transform.Position - bike.Transform.Position, bike.Transform.Forward);
        // The comparison binds tighter than the equality, so this reads crashes == (ahead < 1.5).
        // A marker behind the rider gives a negative value and counts as trailing too.
        Assert.True(crashes == ahead < 1.5f, $"the marker lies {ahead} m ahead of the rider");

        Assert.True(host.RunUntil(() =>
        {
            HoldLane(host, bike, lane);
            return !heli.m_rocket!.ActiveSelf;
        }, maxFrames: 60 * 5));
        var explosion = heli.m_explosion!;
        Assert.True(explosion.ActiveSelf);
        // The blast has to be within its reach of the bike exactly in the row that expects a
        // crash, which ties the crash to distance and not to chance.
        Assert.Equal(crashes, Vector3.Distance(explosion.Transform.Position, bike.Transform.Position) < heli.m_rocketExplosionDistance);
        Assert.Equal(crashes, catcher.IsPlayerCrashed());
        // Kept to show that the scorch stays on the road when the helicopter flies off, instead of
        // moving or vanishing with it.
        var scorchAt = explosion.Transform.Position;
        Assert.True(host.RunUntil(() =>
        {
            HoldLane(host, bike, lane);
            return !attack.IsLive();
        }, maxFrames: 60 * 30), $"the helicopter stays in {heli.m_state}");
        Assert.True(explosion.ActiveInHierarchy);
        Assert.Equal(scorchAt, explosion.Transform.Position);
        Assert.InRange(scorchAt.Y, 0f, 0.2f);
    }
}
