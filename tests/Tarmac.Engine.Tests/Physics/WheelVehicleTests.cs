/*
 * Runs a four-wheeled test vehicle on simulated roads and checks how its wheels carry, drive,
 * brake and steer it. TestBike.Build assembles the body, chassis box and four child wheels. A test
 * then sets Drive, Brake, the velocity or the transform and steps the headless host, and on each
 * fixed step TestBike.FixedUpdate turns those settings into wheel torques. Every test creates the
 * host first, then the road, then the bike, and reads the results from the body, transform and
 * ground hits. Most let the bike settle on its suspension before the part that is measured.
 */
using System.Numerics;
using static Tarmac.Engine.Tests.PhysicsTestKit;

namespace Tarmac.Engine.Tests;

/// <summary>A ride-like vehicle: 1 000 kg, centre of mass 0.6 below the origin, four wheels, rear-wheel drive through a gear table.</summary>
public class TestBike : Behaviour
{
    /// <summary>
    /// Speeds in km/h, in ascending order, so the number of thresholds exceeded is itself the gear
    /// index into s_torques.
    /// </summary>
    private static readonly float[] s_thresholds = [55f, 96.25f, 127.19f, 150.39f, 167.79f];
    private static readonly float[] s_torques = [721.1f, 270.4f, 135.2f, 76.1f, 45.6f];

    public Rigidbody Body = null!;
    public WheelCollider FrontLeft = null!, FrontRight = null!, RearLeft = null!, RearRight = null!;
    public bool Drive;
    public float Brake;
    /// <summary>
    /// In km/h. FixedUpdate cuts the motor torque at this speed and restores it below, so a driven
    /// bike hovers around it.
    /// </summary>
    public float MaxSpeed = 220f;
    public float TopSpeedSeen;

    /// <summary>
    /// Uses the whole velocity vector, so falling counts as speed too; 10 m/s reads as 36 km/h.
    /// </summary>
    public float SpeedKmh => Body.Velocity.Length() * 3.6f;

    public static TestBike Build(Vector3 position)
    {
        var go = new GameObject("Bike") { Layer = TestLayers.Bike };
        go.Transform.Position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 1000f;
        // With the origin riding about 0.45 above the road, the centre of mass ends up about 0.15
        // below the road surface, which makes the vehicle very hard to tip over.
        rb.CenterOfMass = new Vector3(0, -0.6f, 0);
        var chassis = go.AddComponent<BoxCollider>();
        // Centre 0.3 and height 0.6 put the underside of the box at the origin's height, so it
        // stays clear of the road and the wheels carry the weight.
        chassis.Center = new Vector3(0, 0.3f, 0);
        chassis.Size = new Vector3(0.8f, 0.6f, 2.4f);
        var bike = go.AddComponent<TestBike>();
        // Body and the wheel fields are null until set here. FixedUpdate dereferences the wheels
        // without a check, so all must be filled before the host steps.
        bike.Body = rb;
        bike.FrontLeft = Wheel(go, "FL", new Vector3(-0.4f, 0, 1.1f));
        bike.FrontRight = Wheel(go, "FR", new Vector3(0.4f, 0, 1.1f));
        bike.RearLeft = Wheel(go, "RL", new Vector3(-0.4f, 0, -1.1f));
        bike.RearRight = Wheel(go, "RR", new Vector3(0.4f, 0, -1.1f));
        return bike;
    }

    private static WheelCollider Wheel(GameObject parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Set after parenting, so the offset is measured from the bike's origin and not from the
        // world's.
        go.Transform.LocalPosition = local;
        var wheel = go.AddComponent<WheelCollider>();
        wheel.Radius = 0.35f;
        wheel.SuspensionDistance = 0.2f;
        // The target of 0.5 fixes the ride height: radius 0.35 plus half of the 0.2 travel gives
        // 0.45.
        wheel.SuspensionSpring = new JointSpring(35000f, 4500f, 0.5f);
        return wheel;
    }

