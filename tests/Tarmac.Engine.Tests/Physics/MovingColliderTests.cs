/*
 * Checks what happens when colliders are moved through their transforms, and when a body is added
 * to a static collider or taken away again. The helper behaviours do their moving in FixedUpdate,
 * so a change of place falls inside a physics step: TransformDriver shifts its object a little per
 * step, while Spawner makes a box and relocates it within one step. The tests create a
 * HeadlessHost first, build a scene with PhysicsTestKit, let time run, then read ContactLog
 * counts, transforms and raycasts.
 */
using System.Numerics;
using static Tarmac.Engine.Tests.PhysicsTestKit;

namespace Tarmac.Engine.Tests;

/// <summary>Drives its transform along +z at a fixed speed, the way traffic and the patrol car move.</summary>
public class TransformDriver : Behaviour
{
    public float Speed = 10f;

    /// <summary>
    /// Scaling by the step time makes Speed metres per second: at 8 m/s a 0.02 s step adds 0.16 m.
    /// A negative Speed drives the object towards -z.
    /// </summary>
    protected override void FixedUpdate() => Transform.Position += new Vector3(0, 0, Speed * Time.DeltaTime);
}

/// <summary>Makes a collider in its first physics step and moves it at once, as pools do.</summary>
public class Spawner : Behaviour
{
    /// <summary>
    /// Null until the first physics step; after that it also keeps later steps from making another
    /// box.
    /// </summary>
    public GameObject? Made;

    protected override void FixedUpdate()
    {
        if (Made is not null) return;
        Made = new GameObject("Made");
        Made.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        // The collider is added at the origin and only then given its place, so one step covers
        // both. Placing the object first would leave nothing to test.
        Made.Transform.Position = new Vector3(0, 1f, 4f);
    }
}

public class MovingColliderTests
{
    [Theory]
    [InlineData(false)] // a plain collider moved by its transform
    [InlineData(true)]  // a kinematic body
    public void A_moved_collider_hits_and_pushes_a_resting_body(bool kinematic)
    {
        using var host = new HeadlessHost();
        Ground();
        var crate = Box("Crate", new Vector3(0, 0.5f, 10), Vector3.One, mass: 10f);
        var crateLog = crate.GameObject.AddComponent<ContactLog>();
        host.RunSeconds(3f);
        Assert.True(crate.IsSleeping, "the crate rests and sleeps before it is hit");

        var car = new GameObject("Car");
        // The underside sits at 1.05 - 1 = 0.05, just clear of the ground. The car's front starts
        // at z = 1 and the crate's near face is at 9.5, so at 8 m/s they meet after about 1.06 s
        // of the 2 s run.
        car.Transform.Position = new Vector3(0, 1.05f, 0);
        car.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        if (kinematic) car.AddComponent<Rigidbody>().IsKinematic = true;
        car.AddComponent<TransformDriver>().Speed = 8f;
        var carLog = car.AddComponent<ContactLog>();

        host.RunSeconds(2f);
        Assert.Equal(1, crateLog.Count("CollisionEnter:Car"));
        Assert.Equal(1, carLog.Count("CollisionEnter:Crate"));
        // Touching boxes have their centres 1 + 0.5 = 1.5 m apart, so 1.2 tolerates 0.3 m of
        // overlap.
        Assert.True(crate.Transform.Position.Z > car.Transform.Position.Z + 1.2f, "the crate is pushed ahead of the car");
        Assert.True(crate.Velocity.Z > 4f);
    }

    [Fact]
    public void A_collider_made_and_placed_in_one_step_is_put_there_not_swept_there()
    {
        using var host = new HeadlessHost();
        Ground();
        var crate = Box("Crate", new Vector3(0, 0.5f, 2f), Vector3.One, mass: 10f);
        crate.GameObject.AddComponent<KeepAwake>();
        host.RunSeconds(2f);
        var spawner = new GameObject("Spawner").AddComponent<Spawner>();
        host.RunFrames(3, 0.02f);
        Assert.NotNull(spawner.Made);
        // Made at the origin and moved 4 m on in the same step, through the crate's place: it did not shove the crate.
        Assert.InRange(crate.Transform.Position.Z, 1.99f, 2.01f);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 4), -Vector3.UnitY, out var hit));
        Assert.Equal("Made", hit.GameObject.Name);
        Assert.Equal(Jitter2.Dynamics.MotionType.Static, spawner.Made!.GetComponent<BoxCollider>()!.Entry!.Body!.MotionType);
    }

    [Fact]
    public void A_moving_coin_enters_a_resting_bike_trigger()
    {
        using var host = new HeadlessHost();
        Ground();
        var bike = Box("Bike", new Vector3(0, 0.5f, 0), Vector3.One, mass: 100f);
        var sensor = bike.GameObject.AddComponent<SphereCollider>();
        sensor.Radius = 1.5f;
        sensor.IsTrigger = true;
        var log = bike.GameObject.AddComponent<ContactLog>();
        host.RunSeconds(0.5f);

        var coin = new GameObject("Coin");
        coin.Transform.Position = new Vector3(0, 0.5f, 10);
        var coinShape = coin.AddComponent<SphereCollider>();
        coinShape.IsTrigger = true;
        coin.AddComponent<TransformDriver>().Speed = -5f;
        // Four seconds at 5 m/s carry the coin from z = 10 to -10, right through the 1.5 m sensor
        // and out, so the exits are due too.
        host.RunSeconds(4f);
        // Once for each of the bike's colliders it passes, the solid box and the sensor around it.
        Assert.Equal(2, log.Count("TriggerEnter:Coin"));
        Assert.Equal(2, log.Count("TriggerExit:Coin"));
        Assert.True(bike.IsSleeping, "the bike slept through it and was told all the same");
    }

    [Fact]
    public void Adding_a_body_to_a_static_collider_sets_it_moving_and_removing_it_leaves_it_static()
    {
        using var host = new HeadlessHost();
        Ground();
        var barrier = new GameObject("Barrier");
        barrier.Transform.Position = new Vector3(0, 0.5f, 0);
        barrier.AddComponent<BoxCollider>();
        host.RunFrames(3);
        var rb = barrier.AddComponent<Rigidbody>();
        rb.Mass = 0.5f;
        // The impulse divided by the mass gives the change of speed: 50 / 0.5 = 100 m/s along both
        // x and z, ample to pass 2 m in 0.2 s.
        rb.AddForce(new Vector3(50, -0.1f, 50), ForceMode.Impulse);
        host.RunSeconds(0.2f);
        Assert.True(barrier.Transform.Position.X > 2f, "the impulse throws it");
        EngineObject.Destroy(rb);
        host.RunFrames(1);
        // Read only after the frame that follows the removal, because the comparison below is
        // exact and any last movement would break it.
        var where = barrier.Transform.Position;
        host.RunSeconds(0.5f);
        Assert.Equal(where, barrier.Transform.Position);
        Assert.True(Physics.Raycast(where + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Barrier", hit.GameObject.Name);
    }
}
