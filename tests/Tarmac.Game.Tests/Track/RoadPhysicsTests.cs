/*
 * Lays short roads with TrackTestKit.Lay and sends bodies over them, mostly in physics steps of
 * 0.02 seconds. Trigger tests place a weightless probe by hand with Probe and Ride, and TriggerLog
 * collects what it enters. Flight, crash and drop tests give a rigid body a velocity and leave the
 * rest to the physics. Rays then confirm where walls and road surface are. Each test opens its
 * host before it builds anything.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.Track;
using Tarmac.Game.Core;
using Tarmac.Game.Track;

namespace Tarmac.Game.Tests.Track;

/// <summary>The road as the ride meets it through the physics: triggers, walls, road surface and traffic contacts.</summary>
public sealed class RoadPhysicsTests
{
    /// <summary>Records which tagged trigger volumes a body crosses, and the chunk each belongs to.</summary>
    private sealed class TriggerLog : Behaviour
    {
        public readonly List<(string Tag, CChunk? Chunk)> Entered = new();

        /// <summary>
        /// The trigger's root object is taken as its chunk, which lets a test tell the exit of one
        /// chunk from the exit of the next. The chunk is null when the root carries no CChunk.
        /// </summary>
        protected override void OnTriggerEnter(Collider other) =>
            Entered.Add((other.Tag, other.Transform.Root.GameObject.GetComponent<CChunk>()));
    }

    private static (GameObject Probe, TriggerLog Log) Probe(Vector3 at)
    {
        var probe = new GameObject("Probe") { Layer = GameLayers.Bike, Tag = "Player" };
        probe.Transform.Position = at;
        probe.AddComponent<Rigidbody>().UseGravity = false;
        var sphere = probe.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        sphere.IsTrigger = true;
        return (probe, probe.AddComponent<TriggerLog>());
    }

    /// <summary>Moves the probe along <paramref name="lane"/> of the road at bike speed, one physics step at a time.</summary>
    private static void Ride(HeadlessHost host, CChunk first, GameObject probe, float from, float to, CChunk.eLaneType lane = CChunk.eLaneType.eLaneMiddle)
    {
        // 60 m/s over 0.02 s is 1.2 m a step, so a thin volume has to be caught from samples that
        // far apart.
        const float step = 60f * 0.02f;
        for (var d = from; d < to; d += step)
        {
            // The distance may run past the first chunk; the point is then found on the chunks
            // laid behind it. The lift of 0.62 m keeps the sphere of radius 0.5 clear of the road
            // by 0.12 m.
            probe.Transform.Position = first.GetPointAtDistance(d, lane) + Vector3.UnitY * 0.62f;
            host.RunFrames(1, 0.02f);
        }
    }

    [Fact]
    public void A_bike_crossing_the_road_meets_each_chunks_enter_and_exit_triggers_and_the_tunnel_mouths()
    {
        using var host = new HeadlessHost();
        var road = TrackTestKit.Lay(ChunkCatalogue.ByIndex(0), ChunkCatalogue.ByIndex(3), ChunkCatalogue.ByIndex(1));
        var (probe, log) = Probe(TrackContent.BikeStartPosition);
        // The ride starts inside the first chunk and ends inside the third, so the first one's
        // enter trigger and the last one's exit trigger are not in the expected list.
        Ride(host, road[0], probe, 30f, 350f);

        var seen = log.Entered.Where(e => e.Tag.EndsWith("Trigger", StringComparison.Ordinal)).ToList();
        // The comparison covers order and repeats: a trigger that fired twice, or one credited to
        // the wrong chunk, fails here.
        Assert.Equal(new[]
        {
            (ChunkBuilder.tChunkExitTrigger, road[0]),
            (ChunkBuilder.tChunkEnterTrigger, road[1]),
            (ChunkBuilder.tTunnelEnterTrigger, road[1]),
            (ChunkBuilder.tTunnelExitTrigger, road[1]),
            (ChunkBuilder.tChunkExitTrigger, road[1]),
            (ChunkBuilder.tChunkEnterTrigger, road[2]),
        }, seen.Select(e => (e.Tag, e.Chunk!)));
    }

    [Fact]
    public void The_ramps_chunk_has_jump_volumes_on_its_ramp_lanes_only()
    {
        using var host = new HeadlessHost();
        var road = TrackTestKit.Lay(ChunkCatalogue.ByIndex(5), ChunkCatalogue.ByIndex(0));
        foreach (var (lane, jumps) in new[] { (CChunk.eLaneType.eLaneLeft, 1), (CChunk.eLaneType.eLaneLeftMost, 0), (CChunk.eLaneType.eLaneMiddle, 1) })
        {
            // A new probe for each lane starts with an empty log, so jumps met on one lane are not
            // counted on the next.
            var (probe, log) = Probe(road[0].GetPointAtDistance(10f, lane));
            Ride(host, road[0], probe, 10f, 115f, lane);
            Assert.Equal(jumps, log.Entered.Count(e => e.Tag == ChunkBuilder.tJump));
            EngineObject.Destroy(probe);
            host.RunFrames(1);
        }
    }

    [Theory]
    // Off the five-metre grid of the road mesh: a ray exactly along a triangle edge can slip between the triangles.
    [InlineData(0, 57.3f)]
    [InlineData(1, 55.7f)]
    [InlineData(2, 71.2f)]
    [InlineData(3, 62.9f)]
    public void Walls_on_layer_thirteen_stand_on_both_sides_and_the_road_is_solid_underneath(int index, float distance)
    {
        using var host = new HeadlessHost();
        var road = TrackTestKit.Lay(ChunkCatalogue.ByIndex(index), ChunkCatalogue.ByIndex(0));
        // Gives the physics one step with the freshly laid colliders before any ray is cast.
        host.RunFrames(1, 0.02f);
        var at = road[0].GetPointAtDistance(distance, CChunk.eLaneType.eLaneMiddle) + Vector3.UnitY * 0.6f;
        // Up crossed with the road's direction points to the right of travel in the engine's axes:
        // a road heading towards -z gives (-1, 0, 0).
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, road[0].GetDirectionAt(at)));
        // A mask with a single bit, so the ray ignores everything that is not on layer 13.
        const int wallMask = 1 << 13;
        foreach (var side in new[] { right, -right })
        {
            Assert.True(Physics.Raycast(at, side, out var hit, 100f, wallMask));
            Assert.Equal(ChunkBuilder.tWall, hit.GameObject.Tag);
            // The ray leaves from the middle of the road, so its length to either wall should be
            // half the road's width, give or take 0.3 m.
            Assert.InRange(hit.Distance, RoadShape.HalfWidth - 0.3f, RoadShape.HalfWidth + 0.3f);
        }
        Assert.True(Physics.Raycast(at, -Vector3.UnitY, out var ground, 5f, 1 << GameLayers.Road));
        Assert.Equal(0f, ground.Point.Y, 2);
    }

    [Fact]
    public void A_bike_flying_high_over_a_chunk_seam_still_crosses_its_exit_and_enter_triggers()
    {
        using var host = new HeadlessHost();
        var road = TrackTestKit.Lay(ChunkCatalogue.ByIndex(5), ChunkCatalogue.ByIndex(2), ChunkCatalogue.ByIndex(1));
        // Starts at 100 m, short of the first seam. The loop runs to 250 m and so takes in two
        // seams, each of which must report an exit and then an enter.
        var (probe, log) = Probe(road[0].GetPointAtDistance(100f, CChunk.eLaneType.eLaneLeft));
        const float step = 60f * 0.02f;
        // A ramp's flight at top speed peaks about seven metres up; a rider flung by a blast goes higher.
        for (var d = 100f; d < 250f; d += step)
        {
            probe.Transform.Position = road[0].GetPointAtDistance(d, CChunk.eLaneType.eLaneLeft) + Vector3.UnitY * 11f;
            host.RunFrames(1, 0.02f);
        }

        // Keeps the chunk triggers only; other volumes the probe meets on the way do not matter
        // here.
        var seen = log.Entered.Where(e => e.Tag.StartsWith("Chunk", StringComparison.Ordinal)).Select(e => (e.Tag, e.Chunk!));
        Assert.Equal(new[]
        {
            (ChunkBuilder.tChunkExitTrigger, road[0]),
            (ChunkBuilder.tChunkEnterTrigger, road[1]),
            (ChunkBuilder.tChunkExitTrigger, road[1]),
            (ChunkBuilder.tChunkEnterTrigger, road[2]),
        }, seen);
    }

    [Theory]
    // Off the ramps at 220 km/h: the wedge's 9.7 degree slope sends the bike up at about 10 m/s, some 130 m through the air,
    // straight on while the bend behind the ramps chunk turns away underneath.
    [InlineData(5, CChunk.eLaneType.eLaneLeft, 61.5f, 10.3f)]
    [InlineData(5, CChunk.eLaneType.eLaneRight, 61.5f, 10.3f)]
    [InlineData(5, CChunk.eLaneType.eLaneMiddle, 95.5f, 10.3f)]
    // Flung up at the start of the bend (a rocket driven into gives about 14 m/s).
    [InlineData(2, CChunk.eLaneType.eLaneMiddle, 24f, 14.3f)]
    public void A_bike_flying_straight_on_over_a_bend_comes_down_on_the_road_between_the_walls(int first, CChunk.eLaneType lane, float from, float upwards)
    {
        using var host = new HeadlessHost();
        var road = TrackTestKit.Lay(ChunkCatalogue.ByIndex(first), ChunkCatalogue.ByIndex(2), ChunkCatalogue.ByIndex(1), ChunkCatalogue.ByIndex(0));
        host.RunFrames(1, 0.02f);
        var start = road[0].GetPointAtDistance(from, lane);
        var bike = new GameObject("Bike") { Tag = "Player", Layer = GameLayers.Bike };
        // The box is 1.2 m high and centred on the bike, so its underside starts 1.2 m above the
        // lane.
        bike.Transform.Position = start + Vector3.UnitY * 1.8f;
        bike.Transform.Rotation = Mathf.LookRotation(road[0].GetDirectionAt(start));
        var body = bike.AddComponent<Rigidbody>();
        body.Mass = 1000f;
        // A jumping bike has its rotation frozen.
        body.FreezeRotation = true;
        bike.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1.2f, 2.2f);
        // 61 m/s is about 220 km/h. On a 9.7 degree slope its upward share is 61 × sin 9.7°, about
        // 10.3 m/s, which is the figure in the ramp rows.
        body.Velocity = Vector3.Normalize(road[0].GetDirectionAt(start)) * 61f + Vector3.UnitY * upwards;

        var lowest = float.MaxValue;
        // 250 steps make five seconds, while a launch at 14.3 m/s lasts about three under normal
        // gravity, so the landing falls well inside the loop. The height is taken after each step,
        // so a dip through the road shows even if the bike came back up.
        for (var i = 0; i < 250; i++)
        {
            host.RunFrames(1, 0.02f);
            lowest = MathF.Min(lowest, bike.Transform.Position.Y);
        }
        Assert.True(lowest > -0.5f, $"the bike fell to {lowest} (now at {bike.Transform.Position})");
        // The ray starts 1 m above the bike's centre and is 3 m long, so it finds road down to 2 m
        // below the centre. A bike beyond the walls would have none under it.
        Assert.True(Physics.Raycast(bike.Transform.Position + Vector3.UnitY, -Vector3.UnitY, out var ground, 3f, 1 << GameLayers.Road), $"no road under the bike at {bike.Transform.Position}");
        Assert.Equal(0f, ground.Point.Y, 1);
    }

    [Fact]
    public void A_bike_driving_into_a_car_stops_the_car()
    {
        using var host = new HeadlessHost();
        var road = TrackTestKit.Lay(ChunkCatalogue.ByIndex(0), ChunkCatalogue.ByIndex(0));
        var template = Templates.Build(() =>
        {
            var go = VehicleBuilder.Build(VehicleCatalogue.Of(CVehicle.eVehicleType.eVehicleTypeVan));
            // The route is set on the template, so the copy made from it wakes with these values
            // already in place.
            var v = go.GetComponent<CVehicle>()!;
            v.m_from = 0.5f;
            v.m_to = 1.5f;
            v.m_laneType = CChunk.eLaneType.eLaneMiddle;
            return go;
        });
        var vehicle = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<CVehicle>()!;
        // Init puts the van on the road; it drives only after ActivateMovement.
        vehicle.Init(road[0], 2);
        vehicle.ActivateMovement();

        var bike = new GameObject("Bike") { Tag = "Player", Layer = GameLayers.Bike };
        bike.Transform.Position = road[0].GetPointAtDistance(100f, CChunk.eLaneType.eLaneMiddle) + Vector3.UnitY * 0.8f;
        var body = bike.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 200f;
        bike.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1.2f, 2f);
        // The road leads off towards -z, so +z sends the bike back along the lane to meet the
        // oncoming van.
        body.Velocity = Vector3.UnitZ * 40f;

        // The van's own speed falling to zero is the sign that it noticed the contact. The limit
        // of 300 frames is six seconds.
        Assert.True(host.RunUntil(() => vehicle.m_speed == 0f, maxFrames: 300, frameSeconds: 0.02f), "the van never noticed the bike");
    }

    [Fact]
    public void Road_furniture_knocks_when_the_bike_touches_it_and_only_then()
    {
        using var host = new HeadlessHost();
        var template = Templates.Build(() =>
        {
            var go = new GameObject(SetBuilder.BarricadeName) { Tag = SetBuilder.tStumble, Layer = GameLayers.Enviroment };
            go.AddComponent<BoxCollider>().Size = new Vector3(2.6f, 1.2f, 0.5f);
            go.AddComponent<CTrackElement>().m_CollionSoundClip = TrackSounds.Shared.Wood;
            return go;
        });
        // The template adds no audio source, so the sound checked below is one the track element
        // sets up for itself from its clip.
        var barricade = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<CTrackElement>()!;
        Assert.Equal(0.8f, barricade.collisionAudio!.Volume);
        Assert.Equal(30f, barricade.collisionAudio.MinDistance);
        Assert.Equal(50f, barricade.collisionAudio.MaxDistance);
        Assert.False(barricade.collisionAudio.IsPlaying);

        var (probe, _) = Probe(new Vector3(0f, 0.5f, 6f));
        // The first pass goes right through the barricade without the player's tag and must stay
        // silent. The same probe then returns with the tag, so the tag alone makes the difference.
        probe.Tag = "Untagged";
        for (var z = 6f; z > -6f; z -= 0.5f)
        {
            probe.Transform.Position = new Vector3(0f, 0.5f, z);
            host.RunFrames(1, 0.02f);
        }
        Assert.False(barricade.collisionAudio.IsPlaying);
        probe.Tag = "Player";
        for (var z = -6f; z < 6f; z += 0.5f)
        {
            probe.Transform.Position = new Vector3(0f, 0.5f, z);
            host.RunFrames(1, 0.02f);
        }
        // The box is 0.5 m deep and the sphere's radius is 0.5 m, so they overlap at z = -0.5, 0
        // and 0.5. Three steps of touching still make one knock.
        Assert.Equal(1, barricade.collisionAudio.PlayCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_body_dropped_on_the_road_rests_on_it_and_the_walls_keep_it_on_the_road(int index)
    {
        using var host = new HeadlessHost();
        var road = TrackTestKit.Lay(ChunkCatalogue.ByIndex(index), ChunkCatalogue.ByIndex(0));
        var at = road[0].GetPointAtDistance(63.3f, CChunk.eLaneType.eLaneRightMost);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, road[0].GetDirectionAt(at)));
        var crate = new GameObject("Crate") { Layer = GameLayers.Bike };
        crate.Transform.Position = at + Vector3.UnitY * 2f;
        var body = crate.AddComponent<Rigidbody>();
        body.Mass = 100f;
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        host.RunSeconds(2f, 0.02f);
        // A one-metre cube at rest has its centre at 0.5 m. The band allows 0.15 m of settling
        // either way.
        Assert.InRange(crate.Transform.Position.Y, 0.35f, 0.65f);

        // Thrown at the right-hand wall: it stays on the road side of it.
        body.Velocity = right * 15f;
        host.RunSeconds(2f, 0.02f);
        // Finds the middle-lane point level with the crate and measures the offset from it along
        // the right-hand direction. Zero is the middle of the road and HalfWidth is the wall, so a
        // crate that broke through would measure more.
        var lateral = Vector3.Dot(crate.Transform.Position - road[0].GetPointAtDistance(road[0].GetDistanceToPoint(crate.Transform.Position, CChunk.eLaneType.eLaneMiddle), CChunk.eLaneType.eLaneMiddle), right);
        Assert.InRange(lateral, 0f, RoadShape.HalfWidth);
        Assert.True(crate.Transform.Position.Y > 0.3f);
    }
}
