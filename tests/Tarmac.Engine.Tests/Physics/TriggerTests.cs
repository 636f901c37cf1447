/*
 * Checks when trigger volumes report enter and exit, to which objects, and at what cost in memory.
 * The usual scene is a static volume from Gate and a body from PhysicsTestKit, often without
 * gravity so that the body keeps its speed or its place. ContactLog records events as strings, and
 * comparing its whole list proves order and the absence of extras. KeepAwake holds a body awake
 * where sleep would end the pair, and TriggerCounter stands in for the log where allocations are
 * measured.
 */
using System.Numerics;
using static Tarmac.Engine.Tests.PhysicsTestKit;

namespace Tarmac.Engine.Tests;

[Collection(MeasuredAlone.Name)]
[CollectBeforeMeasuring]
public class TriggerTests
{
    /// <summary>
    /// Makes a trigger box centred on the position, with size as its full extents. It gets no
    /// Rigidbody, so it is a static volume and the tests supply a body to meet it.
    /// </summary>
    private static GameObject Gate(string name, Vector3 position, Vector3 size)
    {
        var gate = new GameObject(name);
        gate.Transform.Position = position;
        var box = gate.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return gate;
    }

    [Theory]
    [InlineData(5f, 2f)]    // slow, a thick volume
    [InlineData(60f, 0.2f)] // a ride's top speed through a thin gate: 1.2 m per step, the gate is never seen overlapping
    [InlineData(150f, 0.5f)]
    public void A_trigger_crossed_at_speed_sends_one_enter_and_one_exit(float speed, float thickness)
    {
        using var host = new HeadlessHost();
        host.Context.PhysicsWorld.Gravity = Vector3.Zero;
        // Gate and bike overlap over thickness + 0.5 m of travel. At 60 m/s that is 0.7 m against
        // 1.2 m per step, so testing overlap only at the end of a step could miss the gate.
        var gate = Gate("Gate", new Vector3(0, 0, 20), new Vector3(10, 10, thickness));
        var gateLog = gate.AddComponent<ContactLog>();
        var bike = Box("Bike", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));
        var bikeLog = bike.GameObject.AddComponent<ContactLog>();
        bike.Velocity = new Vector3(0, 0, speed);

        // The time covers 80 m plus half a second more, whatever the speed: at 5 m/s it is 16.5 s,
        // or 82.5 m. That is well past the gate at 20 m, so the exit is due as well.
        host.RunSeconds(80f / speed + 0.5f, 0.02f);

