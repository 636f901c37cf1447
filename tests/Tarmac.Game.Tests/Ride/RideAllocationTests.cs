using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Powerups;
using Tarmac.Game.Ride;

namespace Tarmac.Game.Tests.Ride;

/// <summary>What the ride's power-up effects cost once the ride is under way.</summary>
[CollectBeforeMeasuring]
[Collection(MeasuredAlone.Name)]
public sealed class RideAllocationTests
{
    [Theory]
    [InlineData(Powerup.CoinMagnet, PowerState.Started)]
    [InlineData(Powerup.ScoreMultiplier, PowerState.Started)]
    [InlineData(Powerup.MegaCoins, PowerState.Consumed)]
    public void A_pickup_effect_finds_its_burst_ready_and_allocates_nothing_the_second_time(Powerup powerup, PowerState state)
    {
        using var host = RideSceneTests.Ride();
        var catcher = RideSceneTests.Bike().GetComponent<TriggerCatcher>()!;
        host.RunSeconds(5f);
        // Sets the effects up and switches the magnet's volume on once, without playing a burst.
        catcher.PowerupNotification(Powerup.CoinMagnet, PowerState.Finished);
        var link = RideBikeLink.For(catcher.GameObject);
        link.ActivateMagnet();
        host.RunFrames(2);
        link.DeactivateMagnet();
        host.RunFrames(2);

        var first = Measure(() => catcher.PowerupNotification(powerup, state));
        host.RunSeconds(3f);
        catcher.PowerupNotification(Powerup.CoinMagnet, PowerState.Finished);
        host.RunFrames(2);
        var second = Measure(() => catcher.PowerupNotification(powerup, state));

        // The collect burst's particle storage used to be made at its first burst: some 13 KB in
        // the middle of the ride. What is left the first time is a list or two finding their size.
        Assert.InRange(first, 0, 2048);
        Assert.Equal(0, second);
    }

    private static long Measure(Action action)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void The_nitro_eases_back_towards_the_speed_before_it_and_allocates_nothing_the_second_time()
    {
        using var host = RideSceneTests.Ride(autopilot: true);
        var bike = RideSceneTests.Bike();
        var catcher = bike.GetComponent<TriggerCatcher>()!;
        host.RunSeconds(4f);
        var eased = new long[2];
        for (var nitro = 0; nitro < 2; nitro++)
        {
            catcher.PowerupNotification(Powerup.Nitro, PowerState.Started);
            host.RunSeconds(1f);
            var body = bike.GetComponent<Rigidbody>()!;
            var fast = body.Velocity.Length();
            Assert.True(fast > bike.m_speedBeforeNitro + 5f, $"the nitro runs at {fast}");
            eased[nitro] = Measure(() => catcher.PowerupNotification(Powerup.Nitro, PowerState.AboutToFinish));
            host.RunFrames(30);
            Assert.True(body.Velocity.Length() < fast - 1f, "it eases back while the nitro lasts");
            Assert.True(bike.m_usingNitro);
            bike.StopUsingNitro();
            host.RunSeconds(2f);
        }
        // It used to start a routine each time: new objects for every nitro taken.
        Assert.Equal(0, eased[1]);
    }

    [Fact]
    public void A_magnet_run_and_the_nitro_stop_at_the_chunk_exit_add_nothing_to_the_road()
    {
        using var host = RideSceneTests.Ride(autopilot: true);
        var bike = RideSceneTests.Bike();
        var catcher = bike.GetComponent<TriggerCatcher>()!;
        host.RunSeconds(2f);
        var movers = GameObject.FindObjectsOfType<Movebytransfrom>(includeInactive: true).Length;

        catcher.PowerupNotification(Powerup.CoinMagnet, PowerState.Started);
        host.RunSeconds(10f);
        catcher.PowerupNotification(Powerup.CoinMagnet, PowerState.Finished);
        catcher.PowerupNotification(Powerup.Nitro, PowerState.Started);
        Assert.True(bike.m_usingNitro);
        catcher.PowerupNotification(Powerup.Nitro, PowerState.Finished);
        catcher.PowerupNotification(Powerup.Nitro, PowerState.Finished);
        host.RunSeconds(6f);

        // Every pullable coin is laid with its mover; the magnet used to add one to each coin it met.
        Assert.Equal(movers, GameObject.FindObjectsOfType<Movebytransfrom>(includeInactive: true).Length);
        Assert.True(movers > 0);
        // Both stops waited for a chunk exit and ran there once.
        Assert.False(bike.m_usingNitro);
    }
}
