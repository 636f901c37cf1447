/*
 * Tests what happens to physics bodies when their objects are switched off, moved, resized,
 * destroyed or carried into another scene. The usual pattern is to let an object settle,
 * deactivate it, change it while it is parked, switch it back on and then check by position or ray
 * that the simulation agrees with the transform. Some tests repeat the cycle and count the current
 * thread's allocated bytes after warm-up laps, to show that parked bodies are reused. Others count
 * the Jitter bodies that carry a tag, to show that none is left behind.
 */
using System.Numerics;
using static Tarmac.Engine.Tests.PhysicsTestKit;

namespace Tarmac.Engine.Tests;

public class PhysicsLifecycleTests
{
    [Fact]
    public void A_scene_switch_drops_the_old_scene_and_keeps_bodies_that_survive_it()
    {
        using var host = new HeadlessHost();
        Rigidbody? keeper = null;
        host.Context.Scenes.Register("Ride", _ =>
        {
            Ground();
            Box("Crate", new Vector3(3, 0.5f, 0), Vector3.One);
        });
        host.Context.Scenes.Register("Menu", _ => new GameObject("Floor").AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50));
        host.LoadScene("Ride");
        // Created after the ride has loaded, then marked to outlive the switch; the ride's own
        // ground and crate are not marked and must go.
        keeper = Box("Keeper", new Vector3(0, 3, 0), Vector3.One);
        EngineObject.DontDestroyOnLoad(keeper);
        host.RunSeconds(2f);
        Assert.InRange(keeper.Transform.Position.Y, 0.45f, 0.55f);

        host.LoadScene("Menu");
        Assert.False(Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out var hit) && hit.GameObject.Name == "Crate");
        // The new floor is 1 thick and centred on the origin, so the keeper's resting place would
        // be inside it. It is lifted clear and has to land again.
        keeper.Transform.Position = new Vector3(0, 3, 0);
        host.RunSeconds(2f);
        // The menu's floor (its top at 0.5) now carries the survivor.
        Assert.InRange(keeper.Transform.Position.Y, 0.95f, 1.05f);
        var bodies = 0;
        // Bodies without a tag are passed over. The two that count are the menu's floor and the
        // keeper; a larger number would mean that something of the ride had stayed.
        foreach (var body in host.Context.PhysicsWorld.Jitter.RigidBodies) if (body.Tag is not null) bodies++;
        Assert.Equal(2, bodies);
    }

    [Fact]
    public void A_deactivated_body_stops_and_comes_back_at_rest_where_its_object_is()
    {
        using var host = new HeadlessHost();
        host.Context.PhysicsWorld.Gravity = Vector3.Zero;
        var box = Box("Crate", Vector3.Zero, Vector3.One);
        box.Velocity = new Vector3(5, 0, 0);
        host.RunSeconds(0.5f);
        box.GameObject.SetActive(false);
        host.RunSeconds(0.5f);
        var x = box.Transform.Position.X;
        // Half a second at 5 m/s covers 2.5 m; moving on while inactive would have doubled that.
        Assert.InRange(x, 2f, 3f);
        box.Transform.Position = new Vector3(10, 0, 0);
        box.GameObject.SetActive(true);
        host.RunSeconds(0.5f);
        // Switched on at X = 10 and still there half a second later, so the old 5 m/s was not
        // restored.
        Assert.InRange(box.Transform.Position.X, 9.99f, 10.01f);
        Assert.True(box.Velocity.Length() < 1e-3f);
    }

    [Fact]
    public void A_trigger_handler_that_hides_what_it_touched_gets_one_enter_and_its_exit()
    {
        using var host = new HeadlessHost();
        host.Context.PhysicsWorld.Gravity = Vector3.Zero;
        var bike = Box("Bike", Vector3.Zero, new Vector3(1, 1, 1));
        // The bike now carries two colliders, a solid box and a larger trigger sphere, so each
        // coin could be reported twice.
        var sensor = bike.GameObject.AddComponent<SphereCollider>();
        sensor.IsTrigger = true;
        sensor.Radius = 1.5f;
        var collector = bike.GameObject.AddComponent<Collector>();
        for (var i = 0; i < 5; i++)
        {
            var coin = new GameObject("Coin" + i) { Tag = "Coins" };
            coin.Transform.Position = new Vector3(0, 0, 3 + 2 * i);
            coin.AddComponent<SphereCollider>().IsTrigger = true;
        }
        // The coins sit at Z = 3, 5, 7, 9 and 11, and 2 s at 8 m/s covers 16 m, enough to pass
        // them all.
        bike.Velocity = new Vector3(0, 0, 8f);
        host.RunSeconds(2f);
        // The bike's box and its sensor both reach each coin, but the first enter hides it: one pickup each.
        Assert.Equal(5, collector.Collected);
        // The handler hides the coin during its enter, so the matching exit has to be raised for
        // an object that is already inactive.
        Assert.Equal(5, collector.Exits);
    }
}

