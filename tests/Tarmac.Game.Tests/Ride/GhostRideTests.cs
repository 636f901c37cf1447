using Tarmac.Engine;
using Tarmac.Game.Content;
using Tarmac.Game.Content.Ride;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Xunit.Abstractions;

namespace Tarmac.Game.Tests.Ride;

/// <summary>The ghost in the ride: recorded from one ride, shown on the next ride of the same road.</summary>
[CollectBeforeMeasuring]
[Collection(MeasuredAlone.Name)]
public sealed class GhostRideTests(ITestOutputHelper output) : IDisposable
{
    private static readonly DateOnly Day = new(2026, 12, 25);
    private readonly string _data = Directory.CreateTempSubdirectory("tarmac-ghost-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private HeadlessHost Ride(RideMode mode, bool ghosts = true)
    {
        var host = new HeadlessHost(_data);
        GameRandom.InitState(7);
        RideMode.Current = mode;
        PlayerPrefs.SetInt(GhostStore.kPreference_GhostEnabled, ghosts ? 1 : 0);
        GameScenes.RegisterAll();
        ChunkTestBedScene.WithAutopilot = true;
        host.LoadScene(ChunkTestBedScene.Name);
        // Past the first-ride tutorial and the countdown, during which the road stands still.
        Tarmac.Game.Tests.Screens.RideFlow.ToTheRoad(host);
        return host;
    }

    [Fact]
    public void The_best_daily_run_rides_again_beside_the_next_attempt_and_showing_it_costs_no_garbage()
    {
        using (var first = Ride(RideMode.Daily(Day)))
        {
            first.RunSeconds(14f);
            // Quitting ends the run as a restart would.
            first.Loop.Quit();
        }
        var stored = GhostStore.Load(Path.Combine(_data, GhostStore.DailyFileName), out var problem);
        Assert.Null(problem);
        Assert.True(stored!.Duration > 10f && stored.Date == Day && stored.Kind == eRideKind.Daily, $"{stored.Duration} s of {stored.Date}");

        using (var second = Ride(RideMode.Daily(Day)))
        {
            var ghost = GameObject.FindObjectOfType<GhostRider>();
            Assert.NotNull(ghost);
            var bike = RideSceneTests.Bike();
            second.RunSeconds(6f);
            Assert.True(ghost!.IsShowing);
            // The same seed and the same rider: the ghost rides where this ride goes, a few metres either way.
            var apart = System.Numerics.Vector3.Distance(ghost.Transform.Position, bike.Transform.Position);
            output.WriteLine($"ghost {apart:F2} m from the bike after 6 s");
            Assert.InRange(apart, 0f, 8f);

            // Two stretches with the ghost, the lower counted: laying a chunk for the first time
            // costs the road a few kilobytes in whichever stretch it falls, and is not the ghost's.
            var withGhost = Math.Min(Allocated(second, seconds: 4f), Allocated(second, seconds: 4f));
            ghost.GameObject.SetActive(false);
            GhostRecorder.Instance!.GameObject.SetActive(false);
            var without = Allocated(second, seconds: 4f);
            output.WriteLine($"4 s of riding allocated {withGhost} B with the ghost shown and recorded, {without} B without");
            Assert.InRange(withGhost, 0, without + 256);
        }

        // Switched off, or another day: no ghost. A shorter run is recorded but does not replace the best.
        var best = File.ReadAllBytes(Path.Combine(_data, GhostStore.DailyFileName));
        using (var third = Ride(RideMode.Daily(Day), ghosts: false))
        {
            Assert.Null(GameObject.FindObjectOfType<GhostRider>());
            third.RunSeconds(5f);
            third.Loop.Quit();
            Assert.True(GhostRecorder.Instance?.LastRun?.Duration > 3f);
        }
        Assert.Equal(best, File.ReadAllBytes(Path.Combine(_data, GhostStore.DailyFileName)));
        using (Ride(RideMode.Daily(Day.AddDays(1))))
        {
            Assert.Null(GameObject.FindObjectOfType<GhostRider>());
        }
    }

    private static long Allocated(HeadlessHost host, float seconds)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunSeconds(seconds);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
