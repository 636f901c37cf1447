using System.Numerics;

namespace Tarmac.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Below this forward speed (m/s) an unpowered, unbraked wheel holds the body still instead of letting it creep.</summary>
    private const float HoldSpeed = 0.05f;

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

        // Suspension.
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
            var pointVelocity = v + Vector3.Cross(w, r);
            var closing = -Vector3.Dot(pointVelocity, up);
            var spring = wheel.SuspensionSpring;
            var rest = Math.Clamp(spring.TargetPosition, 0f, 1f) * travel;
            // The spring carries its share of the body at the rest point, so the body settles there whatever the stiffness.
            var force = sprung * gravity * Vector3.Dot(up, Vector3.UnitY) + spring.Spring * (compression - rest) + spring.Damper * closing;
            force = MathF.Max(0f, force);
            var impulse = force * dt;
            var k = InverseEffectiveMass(entry, rotation, inverseRotation, inverseMass, r, up);
            if (length < 0f && closing > 0f)
            {
                // Bottomed out: the wheel cannot sink further into the road.
                impulse = MathF.Max(impulse, closing / k);
            }
            ApplyImpulse(entry, rotation, inverseRotation, inverseMass, r, up * impulse, ref v, ref w);
            wheel.Grounded = true;
            wheel.Hit = new WheelHit
            {
                Point = hit.Point,
                Normal = hit.Normal,
                Collider = hit.Collider,
                Force = impulse / dt,
            };
        }

        // Grip.
        for (var i = 0; i < wheels.Count; i++)
        {
            var wheel = wheels[i];
            var t = wheel.Transform;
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
            var n = wheel.Hit.Normal;
            var up = t.Up;
            var heading = Vector3.Transform(t.Forward, Quaternion.CreateFromAxisAngle(up, wheel.SteerAngle * (MathF.PI / 180f)));
            var forward = heading - n * Vector3.Dot(heading, n);
            if (forward.LengthSquared() < 1e-8f) continue;
            forward = Vector3.Normalize(forward);
            var side = Vector3.Cross(n, forward);
            // Grip acts at the height of the centre of mass, so hard cornering turns the body but does not roll it over.
            var point = wheel.Hit.Point + up * Vector3.Dot(com - wheel.Hit.Point, up);
            var r = point - com;
            var pointVelocity = v + Vector3.Cross(w, r);
            var forwardSpeed = Vector3.Dot(pointVelocity, forward);
            var sideSpeed = Vector3.Dot(pointVelocity, side);
            var load = wheel.Hit.Force;

            // Along the wheel: motor, brake, and a hold at standstill.
            var kForward = InverseEffectiveMass(entry, rotation, inverseRotation, inverseMass, r, forward);
            var forwardImpulse = wheel.MotorTorque / radius * dt;
            var stopImpulse = -forwardSpeed / kForward;
            var brake = MathF.Max(0f, wheel.BrakeTorque) / radius * dt;
            if (brake > 0f) forwardImpulse += Math.Clamp(stopImpulse - forwardImpulse, -brake, brake);
            else if (wheel.MotorTorque == 0f && MathF.Abs(forwardSpeed) < HoldSpeed) forwardImpulse = stopImpulse;
            var forwardLimit = wheel.ForwardFriction.Evaluate(0f) * load * dt;
            forwardImpulse = Math.Clamp(forwardImpulse, -forwardLimit, forwardLimit);

            // Across the wheel: stop the slide, as far as the tyre grips.
            var kSide = InverseEffectiveMass(entry, rotation, inverseRotation, inverseMass, r, side);
            var sideImpulse = -sideSpeed / kSide;
            var sideLimit = wheel.SidewaysFriction.Evaluate(sideSpeed) * load * dt;
            sideImpulse = Math.Clamp(sideImpulse, -sideLimit, sideLimit);

            ApplyImpulse(entry, rotation, inverseRotation, inverseMass, r, forward * forwardImpulse + side * sideImpulse, ref v, ref w);

            var newForward = Vector3.Dot(v + Vector3.Cross(w, r), forward);
            wheel.RpmValue = newForward / (2f * MathF.PI * radius) * 60f;
            wheel.Hit.ForwardDir = forward;
            wheel.Hit.SidewaysDir = side;
            wheel.Hit.ForwardSlip = 0f;
            wheel.Hit.SidewaysSlip = sideSpeed;
        }

        body.Velocity = v.ToJ();
        body.AngularVelocity = w.ToJ();
    }

    private static float InverseEffectiveMass(BodyEntry entry, Quaternion rotation, Quaternion inverseRotation, float inverseMass, Vector3 r, Vector3 direction)
    {
        var rn = Vector3.Cross(r, direction);
        var local = Vector3.Transform(rn, inverseRotation);
        var angular = Vector3.Transform(Vector3.TransformNormal(local, entry.InverseInertia), rotation);
        return inverseMass + Vector3.Dot(rn, angular);
    }

    private static void ApplyImpulse(BodyEntry entry, Quaternion rotation, Quaternion inverseRotation, float inverseMass, Vector3 r, Vector3 impulse, ref Vector3 v, ref Vector3 w)
    {
        v += impulse * inverseMass;
        var local = Vector3.Transform(Vector3.Cross(r, impulse), inverseRotation);
        w += Vector3.Transform(Vector3.TransformNormal(local, entry.InverseInertia), rotation);
    }
}
