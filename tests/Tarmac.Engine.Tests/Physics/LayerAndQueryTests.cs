/*
 * Covers the layer table, layer pairs that ignore each other, and the ray, sphere-cast and overlap
 * queries. Layer rules are tried on a bare LayerTable, through the static Physics and LayerMask
 * calls, and by watching which events a moving or resting body receives. Query tests place a few
 * colliders at known spots and compare the hit with distances worked out from their sizes. Names
 * and rules are set up per HeadlessHost, except for steps passed to LayerTable.Configure, which
 * also reach hosts created later in the process.
 */
using System.Numerics;
using static Tarmac.Engine.Tests.PhysicsTestKit;

namespace Tarmac.Engine.Tests;

public class LayerAndQueryTests
{
    [Fact]
    public void The_engine_names_only_its_built_in_layers_and_lets_every_pair_collide()
    {
        using var host = new HeadlessHost();
        var table = new LayerTable();
        Assert.Equal(0, table.NameToLayer("Default"));
        Assert.Equal(2, table.NameToLayer("Ignore Raycast"));
        Assert.Equal(5, table.NameToLayer("UI"));
        Assert.Equal(-1, table.NameToLayer("Nope"));
        Assert.Equal(string.Empty, table.LayerToName(40));
        for (var a = 0; a < LayerTable.Count; a++)
        {
            // A mask of -1 has all 32 bits set, meaning the layer collides with each of the others
            // and with itself.
            Assert.Equal(-1, table.CollisionMask(a));
            if (a > 5) Assert.Equal(string.Empty, table.LayerToName(a));
        }
        Assert.Equal(-1, host.Context.PhysicsWorld.GetLayerCollisionMask(TestLayers.Bike));
    }

    [Fact]
    public void Registered_layer_names_and_rules_reach_each_new_context_and_its_masks()
    {
        var table = new LayerTable();
        table.Name(TestLayers.Bike, "Bike");
        table.Name(TestLayers.Vehicle, "Vehicle");
        // Ignoring is symmetric: the pair is given as Bike and Vehicle here and asked for in the
        // opposite order below.
        table.IgnoreCollision(TestLayers.Bike, TestLayers.Vehicle);
        Assert.Equal(TestLayers.Vehicle, table.NameToLayer("Vehicle"));
        Assert.True(table.IsCollisionIgnored(TestLayers.Vehicle, TestLayers.Bike));
        // A name given to another layer moves there.
        table.Name(TestLayers.Road, "Vehicle");
        Assert.Equal(TestLayers.Road, table.NameToLayer("Vehicle"));
        Assert.Equal(string.Empty, table.LayerToName(TestLayers.Vehicle));

        // Steps registered for the process shape every context made afterwards, through the static fronts too.
        LayerTable.Configure(NameTestLayer);
        // Registering the same step a second time must leave the same result. Both calls come
        // before the host is created, because its table is shaped at that moment.
        LayerTable.Configure(NameTestLayer);
        using var host = new HeadlessHost();
        Assert.Equal(TestLayers.Scratch, LayerMask.NameToLayer("EngineTestScratch"));
        Assert.Equal("EngineTestScratch", LayerMask.LayerToName(TestLayers.Scratch));
        // An unknown name adds no bit, so the mask holds the scratch layer alone.
        Assert.Equal(1 << TestLayers.Scratch, LayerMask.GetMask("EngineTestScratch", "Nope"));
        Assert.True(Physics.GetIgnoreLayerCollision(TestLayers.Scratch, TestLayers.Scratch));
        // Only the pair of Scratch with itself was ignored; its pair with Default still collides.
        Assert.False(Physics.GetIgnoreLayerCollision(TestLayers.Scratch, Layers.Default));

        // Touches the scratch layer only. The step stays registered for later hosts, and a rule on
        // Bike here would break the test that expects Bike's mask to be full.
        static void NameTestLayer(LayerTable t)
        {
            t.Name(TestLayers.Scratch, "EngineTestScratch");
            t.IgnoreCollision(TestLayers.Scratch, TestLayers.Scratch);
        }
    }

