/*
 * Checks the geometry of laid road chunks: that lanes join from chunk to chunk, that points and
 * distances along a lane convert into each other, and that scenery comes and goes with its chunk.
 * A HeadlessHost is created first in each test, and the road is then laid by TrackTestKit.Lay or
 * TrackContent.CreateRoad. Chunks are linked, so a distance query put to the first one can be
 * answered from a later one. The first chunk starts at the origin and runs towards negative Z,
 * which the hand-made points rely on.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.Track;
using Tarmac.Game.Track;

namespace Tarmac.Game.Tests.Track;

public sealed class ChunkLayoutTests
{
    /// <summary>
    /// Taken from the enum itself, so a lane added there is checked for gaps as well.
    /// </summary>
    private static readonly CChunk.eLaneType[] s_lanes = Enum.GetValues<CChunk.eLaneType>();

    /// <summary>
    /// The placement list is laid twice in a row, so the joint from its last chunk back to its
    /// first is tested like the others.
    /// </summary>
    [Fact]
    public void A_whole_cycle_of_the_road_joins_without_gaps_or_steps_in_any_lane()
    {
        using var host = new HeadlessHost();
        var defs = ChunkCatalogue.Placement.Concat(ChunkCatalogue.Placement).Select(p => ChunkCatalogue.ByName(p.Chunk)).ToArray();
        var road = TrackTestKit.Lay(defs);
        for (var i = 0; i + 1 < road.Count; i++)
        {
            foreach (var lane in s_lanes)
            {
                // The last way point of a lane and the first one of the same lane in the next
                // chunk must coincide within 0.01 units, in height as well as sideways.
                var end = road[i].GetLanePoints(lane)[^1].Position;
                var start = road[i + 1].GetLanePoints(lane)[0].Position;
                Assert.True(Vector3.Distance(end, start) < 0.01f, $"{road[i].chunkId} -> {road[i + 1].chunkId} lane {lane}: {end} vs {start}");
            }
            // Each chunk stores the road length before it, so the next one's value must be that
            // length plus the chunk's own.
            Assert.Equal(road[i].distanceTillThisChunk + road[i].chunkDistance, road[i + 1].distanceTillThisChunk, 3);
        }
        // The bends balance: after a whole cycle the road runs the way it started.
        var heading = road[ChunkCatalogue.Placement.Count].GetDirectionAt(road[ChunkCatalogue.Placement.Count].GetLanePoints(CChunk.eLaneType.eLaneMiddle)[1].Position);
        // Measured on the first chunk of the second cycle. A dot product above 0.999 allows about
        // 2.5 degrees of deviation from negative Z.
        Assert.True(Vector3.Dot(Vector3.Normalize(heading), -Vector3.UnitZ) > 0.999f);
    }

    [Fact]
    public void The_bike_starts_on_the_first_chunks_middle_lane_facing_down_the_road()
    {
        using var host = new HeadlessHost();
        var first = TrackTestKit.Lay(ChunkCatalogue.ByIndex(0), ChunkCatalogue.ByIndex(0))[0];
        var start = TrackContent.BikeStartPosition;
        // Lane points lie at height 0, so the start position is compared without its own height.
        var ground = start with { Y = 0f };

        Assert.True(first.GetLanePoint(start) >= 0);
        // Turns the start into a distance along the lane and back into a point. The result matches
        // the start only if the start lies on the middle lane.
        var onLane = first.GetPointAtDistance(first.GetDistanceToPoint(start, CChunk.eLaneType.eLaneMiddle), CChunk.eLaneType.eLaneMiddle);
        Assert.True(Vector3.Distance(onLane, ground) < 0.01f, $"{onLane} vs {ground}");
        // The bike's forward axis is positive Z before its start rotation is applied.
        var facing = Vector3.Transform(Vector3.UnitZ, Mathf.Euler(TrackContent.BikeStartEuler));
        Assert.True(Vector3.Dot(facing, Vector3.Normalize(first.GetDirectionAt(start))) > 0.999f);
    }

    /// <summary>
    /// Off the chunk, the queries return -1, 0 or the zero vector and do not throw; callers have to
    /// recognise these values.
    /// </summary>
    [Fact]
    public void Lane_queries_answer_neutral_values_off_the_chunk()
    {
        using var host = new HeadlessHost();
        var road = TrackTestKit.Lay(ChunkCatalogue.ByIndex(0), ChunkCatalogue.ByIndex(2));
        var first = road[0];
        // Five units beyond the chunk's end in the direction of travel; the point called before
        // lies five units ahead of its start.
        var past = first.GetLanePoints(CChunk.eLaneType.eLaneMiddle)[^1].Position - Vector3.UnitZ * 5f;
        var before = new Vector3(-7.44f, 0f, 5f);

        Assert.Equal(-1, first.GetLanePoint(past));
        Assert.Equal(-1, first.GetLanePoint(before));
        Assert.Equal(0f, first.GetDistanceToPoint(past, CChunk.eLaneType.eLaneMiddle));
        Assert.Equal(Vector3.Zero, first.GetDirectionAt(before));
        // One unit past the two chunks together, because a distance beyond the first chunk alone
        // would be answered from the second.
        Assert.Equal(Vector3.Zero, first.GetPointAtDistance(first.chunkDistance + road[1].chunkDistance + 1f, CChunk.eLaneType.eLaneMiddle));
    }

    [Fact]
    public void A_point_on_a_way_points_plane_is_not_behind_it()
    {
        using var host = new HeadlessHost();
        var first = TrackTestKit.Lay(ChunkCatalogue.ByIndex(0), ChunkCatalogue.ByIndex(0))[0];
        var points = first.GetLanePoints(CChunk.eLaneType.eLaneMiddle);
        // Exactly on the plane of way point 3: it belongs to the segment that starts there.
        Assert.Equal(3, first.GetLanePoint(points[3].Position));
        // Travel runs towards negative Z, so adding 0.01 to Z steps just behind way point 3 and
        // back into segment 2.
        Assert.Equal(2, first.GetLanePoint(points[3].Position + Vector3.UnitZ * 0.01f));
    }

    [Theory]
    [InlineData(1, 5f)]
    [InlineData(1, 63f)]
    [InlineData(2, 119f)]
    [InlineData(2, 150f)]
    [InlineData(3, 201.5f)]
    public void Distance_and_point_queries_agree_along_the_middle_lane_across_chunks(int bend, float distance)
    {
        using var host = new HeadlessHost();
        var road = TrackTestKit.Lay(ChunkCatalogue.ByIndex(bend), ChunkCatalogue.ByIndex(2), ChunkCatalogue.ByIndex(0));
        // Asked of the first chunk even when the distance lies in a later one, so the query has to
        // follow the links.
        var point = road[0].GetPointAtDistance(distance, CChunk.eLaneType.eLaneMiddle);
        Assert.NotEqual(Vector3.Zero, point);
        // The owner is the last chunk that starts at or before the distance. Its answer counts
        // from the start of the road, not of the chunk, which is why it can be compared with the
        // input directly.
        var owner = road.Last(c => distance >= c.distanceTillThisChunk);
        Assert.Equal(distance, owner.GetDistanceToPoint(point, CChunk.eLaneType.eLaneMiddle), 1);
    }

    [Theory]
    [InlineData(CChunk.eLaneType.eLaneLeftMost)]
    [InlineData(CChunk.eLaneType.eLaneRight)]
    [InlineData(CChunk.eLaneType.eLaneRightMost)]
    public void Every_lane_runs_parallel_to_the_middle_one_a_lane_width_apart(CChunk.eLaneType lane)
    {
        using var host = new HeadlessHost();
        var first = TrackTestKit.Lay(ChunkCatalogue.ByIndex(0), ChunkCatalogue.ByIndex(0))[0];
        var point = first.GetPointAtDistance(47f, lane);
        var middle = first.GetPointAtDistance(47f, CChunk.eLaneType.eLaneMiddle);
        // The middle lane has the value 2, so a lane with the value 4 must lie two lane widths
        // away.
        Assert.Equal(MathF.Abs((int)lane - 2) * RoadShape.LaneWidth, Vector3.Distance(point, middle), 3);
        Assert.Equal(47f, first.GetDistanceToPoint(point, lane), 2);
    }

    [Fact]
    public void Laying_a_chunk_gives_it_its_scenery_and_removing_it_takes_everything_back()
    {
        using var host = new HeadlessHost();
        var manager = TrackContent.CreateRoad(withTrackElements: false, withProps: true, withPowerUps: false);
        var chunk = manager.GetChunkAtIndex(1)!;
        // Kept in a variable because removal clears the chunk's own reference, and the set is
        // inspected afterwards.
        var props = chunk.currentPropSet!;
        Assert.Same(chunk.Transform, props.Transform.Parent);
        Assert.Equal(chunk.chunkId, props.chunkId);
        Assert.Equal(chunk.Transform.Position, props.Transform.Position);

        // No frame is run after this call, so with false the clean-up must be complete on return:
        // parent, position, active state and both links.
        manager.RemoveChunk(chunk, false);
        Assert.Null(chunk.currentPropSet);
        Assert.Null(props.Transform.Parent);
        Assert.Equal(Vector3.Zero, props.Transform.Position);
        Assert.False(props.GameObject.ActiveSelf);
        Assert.False(chunk.GameObject.ActiveSelf);
        Assert.Null(chunk.nextChunk);
        Assert.Null(chunk.prevChunk);
    }

    /// <summary>
    /// Laying the chunk is the only step taken, so the markers must already be hidden by then.
    /// </summary>
    [Fact]
    public void Sponsor_markers_are_hidden_whenever_a_chunk_is_handed_out()
    {
        using var host = new HeadlessHost();
        var chunk = TrackTestKit.Lay(ChunkCatalogue.ByIndex(0))[0];
        Assert.All(chunk.m_Sponsors, s => Assert.False(s.GameObject.ActiveSelf));
    }
}
