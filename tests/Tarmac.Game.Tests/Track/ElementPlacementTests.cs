/*
 * Checks how CPowerUpsManager puts pickups on chunks and how a CTrackElementSet brings its groups
 * to life and restores them. Each test starts a HeadlessHost before it makes any game object, then
 * lays chunks through TrackTestKit or draws copies from ObjectPoolManager. The pickup tests go
 * through PowerUps, which readies a manager, and then read chunk.powerupList to see what
 * SpawnPowerUp did. The set tests switch groups on through Init or the Enable methods and look at
 * the containers and their children.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.Track;
using Tarmac.Game.Track;

namespace Tarmac.Game.Tests.Track;

public sealed class ElementPlacementTests
{
    /// <summary>
    /// Fills the interval and the template list before calling Init, because Init goes through the
    /// templates: faulty ones passed in extra are already logged and left out of totalPowerUps when
    /// this returns. An interval of 0 lets the very first SpawnPowerUp call place a pickup, which
    /// the placement tests rely on; 30 holds it back by game time.
    /// </summary>
    private static CPowerUpsManager PowerUps(float interval = 30f, params GameObject[] extra)
    {
        var go = new GameObject("PowerUps");
        var manager = go.AddComponent<CPowerUpsManager>();
        manager.m_timeDelaySinceLastSpawn = interval;
        foreach (var (type, tag) in PowerUpBuilder.All) manager.m_powerupTemplates.Add(Templates.Build(() => PowerUpBuilder.Build(type, tag)));
        manager.m_powerupTemplates.AddRange(extra);
        manager.Init();
        return manager;
    }

    [Fact]
    public void No_power_up_in_the_first_thirty_seconds_and_never_two_within_thirty()
    {
        using var host = new HeadlessHost();
        var manager = PowerUps();
        var chunk = TrackTestKit.Lay(ChunkCatalogue.ByIndex(0))[0];
        var spawnTimes = new List<float>();
        // 200 attempts half a second apart cover about 100 s of game time, room for up to three
        // pickups at a 30 s interval: from 30 s, from 60 s and from 90 s.
        for (var t = 0; t < 200; t++)
        {
            // A refused attempt leaves the list as it was, so a longer list is the sign that this
            // call placed a pickup.
            var before = chunk.powerupList.Count;
            manager.SpawnPowerUp(chunk);
            if (chunk.powerupList.Count > before) spawnTimes.Add(Time.GameTime);
            host.RunSeconds(0.5f);
        }
        Assert.Equal(4, manager.totalPowerUps);
        Assert.NotEmpty(spawnTimes);
        Assert.True(spawnTimes[0] >= 30f, $"first at {spawnTimes[0]}");
        // The thousandth of a second allows for rounding in game time that is summed up frame by
        // frame.
        for (var i = 1; i < spawnTimes.Count; i++) Assert.True(spawnTimes[i] - spawnTimes[i - 1] >= 30f - 1e-3f);
    }

    [Fact]
    public void A_power_up_sits_at_height_one_over_its_marker_with_the_markers_rotation()
    {
        using var host = new HeadlessHost();
        var manager = PowerUps(interval: 0f);
        var chunk = TrackTestKit.Lay(ChunkCatalogue.ByIndex(0))[0];
        var marker = chunk.GetPowerupMarker()!;
        // Moving and turning the marker tells the two rules apart: the pickup must still end up at
        // height 1, while its X, Z and rotation have to follow the marker.
        marker.Position += Vector3.UnitY * 4f;
        marker.Rotation = Mathf.Euler(0f, 30f, 0f);
        manager.SpawnPowerUp(chunk);
        var pickup = chunk.powerupList.Single().Transform;
        Assert.Equal(1f, pickup.Position.Y, 4);
        Assert.Equal(marker.Position.X, pickup.Position.X, 4);
        Assert.Equal(marker.Position.Z, pickup.Position.Z, 4);
        // Compared by angle because rounding can change the components slightly, and a quaternion
        // and its negative describe the same rotation.
        Assert.True(Mathf.AngleBetween(marker.Rotation, pickup.Rotation) < 0.01f);
    }

    [Fact]
    public void A_chunk_that_cannot_carry_one_passes_the_power_up_on_to_the_next()
    {
        using var host = new HeadlessHost();
        var manager = PowerUps(interval: 0f);
        var road = TrackTestKit.Lay(ChunkCatalogue.ByIndex(3), ChunkCatalogue.ByIndex(0));
        var threeMarkers = TrackTestKit.Lay(ChunkCatalogue.ByIndex(0))[0];
        // Takes away the fourth marker, so this chunk is refused for its marker count although the
        // same definition carries a pickup when left whole, as road[1] shows below.
        threeMarkers.m_PlacementMarkers.RemoveAt(3);

        manager.SpawnPowerUp(road[0]);
        manager.SpawnPowerUp(threeMarkers);
        Assert.Empty(road[0].powerupList);
        Assert.Empty(threeMarkers.powerupList);
        // Comes after both refusals on the same manager: a refused chunk must not use up the
        // pickup, so the next suitable chunk gets it.
        manager.SpawnPowerUp(road[1]);
        Assert.Single(road[1].powerupList);
    }

    [Fact]
    public void The_chunk_manager_never_offers_a_chunk_of_index_three_a_power_up()
    {
        using var host = new HeadlessHost();
        // A straight 120 m road that carries index 3, so a missing pickup cannot be put down to a
        // bend in the chunk.
        var plainThree = new ChunkDefinition("Plain3", 3, ChunkKind.Straight, new RoadShape().Straight(120f));
        // Set before the manager is built, so the placement text naming these two chunks is in
        // place whenever the manager reads it.
        host.Context.Resources.Override(CChunkManager.PlacementResourceName, TrackTestKit.PlacementText("Plain3", "Chunk_0"));
        var powerUps = PowerUps(interval: 0f);
        var manager = TrackTestKit.Manager(new[] { TrackTestKit.Chunk(plainThree), TrackTestKit.Chunk(0) }, powerUps: powerUps);
        for (var i = 0; i < 6; i++) manager.LoadChunks(1, false);
        Assert.All(manager.loadedChunks.Where(c => c.chunkIndex == 3), c => Assert.Empty(c.powerupList));
        // The other half of the proof: with an interval of 0 each chunk of index 0 gets exactly
        // one pickup, so spawning was running while the chunks of index 3 stayed empty.
        Assert.All(manager.loadedChunks.Where(c => c.chunkIndex == 0), c => Assert.Single(c.powerupList));
    }

    [Fact]
    public void A_chunk_handed_back_comes_out_again_without_its_old_pickups()
    {
        using var host = new HeadlessHost();
        var manager = PowerUps(interval: 0f);
        var chunk = TrackTestKit.Lay(ChunkCatalogue.ByIndex(0))[0];
        manager.SpawnPowerUp(chunk);
        var pickup = chunk.powerupList.Single();
        // Switched off while still listed by the chunk; it must stay off through the reset and the
        // hand-back, and must also leave the list.
        pickup.GameObject.SetActive(false);
        chunk.Reset();
        ObjectPoolManager.DestroyPooled(chunk.GameObject);
        Assert.Empty(chunk.powerupList);
        Assert.False(pickup.GameObject.ActiveSelf);

        var again = ObjectPoolManager.CreatePooled(TrackTestKit.Chunk(0)).GetComponent<CChunk>()!;
        Assert.Empty(again.powerupList);
    }

    [Fact]
    public void Faulty_power_up_templates_are_skipped_with_a_warning()
    {
        using var host = new HeadlessHost();
        // Announced first because the GetPowerUp call at the end logs this error on purpose.
        host.ExpectErrors("GetPowerUp Error! Could not find powerup type");
        // Two different faults: the first template has no CPowerUp component at all, the second
        // has one whose type was never set.
        var bare = Templates.Build(() => new GameObject("NoScript"));
        var unknown = Templates.Build(() => { var g = new GameObject("Mystery"); g.AddComponent<CPowerUp>(); return g; });
        var manager = PowerUps(30f, bare, unknown);
        Assert.Equal(4, manager.totalPowerUps);
        Assert.True(host.Log.Contains("NoScript 'CPowerUp' Script not attached", LogLevel.Warning));
        Assert.True(host.Log.Contains("Mystery Unknown powerupType", LogLevel.Warning));
        // No template of this type was registered, so the lookup answers with null and a logged
        // error instead of an exception.
        Assert.Null(manager.GetPowerUp(CPowerUp.ePowerUpType.ePowerUp_RuvoNitro, Vector3.Zero, Quaternion.Identity));
        Assert.True(host.Log.Contains("GetPowerUp Error! Could not find powerup type ePowerUp_RuvoNitro", LogLevel.Error));
    }

    [Fact]
    public void Groups_come_alive_a_tenth_two_tenths_and_three_tenths_after_placement()
    {
        using var host = new HeadlessHost();
        // Needs a set with both a vehicle and a coin line, so that the vehicle and collectable
        // groups have something in them when they are switched on.
        var def = SetCatalogue.All.First(s => s.Items.Any(i => i.Kind == SetItemKind.Vehicle) && s.Items.Any(i => i.Kind == SetItemKind.CoinLine));
        var road = TrackTestKit.Lay(def.Pair.First, def.Pair.Second);
        var set = ObjectPoolManager.CreatePooled(Templates.Build(() => SetBuilder.Build(def)), road[0].Transform.Position, road[0].Transform.Rotation).GetComponent<CTrackElementSet>()!;
        Assert.All(Enumerable.Range(0, set.Transform.ChildCount), i => Assert.False(set.Transform.GetChild(i).GameObject.ActiveSelf));

        set.Init(road[0], 2);
        // The three runs end at about 0.12, 0.22 and 0.32 s after Init. Each stops just past one
        // group's moment and well before the next, so a group that comes too early is caught as
        // well as one that comes too late.
        host.RunSeconds(0.12f);
        Assert.True(set.m_vehiclesContainer!.ActiveSelf);
        Assert.False(set.m_obstacleContainer!.ActiveSelf);
        Assert.All(set.vehicleTransforms, v => Assert.True(v.isInitialized));
        host.RunSeconds(0.1f);
        Assert.True(set.m_obstacleContainer.ActiveSelf);
        Assert.False(set.m_collectableContainer!.ActiveSelf);
        host.RunSeconds(0.1f);
        Assert.True(set.m_collectableContainer.ActiveSelf);
    }

    [Fact]
    public void A_knocked_over_obstacle_stands_again_without_its_body_when_the_set_comes_back()
    {
        using var host = new HeadlessHost();
        var def = SetCatalogue.All.First(s => s.Items.Any(i => i.Kind == SetItemKind.Barricade));
        var set = ObjectPoolManager.CreatePooled(Templates.Build(() => SetBuilder.Build(def))).GetComponent<CTrackElementSet>()!;
        set.EnableObstacles();
        var barricade = set.obstacleTransforms.First(o => o.GameObject.Name == SetBuilder.BarricadeName);
        // Read before the obstacle is disturbed. The later comparison is exact, so the set has to
        // put back the stored position rather than something near it.
        var authored = barricade.Transform.LocalPosition;
        // Leaves the barricade as a crash might: with a body, moved, tipped over and switched off.
        // Deinit followed by EnableObstacles has to undo this.
        barricade.GameObject.AddComponent<Rigidbody>();
        barricade.Transform.LocalPosition += new Vector3(4f, 1f, 2f);
        barricade.Transform.LocalRotation = Mathf.Euler(80f, 0f, 0f);
        barricade.GameObject.SetActive(false);

        set.Deinit();
        set.EnableObstacles();
        // Gives a component removal that is only carried out during the frame time to finish
        // before the body is looked for.
        host.RunFrames(1);
        Assert.Equal(authored, barricade.Transform.LocalPosition);
        Assert.True(barricade.GameObject.ActiveSelf);
        Assert.Null(barricade.GetComponent<Rigidbody>());
    }

    [Fact]
    public void A_set_without_a_vehicle_group_skips_its_vehicles_and_an_empty_group_is_just_shown()
    {
        using var host = new HeadlessHost();
        var bare = ObjectPoolManager.CreatePooled(TrackTestKit.Set("TES_E_00_1")).GetComponent<CTrackElementSet>()!;
        // With no container assigned the call must neither throw nor switch on the child. Once
        // that child is assigned below, the same call shows it even though it holds no vehicles.
        bare.EnableVehicles();
        Assert.False(bare.Transform.GetChild(0).GameObject.ActiveSelf);
        bare.m_vehiclesContainer = bare.Transform.GetChild(0).GameObject;
        bare.EnableVehicles();
        Assert.True(bare.m_vehiclesContainer.ActiveSelf);
    }
}
