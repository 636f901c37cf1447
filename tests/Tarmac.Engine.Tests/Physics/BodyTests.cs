/*
 * Exercises rigid bodies end to end: falling, contacts, forces, fast movement, sleep, late
 * creation and copying from templates. Each test opens a HeadlessHost, builds objects with the
 * shared Ground and Box helpers, steps simulated time, then reads the transform, the velocity or a
 * contact-recording behaviour. Results of a simulation are checked against ranges, while event
 * counts are exact. Tests that isolate one effect first set gravity to zero. LandingCounter, at
 * the end, is the handler used where allocated bytes are measured.
 */
using System.Numerics;
using static Tarmac.Engine.Tests.PhysicsTestKit;

namespace Tarmac.Engine.Tests;

[Collection(MeasuredAlone.Name)]
[CollectBeforeMeasuring]
public class BodyTests
{
    /// <summary>
    /// Drops one crate twelve times, putting it back at the same height each time. Reuse has to be
    /// chosen before the first landing, and both settings must report the same landings; they
    /// differ only in what is allocated.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Landing_again_and_again_reports_each_contact_and_with_reused_collisions_allocates_nothing(bool reuse)
    {
        using var host = new HeadlessHost();
        Physics.ReuseCollisionCallbacks = reuse;
        Ground();
        var box = Box("Crate", new Vector3(0, 1.5f, 0), Vector3.One);
        var landings = box.GameObject.AddComponent<LandingCounter>();
        var before = 0L;
        for (var drop = 0; drop < 12; drop++)
        {
            // The first four drops warm things up, so one-time allocations stay out of the count.
            // Drops 4 to 11, eight in all, are measured.
            if (drop == 4) before = GC.GetAllocatedBytesForCurrentThread();
            box.Transform.Position = new Vector3(0, 1.5f, 0);
            // Moving a body keeps its velocity, so it is cleared to make each drop start from
            // rest.
            box.Velocity = Vector3.Zero;
            host.RunFrames(40);
        }
        // Read before the assertions, whose own allocations would otherwise be counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(12, landings.Landings);
        Assert.True(landings.AllFromBelow, "every contact's normal pushes the crate up from the ground");
        if (reuse) Assert.Equal(0, allocated);
        else Assert.True(allocated > 0, "without reuse each landing has a collision of its own");
    }

    [Fact]
    public void A_body_falls_and_comes_to_rest_on_the_ground()
    {
        using var host = new HeadlessHost();
        Ground();
        var box = Box("Crate", new Vector3(0, 5, 0), Vector3.One);
        var log = box.GameObject.AddComponent<ContactLog>();

        host.RunSeconds(0.5f);
        Assert.True(box.Transform.Position.Y < 4.5f, "it falls");
        Assert.True(box.Velocity.Y < -1f);

        host.RunSeconds(4f);
        // The crate is 1 high and the ground's top is at 0, so its centre rests near 0.5.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(box.Velocity.Length() < 0.05f);
        // Exactly one enter: staying in contact while settling must not be reported as a new
        // collision.
        Assert.Equal(1, log.Count("CollisionEnter:Ground"));
        var contacts = log.Collisions[0].Contacts;
        Assert.InRange(contacts.Count, 1, 4);
        Assert.All(contacts, c =>
        {
            Assert.True(c.Normal.Y > 0.9f, $"the ground pushes up, normal {c.Normal}");
            Assert.InRange(c.Point.Y, -0.1f, 0.1f);
            Assert.Equal("Ground", c.OtherCollider.GameObject.Name);
        });
        // A negative Y shows that the relative velocity is the crate's as seen from the ground,
        // taken before the impact stopped it.
        Assert.True(log.Collisions[0].RelativeVelocity.Y < -5f, "it hit the ground falling");
    }

    [Fact]
    public void Moving_a_body_through_its_transform_moves_the_body_and_keeps_its_speed()
    {
        using var host = new HeadlessHost();
        host.Context.PhysicsWorld.Gravity = Vector3.Zero;
        var box = Box("Crate", Vector3.Zero, Vector3.One);
        box.Velocity = new Vector3(0, 0, 10);
        host.RunFrames(5, 0.02f);
        var z = box.Transform.Position.Z;
        // Five steps of 0.02 s at 10 m/s cover 1 m.
        Assert.InRange(z, 0.9f, 1.1f);

        box.Transform.Position = new Vector3(50, 0, 0);
        host.RunFrames(1, 0.02f);
        Assert.InRange(box.Transform.Position.X, 49.9f, 50.1f);
        // The step after the move starts from the new Z of 0 and adds 10 × 0.02 = 0.2, so a value
        // near 1.2 would mean the old position had survived.
        Assert.InRange(box.Transform.Position.Z, 0.1f, 0.3f);
        Assert.InRange(box.Velocity.Z, 9.9f, 10.1f);
    }

