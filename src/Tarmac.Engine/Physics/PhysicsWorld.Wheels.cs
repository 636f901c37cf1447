using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarmac.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Below this forward speed (m/s) the wheels of a body that no motor drives hold it still instead of letting it creep.</summary>
    private const float HoldSpeed = 0.05f;

    private const int GripRounds = 6;

    /// <summary>The wheel's heading and side on the ground, and the point its grip acts at.</summary>
    private static void PrepareGrip(WheelCollider wheel, Vector3 com, Vector3 v, Vector3 w)
    {
        var t = wheel.Transform;
        var n = wheel.Hit.Normal;
        var up = t.Up;
        wheel.ForwardImpulse = wheel.SideImpulse = wheel.BrakeImpulse = 0f;
        var heading = Vector3.Transform(t.Forward, Quaternion.CreateFromAxisAngle(up, wheel.SteerAngle * (MathF.PI / 180f)));
        var forward = heading - n * Vector3.Dot(heading, n);
        if (forward.LengthSquared() < 1e-8f)
        {
            wheel.Hit.ForwardDir = wheel.Hit.SidewaysDir = Vector3.Zero;
            return;
        }
        forward = Vector3.Normalize(forward);
        wheel.Hit.ForwardDir = forward;
        wheel.Hit.SidewaysDir = Vector3.Cross(n, forward);
        // Grip acts at the height of the centre of mass, so hard cornering turns the body but does not roll it over.
        wheel.GripPoint = wheel.Hit.Point + up * Vector3.Dot(com - wheel.Hit.Point, up);
        var pointVelocity = v + Vector3.Cross(w, wheel.GripPoint - com);
        var forwardSpeed = Vector3.Dot(pointVelocity, forward);
        // Slips as tyre models read them: sideways the tangent of the slip angle, along the wheel the
        // share of the speed lost to spinning or locking (the wheel here always rolls, so none).
        var sideSpeed = Vector3.Dot(pointVelocity, wheel.Hit.SidewaysDir);
        wheel.Hit.SidewaysSlip = sideSpeed / MathF.Max(MathF.Abs(forwardSpeed), 1f);
        wheel.HoldAtRest = MathF.Abs(forwardSpeed) < HoldSpeed;
    }

    /// <summary>
    /// The wheels of one body, solved one after the other on a working copy of its velocity (so
    /// four wheels that each stop a sideways slide do not stop it four times over): suspension
    /// first, then grip with the load the suspension gave.
    /// </summary>
    private void RunWheels(BodyEntry entry, float dt)
    {
        var body = entry.Body!;
        var rb = entry.Owner!;
        var wheels = entry.Wheels;
        var driven = false;
        for (var i = 0; i < wheels.Count; i++) driven |= wheels[i].MotorTorque != 0f;
        if (!body.IsActive)
        {
            if (!driven) return;
            body.SetActivationState(true);
        }

        var com = body.Position.ToN();
        var rotation = body.Orientation.ToN();
        var v = body.Velocity.ToN();
        var w = body.AngularVelocity.ToN();
        var inverseMass = 1f / rb.Mass;
        var gravity = Gravity.Length();
        var sprung = rb.Mass / wheels.Count;
        var inverseRotation = Quaternion.Inverse(rotation);
        var frame = new BodyFrame(rotation, inverseRotation, inverseMass, entry.InverseInertia);

        // Suspension: every spring is worked out from the same state, then all push at once, so the
        // order of the wheels does not tilt the body.
        var v0 = v;
        var w0 = w;
        for (var i = 0; i < wheels.Count; i++)
        {
            var wheel = wheels[i];
            var t = wheel.Transform;
            var up = t.Up;
            var mount = t.TransformPoint(wheel.Center);
            var travel = MathF.Max(0f, wheel.SuspensionDistance);
            var radius = MathF.Max(0.01f, wheel.Radius);
            wheel.Grounded = false;
            wheel.Hit.Force = 0f;
            // What a wheel pushed with on the ground is not pushed again once it is off it: kept, it
            // drove a bike in the air from where its tyres last touched, and a bike put back far from
            // there was spun round at a hundred turns a second by a grip point kilometres away.
            wheel.ForwardImpulse = wheel.SideImpulse = wheel.BrakeImpulse = 0f;
            if (!RaycastCore(mount, -up, out var hit, travel + radius, Physics.AllLayers & ~(1 << Layers.IgnoreRaycast), false, entry, wheel.GameObject.Layer))
            {
                wheel.Compression = 0f;
                continue;
            }
            var length = hit.Distance - radius;
            var compression = Math.Clamp(travel - length, 0f, travel);
            wheel.Compression = compression;
            var contact = mount - up * MathF.Max(0f, length);
            var r = contact - com;
            var pointVelocity = v0 + Vector3.Cross(w0, r);
            var closing = -Vector3.Dot(pointVelocity, up);
            var spring = wheel.SuspensionSpring;
            var rest = Math.Clamp(spring.TargetPosition, 0f, 1f) * travel;
            // The spring carries its share of the body at the rest point, so the body settles there whatever the stiffness.
            var support = rb.UseGravity ? sprung * gravity * MathF.Max(0f, Vector3.Dot(up, Vector3.UnitY)) * dt : 0f;
            var impulse = MathF.Max(0f, support + (spring.Spring * (compression - rest) + spring.Damper * closing) * dt);
            var k = frame.InverseEffectiveMass(r, up);
            // A spring too stiff for a light body would overshoot within one step and fling it; never
            // push harder than it takes to stop the wheel closing and ease it a fifth of the way back to rest.
            var settle = support + MathF.Max(0f, closing + 0.2f * MathF.Max(0f, compression - rest) / dt) / k;
            impulse = MathF.Min(impulse, settle);
            frame.ApplyImpulse(r, up * impulse, ref v, ref w);
            wheel.Grounded = true;
            wheel.BottomedOut = length < 0f;
            wheel.Hit = new WheelHit
            {
                Point = hit.Point,
                Normal = hit.Normal,
                Collider = hit.Collider,
                Force = impulse / dt,
            };
        }

        StopBottomedWheels(in frame, wheels, com, dt, ref v, ref w);

        // Drive: every motor pushes from the same state, so that two driven wheels do not turn the body.
        for (var i = 0; i < wheels.Count; i++)
        {
            var wheel = wheels[i];
            if (!wheel.Grounded) continue;
            PrepareGrip(wheel, com, v, w);
            if (wheel.Hit.ForwardDir == Vector3.Zero || wheel.MotorTorque == 0f) continue;
            var limit = wheel.ForwardFriction.Evaluate(0f) * wheel.Hit.Force * dt;
            wheel.ForwardImpulse = Math.Clamp(wheel.MotorTorque / MathF.Max(0.01f, wheel.Radius) * dt, -limit, limit);
        }
        for (var i = 0; i < wheels.Count; i++)
        {
            var wheel = wheels[i];
            if (wheel.ForwardImpulse != 0f) frame.ApplyImpulse(wheel.GripPoint - com, wheel.Hit.ForwardDir * wheel.ForwardImpulse, ref v, ref w);
        }

        // Grip, solved a few rounds so that the wheels share the work; each wheel's total stays within its tyre's grip.
        // What the rounds do not change (where and how hard each tyre can push) is worked out once.
        for (var i = 0; i < wheels.Count; i++)
        {
            var wheel = wheels[i];
            wheel.Gripping = wheel.Grounded && wheel.Hit.ForwardDir != Vector3.Zero;
            if (!wheel.Gripping) continue;
            var radius = MathF.Max(0.01f, wheel.Radius);
            var r = wheel.GripPoint - com;
            var load = wheel.Hit.Force * dt;
            wheel.GripOffset = r;

            // Along the wheel: brake, or hold an unpowered wheel at standstill.
            var brake = MathF.Max(0f, wheel.BrakeTorque) / radius * dt;
            wheel.Braking = brake > 0f || (!driven && wheel.HoldAtRest);
            if (wheel.Braking)
            {
                var forwardLimit = wheel.ForwardFriction.Evaluate(0f) * load;
                wheel.BrakeCap = brake > 0f ? MathF.Min(brake, forwardLimit) : forwardLimit;
                wheel.ForwardMass = frame.InverseEffectiveMass(r, wheel.Hit.ForwardDir);
            }

            // Across the wheel: stop the slide, as far as the tyre grips.
            wheel.SideMass = frame.InverseEffectiveMass(r, wheel.Hit.SidewaysDir);
            wheel.SideLimit = wheel.SidewaysFriction.Evaluate(wheel.Hit.SidewaysSlip) * load;
        }
        SolveGrip(in frame, wheels, ref v, ref w);

        for (var i = 0; i < wheels.Count; i++)
        {
            var wheel = wheels[i];
            var radius = MathF.Max(0.01f, wheel.Radius);
            if (!wheel.Grounded)
            {
                // A wheel in the air spins up under its motor and slowly winds down otherwise.
                var spin = wheel.RpmValue * (MathF.PI / 30f);
                spin += wheel.MotorTorque / MathF.Max(0.1f, 0.5f * wheel.Mass * radius * radius) * dt;
                spin *= 0.99f;
                wheel.RpmValue = spin * (30f / MathF.PI);
                continue;
            }
            var forwardSpeed = Vector3.Dot(v + Vector3.Cross(w, wheel.GripPoint - com), wheel.Hit.ForwardDir);
            wheel.RpmValue = forwardSpeed / (2f * MathF.PI * radius) * 60f;
        }

        SetVelocities(body, v, w);
    }

    /// <summary>
    /// The grip rounds: each tyre in turn stops its slide (and brakes), within its grip, on the
    /// working velocity. A method of its own so that the runtime inlines the impulse sums into it.
    /// </summary>
    private static void SolveGrip(in BodyFrame frame, List<WheelCollider> wheels, ref Vector3 v, ref Vector3 w)
    {
        for (var round = 0; round < GripRounds; round++)
        {
            for (var i = 0; i < wheels.Count; i++)
            {
                var wheel = wheels[i];
                if (!wheel.Gripping) continue;
                var r = wheel.GripOffset;
                var pointVelocity = v + Vector3.Cross(w, r);
                if (wheel.Braking)
                {
                    var forward = wheel.Hit.ForwardDir;
                    var cap = wheel.BrakeCap;
                    var stop = -Vector3.Dot(pointVelocity, forward) / wheel.ForwardMass;
                    var braking = Math.Clamp(wheel.BrakeImpulse + stop, -cap, cap) - wheel.BrakeImpulse;
                    wheel.BrakeImpulse += braking;
                    frame.ApplyImpulse(r, forward * braking, ref v, ref w);
                    pointVelocity = v + Vector3.Cross(w, r);
                }
                var side = wheel.Hit.SidewaysDir;
                var sideLimit = wheel.SideLimit;
                var sideSpeed = Vector3.Dot(pointVelocity, side);
                var sideTotal = Math.Clamp(wheel.SideImpulse - sideSpeed / wheel.SideMass, -sideLimit, sideLimit);
                var sideDelta = sideTotal - wheel.SideImpulse;
                wheel.SideImpulse = sideTotal;
                frame.ApplyImpulse(r, side * sideDelta, ref v, ref w);
            }
        }
    }

    /// <summary>
    /// A wheel pressed beyond its travel cannot sink further into the road. The stop is worked on
    /// the velocity the springs left, wheel after wheel for a few rounds, so that four wheels landing
    /// together share it: each stopping the whole landing from the same state would throw the body
    /// back up faster than it came down.
    /// </summary>
    private static void StopBottomedWheels(in BodyFrame frame, List<WheelCollider> wheels, Vector3 com, float dt, ref Vector3 v, ref Vector3 w)
    {
        for (var round = 0; round < GripRounds; round++)
        {
            for (var i = 0; i < wheels.Count; i++)
            {
                var wheel = wheels[i];
                if (!wheel.Grounded || !wheel.BottomedOut) continue;
                var t = wheel.Transform;
                var up = t.Up;
                var r = t.TransformPoint(wheel.Center) - com;
                var closing = -Vector3.Dot(v + Vector3.Cross(w, r), up);
                if (closing <= 0f) continue;
                var impulse = closing / frame.InverseEffectiveMass(r, up);
                frame.ApplyImpulse(r, up * impulse, ref v, ref w);
                wheel.Hit.Force += impulse / dt;
            }
        }
    }

    /// <summary>
    /// A body's turn, inverse mass and inverse inertia, taken once for a step's wheel sums, which
    /// push it a few dozen times: one small value the sums read, instead of the body's entry and
    /// four more arguments (with a 64-byte matrix) copied into every call.
    /// </summary>
    private readonly struct BodyFrame(Quaternion rotation, Quaternion inverseRotation, float inverseMass, Matrix4x4 inverseInertia)
    {
        private readonly Quaternion _rotation = rotation;
        private readonly Quaternion _inverseRotation = inverseRotation;
        private readonly float _inverseMass = inverseMass;
        private readonly Matrix4x4 _inverseInertia = inverseInertia;

        /// <summary>The inverse of the mass a push along <paramref name="direction"/> at <paramref name="r"/> from the centre of mass meets.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float InverseEffectiveMass(Vector3 r, Vector3 direction)
        {
            var rn = Vector3.Cross(r, direction);
            var local = Vector3.Transform(rn, _inverseRotation);
            var angular = Vector3.Transform(Vector3.TransformNormal(local, _inverseInertia), _rotation);
            return _inverseMass + Vector3.Dot(rn, angular);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void ApplyImpulse(Vector3 r, Vector3 impulse, ref Vector3 v, ref Vector3 w)
        {
            v += impulse * _inverseMass;
            var local = Vector3.Transform(Vector3.Cross(r, impulse), _inverseRotation);
            w += Vector3.Transform(Vector3.TransformNormal(local, _inverseInertia), _rotation);
        }
    }
}