    /// <summary>
    /// Runs with the car solid and then as a trigger, because an ignored pair must suppress
    /// collision events and trigger events alike.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_disabled_layer_pair_neither_touches_nor_triggers(bool trigger)
    {
        using var host = new HeadlessHost();
        host.Context.PhysicsWorld.Gravity = Vector3.Zero;
        Physics.IgnoreLayerCollision(TestLayers.Bike, TestLayers.Vehicle);
        Assert.True(Physics.GetIgnoreLayerCollision(TestLayers.Vehicle, TestLayers.Bike));
        var car = Box("Car", new Vector3(0, 0, 5), new Vector3(2, 2, 2), mass: 1000f);
        car.GameObject.Layer = TestLayers.Vehicle;
        car.GetComponent<BoxCollider>()!.IsTrigger = trigger;
        var bike = Box("Bike", Vector3.Zero, Vector3.One);
        bike.GameObject.Layer = TestLayers.Bike;
        var log = bike.GameObject.AddComponent<ContactLog>();
        bike.Velocity = new Vector3(0, 0, 5);
        host.RunSeconds(3f);
        Assert.Empty(log.Events);
        // At 5 m/s for 3 s the bike covers about 15 m. The car's near face is at Z = 4, so a
        // blocked bike could not get past 12.
        Assert.True(bike.Transform.Position.Z > 12f, "it passed straight through");
    }

    [Fact]
    public void A_layer_change_takes_effect_while_overlapping()
    {
        using var host = new HeadlessHost();
        host.Context.PhysicsWorld.Gravity = Vector3.Zero;
        Physics.IgnoreLayerCollision(TestLayers.Invincible, TestLayers.Vehicle);
        var zone = new GameObject("Zone") { Layer = TestLayers.Vehicle };
        var volume = zone.AddComponent<BoxCollider>();
        // The zone surrounds the resting bike completely, so the events can only come from the
        // layer changes and not from movement.
        volume.Size = new Vector3(4, 4, 4);
        volume.IsTrigger = true;
        var bike = Box("Bike", Vector3.Zero, Vector3.One);
        bike.GameObject.Layer = TestLayers.Bike;
        bike.GameObject.AddComponent<KeepAwake>();
        var log = bike.GameObject.AddComponent<ContactLog>();
        host.RunSeconds(0.2f);
        bike.GameObject.Layer = TestLayers.Invincible;
        host.RunSeconds(0.2f);
        bike.GameObject.Layer = TestLayers.Bike;
        host.RunSeconds(0.2f);
        // Moving to an ignored layer ends the overlap with an exit, and moving back reports a
        // fresh enter.
        Assert.Equal(["TriggerEnter:Zone", "TriggerExit:Zone", "TriggerEnter:Zone"], log.Events);
    }

    [Fact]
    public void A_ray_against_a_mask_skips_other_layers_and_reports_point_normal_and_distance()
    {
        using var host = new HeadlessHost();
        Ground(layer: TestLayers.Road);
        var car = new GameObject("Car") { Layer = TestLayers.Vehicle };
        car.Transform.Position = new Vector3(0, 1, 0);
        car.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var wall = new GameObject("Wall") { Layer = TestLayers.Road, Tag = "Wall" };
        wall.Transform.Position = new Vector3(5, 1, 0);
        wall.Transform.Rotation = Mathf.Euler(new Vector3(0, 45, 0));
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 4);

        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Car", hit.GameObject.Name);
        // The car is 2 high and centred at Y = 1, so its top is at 2, which is 8 below the ray's
        // start.
        Assert.InRange(hit.Distance, 7.99f, 8.01f);

        var road = 1 << TestLayers.Road;
        // The direction has length 2, yet the distance below is still 10: it is measured in world
        // units, not in multiples of the direction given.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), new Vector3(0, -2, 0), out hit, float.PositiveInfinity, road));
        Assert.Equal("Ground", hit.Collider.GameObject.Name);
        Assert.InRange(hit.Point.Y, -0.01f, 0.01f);
        Assert.InRange(hit.Normal.Y, 0.99f, 1.01f);
        Assert.InRange(hit.Distance, 9.99f, 10.01f);