    /// <summary>
    /// Each row should end at 1 m/s on a 2 kg body. Mass divides the amount for Force and Impulse
    /// only, and the step length scales it for Force and Acceleration only.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 100f, 1f)]          // 100 N for one 0.02 s step on 2 kg: 1 m/s
    [InlineData(ForceMode.Acceleration, 50f, 1f)]    // 50 m/s² for 0.02 s
    [InlineData(ForceMode.Impulse, 2f, 1f)]          // 2 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 1f, 1f)]
    public void Forces_change_velocity_by_mode(ForceMode mode, float amount, float expectedSpeed)
    {
        using var host = new HeadlessHost();
        host.Context.PhysicsWorld.Gravity = Vector3.Zero;
        var box = Box("Crate", Vector3.Zero, Vector3.One, mass: 2f);
        // Without drag the speed after the step comes from the force alone; the 3% margin is for
        // the solver.
        box.Drag = 0f;
        box.AddForce(new Vector3(amount, 0, 0), mode);
        host.RunFrames(1, 0.02f);
        Assert.InRange(box.Velocity.X, expectedSpeed * 0.97f, expectedSpeed * 1.03f);
    }

    [Fact]
    public void Relative_force_and_torque_follow_the_body_axes_and_frozen_rotation_holds()
    {
        using var host = new HeadlessHost();
        host.Context.PhysicsWorld.Gravity = Vector3.Zero;
        var box = Box("Crate", Vector3.Zero, Vector3.One);
        // A quarter turn about Y points the body's own Z axis along world X, so a push along local
        // Z must appear in Velocity.X.
        box.Transform.Rotation = Mathf.Euler(new Vector3(0, 90, 0));
        box.AddRelativeForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        box.AddTorque(new Vector3(0, 3, 0), ForceMode.VelocityChange);
        host.RunFrames(1, 0.02f);
        Assert.InRange(box.Velocity.X, 0.97f, 1.03f);
        Assert.InRange(box.AngularVelocity.Y, 2.9f, 3.1f);

        box.FreezeRotation = true;
        box.AddTorque(new Vector3(5, 5, 5), ForceMode.VelocityChange);
        var before = box.Transform.Rotation;
        host.RunFrames(10, 0.02f);
        // At the 3 rad/s it had, 0.2 s would turn the body 0.6 rad and bring the dot product down
        // to cos(0.3), about 0.955. Staying above 0.9999 therefore shows that both the earlier
        // spin and the new torque are held.
        Assert.True(Quaternion.Dot(before, box.Transform.Rotation) > 0.9999f, "a frozen body does not turn");
    }

