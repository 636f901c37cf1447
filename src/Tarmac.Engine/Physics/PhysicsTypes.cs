using System.Numerics;

namespace Tarmac.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, spread over the next physics step.</summary>
    Force,

    /// <summary>An acceleration in m/s², regardless of mass, over the next physics step.</summary>
    Acceleration,

    /// <summary>An instant impulse in newton-seconds.</summary>
    Impulse,

    /// <summary>An instant change of velocity in m/s, regardless of mass.</summary>
    VelocityChange,
}

/// <summary>Axes along or about which a body may not move.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>What a ray or sphere cast found.</summary>
public struct RaycastHit
{
    public Vector3 Point;

    /// <summary>The surface normal at the hit, facing the ray.</summary>
    public Vector3 Normal;

    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance;

    public Collider Collider;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public readonly Transform Transform => Collider.Transform;

    public readonly GameObject GameObject => Collider.GameObject;
}

/// <summary>The spring of a wheel's suspension.</summary>
public struct JointSpring
{
    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }

    /// <summary>Stiffness in newtons per metre of compression.</summary>
    public float Spring;

    /// <summary>Damping in newtons per m/s of compression speed.</summary>
    public float Damper;

    /// <summary>Rest point along the travel: 0 fully extended, 1 fully compressed.</summary>
    public float TargetPosition;
}

/// <summary>
/// Grip of a tyre in one direction. The wheel grips up to <see cref="ExtremumValue"/> times the
/// load while it slips less than <see cref="ExtremumSlip"/>, and <see cref="AsymptoteValue"/> times
/// the load once it slides beyond <see cref="AsymptoteSlip"/>; <see cref="Stiffness"/> scales both.
/// Sideways the slip is the tangent of the angle between where the wheel points and where it goes.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public static WheelFrictionCurve DefaultForward => new() { ExtremumSlip = 0.4f, ExtremumValue = 1f, AsymptoteSlip = 0.8f, AsymptoteValue = 0.5f, Stiffness = 1f };

    public static WheelFrictionCurve DefaultSideways => new() { ExtremumSlip = 0.2f, ExtremumValue = 1f, AsymptoteSlip = 0.5f, AsymptoteValue = 0.75f, Stiffness = 1f };

    /// <summary>The grip coefficient at a slip.</summary>
    internal readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float value;
        if (slip <= ExtremumSlip || ExtremumSlip <= 0f) value = ExtremumValue;
        else if (slip >= AsymptoteSlip || AsymptoteSlip <= ExtremumSlip) value = AsymptoteValue;
        else value = ExtremumValue + (AsymptoteValue - ExtremumValue) * (slip - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
        return MathF.Max(0f, value * Stiffness);
    }
}

/// <summary>Where a wheel touches the ground.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;

    /// <summary>The suspension's push on the body, in newtons.</summary>
    public float Force;

    public float ForwardSlip;

    /// <summary>The tangent of the angle the wheel slides off its heading.</summary>
    public float SidewaysSlip;
    public Collider Collider;
}