/// <summary>Hides every coin it touches, as the ride's trigger catcher does.</summary>
[Collection(MeasuredAlone.Name)]
[CollectBeforeMeasuring]
public class Collector : Behaviour
{
    public int Collected;
    public int Exits;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Coins")) return;
        Collected++;
        // Deactivates the other object in the middle of the engine's event delivery; that is the
        // situation under test.
        other.GameObject.SetActive(false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Coins")) Exits++;
    }

    [Fact]
    public void A_static_collider_switched_off_and_on_again_is_hit_where_its_object_now_is()
    {
        using var host = new HeadlessHost();
        var ground = Ground(size: 10f);
        host.RunFrames(2);
        ground.SetActive(false);
        host.RunFrames(1);
        // While the ground is parked, rays must not find its collider.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        // Moved while parked, as a pooled chunk is before it is handed out again.
        ground.Transform.Position = new Vector3(30, -0.5f, 0);
        ground.SetActive(true);
        host.RunFrames(1);
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        // Found at the new place only: the ray at X = 0 above misses, because the ground, 10 wide,
        // now reaches from 25 to 35.
        Assert.True(Physics.Raycast(new Vector3(30, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(0f, hit.Point.Y, 3);
        // A parked body goes for good with its object.
        ground.SetActive(false);
        EngineObject.Destroy(ground);
        host.RunFrames(1);
        var bodies = 0;
        foreach (var body in host.Context.PhysicsWorld.Jitter.RigidBodies) if (body.Tag is not null) bodies++;
        // Destroying an inactive object must also remove its parked body, so no tagged body may
        // remain.
        Assert.Equal(0, bodies);
    }

    [Fact]
    public void A_body_switched_off_and_on_again_falls_and_lands_where_it_was_put()
    {
        using var host = new HeadlessHost();
        Ground();
        var crate = Box("Crate", new Vector3(0, 3, 0), Vector3.One);
        host.RunSeconds(2f);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);

        crate.GameObject.SetActive(false);
        host.RunFrames(3);
        crate.Transform.Position = new Vector3(5, 4, 0);
        crate.GameObject.SetActive(true);
        host.RunFrames(3);
        // Checked after only three frames: a body that came back asleep would still hang at 4.
        Assert.True(crate.Transform.Position.Y < 4f, "it falls again");
        host.RunSeconds(2f);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(5f, crate.Transform.Position.X, 1);
        // The ray confirms that the collider moved with the transform, and did not stay where the
        // crate had first landed.
        Assert.True(Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(crate.GameObject, hit.GameObject);
    }

    [Fact]
    public void A_body_fired_again_and_again_lands_each_time_and_allocates_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        Physics.ReuseCollisionCallbacks = true;
        Ground();
        var rocket = Box("Rocket", new Vector3(0, 3, 0), Vector3.One);
        var landings = rocket.GameObject.AddComponent<LandingCounter>();
        // Landing places are stored and checked after the loop, so that no assertion runs while
        // bytes are being counted.
        var landed = new Vector3[12];
        var before = 0L;
        for (var shot = 0; shot < landed.Length; shot++)
        {
            // Counting starts at the fifth shot, once the buffers have grown; the remaining eight
            // must allocate nothing.
            if (shot == 4) before = GC.GetAllocatedBytesForCurrentThread();
            rocket.GameObject.SetActive(false);
            host.RunFrames(3);
            rocket.Transform.Position = new Vector3(shot, 3, 0);
            rocket.GameObject.SetActive(true);
            host.RunFrames(60);
            landed[shot] = rocket.Transform.Position;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        for (var shot = 0; shot < landed.Length; shot++)
        {
            Assert.InRange(landed[shot].Y, 0.45f, 0.55f);
            Assert.Equal(shot, landed[shot].X, 1);
        }
        // One enter per shot: switching the rocket off must end the old contact, or the next
        // landing would not count as new.
        Assert.Equal(12, landings.Landings);
        Assert.True(Physics.Raycast(new Vector3(11, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rocket.GameObject, hit.GameObject);
    }

    /// <summary>
    /// Adding a Rigidbody makes the static block movable and destroying that component makes it
    /// static again. Each lap does both and counts the bytes of the two halves separately, leaving
    /// out the first three laps as warm-up.
    /// </summary>
    [Fact]
    public void A_static_block_knocked_loose_and_set_back_again_and_again_takes_its_static_body_back()
    {
        using var host = new HeadlessHost();
        Physics.ReuseCollisionCallbacks = true;
        Ground();
        var block = new GameObject("Barricade");
        block.Transform.Position = new Vector3(0, 0.5f, 0);
        block.AddComponent<BoxCollider>();
        host.RunFrames(3);
        var knock = 0L;
        var setBack = 0L;
        for (var lap = 0; lap < 8; lap++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var body = block.AddComponent<Rigidbody>();
            body.Mass = 0.5f;
            // An impulse of 5 N·s on 0.5 kg gives 10 m/s, plenty to carry the block past 0.5 in
            // twenty frames.
            body.AddForce(new Vector3(5f, 0f, 0f), ForceMode.Impulse);
            if (lap >= 3) knock += GC.GetAllocatedBytesForCurrentThread() - before;
            host.RunFrames(20);
            Assert.True(block.Transform.Position.X > 0.5f, $"knocked loose on lap {lap}, it moves");

            // Counting restarts here, so the frames of sliding and the assertion's message are
            // charged to neither half.
            before = GC.GetAllocatedBytesForCurrentThread();
            EngineObject.Destroy(body);
            // Destruction takes effect at the end of the frame, so one must pass before the block
            // is put back; until then the moving body still exists.
            host.RunFrames(1);
            block.Transform.SetPositionAndRotation(new Vector3(0, 0.5f, 0), Quaternion.Identity);
            host.RunFrames(2);
            if (lap >= 3) setBack += GC.GetAllocatedBytesForCurrentThread() - before;
            // Set back, it is static again and hit where it stands.
            Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
            Assert.Same(block, hit.GameObject);
            Assert.Equal(1f, hit.Point.Y, 3);
        }
        // Set back, the block takes its parked static body and shapes again (it used to build them
        // anew, about 1 KB a time, and the knock built the moving shapes too). The knock takes the
        // Jitter body the last knock left (it used to make one, about 1 KB with its lists): what it
        // still costs is the rigid body component itself.
        Assert.Equal(0, setBack);
        // Laps 3 to 7 are counted, hence the division by five; the limit is an average per knock.
        Assert.InRange(knock / 5, 0, 400);
    }

    /// <summary>
    /// Covers both kinds of body, moving and static. Each must rebuild its shape on return, not
    /// take back the parked one with the old size.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_collider_resized_while_switched_off_comes_back_with_its_new_size(bool onABody)
    {
        using var host = new HeadlessHost();
        Ground();
        GameObject block;
        Rigidbody? crate = null;
        if (onABody)
        {
            crate = Box("Crate", new Vector3(0, 3, 0), Vector3.One);
            block = crate.GameObject;
            host.RunSeconds(2f);
        }
        else
        {
            block = new GameObject("Block");
            block.Transform.Position = new Vector3(0, 0.5f, 0);
            block.AddComponent<BoxCollider>();
            host.RunFrames(3);
        }
        block.SetActive(false);
        host.RunFrames(3);
        block.GetComponent<BoxCollider>()!.Size = new Vector3(1, 3, 1);
        block.SetActive(true);
        host.RunSeconds(2f);
        if (crate is not null)
        {
            // A crate 3 high rests with its centre at 1.5. It returned at 0.5 and so reached below
            // the ground, from which the solver has to push it up.
            Assert.InRange(crate.Transform.Position.Y, 1.45f, 1.55f);
            return;
        }
        // The block now reaches from -1 to 2: a ray from above meets its new top.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(2f, hit.Point.Y, 2);
    }
}