        Assert.True(bike.Transform.Position.Z > 40f);
        Assert.Equal(["TriggerEnter:Gate", "TriggerExit:Gate"], bikeLog.Events);
        Assert.Equal(["TriggerEnter:Bike", "TriggerExit:Bike"], gateLog.Events);
    }

    [Fact]
    public void A_fast_body_with_a_sensor_volume_is_not_held_up_by_the_triggers_it_sweeps_through()
    {
        using var host = new HeadlessHost();
        host.Context.PhysicsWorld.Gravity = Vector3.Zero;
        var gate = Gate("Gate", new Vector3(0, 0, 20), new Vector3(10, 10, 0.3f));
        // The coin spans x from 0.95 to 1.45. The solid box reaches only 0.4 to the side and the
        // sensor 1.5, so just one of the two can touch it.
        var coin = Gate("Coin", new Vector3(1.2f, 0, 35), new Vector3(0.5f, 0.5f, 0.5f));
        var bike = Box("Bike", Vector3.Zero, new Vector3(0.8f, 0.6f, 2f), 1000f);
        var sensor = bike.GameObject.AddComponent<BoxCollider>();
        sensor.IsTrigger = true;
        sensor.Size = new Vector3(3, 2, 4);
        var log = bike.GameObject.AddComponent<ContactLog>();
        bike.Velocity = new Vector3(0, 0, 61f);
        host.RunSeconds(1.5f);
        Assert.InRange(bike.Velocity.Z, 60.9f, 61.1f);
        // Events come per pair of colliders, not per object: the solid box and the sensor each
        // cross the gate, and the log on their shared object hears both.
        Assert.Equal(2, log.Count("TriggerEnter:Gate"));
        Assert.Equal(2, log.Count("TriggerExit:Gate"));
        Assert.Equal(1, log.Count("TriggerEnter:Coin")); // only the sensor reaches the coin beside the bike
        Assert.Equal(1, log.Count("TriggerExit:Coin"));
    }

    [Fact]
    public void A_collider_resting_inside_a_trigger_enters_once_and_exits_when_disabled_or_destroyed()
    {
        using var host = new HeadlessHost();
        host.Context.PhysicsWorld.Gravity = Vector3.Zero;
        var zone = Gate("Zone", Vector3.Zero, new Vector3(4, 4, 4));
        var zoneLog = zone.AddComponent<ContactLog>();
        var box = Box("Box", Vector3.Zero, Vector3.One);
        // Keep it awake: a sleeping body's pairs end, which is tested below.
        box.GameObject.AddComponent<KeepAwake>();

        host.RunSeconds(3f);
        Assert.Equal(["TriggerEnter:Box"], zoneLog.Events);

        box.GetComponent<BoxCollider>()!.Enabled = false;
        // No frame runs between the switch and this check, so the exit has to be sent from within
        // the setter.
        Assert.Equal(["TriggerEnter:Box", "TriggerExit:Box"], zoneLog.Events);
        host.RunSeconds(0.5f);
        box.GetComponent<BoxCollider>()!.Enabled = true;
        host.RunSeconds(0.5f);
        EngineObject.Destroy(box.GameObject);
        host.RunFrames(2);
        // The log builds its text from the other object's name, so the last entry also shows that
        // the destroyed object can still be asked for its name when the exit is sent.
        Assert.Equal(["TriggerEnter:Box", "TriggerExit:Box", "TriggerEnter:Box", "TriggerExit:Box"], zoneLog.Events);
    }

    [Fact]
    public void Switching_a_static_trigger_off_and_on_around_a_body_allocates_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        host.Context.PhysicsWorld.Gravity = Vector3.Zero;
        var zone = Gate("Zone", Vector3.Zero, new Vector3(4, 4, 4));
        // ContactLog would not do here: it joins strings and grows a list on each event, which
        // would show up as allocations.
        var counter = zone.AddComponent<TriggerCounter>();
        var box = Box("Box", Vector3.Zero, Vector3.One);
        box.GameObject.AddComponent<KeepAwake>();
        // A pickup on the road: a static volume that is switched off when taken and on when laid again.
        var collider = zone.GetComponent<BoxCollider>()!;
        var before = 0L;
        for (var round = 0; round < 40; round++)
        {
            // Ten rounds warm up code and buffers; the remaining thirty must add no bytes on this
            // thread.
            if (round == 10) before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(3);
            collider.Enabled = false;
            host.RunFrames(2);
            collider.Enabled = true;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each round enters during its three frames and exits on being switched off. The last
        // switch-on is followed by no frame, so there is no 41st enter.
        Assert.Equal(40, counter.Enters);
        Assert.Equal(40, counter.Exits);
    }

    [Fact]
    public void Deactivating_the_trigger_object_sends_exit_to_the_other_side()
    {
        using var host = new HeadlessHost();
        host.Context.PhysicsWorld.Gravity = Vector3.Zero;
        var zone = Gate("Zone", Vector3.Zero, new Vector3(4, 4, 4));
        var box = Box("Box", Vector3.Zero, Vector3.One);
        box.GameObject.AddComponent<KeepAwake>();
        var log = box.GameObject.AddComponent<ContactLog>();
        host.RunSeconds(0.5f);
        zone.SetActive(false);
        host.RunSeconds(0.5f);
        zone.SetActive(true);
        host.RunSeconds(0.5f);
        Assert.Equal(["TriggerEnter:Zone", "TriggerExit:Zone", "TriggerEnter:Zone"], log.Events);
    }

    [Fact]
    public void A_body_that_falls_asleep_inside_a_trigger_exits_it()
    {
        using var host = new HeadlessHost();
        Ground();
        // The volume spans heights 0 to 2 and the box rests with its centre at 0.5, so it is still
        // inside when the exit comes: an exit does not prove that a body has left. The ground
        // meets the volume's underside, yet the exact list below allows no event for it.
        var zone = Gate("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var zoneLog = zone.AddComponent<ContactLog>();
        var box = Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        host.RunSeconds(5f);
        Assert.True(box.IsSleeping);
        Assert.Equal(["TriggerEnter:Box", "TriggerExit:Box"], zoneLog.Events);
    }

    [Fact]
    public void Callbacks_of_a_child_collider_also_reach_the_object_with_the_body()
    {
        using var host = new HeadlessHost();
        host.Context.PhysicsWorld.Gravity = Vector3.Zero;
        var coin = Gate("Coin", new Vector3(0, 0, 3), Vector3.One);
        var bike = new GameObject("Bike");
        // The body's object has no collider of its own, so whatever bikeLog receives must come
        // from the child's sensor.
        var rb = bike.AddComponent<Rigidbody>();
        var bikeLog = bike.AddComponent<ContactLog>();
        var sensor = new GameObject("Sensor");
        sensor.Transform.SetParent(bike.Transform);
        var volume = sensor.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        var sensorLog = sensor.AddComponent<ContactLog>();
        rb.Velocity = new Vector3(0, 0, 5);
        // At 5 m/s the sensor travels 10 m, through and beyond the coin at z = 3.
        host.RunSeconds(2f);
        Assert.Equal(["TriggerEnter:Coin", "TriggerExit:Coin"], bikeLog.Events);
        Assert.Equal(["TriggerEnter:Coin", "TriggerExit:Coin"], sensorLog.Events);
    }
}

/// <summary>Nudges its body every step so that it never sleeps.</summary>
public class KeepAwake : Behaviour
{
    /// <summary>
    /// Looks the body up anew in each step, and does nothing while the object has none.
    /// </summary>
    protected override void FixedUpdate() => GetComponent<Rigidbody>()?.WakeUp();
}

/// <summary>
/// Counts trigger events in plain integers, so that receiving one allocates nothing.
/// </summary>
public class TriggerCounter : Behaviour
{
    public int Enters;
    public int Exits;

    protected override void OnTriggerEnter(Collider other) => Enters++;

    protected override void OnTriggerExit(Collider other) => Exits++;
}
