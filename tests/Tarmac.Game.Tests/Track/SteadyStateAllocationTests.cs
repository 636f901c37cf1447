using Tarmac.Engine;
using Tarmac.Game.Content.Track;
using Tarmac.Game.Track;

namespace Tarmac.Game.Tests.Track;

/// <summary>The road's steady state makes no garbage: laying, the timed set enabling and the traffic, once the pools are warm.</summary>
[Collection(MeasuredAlone.Name)]
[CollectBeforeMeasuring]
public sealed class SteadyStateAllocationTests
{
    private const int Laid = 240;

    [Fact]
    public void Laying_the_road_with_sets_and_traffic_from_warm_pools_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var road = TrackContent.CreateRoad();
        host.RunFrames(2);
        // Around the placement list many times, so every pooled copy has been laid before.
        for (var i = 0; i < 480; i++) LayAheadAndRemoveBehind(host, road);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Laid; i++)
        {
            // Full collections as a long ride has them: pools that the collector trims would refill here.
            if (i % 60 == 0) GC.Collect();
            LayAheadAndRemoveBehind(host, road);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Laying a chunk with its set used to cost one to two kilobytes: the timed calls' entries
        // and delegates, a fresh random generator per set, set names, boxed enumerators.
        Assert.Equal(0, allocated);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    // What the bike's chunk sensor does on leaving a chunk: the next one ahead now, its set a
    // moment later by a timed call, and the one behind a quarter of a second later.
    private static void LayAheadAndRemoveBehind(HeadlessHost host, CChunkManager road)
    {
        road.LoadChunks(1, true);
        host.RunFrames(12);
        road.RemoveChunk(road.loadedChunks[0], true);
        host.RunFrames(20);
    }
}
