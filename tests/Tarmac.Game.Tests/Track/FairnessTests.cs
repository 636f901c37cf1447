/*
 * Tests lane fairness from both ends. Built sets are turned into LaneOccupancy stretches and
 * passed to TrackFairness.IsFair, while hand-made rows of blocks check IsFair and
 * LaneChangeDistance on their own. The remaining tests read SetCatalogue directly, without
 * building anything, for coverage, difficulty and vehicles that cross. Stretches are in metres
 * along the road with lanes counted from 0, so world positions go through Locate before they are
 * compared.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.Track;
using Tarmac.Game.Track;

namespace Tarmac.Game.Tests.Track;

/// <summary>
/// Every set, as built, must leave the bike a way through: the obstacles and traffic are read back
/// from the laid templates (not from the catalogue that made them) and walked with the bike's
/// steering at top speed.
/// </summary>
public sealed class FairnessTests
{
    /// <summary>
    /// Gives each catalogue set its own test case, so a failure names the set. The test looks the
    /// set up again with Single, which requires names to be unique.
    /// </summary>
    public static TheoryData<string> SetNames()
    {
        var data = new TheoryData<string>();
        foreach (var set in SetCatalogue.All) data.Add(set.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(SetNames))]
    public void Every_set_leaves_a_lane_open_that_the_bike_can_reach(string name)
    {
        using var host = new HeadlessHost();
        var def = SetCatalogue.All.Single(s => s.Name == name);
        var road = TrackTestKit.Lay(def.Pair.First, def.Pair.Second);
        var set = ObjectPoolManager.CreatePooled(Templates.Build(() => SetBuilder.Build(def)), road[0].Transform.Position, road[0].Transform.Rotation)
            .GetComponent<CTrackElementSet>()!;
        // Called directly, which avoids waiting for the delays that follow Init. The vehicle group
        // is not switched on, hence the search through inactive children for vehicle colliders
        // below.
        set.EnableObstacles();
        set.EnableCollectables();

        var items = new List<LaneOccupancy>();
        // Dividers belong to the pair of chunks and not to the set, so they have to be added here
        // or the walk would pass straight through them.
        foreach (var b in def.Pair.Blocks()) items.Add(new LaneOccupancy(b.Lane, b.From, b.To, "divider"));
        foreach (var obstacle in set.obstacleTransforms)
        {
            var box = obstacle.GetComponent<BoxCollider>()!;
            var (distance, lane) = Locate(road, obstacle.Transform.Position);
            // The position is the middle of the box: one 4 m long at 100 m closes its lane from 98
            // to 102 m.
            items.Add(new LaneOccupancy(lane, distance - box.Size.Z / 2f, distance + box.Size.Z / 2f, obstacle.GameObject.Name));
        }
        var span = road[0].chunkDistance + road[1].chunkDistance;
        foreach (var vehicle in set.vehicleTransforms)
        {
            var length = vehicle.GetComponentInChildren<BoxCollider>(includeInactive: true)!.Size.Z;
            // m_from and m_to count in halves of the pair's length: with a span of 240 m, 1.5
            // means 180 m.
            var from = vehicle.m_from * span / 2f;
            var to = vehicle.m_to * span / 2f;
            // The whole path counts as closed, whenever the vehicle is on it. Min and Max allow
            // for either driving direction: from 180 to 60 m with a length of 4 m closes 58 to 182
            // m.
            items.Add(new LaneOccupancy((int)vehicle.m_laneType, MathF.Min(from, to) - length / 2f, MathF.Max(from, to) + length / 2f, vehicle.m_vehicleType.ToString()));
        }
        // Coins must never sit inside something that crashes the bike.
        foreach (var coin in set.collectableTransforms)
        {
            var (distance, lane) = Locate(road, coin.Transform.Position);
            Assert.DoesNotContain(items, o => o.Lane == lane && distance >= o.From && distance <= o.To);
        }

        var fair = TrackFairness.IsFair(span, items, out var startLane, out var stuckAt);
        Assert.True(fair, $"{name}: from lane {startLane} the bike is walled in at {stuckAt:0} m");
        // Keeps a set from passing merely because no obstacles were found in it.
        Assert.NotEmpty(set.obstacleTransforms);
    }

    /// <summary>Road distance from the pair's start and lane of a world position.</summary>
    private static (float Distance, int Lane) Locate(List<CChunk> road, Vector3 position)
    {
        // Throws when the position is on neither chunk, so an item placed off the road fails the
        // test.
        var chunk = road.First(c => c.GetLanePoint(position) >= 0);
        var distance = chunk.GetDistanceToPoint(position, CChunk.eLaneType.eLaneMiddle);
        // Measured from road[0] even when the position is on the second chunk, because the
        // distance runs on from the start of the pair.
        var middle = road[0].GetPointAtDistance(distance, CChunk.eLaneType.eLaneMiddle);
        // Up crossed with the driving direction points right: Y crossed with Z gives X.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, chunk.GetDirectionAt(position)));
        var lateral = Vector3.Dot(position - middle, right);
        // Rounding accepts an item up to nearly half a lane off centre. A lateral offset of 0
        // gives the middle lane, one lane width to the right the next higher number.
        return (distance, (int)MathF.Round(lateral / RoadShape.LaneWidth) + RoadShape.MiddleLane);
    }

    [Fact]
    public void A_wall_across_every_lane_is_unfair()
    {
        var wall = Enumerable.Range(0, RoadShape.Lanes).Select(l => new LaneOccupancy(l, 100f, 101f, "block")).ToList();
        Assert.False(TrackFairness.IsFair(240f, wall, out _, out var stuckAt));
        // The bike must be reported stuck shortly before the wall at 100 m, not inside or beyond
        // it.
        Assert.InRange(stuckAt, 90f, 100f);
    }

    [Fact]
    public void A_gap_too_short_to_change_lanes_in_is_unfair_and_a_long_one_is_fair()
    {
        // Lanes 0-3 closed at 100 m, lanes 1-4 closed a little later: the bike must be in lane 4, then lane 0.
        List<LaneOccupancy> Rows(float gap) =>
            Enumerable.Range(0, 4).Select(l => new LaneOccupancy(l, 100f, 101f, "a"))
                .Concat(Enumerable.Range(1, 4).Select(l => new LaneOccupancy(l, 101f + gap, 102f + gap, "b"))).ToList();
        // The rows lie 30 m apart, from 101 to 131 m, too little for crossing four lanes. The
        // second case allows exactly that crossing's distance and 10 m more.
        Assert.False(TrackFairness.IsFair(300f, Rows(30f), out _, out _));
        Assert.True(TrackFairness.IsFair(300f, Rows(TrackFairness.LaneChangeDistance(4) + 10f), out _, out _));
    }

    [Fact]
    public void The_lane_change_distances_grow_with_the_lanes_crossed()
    {
        var one = TrackFairness.LaneChangeDistance(1);
        Assert.InRange(one, 30f, 80f);
        // Stops at Lanes - 1, the widest move possible between the outermost lanes.
        for (var k = 2; k < RoadShape.Lanes; k++) Assert.True(TrackFairness.LaneChangeDistance(k) > TrackFairness.LaneChangeDistance(k - 1));
    }

    [Fact]
    public void Sets_exist_for_every_pair_the_road_produces_in_all_three_categories()
    {
        foreach (var pair in ChunkCatalogue.Pairs())
        {
            foreach (var category in "EMH") Assert.Contains(SetCatalogue.All, s => s.PairKey == pair && s.Category == category);
        }
        Assert.Contains(SetCatalogue.All, s => s.Name == "TES_E_00_6");
        Assert.Contains(SetCatalogue.All, s => s.Name == "TES_M_00_1");
    }

    [Fact]
    public void Difficulty_rises_from_easy_to_hard()
    {
        // Averages the items per set that are not coins, so a category does not look harder just
        // for having more sets.
        double Density(char category) => SetCatalogue.All.Where(s => s.Category == category)
            .Average(s => s.Items.Count(i => i.Kind is not (SetItemKind.CoinLine or SetItemKind.CoinGroup)));
        Assert.True(Density('E') < Density('M'));
        Assert.True(Density('M') < Density('H'));
    }

    [Fact]
    public void No_vehicle_drives_through_another_or_through_the_furniture_of_its_lane()
    {
        foreach (var set in SetCatalogue.All)
        {
            var all = set.Occupancies();
            foreach (var vehicle in set.Items.Where(i => i.Kind == SetItemKind.Vehicle))
            {
                var v = vehicle.Vehicle!;
                var half = SetCatalogue.LengthOf(vehicle) / 2f;
                var from = MathF.Min(v.FromDistance, v.ToDistance) - half;
                var to = MathF.Max(v.FromDistance, v.ToDistance) + half;
                // Strict comparisons, so stretches that only touch end to end do not count as
                // crossing.
                var others = all.Count(o => o.Lane == vehicle.Lane && o.From < to && o.To > from);
                // The vehicle's own stretch is among the occupancies, so exactly one match is
                // right: two or more mean a crossing, none would mean the vehicle itself is
                // missing.
                Assert.True(others == 1, $"{set.Name}: the {v.Type} in lane {vehicle.Lane} crosses something");
            }
        }
    }
}
