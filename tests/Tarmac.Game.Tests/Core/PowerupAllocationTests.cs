using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Tests.Core;

/// <summary>A power-up taken again is timed and announced without garbage.</summary>
[Collection(MeasuredAlone.Name)]
[CollectBeforeMeasuring]
public sealed class PowerupAllocationTests
{
    [Theory]
    [InlineData("CoinMagnet")]
    [InlineData("Nitro")]
    [InlineData("ScoreMultiplier")]
    public void Taking_a_timed_power_up_again_allocates_nothing(string name)
    {
        using var w = new CoreTestWorld();
        // The hub without the test world's recorder, which copies every payload.
        var hub = ControlSystem.SharedInstance();
        var handler = hub.m_powerupsSystemBehaviourHandler;
        var states = 0;
        PowerupsSystemHandler.OnPowerupStateChanged += (_, _) => states++;
        w.Host.RunFrames(2);
        // The first one warms the timer and the handlers' lists.
        TakeAndRunOut(w.Host, hub, name);
        Assert.Empty(handler.activePowerups);

        var before = GC.GetAllocatedBytesForCurrentThread();
        TakeAndRunOut(w.Host, hub, name);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Each take started, warned and finished: a timer routine with its waits used to cost a few hundred bytes.
        Assert.Equal(6, states);
        Assert.Empty(handler.activePowerups);
        Assert.Equal(0, allocated);
    }

    private static void TakeAndRunOut(HeadlessHost host, ControlSystem hub, string name)
    {
        hub.onColliding(hub.powerupsLayer, name, false);
        host.RunSeconds(30f);
    }
}