        // The ground is 10 away, so a limit of 9.5 ends the ray just above it.
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 9.5f, road), "too short");
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, float.PositiveInfinity, LayerMask.GetMask("UI")));

        // A slanted wall: the normal is the face's, turned 45° about y, facing the ray.
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out hit, 20f, road));
        Assert.Equal("Wall", hit.GameObject.Name);
        var s = MathF.Sqrt(0.5f);
        // The two candidates are the faces of a box turned 45° either way; both point back towards
        // the ray's start, so the test does not depend on the sense of rotation.
        Assert.True(Vector3.Distance(hit.Normal, new Vector3(-s, 0, s)) < 0.01f || Vector3.Distance(hit.Normal, new Vector3(-s, 0, -s)) < 0.01f, $"normal {hit.Normal}");
        // The wall is 1 thick, so a point on its face lies 0.5 from the centre along the normal,
        // wherever the ray meets it.
        Assert.InRange(Vector3.Dot(hit.Point - wall.Transform.Position, hit.Normal), 0.49f, 0.51f);

        var all = Physics.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY);
        // Hits come back nearest first: the car's top at 8, then the ground at 10.
        Assert.Equal(["Car", "Ground"], all.Select(h => h.GameObject.Name));
    }

    [Fact]
    public void Rays_skip_the_shape_they_start_in_and_can_ignore_triggers()
    {
        using var host = new HeadlessHost();
        Ground();
        var zone = new GameObject("Zone");
        var volume = zone.AddComponent<SphereCollider>();
        volume.Radius = 3f;
        volume.IsTrigger = true;
        zone.Transform.Position = new Vector3(0, 5, 0);

        // The start is the centre of the zone's sphere, so the zone is skipped and the ground
        // behind it is reported.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Ground", hit.GameObject.Name);
        Assert.True(Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Zone", hit.GameObject.Name);
        // With triggers left out of queries, the same ray from 20 passes the zone and reaches the
        // ground.
        Physics.QueriesHitTriggers = false;
        Assert.True(Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Ground", hit.GameObject.Name);

        // A volume on "Ignore Raycast" is skipped unless a mask asks for its layer.
        Physics.QueriesHitTriggers = true;
        zone.Layer = Layers.IgnoreRaycast;
        Assert.Equal("Ground", Physics.RaycastAll(new Vector3(0, 20, 0), -Vector3.UnitY).Single().GameObject.Name);
        // Passing AllLayers explicitly includes the layer that the default mask leaves out.
        Assert.True(Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out hit, 100f, Physics.AllLayers));
        Assert.Equal("Zone", hit.GameObject.Name);
    }

    [Fact]
    public void Sphere_casts_and_overlaps_find_what_a_ball_would_touch()
    {
        using var host = new HeadlessHost();
        var post = new GameObject("Post");
        post.Transform.Position = new Vector3(1.2f, 0, 10);
        post.AddComponent<BoxCollider>();
        // The post spans X from 0.7 to 1.7, so a line along X = 0 misses it while a ball of radius
        // 1 reaches it. The ball touches the corner at (0.7, 9.5) when its centre is at about 9.5
        // - √(1 - 0.49) = 8.79.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 50f));
        Assert.True(Physics.SphereCast(Vector3.Zero, 1f, Vector3.UnitZ, out var hit, 50f));
        Assert.Equal("Post", hit.GameObject.Name);
        Assert.InRange(hit.Distance, 8.5f, 10f);
        // The gap from the centre to the post is 0.7, which lies between the two radii tried.
        Assert.Single(Physics.OverlapSphere(new Vector3(0, 0, 10), 1f));
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 0, 10), 0.5f));
    }

    [Fact]
    public void A_ray_sees_a_static_collider_after_its_transform_moved()
    {
        using var host = new HeadlessHost();
        var coin = new GameObject("Coin");
        coin.AddComponent<SphereCollider>();
        // Moved after the collider was added, so its body has to follow. Left at the origin, it
        // would contain the ray's start and be skipped; where it belongs, its near side is at 30 -
        // 0.5 = 29.5.
        coin.Transform.Position = new Vector3(0, 0, 30);
        host.RunFrames(2);
        Assert.True(Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out var hit));
        Assert.InRange(hit.Distance, 29.4f, 29.6f);
    }
}
