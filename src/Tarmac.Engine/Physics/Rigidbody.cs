using System.Numerics;

namespace Tarmac.Engine;

/// <summary>
/// A simulated body; its colliders and those of its children move with it. Its settings live
/// here and are handed to the physics world's body, which exists while the object is live and
/// active; forces and velocities given before that are kept and applied when it appears.
/// </summary>
public class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Vector3 _centerOfMass;
    private bool _isKinematic;
    private bool _useGravity = true;
    private RigidbodyConstraints _constraints;

    // Velocities while no physics body exists (or for a copy before it registers).
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    [NotCopied] internal PhysicsWorld.BodyEntry? Entry;

    // Forces given through AddForce, turned into velocity at the start of the next step.
    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive");
            _mass = value;
            Entry?.World.UpdateMass(Entry);
        }
    }

    /// <summary>Linear drag: velocity loses drag·Δt of itself each step (roughly).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0f, value);
            Entry?.World.UpdateSettings(Entry);
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0f, value);
            Entry?.World.UpdateSettings(Entry);
        }
    }

    /// <summary>The centre of mass in the object's local space (unscaled); the body turns about it.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (_centerOfMass == value) return;
            var position = Transform.Position;
            var rotation = Transform.Rotation;
            _centerOfMass = value;
            Entry?.World.CenterOfMassChanged(Entry, position, rotation);
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(_centerOfMass, Transform.Rotation);

    /// <summary>Where the object is; setting it places the body there at once, keeping its speed.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>The velocity of the centre of mass, m/s.</summary>
    public Vector3 Velocity
    {
        get => Entry?.Body is { } b ? b.Velocity.ToN() : _velocity;
        set
        {
            if (!JitterMath.IsFinite(value)) return;
            _velocity = value;
            if (Entry?.Body is { } b && !_isKinematic)
            {
                b.Velocity = value.ToJ();
                if (value != Vector3.Zero)
                {
                    b.SetActivationState(true);
                    _sleepAsked = false;
                }
            }
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Entry?.Body is { } b ? b.AngularVelocity.ToN() : _angularVelocity;
        set
        {
            if (!JitterMath.IsFinite(value)) return;
            _angularVelocity = value;
            if (Entry?.Body is { } b && !_isKinematic)
            {
                b.AngularVelocity = value.ToJ();
                if (value != Vector3.Zero)
                {
                    b.SetActivationState(true);
                    _sleepAsked = false;
                }
            }
        }
    }

    /// <summary>A kinematic body follows its transform and pushes others without being pushed.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Entry?.World.UpdateMotionType(Entry);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            Entry?.World.UpdateSettings(Entry);
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            Entry?.World.UpdateSettings(Entry);
        }
    }

    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>True while the body rests; from a <see cref="Sleep"/> call on, although Jitter lays it down at the next step.</summary>
    public bool IsSleeping => Entry?.Body is { } b && (!b.IsActive || _sleepAsked);

    // Sleep() takes effect at the next step; until then the body already counts as asleep.
    [NotCopied] private bool _sleepAsked;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(force) || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                break;
            case ForceMode.Acceleration:
                PendingForce += force * _mass;
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
        }
        WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force in the object's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    /// <summary>A force applied at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>A torque in world axes; for the instant modes an angular impulse or change of angular velocity.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(torque) || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force:
                PendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                PendingTorque += Entry?.World.ApplyInertia(Entry, torque) ?? torque * _mass;
                break;
            case ForceMode.Impulse:
                AngularVelocity += Entry?.World.ApplyInverseInertia(Entry, torque) ?? torque / _mass;
                break;
            case ForceMode.VelocityChange:
                AngularVelocity += torque;
                break;
        }
        WakeUp();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    /// <summary>The velocity of the body at a world point, turning included.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Moves the body to <paramref name="position"/> at the next step; a kinematic body sweeps there and pushes what it meets.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    public void Sleep()
    {
        if (Entry?.Body is not { } b) return;
        b.Velocity = default;
        b.AngularVelocity = default;
        b.SetActivationState(false);
        _sleepAsked = true;
    }

    public void WakeUp()
    {
        _sleepAsked = false;
        Entry?.Body?.SetActivationState(true);
    }

    internal void ClearSleepRequest() => _sleepAsked = false;

    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void StoreVelocities(Vector3 velocity, Vector3 angularVelocity)
    {
        _velocity = velocity;
        _angularVelocity = angularVelocity;
    }

    internal override void OnAttachedInternal()
    {
        if (!GameObject.IsTemplate) GameObject.World.Context.PhysicsWorld.AddRigidbody(this);
    }

    internal override void OnDestroyedInternal() => Entry?.World.RemoveRigidbody(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        Entry = null;
        PendingForce = PendingTorque = Vector3.Zero;
    }
}
