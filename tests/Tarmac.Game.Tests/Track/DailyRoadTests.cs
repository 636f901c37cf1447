using System.Globalization;
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content;
using Tarmac.Game.Content.Ride;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Tarmac.Game.Track;
using Xunit.Abstractions;

namespace Tarmac.Game.Tests.Track;

/// <summary>The day's road: the same for every rider of that day, whoever rides it and however.</summary>
public sealed class DailyRoadTests(ITestOutputHelper output)
{
    private const float FiveKilometres = 5000f;

    [Fact]
    public void Two_rides_of_one_day_lay_the_same_first_five_kilometres_object_by_object_and_another_day_does_not()
    {
        var day = new DateOnly(2026, 12, 25);
        // Different seeds for everything but the road: the riders' own draws must not move it.
        var first = RideTheDay(day, otherDraws: 7, FiveKilometres);
        var second = RideTheDay(day, otherDraws: 12345, FiveKilometres);
        var nextDay = RideTheDay(day.AddDays(1), otherDraws: 7, 720f);

        output.WriteLine($"{first.Count} objects laid in the first 5 km; the next day's first {nextDay.Count} objects");
        Assert.True(first.Count > 200, $"only {first.Count} objects in 5 km");
        var length = Math.Min(first.Count, second.Count);
        for (var i = 0; i < length; i++) Assert.Equal(first[i], second[i]);
        Assert.Equal(first.Count, second.Count);
        var shared = nextDay.Take(Math.Min(nextDay.Count, first.Count)).Where((line, i) => line == first[i]).Count();
        Assert.True(shared < nextDay.Count / 2, $"the next day shares {shared} of its first {nextDay.Count} objects");
    }

    [Theory]
    [InlineData("2026-12-25", "2026-12-26")]
    [InlineData("2026-12-31", "2027-01-01")]
    [InlineData("2027-02-28", "2028-02-29")]
    public void Each_day_has_its_own_seed_and_keeps_it(string day, string other)
    {
        Assert.True(DailyRoad.TryParseDate(day, out var a));
        Assert.True(DailyRoad.TryParseDate(other, out var b));
        Assert.Equal(DailyRoad.SeedFor(a), DailyRoad.SeedFor(DateOnly.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture)));
        Assert.NotEqual(DailyRoad.SeedFor(a), DailyRoad.SeedFor(b));
        Assert.InRange(DailyRoad.SeedFor(a), 0, int.MaxValue);
        Assert.True(DailyRoad.TryFromNumber(DailyRoad.ToNumber(a), out var back) && back == a);
    }

    [Fact]
    public void A_known_day_keeps_its_seed() =>
        // Written down once: a change to the mixing would give every player another road than the board's.
        Assert.Equal(1352304454, DailyRoad.SeedFor(new DateOnly(2026, 12, 25)));

    /// <summary>
    /// Rides the day's road with the built-in rider until the road laid reaches <paramref name="metres"/>
    /// and lists every chunk, set element and pickup laid, in order along the road. A crash
    /// restarts the same road, which must be laid again exactly as before.
    /// </summary>
    private static List<string> RideTheDay(DateOnly day, int otherDraws, float metres)
    {
        using var host = new HeadlessHost();
        GameRandom.InitState(otherDraws);
        RideMode.Current = RideMode.Daily(day);
        GameScenes.RegisterAll();
        ChunkTestBedScene.WithAutopilot = true;
        host.LoadScene(ChunkTestBedScene.Name);
        var manager = CChunkManager.Instance!;
        var laid = new SortedDictionary<int, string>();
        var pickups = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var farthest = 0;
        void Look()
        {
            foreach (var chunk in manager.loadedChunks)
            {
                // A chunk is listed once the next two are laid: its set and its pickup are in place by then.
                var index = chunk.m_chunkRunningIndex;
                if (index + 2 >= manager.noOfPlacedChunks) continue;
                var line = Describe(chunk);
                if (laid.TryGetValue(index, out var before)) Assert.Equal(before, line);
                else laid[index] = line;
                farthest = Math.Max(farthest, index);
            }
            foreach (var pickup in GameObject.FindObjectsOfType<CPowerUp>())
            {
                var at = Round(pickup.Transform.Position);
                pickups.TryAdd(at, $"pickup {pickup.m_powerUpType} at {at}");
            }
        }
        var chunksWanted = (int)(metres / CPowerUpsManager.DailyChunkMetres) + 1;
        var bike = GameController.SharedInstance()!.m_CurrentActiveBike!.m_BikeObjectRef;
        host.RunUntil(() =>
        {
            // Kept protected, as after a head start, so one ride covers the distance (traffic passes through).
            bike.Layer = GameLayers.Invincible;
            Look();
            return farthest >= chunksWanted;
        }, maxFrames: 25 * 300, frameSeconds: 1f / 25f);
        Assert.True(farthest >= chunksWanted, $"the road reached chunk {farthest} of {chunksWanted}");
        var list = laid.Where(pair => pair.Key <= chunksWanted).Select(pair => pair.Value).SelectMany(text => text.Split('\n')).ToList();
        list.AddRange(pickups.Values);
        return list;
    }

    private static string Describe(CChunk chunk)
    {
        var lines = new List<string> { $"chunk {chunk.m_chunkRunningIndex} {chunk.chunkId} at {Round(chunk.Transform.Position)}" };
        var set = chunk.currentTrackElementSet;
        if (set is not null && set.inChunk == chunk)
        {
            lines.Add($"  set {set.GameObject.Name}");
            foreach (var vehicle in set.vehicleTransforms)
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"  vehicle {vehicle.m_vehicleType} lane {vehicle.m_laneType} from {vehicle.m_from:F2} to {vehicle.m_to:F2} after {vehicle.m_delay:F2}"));
            foreach (var element in set.obstacleTransforms.Concat(set.collectableTransforms))
                lines.Add($"  {element.GameObject.Name} at {Round(element.m_initPosition)}");
        }
        return string.Join('\n', lines);
    }

    private static string Round(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");
}
