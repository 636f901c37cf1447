using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tarmac.Engine;

/// <summary>
/// A vehicle wheel on a ray-cast suspension. It has no shape of its own: each physics step it
/// looks down its transform's -y from <see cref="Center"/> for the ground, pushes the body up
/// with its spring and damper, drives or brakes it along the wheel's heading and holds it from
/// sliding sideways, within the grip its friction curves allow under the load.
/// Needs a <see cref="Rigidbody"/> on its object or a parent.
/// </summary>
public class WheelCollider : Collider
{
    // Runtime state, rebuilt every step.
    internal bool Grounded;
    internal WheelHit Hit;
    internal float Compression;
    internal float RpmValue;
    internal Vector3 GripPoint;
    internal float ForwardImpulse;
    internal float SideImpulse;
    internal float BrakeImpulse;
    internal bool HoldAtRest;
    internal bool BottomedOut;

    // The grip sums' fixed terms for one step: where the tyre pushes from the centre of mass, the
    // inverse masses it meets along and across the wheel, and how hard it may push each way.
    internal bool Gripping;
    internal bool Braking;
    internal Vector3 GripOffset;
    internal float ForwardMass;
    internal float SideMass;
    internal float BrakeCap;
    internal float SideLimit;

    /// <summary>The point of the wheel's suspension mount in the object's local space.</summary>
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    /// <summary>Travel of the suspension, metres.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;

    public JointSpring SuspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);

    /// <summary>Mass of the wheel; it only slows how fast an airborne wheel spins up.</summary>
    public float Mass { get; set; } = 20f;

    /// <summary>Driving torque on the wheel, newton-metres; negative drives backwards.</summary>
    public float MotorTorque { get; set; }

    /// <summary>Braking torque, newton-metres, never negative.</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Steering angle in degrees about the wheel's up axis; positive turns right.</summary>
    public float SteerAngle { get; set; }

    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;

    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;

    /// <summary>Revolutions per minute of the wheel.</summary>
    public float Rpm => RpmValue;

    public bool IsGrounded => Grounded;

    /// <summary>Where the wheel touches the ground; false while it is in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = Grounded ? Hit : default;
        return Grounded;
    }

    /// <summary>The wheel's centre and turn as they are now: for placing the wheel's model.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var up = t.Up;
        var travel = SuspensionDistance - Compression;
        position = t.TransformPoint(Center) - up * travel;
        rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * (MathF.PI / 180f));
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale) => null;

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        Grounded = false;
        Hit = default;
        Compression = 0f;
        RpmValue = 0f;
    }
}
