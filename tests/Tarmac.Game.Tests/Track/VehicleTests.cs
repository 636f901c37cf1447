/*
 * Drives vehicles over a straight road of two unequal chunks and checks where they start, stop and
 * turn inactive. Vehicle makes a taxi whose route is authored on its template, and Drive lays the
 * road and calls Reset, Init and ActivateMovement in that order. Starts and ends are given in
 * chunks and become metres through the pair's average length, here 120 m. The last test needs no
 * road: it builds a set of three cars around a crashed bike.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.Track;
using Tarmac.Game.Track;

namespace Tarmac.Game.Tests.Track;

public sealed class VehicleTests
{
    /// <summary>
    /// The unequal lengths matter: 100 m and 140 m average 120 m, so a start of 0.5 means 60 m,
    /// where half of the first chunk would be only 50 m.
    /// </summary>
    private static readonly ChunkDefinition s_short = new("Straight100", 7, ChunkKind.Straight, new RoadShape().Straight(100f));
    private static readonly ChunkDefinition s_long = new("Straight140", 8, ChunkKind.Straight, new RoadShape().Straight(140f));

    private static CVehicle Vehicle(float from, float to, float delay = 0f, CChunk.eLaneType lane = CChunk.eLaneType.eLaneRight)
    {
        var template = Templates.Build(() =>
        {
            var go = VehicleBuilder.Build(VehicleCatalogue.Of(CVehicle.eVehicleType.eVehicleTypeTaxi));
            var v = go.GetComponent<CVehicle>()!;
            v.m_from = from;
            v.m_to = to;
            v.m_delay = delay;
            v.m_laneType = lane;
            return go;
        });
        return EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<CVehicle>()!;
    }

    private static (List<CChunk> Road, CVehicle Vehicle) Drive(float from, float to, float delay = 0f)
    {
        var road = TrackTestKit.Lay(s_short, s_long);
        var vehicle = Vehicle(from, to, delay);
        vehicle.Reset();
        vehicle.Init(road[0], 2);
        vehicle.ActivateMovement();
        return (road, vehicle);
    }

    /// <summary>
    /// Asks each chunk for the position's distance along the middle lane and keeps the largest,
    /// which the tests read as metres from the start of the road.
    /// </summary>
    private static float RoadDistance(List<CChunk> road, Vector3 position) =>
        road.Select(c => c.GetDistanceToPoint(position, CChunk.eLaneType.eLaneMiddle)).Max();

    [Fact]
    public void A_vehicle_from_half_to_one_and_a_half_starts_sixty_in_and_stops_after_a_hundred_and_twenty()
    {
        using var host = new HeadlessHost();
        var (road, vehicle) = Drive(0.5f, 1.5f);

        Assert.True(vehicle.isInitialized);
        Assert.Same(road[0], vehicle.m_placedChunk);
        Assert.Equal(60f, vehicle.fromDistance, 3);
        Assert.Equal(120f, vehicle.distanceToBeCovered, 3);
        Assert.Equal(60f, RoadDistance(road, vehicle.Transform.Position), 1);
        Assert.True(Vector3.Dot(vehicle.Transform.Forward, -Vector3.UnitZ) > 0.999f);

        // At the taxi's 10 m/s the 120 m take 12 seconds, so 15 leave room to see it stop. It may
        // overshoot by part of a frame's travel, hence the range up to 121.
        host.RunSeconds(15f);
        Assert.InRange(vehicle.distanceTravelled, 120f, 121f);
        Assert.Equal(180f, RoadDistance(road, vehicle.Transform.Position), 0);
        var resting = vehicle.Transform.Position;
        host.RunSeconds(1f);
        Assert.Equal(resting, vehicle.Transform.Position);
    }

    [Fact]
    public void A_vehicle_from_one_and_a_half_to_half_starts_in_the_second_chunk_and_comes_towards_the_bike()
    {
        using var host = new HeadlessHost();
        var (road, vehicle) = Drive(1.5f, 0.5f);

        // A start greater than the end is what makes the vehicle an oncoming one. 1.5 × 120 is 180
        // m, past the first chunk's 100 m, so it stands on the second chunk and faces +z.
        Assert.True(vehicle.m_isInOppDirection);
        Assert.Same(road[1], vehicle.m_placedChunk);
        Assert.Equal(180f, RoadDistance(road, vehicle.Transform.Position), 1);
        Assert.True(Vector3.Dot(vehicle.Transform.Forward, Vector3.UnitZ) > 0.999f);

        host.RunSeconds(3f);
        // Three seconds at 10 m/s bring it from 180 m to about 150 m.
        Assert.True(RoadDistance(road, vehicle.Transform.Position) < 160f);
    }

    [Fact]
    public void A_vehicle_waits_its_delay_before_it_drives()
    {
        using var host = new HeadlessHost();
        var (_, vehicle) = Drive(0.5f, 1.5f, delay: 2f);
        var start = vehicle.Transform.Position;
        host.RunSeconds(1.9f);
        Assert.Equal(start, vehicle.Transform.Position);
        Assert.False(vehicle.canMakeMove);
        // Brings the total to 2.2 seconds, just past the delay of two.
        host.RunSeconds(0.3f);
        Assert.True(vehicle.canMakeMove);
        Assert.NotEqual(start, vehicle.Transform.Position);
    }

    [Theory]
    [InlineData("Stumble")]
    [InlineData("Finish")]
    [InlineData("Player")]
    public void A_stopped_vehicle_gets_its_authored_speed_back_when_enabled_again(string tag)
    {
        using var host = new HeadlessHost();
        var (road, vehicle) = Drive(0.5f, 1.5f);
        vehicle.OnVehicleContact(new GameObject("Obstacle") { Tag = tag });
        Assert.Equal(0f, vehicle.m_speed);
        var stoppedAt = vehicle.Transform.Position;
        host.RunSeconds(1f);
        Assert.Equal(stoppedAt, vehicle.Transform.Position);

        // Reset and Init together are what a set does to use a vehicle again; the speed lost in
        // the contact must come back from the authored value.
        vehicle.Reset();
        vehicle.Init(road[0], 2);
        Assert.Equal(10f, vehicle.m_speed);
    }

    [Fact]
    public void Another_car_stops_it_but_a_car_tag_without_a_vehicle_does_not()
    {
        using var host = new HeadlessHost();
        var (_, vehicle) = Drive(0.5f, 1.5f);
        // The tag alone is not enough: this object carries no CVehicle, so the taxi keeps its
        // speed.
        vehicle.OnVehicleContact(new GameObject("Painted") { Tag = "AICar" });
        Assert.Equal(10f, vehicle.m_speed);
        var other = Vehicle(0.2f, 0.3f);
        vehicle.OnVehicleContact(other.GameObject);
        Assert.Equal(0f, vehicle.m_speed);
    }

    [Fact]
    public void Under_the_sonic_effect_the_vehicle_neither_drives_nor_counts()
    {
        using var host = new HeadlessHost();
        var (_, vehicle) = Drive(0.5f, 1.5f);
        host.RunSeconds(0.5f);
        vehicle.m_isUnderSonicEffect = true;
        var travelled = vehicle.distanceTravelled;
        var at = vehicle.Transform.Position;
        host.RunSeconds(1f);
        Assert.Equal(at, vehicle.Transform.Position);
        // Moves the car from outside, as a blast would. The shift must not be added to the
        // distance travelled while the effect lasts.
        vehicle.Transform.Position += new Vector3(3f, 2f, 0f);
        host.RunSeconds(0.5f);
        Assert.Equal(travelled, vehicle.distanceTravelled);
    }

    [Fact]
    public void Vehicles_drive_at_height_zero_and_spin_their_tyres()
    {
        using var host = new HeadlessHost();
        var (_, vehicle) = Drive(0.5f, 1.5f);
        host.RunSeconds(0.5f);
        // Lifted by hand, the car must be back at exactly zero after a single frame of driving.
        vehicle.Transform.Position += Vector3.UnitY * 3f;
        var tyre = vehicle.tyres[0];
        var before = tyre.LocalRotation;
        host.RunFrames(1);
        Assert.Equal(0f, vehicle.Transform.Position.Y);
        Assert.NotEqual(before, tyre.LocalRotation);
        Assert.Equal(4, vehicle.tyres.Count);
    }

    [Fact]
    public void A_start_beyond_the_pair_leaves_the_vehicle_unplaced_and_harmless()
    {
        using var host = new HeadlessHost();
        // 2.5 × 120 is 300 m, beyond the 240 m of road, so no chunk can hold the start and Init
        // leaves the vehicle uninitialised. Running on must not change that.
        var (_, vehicle) = Drive(2.5f, 3f);
        Assert.False(vehicle.isInitialized);
        host.RunSeconds(1f);
        Assert.False(vehicle.isInitialized);
    }

    [Fact]
    public void A_vehicle_driving_off_the_last_chunk_stops_there()
    {
        using var host = new HeadlessHost();
        var road = TrackTestKit.Lay(s_short, s_long);
        // The start is at 216 m and the end at 360 m, so the road gives out after 24 m. Even at 10
        // m/s that takes 2.4 seconds, well within the six.
        var vehicle = Vehicle(1.8f, 3f);
        vehicle.m_speed = 40f;
        vehicle.Init(road[0], 2);
        vehicle.ActivateMovement();
        host.RunSeconds(6f);
        // With no chunk left under it the vehicle has nothing to follow, and it must stay where it
        // is.
        Assert.Null(vehicle.m_placedChunk);
        var at = vehicle.Transform.Position;
        host.RunSeconds(0.5f);
        Assert.Equal(at, vehicle.Transform.Position);
    }

    [Fact]
    public void A_crash_stops_the_traffic_behind_and_just_ahead_of_the_bike_only()
    {
        using var host = new HeadlessHost();
        var template = Templates.Build(() =>
        {
            var root = new GameObject("TES_E_00_1");
            var group = new GameObject("Vehicles");
            group.Transform.SetParent(root.Transform, false);
            foreach (var z in new[] { 10f, -0.5f, -5f })
            {
                var v = VehicleBuilder.Build(VehicleCatalogue.Of(CVehicle.eVehicleType.eVehicleTypeBlueCar));
                v.Transform.SetParent(group.Transform, false);
                v.Transform.LocalPosition = new Vector3(0f, 0f, z);
            }
            var set = root.AddComponent<CTrackElementSet>();
            set.m_vehiclesContainer = group;
            return root;
        });
        var copy = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<CTrackElementSet>()!;
        // The cars' container is switched on before the crash, so the vehicles are awake when they
        // are told to stop.
        copy.m_vehiclesContainer!.SetActive(true);
        // The bike at the origin rides towards -z: the car at +10 is behind it, the one at -5 well ahead.
        var bike = new GameObject("Bike");
        bike.Transform.Rotation = Mathf.Euler(0f, 180f, 0f);
        copy.StopAllVehiclesFollowing(bike);
        // The speeds follow the order in which the cars were added: 10 m behind and half a metre
        // ahead are stopped, and five metres ahead keeps its 10 m/s.
        Assert.Equal(new[] { 0f, 0f, 10f }, copy.vehicleTransforms.Select(v => v.m_speed));
    }
}
