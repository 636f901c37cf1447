/*
 * Feeds contacts straight into the bike's TriggerCatcher and ChunkSensor on a loaded ride scene,
 * so the outcome depends on tags, parents and earlier contacts and not on physics finding a touch.
 * A test takes the running scene from Ride, builds tagged objects with Obstacle and Volume, calls
 * the handlers and reads the results from the catcher, the bike, the patrol or the session hub.
 * Time is advanced only where a rule depends on it, such as the stumble window, the rescue offer
 * and the slow motion.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Pursuers;
using Tarmac.Game.Ride;
using Tarmac.Game.Track;
using Tarmac.Game.Tests.Screens;

namespace Tarmac.Game.Tests.Ride;

/// <summary>The bike's collision rules on the real ride scene, with the contacts handed in directly.</summary>
public class CollisionRulesTests
{
    /// <summary>
    /// Hands ownership of the host to the caller, which must dispose it. Two frames run before the
    /// bike is looked up, so tests begin on a scene that has already updated.
    /// </summary>
    private static (HeadlessHost Host, BikeController Bike, TriggerCatcher Catcher) Ride()
    {
        var host = RideSceneTests.Ride();
        host.RunFrames(2);
        var bike = RideSceneTests.Bike();
        return (host, bike, bike.GetComponent<TriggerCatcher>()!);
    }

    /// <summary>
    /// The object gets neither a collider nor a Rigidbody, so it takes part in a collision only
    /// when a test passes it to a handler.
    /// </summary>
    private static GameObject Obstacle(string name, string tag, Vector3 position)
    {
        var go = new GameObject(name) { Tag = tag, Layer = GameLayers.Enviroment };
        go.Transform.Position = position;
        return go;
    }

    /// <summary>
    /// Trigger handlers take the collider, not its object, so a tagged object needs one before it
    /// can be handed in.
    /// </summary>
    private static Collider Volume(GameObject go, bool trigger = true)
    {
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = trigger;
        return box;
    }

    [Fact]
    public void TwoTouchesOfTheSameBarricadeCountOnce()
    {
        var (host, bike, catcher) = Ride();
        using var _ = host;
        var barricade = Obstacle("Baricade", Tags.tStumble, bike.Transform.Position + bike.Transform.Forward * 2f);
        catcher.CollisionEntered(barricade);
        catcher.CollisionEntered(barricade);
        // If the repeated touch counted, it would be a second stumble within the window and crash
        // the bike.
        Assert.Equal(1, catcher.m_noOfStubleHits);
        Assert.False(catcher.IsPlayerCrashed());
        // Obstacle adds no Rigidbody, so this one was put there by the first touch.
        Assert.NotNull(barricade.GetComponent<Rigidbody>());
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(4f, false)]
    public void ASecondBarricadeCrashesOnlyWithinTheStumbleWindow(float secondsLater, bool crashes)
    {
        var (host, bike, catcher) = Ride();
        using var _ = host;
        var patrol = GameObject.Find("PolicePatrol")!.GetComponent<PolicePatrol>()!;
        Assert.Equal(3f, patrol.m_stumbleLastsForSeconds);
        // The two stumbles need separate objects, because touching the same one again is not
        // counted.
        catcher.CollisionEntered(Obstacle("Baricade", Tags.tStumble, bike.Transform.Position + new Vector3(1f, 0f, -3f)));
        host.RunSeconds(secondsLater);
        catcher.CollisionEntered(Obstacle("TrafficCones", Tags.tStumble, bike.Transform.Position + new Vector3(-1f, 0f, -3f)));
        Assert.Equal(crashes, catcher.IsPlayerCrashed());
        // The patrol hears both stumbles whether or not the second one crashes the bike; the
        // window decides only the crash.
        Assert.Equal(2, patrol.StumblesHeard);
    }

    [Fact]
    public void ANearMissCountsOnLeavingTheVolumeAndOncePerCar()
    {
        var (host, _, catcher) = Ride();
        using var __ = host;
        // The volume sits three levels below the car, and both Car and Body carry the car tag, so
        // the catcher has to work from a deeply nested trigger.
        var car = new GameObject("Car") { Tag = Tags.tAICar, Layer = GameLayers.Vehicle };
        var body = new GameObject("Body") { Tag = Tags.tAICar };
        body.Transform.SetParent(car.Transform);
        var colliders = new GameObject("Colliders");
        colliders.Transform.SetParent(body.Transform);
        var nearMiss = new GameObject("NearMissTrigger") { Tag = Tags.tNearMiss };
        nearMiss.Transform.SetParent(colliders.Transform);
        var volume = Volume(nearMiss);

        catcher.TriggerEntered(volume);
        // Entering proves nothing yet, since the rider may still hit the car; the count comes on
        // leaving.
        Assert.Equal(0, catcher.NearMisses);
        catcher.TriggerLeft(volume);
        Assert.Equal(1, catcher.NearMisses);
        // Switching the volume off after counting is what keeps the same car from scoring again.
        Assert.False(nearMiss.ActiveSelf);
    }

    [Fact]
    public void LeavingTheNearMissVolumeOfTheCarYouHitIsNoNearMiss()
    {
        var (host, _, catcher) = Ride();
        using var __ = host;
        var car = new GameObject("Body") { Tag = Tags.tAICar, Layer = GameLayers.Vehicle };
        var nearMiss = new GameObject("NearMissTrigger") { Tag = Tags.tNearMiss };
        nearMiss.Transform.SetParent(car.Transform);
        // The hit has to come before the volume is left, as it would on the road, so that the
        // catcher already knows of the crash.
        catcher.CollisionEntered(car);
        Assert.True(catcher.IsPlayerCrashed());
        catcher.TriggerLeft(Volume(nearMiss));
        Assert.Equal(0, catcher.NearMisses);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABombExplodesUnlessTheShieldIsUpAndIsNoCrashItself(bool shield)
    {
        var (host, bike, catcher) = Ride();
        using var _ = host;
        if (shield) bike.ActivateShield();
        var bomb = Obstacle("Bomb", Tags.tBomb, bike.Transform.Position);
        var explosive = bomb.AddComponent<Bomb>();
        catcher.CollisionEntered(bomb);
        Assert.Equal(!shield, explosive.Exploded);
        // Holds in both cases: even the bomb that explodes does not mark the player as crashed
        // through this contact.
        Assert.False(catcher.IsPlayerCrashed());
    }

    [Theory]
    [InlineData(Tags.tAICar)]
    [InlineData(Tags.tPoliceCar)]
    [InlineData(Tags.tPole)]
    [InlineData(Tags.tFinish)]
    public void HardObstaclesCrashAndTheSaveMeIsAskedOnce(string tag)
    {
        var (host, bike, catcher) = Ride();
        using var _ = host;
        var thing = Obstacle("Thing", tag, bike.Transform.Position);
        catcher.CollisionEntered(thing);
        catcher.CollisionEntered(thing);
        // Reports the accident a third time, past the contact handler, to show that the crash
        // count is held at one on this path too.
        catcher.OnAccident(thing);
        Assert.True(catcher.IsPlayerCrashed());
        Assert.Equal(1, catcher.Crashes);
        Assert.False(bike.m_lightMesh!.ActiveSelf);
        // The new player's one save-me item is offered first; the offer runs out unanswered.
        host.RunSeconds(RideFlow.OfferSeconds + 3f);
        // The wait is the offer's full length plus 3 s, as the ride ends only after the offer has
        // expired.
        Assert.True(RideFlow.IsRideOver);
    }

    [Fact]
    public void PickupsAreHiddenAndReported()
    {
        var (host, _, catcher) = Ride();
        using var _ = host;
        var hub = ControlSystem.GlobalReference!;
        var coin = Obstacle("Coin", Tags.tCoins, Vector3.Zero);
        catcher.TriggerEntered(Volume(coin));
        var childCoin = Obstacle("Coin", Tags.tChildCoin, Vector3.Zero);
        catcher.TriggerEntered(Volume(childCoin));
        Assert.False(coin.ActiveSelf);
        Assert.False(childCoin.ActiveSelf);
        // Both coin tags pay one coin each into the session total.
        Assert.Equal(2, hub.getSessionCoins());
        var nitro = Obstacle("Nitro", Tags.tNitro, Vector3.Zero);
        catcher.TriggerEntered(Volume(nitro));
        Assert.False(nitro.ActiveSelf);
        // Only the nitro is counted here: the two coins taken before it left Pickups at zero.
        Assert.Equal(1, catcher.Pickups);
    }

    [Fact]
    public void AChunkEnterTriggerCrossedTwiceEntersOnce()
    {
        var (host, bike, _) = Ride();
        using var _ = host;
        var sensor = bike.GetComponent<ChunkSensor>()!;
        var chunk = CChunkManager.Instance!.GetChunkAtIndex(1)!;
        var trigger = new GameObject("Enter") { Tag = Tags.tChunkEnterTrigger };
        // The trigger has to hang below the chunk, because the sensor must end up with that chunk
        // as its current one.
        trigger.Transform.SetParent(chunk.Transform);
        var volume = Volume(trigger);
        var entered = 0;
        void Count() => entered++;
        ChunkSensor.OnChunkEnter += Count;
        sensor.TriggerEntered(volume);
        sensor.TriggerEntered(volume);
        // The event is static and would keep calling Count after this test, so the handler is
        // taken off again.
        ChunkSensor.OnChunkEnter -= Count;
        Assert.Equal(1, entered);
        Assert.Same(chunk, sensor.m_currentChunk);
    }

    [Fact]
    public void TheTunnelTriggersSetAndClearTheTunnelFlag()
    {
        var (host, bike, _) = Ride();
        using var _ = host;
        var sensor = bike.GetComponent<ChunkSensor>()!;
        sensor.TriggerEntered(Volume(new GameObject("In") { Tag = Tags.tTunnelEnterTrigger }));
        Assert.True(bike.m_isInTunnel);
        // The flag was just seen to be set, so finding it false afterwards shows that the exit
        // trigger cleared it.
        sensor.TriggerEntered(Volume(new GameObject("Out") { Tag = Tags.tTunnelExitTrigger }));
        Assert.False(bike.m_isInTunnel);
    }

    [Fact]
    public void WithTheLeftWallNearerTheCrashCameraCirclesLeftAndDornStandsBy()
    {
        var (host, bike, _) = Ride();
        using var _ = host;
        var t = bike.Transform;
        var wall = new GameObject("TallWall") { Layer = CrashSceneController.WallLayer };
        // The left wall stands 3 m from the bike and the right one 9 m. Only this difference picks
        // the side, so keep the distances clearly apart when changing them.
        wall.Transform.Position = t.Position - t.Right * 3f + Vector3.UnitY * 5f;
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 12f, 50f);
        var far = new GameObject("FarWall") { Layer = CrashSceneController.WallLayer };
        far.Transform.Position = t.Position + t.Right * 9f + Vector3.UnitY * 5f;
        far.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 12f, 50f);
        // A frame passes so that the new walls are part of the running scene before the crash
        // looks for them.
        host.RunFrames(1);
        var crash = bike.GetComponent<CrashSceneController>()!;
        // No struck object is given, and the crash scene must start without one.
        crash.OnCrash(null);
        Assert.Equal(-1, crash.m_camreRotationDirection);
        Assert.Equal(new Vector3(-3f, 0f, 2f), GameObject.Find("/PolicePatrol/Dorn")!.Transform.LocalPosition);
        Assert.True(crash.m_enableCrash);
        // Slow motion begins at 0.8 in the same call and has sunk to between 0.1 and 0.3 after the
        // two seconds below.
        Assert.Equal(0.8f, Time.TimeScale);
        Assert.True(ControlSystem.GlobalReference!.m_SessionPaused);
        host.RunSeconds(2f);
        Assert.InRange(Time.TimeScale, 0.1f, 0.3f);
    }
}