    /// <summary>
    /// Recomputes gear and torques from scratch on each fixed step, so a change to Drive, Brake or
    /// MaxSpeed takes effect on the next one.
    /// </summary>
    protected override void FixedUpdate()
    {
        var speed = SpeedKmh;
        TopSpeedSeen = MathF.Max(TopSpeedSeen, speed);
        var gear = 0;
        // At 100 km/h the first two thresholds are exceeded, so gear is 2 and the torque 135.2.
        // Only the first four are compared, which keeps gear within 0 to 4, the valid indices of
        // s_torques.
        for (var i = 0; i < s_thresholds.Length - 1; i++) if (speed > s_thresholds[i]) gear++;
        var torque = Drive && speed < MaxSpeed ? s_torques[gear] : 0f;
        // Each rear wheel gets the full table value; it is not split between them.
        RearLeft.MotorTorque = RearRight.MotorTorque = torque;
        foreach (var w in new[] { FrontLeft, FrontRight, RearLeft, RearRight }) w.BrakeTorque = Brake;
    }
}

public class WheelVehicleTests
{
    /// <summary>
    /// Angle in degrees between the body's up axis and the world's. Rounding can push the dot
    /// product just past 1, where Acos returns NaN, hence the clamp.
    /// </summary>
    private static float Tilt(Transform t) => MathF.Acos(Math.Clamp(Vector3.Dot(t.Up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void At_rest_it_stands_level_and_still_on_four_wheels()
    {
        using var host = new HeadlessHost();
        RoadMesh("Road", -100, 100);
        var bike = TestBike.Build(new Vector3(0, 0.6f, 0));
        // Two seconds for the drop from 0.6 to the resting height, so that settling is not counted
        // as creep in the eight seconds after.
        host.RunSeconds(2f);
        var settled = bike.Transform.Position;
        host.RunSeconds(8f);

        Assert.True(Vector3.Distance(settled, bike.Transform.Position) < 0.01f, $"it crept from {settled} to {bike.Transform.Position}");
        Assert.True(Tilt(bike.Transform) < 0.5f, $"tilted {Tilt(bike.Transform)}°");
        // A dot product of 0.9999 allows a turn of about 0.8°.
        Assert.True(Vector3.Dot(bike.Transform.Forward, Vector3.UnitZ) > 0.9999f, "it did not turn");
        // The suspension settles at its target: half of the 0.2 m travel, so the origin rides 0.45 above the road.
        Assert.InRange(bike.Transform.Position.Y, 0.42f, 0.48f);
        foreach (var w in new[] { bike.FrontLeft, bike.FrontRight, bike.RearLeft, bike.RearRight })
        {
            Assert.True(w.IsGrounded);
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Equal("Road", hit.Collider.GameObject.Name);
            // A quarter of 1000 kg under gravity is about 2450 N; the range leaves room for small
            // differences between the wheels.
            Assert.InRange(hit.Force, 2000f, 2900f);
            Assert.InRange(hit.Normal.Y, 0.99f, 1.01f);
        }
    }

    [Fact]
    public void A_driven_wheel_that_leaves_the_ground_stops_pushing_even_when_the_body_is_put_somewhere_else()
    {
        using var host = new HeadlessHost();
        RoadMesh("Road", -100, 200);
        var bike = TestBike.Build(new Vector3(0, 0.6f, 0));
        bike.Drive = true;
        // The bike has to be really driving on the road first, so that the wheels hold a ground
        // contact which the move must then invalidate.
        host.RunSeconds(2f, 0.02f);
        Assert.True(bike.SpeedKmh > 20f, $"it only reached {bike.SpeedKmh} km/h");

        // Put back far away and high above nothing, still under throttle (a ride restarted after a crash, a fall put back).
        bike.Transform.Position = new Vector3(0, 30f, 2000f);
        bike.Transform.Rotation = Quaternion.Identity;
        // With both velocities cleared, any spin or horizontal speed seen below can only have been
        // added after the move. Drive stays on, so FixedUpdate goes on asking for torque.
        bike.Body.Velocity = Vector3.Zero;
        bike.Body.AngularVelocity = Vector3.Zero;
        var spin = 0f;
        var sideways = 0f;
        // Half a second of free fall, a drop of little more than a metre from height 30. The peaks
        // are kept, so a push in a single step is enough to fail.
        for (var i = 0; i < 25; i++)
        {
            host.RunFrames(1, 0.02f);
            spin = MathF.Max(spin, bike.Body.AngularVelocity.Length());
            var v = bike.Body.Velocity;
            // Only X and Z count, because gravity rightly builds up speed along Y.
            sideways = MathF.Max(sideways, new Vector2(v.X, v.Z).Length());
        }
        Assert.True(spin < 0.01f, $"in the air it spun at {spin} rad/s");
        Assert.True(sideways < 0.01f, $"in the air it was pushed along at {sideways} m/s");
    }

    [Theory]
    // Coming down flat off a jump: fast enough that every wheel is pressed beyond its travel.
    [InlineData(10f)]
    [InlineData(15f)]
    public void A_hard_landing_on_four_wheels_is_soaked_up_and_does_not_throw_it_back_into_the_air(float falling)
    {
        using var host = new HeadlessHost();
        RoadMesh("Road", -100, 200);
        var bike = TestBike.Build(new Vector3(0, 0.8f, 0));
        bike.Body.Velocity = new Vector3(0, -falling, 20f);
        // Starts at the lowest float so that the first sample replaces it, even though the bike is
        // still falling then.
        var upwards = float.MinValue;
        for (var i = 0; i < 100; i++)
        {
            host.RunFrames(1, 0.02f);
            upwards = MathF.Max(upwards, bike.Body.Velocity.Y);
        }
        // The rebound may reach a tenth of the landing speed: 1 m/s after falling at 10, 1.5 m/s
        // after 15.
        Assert.True(upwards < 0.1f * falling, $"it came down at {falling} m/s and went back up at {upwards} m/s");
        Assert.InRange(bike.Transform.Position.Y, 0.4f, 0.5f);
    }

    [Fact]
    public void Under_the_gear_torques_it_speeds_up_straight_to_about_its_top_speed()
    {
        using var host = new HeadlessHost();
        RoadChunks(80);
        var bike = TestBike.Build(new Vector3(0, 0.5f, 0));
        host.RunSeconds(1f);
        bike.Drive = true;
        host.RunSeconds(10f);
        var after10 = bike.SpeedKmh;
        Assert.InRange(after10, 70f, 150f);
        // At 70 km/h, the slowest speed accepted above, a wheel of radius 0.35 rolling without
        // slip turns at about 530 rpm, so 500 shows that it rolls with the road.
        Assert.True(bike.RearLeft.Rpm > 500f, $"the driven wheel turns, {bike.RearLeft.Rpm} rpm");

        host.RunSeconds(110f);
        // The peak shows that the bike reached the torque cut-off at 220 without overshooting
        // much; the final speed on the next line shows that it stays there.
        Assert.InRange(bike.TopSpeedSeen, 210f, 226f);
        Assert.InRange(bike.SpeedKmh, 205f, 226f);
        Assert.True(MathF.Abs(bike.Transform.Position.X) < 0.5f, $"it drifted sideways to x {bike.Transform.Position.X}");
        Assert.True(Tilt(bike.Transform) < 2f, $"tilted {Tilt(bike.Transform)}°");
        Assert.True(Vector3.Dot(bike.Transform.Forward, Vector3.UnitZ) > 0.999f);
    }

    [Fact]
    public void Brake_torque_stops_it_and_holds_it()
    {
        using var host = new HeadlessHost();
        RoadMesh("Road", -100, 1000);
        var bike = TestBike.Build(new Vector3(0, 0.5f, 0));
        host.RunSeconds(1f);
        bike.Body.Velocity = new Vector3(0, 0, 25f);
        host.RunSeconds(1f);
        // 25 m/s is 90 km/h. Coasting for a second must cost little speed, so that the stop
        // measured next is the work of the brakes.
        Assert.InRange(bike.SpeedKmh, 80f, 92f);
        var start = bike.Transform.Position.Z;
        bike.Brake = 1500f;
        host.RunSeconds(8f);
        // Eight seconds is longer than the stop takes, so this also checks that the brakes hold
        // the bike still afterwards.
        Assert.True(bike.Body.Velocity.Length() < 0.05f, $"still moving at {bike.Body.Velocity}");
        // 4 × 1500 / 0.35 N on 1000 kg is about 17 m/s²; with the grip limit about 9.8 m/s²: 32 to 60 m to stop from 25 m/s.
        Assert.InRange(bike.Transform.Position.Z - start, 15f, 70f);
        Assert.True(Tilt(bike.Transform) < 1f);
    }

    [Fact]
    public void It_rolls_over_the_seam_between_two_road_chunks_without_a_bump()
    {
        using var host = new HeadlessHost();
        RoadMesh("Chunk0", -100, 50);
        RoadMesh("Chunk1", 50, 300);
        var bike = TestBike.Build(new Vector3(0, 0.5f, 0));
        host.RunSeconds(1f);
        bike.Body.Velocity = new Vector3(0, 0, 30f);
        // Lets the jolt of the imposed velocity die down before y0 is taken. At 30 m/s the bike
        // covers about 15 m here, well short of the seam at 50.
        host.RunSeconds(0.5f);
        float minVy = float.MaxValue, maxVy = float.MinValue;
        var maxTilt = 0f;
        var y0 = bike.Transform.Position.Y;
        var maxDy = 0f;
        var hitChunk1 = false;
        for (var i = 0; i < 150; i++)
        {
            host.RunFrames(1, 0.02f);
            minVy = MathF.Min(minVy, bike.Body.Velocity.Y);
            maxVy = MathF.Max(maxVy, bike.Body.Velocity.Y);
            maxTilt = MathF.Max(maxTilt, Tilt(bike.Transform));
            maxDy = MathF.Max(maxDy, MathF.Abs(bike.Transform.Position.Y - y0));
            // Stays true once set. GetGroundHit must succeed before the collider is read, as there
            // may be no hit to read otherwise.
            hitChunk1 |= bike.FrontLeft.GetGroundHit(out var hit) && hit.Collider.GameObject.Name == "Chunk1";
        }
        Assert.True(bike.Transform.Position.Z > 60f && hitChunk1, "it crossed onto the second chunk");
        // The spread between the extremes is tested, so a kick up or down at the seam shows even
        // if it lasts one frame.
        Assert.True(maxVy - minVy < 0.02f, $"vertical speed between {minVy} and {maxVy}");
        Assert.True(maxTilt < 0.3f, $"tilt {maxTilt}°");
        Assert.True(maxDy < 0.01f, $"height changed by {maxDy}");
        Assert.All(new[] { bike.FrontLeft, bike.FrontRight, bike.RearLeft, bike.RearRight }, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void Turned_by_its_transform_it_rolls_where_it_points()
    {
        using var host = new HeadlessHost();
        Ground(size: 2000f);
        var bike = TestBike.Build(new Vector3(0, 0.5f, 0));
        host.RunSeconds(1f);
        bike.Body.Velocity = new Vector3(0, 0, 20f);
        host.RunSeconds(0.5f);
        // The ride turns the bike by its transform a little every step.
        for (var i = 0; i < 50; i++)
        {
            // Turns the heading but not the velocity: 50 steps of 0.6° make 30°, and only the
            // sideways grip of the tyres can bring the motion round to match. World space keeps
            // the axis vertical even if the body leans.
            bike.Transform.Rotate(Vector3.UnitY, 0.6f, Space.World);
            host.RunFrames(1, 0.02f);
        }
        host.RunSeconds(1f);
        var heading = bike.Transform.Forward;
        var velocity = Vector3.Normalize(bike.Body.Velocity with { Y = 0 });
        Assert.True(Vector3.Dot(heading, Vector3.UnitX) > 0.4f, "it turned right");
        // 0.998 allows about 3.6° between the heading and the direction of travel.
        Assert.True(Vector3.Dot(heading, velocity) > 0.998f, $"heading {heading}, moving {velocity}");
        Assert.True(Tilt(bike.Transform) < 2f, $"tilted {Tilt(bike.Transform)}°");
        Assert.InRange(bike.SpeedKmh, 60f, 73f);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(-0.5f, 1f)]
    [InlineData(0.5f, 4f)]
    public void Hard_steering_at_top_speed_keeps_it_upright_on_its_wheels(float steer, float sideStiffness)
    {
        using var host = new HeadlessHost();
        Ground(size: 4000f);
        var bike = TestBike.Build(new Vector3(0, 0.5f, 0));
        foreach (var w in new[] { bike.FrontLeft, bike.FrontRight, bike.RearLeft, bike.RearRight })
        {
            var grip = w.SidewaysFriction;
            // Changed on the fetched value and then assigned back, so it takes effect whether the
            // property hands out a copy or a reference.
            grip.Stiffness = sideStiffness;
            w.SidewaysFriction = grip;
        }
        host.RunSeconds(1f);
        // 61 m/s is 219.6 km/h, just under MaxSpeed, so the motor is still pushing when the turn
        // begins.
        bike.Body.Velocity = new Vector3(0, 0, 61f);
        bike.Drive = true;
        var maxTilt = 0f;
        // The ride's turn: about a point beside the bike, by up to 4 rad/s times the steering value, for 0.4 s.
        for (var i = 0; i < 120; i++)
        {
            // 20 steps of 0.02 s make the 0.4 s of steering; the other 100 give two seconds to
            // recover.
            var s = i < 20 ? steer : 0f;
            if (s != 0f)
            {
                var t = bike.Transform;
                // A steer of 0.5 or -0.5 gives 3 / sin 75° or 3 / sin 105°, both about 3.11, so
                // left and right turns are mirror images.
                var radius = 3f / MathF.Sin((90f - 30f * s) * MathF.PI / 180f);
                // At about 220 the quotient is near 70, so the clamp holds the rate at 4 for the
                // whole turn.
                var rate = Math.Clamp(bike.SpeedKmh / radius, -4f, 4f);
                // The sign of s flips both the side of the pivot and the direction of rotation.
                // Each step turns 4 × 57.3 × 0.02 × 0.5, about 2.3°, or some 46° over the 20
                // steps.
                t.RotateAround(t.Position + t.Right * radius * s, t.Up, rate * 57.29578f * 0.02f * s);
            }
            host.RunFrames(1, 0.02f);
            maxTilt = MathF.Max(maxTilt, Tilt(bike.Transform));
        }
        Assert.True(maxTilt < 3f, $"tilted up to {maxTilt}°");
        Assert.All(new[] { bike.FrontLeft, bike.FrontRight, bike.RearLeft, bike.RearRight }, w => Assert.True(w.IsGrounded));
        Assert.InRange(bike.Transform.Position.Y, 0.4f, 0.5f);
        Assert.True(MathF.Sign(bike.Transform.Forward.X) == MathF.Sign(steer), "it turned the way it was steered");
        // With about 1 g of grip a turn this sharp at 220 km/h becomes a long slide; grippier tyres
        // bring it back to rolling where it points within two seconds.
        var velocity = Vector3.Normalize(bike.Body.Velocity with { Y = 0 });
        var along = Vector3.Dot(bike.Transform.Forward, velocity);
        if (sideStiffness >= 4f) Assert.True(along > 0.99f, $"heading {bike.Transform.Forward}, moving {velocity}");
        else Assert.True(Vector3.Dot(velocity, Vector3.UnitZ) < 0.99f, "the slide follows the turn");
    }

    [Fact]
    public void Steered_front_wheels_turn_it_and_a_wheel_without_body_does_nothing()
    {
        using var host = new HeadlessHost();
        Ground(size: 2000f);
        var bike = TestBike.Build(new Vector3(0, 0.5f, 0));
        host.RunSeconds(1f);
        bike.Body.Velocity = new Vector3(0, 0, 10f);
        bike.FrontLeft.SteerAngle = bike.FrontRight.SteerAngle = 15f;
        host.RunSeconds(1f);
        // 0.2 on the X axis means a turn of at least about 11.5° to the right, caused by the
        // steered wheels alone, as the transform is not touched.
        Assert.True(Vector3.Dot(bike.Transform.Forward, Vector3.UnitX) > 0.2f, $"forward {bike.Transform.Forward}");

        var lone = new GameObject("Lone").AddComponent<WheelCollider>();
        lone.Transform.Position = new Vector3(50, 0.4f, 0);
        host.RunFrames(2);
        // A wheel without a body must leave a message in the log and stay ungrounded, not throw
        // while the host steps.
        Assert.False(lone.IsGrounded);
        Assert.True(host.Log.Contains("no Rigidbody"));
        // Given a body later, the waiting wheel carries it.
        lone.GameObject.AddComponent<Rigidbody>();
        host.RunFrames(5);
        Assert.True(lone.IsGrounded);
    }
}