    /// <summary>
    /// At 61 m/s a 0.02 s step covers 1.22 m, while bike and pole overlap only when their centres
    /// are within 0.3 + 0.15 = 0.45 m. Steps 25 and 26 put the bike at 30.5 and 31.72: a pole at
    /// 30.6 or 31.4 is overlapped by one of them, but one at 31.1 is about 0.6 m from both.
    /// </summary>
    [Theory]
    [InlineData(30.6f)]
    [InlineData(31.1f)] // between two steps' positions: a plain overlap test never sees it
    [InlineData(31.4f)]
    public void At_a_rides_top_speed_a_body_hits_a_thin_pole_instead_of_passing_through(float poleZ)
    {
        using var host = new HeadlessHost();
        host.Context.PhysicsWorld.Gravity = Vector3.Zero;
        var pole = new GameObject("Pole") { Tag = "Pole" };
        pole.Transform.Position = new Vector3(0, 0, poleZ);
        pole.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 3f, 0.3f);
        var bike = Box("Bike", Vector3.Zero, new Vector3(0.8f, 0.6f, 0.6f), 1000f);
        var log = bike.GameObject.AddComponent<ContactLog>();
        bike.Velocity = new Vector3(0, 0, 61f);
        host.RunSeconds(1.5f);
        Assert.Equal(1, log.Count("CollisionEnter:Pole"));
        Assert.True(bike.Transform.Position.Z < poleZ, $"it stopped at the pole, z {bike.Transform.Position.Z}");
        Assert.True(log.Collisions[0].RelativeVelocity.Z > 50f, "it hit at full speed");
        Assert.All(log.Collisions[0].Contacts, c => Assert.True(c.Normal.Z < -0.7f, $"the pole pushes back, normal {c.Normal}"));
    }

    [Fact]
    public void A_sleeping_body_wakes_when_given_a_velocity_and_sleeps_when_told()
    {
        using var host = new HeadlessHost();
        Ground();
        var box = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        host.RunSeconds(3f);
        Assert.True(box.IsSleeping);
        // Assigning the velocity is enough to wake the body; no WakeUp call is made here.
        box.Velocity = new Vector3(0, 0, 4f);
        host.RunSeconds(0.5f);
        Assert.False(box.IsSleeping);
        Assert.True(box.Transform.Position.Z > 0.5f, $"it slid to {box.Transform.Position}");

        box.Sleep();
        Assert.True(box.IsSleeping);
        host.RunFrames(5);
        Assert.True(box.IsSleeping);
        var where = box.Transform.Position;
        host.RunSeconds(0.5f);
        // Exact equality is intended: a sleeping body is not integrated, so not even tiny drift is
        // accepted.
        Assert.Equal(where, box.Transform.Position);
        box.WakeUp();
        box.AddForce(new Vector3(0, 0, 200f));
        host.RunSeconds(0.2f);
        Assert.False(box.IsSleeping);
    }

    [Fact]
    public void Settings_given_before_the_body_exists_carry_over()
    {
        using var host = new HeadlessHost();
        host.Context.PhysicsWorld.Gravity = Vector3.Zero;
        var go = new GameObject("Late");
        // The object stays inactive while the settings are made, so they have to be held until
        // activation creates the body.
        go.SetActive(false);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 4f;
        rb.Velocity = new Vector3(1, 0, 0);
        rb.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        go.AddComponent<SphereCollider>();
        go.SetActive(true);
        host.RunFrames(1, 0.02f);
        // The stored velocity of 1 plus an impulse of 4 N·s on 4 kg, another 1 m/s, gives 2.
        Assert.InRange(rb.Velocity.X, 1.95f, 2.05f);
    }

    [Fact]
    public void An_impossible_position_is_logged_and_ignored()
    {
        using var host = new HeadlessHost();
        Ground();
        var box = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(5, 0.5f, 0);
        wall.AddComponent<BoxCollider>();
        host.RunFrames(3);
        // One bad position goes to a moving body and one to a static collider, since both must
        // refuse it.
        box.Transform.Position = new Vector3(float.NaN, 0, 0);
        wall.Transform.Position = new Vector3(0, float.PositiveInfinity, 0);
        host.RunFrames(3);
        Assert.True(host.Log.Contains("impossible place"));
        // A valid position afterwards must work as usual: the crate falls from 2 and lands, which
        // it could not do if NaN had reached the simulation.
        box.Transform.Position = new Vector3(0, 2, 0);
        host.RunSeconds(2f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out var hit));
        // The ray at X = 5 still meets the wall, so its collider stayed at the last valid place.
        Assert.Equal("Wall", hit.GameObject.Name);
    }

    [Fact]
    public void A_copy_of_a_template_gets_its_own_body_and_the_template_none()
    {
        using var host = new HeadlessHost();
        Ground();
        host.Context.Templates.Register("Crate", () =>
        {
            var go = new GameObject("Crate");
            go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>();
            return go;
        });
        var template = host.Context.Templates.Load("Crate")!;
        var a = EngineObject.Instantiate(template, new Vector3(0, 3, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(5, 3, 0), Quaternion.Identity);
        host.RunSeconds(2f);
        // A template holds the component but no physics entry; only the instantiated copies are
        // simulated.
        Assert.Null(template.GetComponent<Rigidbody>()!.Entry);
        Assert.InRange(a.Transform.Position.Y, 0.4f, 0.6f);
        Assert.InRange(b.Transform.Position.Y, 0.4f, 0.6f);
        Assert.NotSame(a.GetComponent<Rigidbody>()!.Entry!.Body, b.GetComponent<Rigidbody>()!.Entry!.Body);
        Assert.InRange(b.Transform.Position.X, 4.9f, 5.1f);
    }
}

public class LandingCounter : Behaviour
{
    public int Landings;
    /// <summary>
    /// Starts true and is only ever and-ed, so one bad contact in any landing keeps it false for
    /// the rest of the test.
    /// </summary>
    public bool AllFromBelow = true;

    protected override void OnCollisionEnter(Collision collision)
    {
        Landings++;
        // A collision without contacts would skip the loop and pass unnoticed, so it counts as a
        // failure. The loop goes by index and needs no enumerator, which keeps this handler out of
        // the byte counts.
        if (collision.Contacts.Count == 0) AllFromBelow = false;
        for (var i = 0; i < collision.Contacts.Count; i++) AllFromBelow &= collision.Contacts[i].Normal.Y > 0.9f;
    }
}
