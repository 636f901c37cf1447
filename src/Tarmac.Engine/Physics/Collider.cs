using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tarmac.Engine;

/// <summary>
/// The shape of an object for contacts, triggers and ray casts. Without a <see cref="Rigidbody"/>
/// on the object or a parent it is static, but still follows its transform when moved.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;

    // Runtime links into the physics world; a copy starts without them and registers on its own.
    [NotCopied] internal PhysicsWorld.BodyEntry? Entry;
    [NotCopied] internal List<RigidBodyShape>? Shapes;
    internal int PhysicsId;

    // A static collider that is switched off keeps its body and shapes parked out of the world's
    // tree, so a pooled object that comes back builds nothing: reusing a warm pool allocates nothing.
    [NotCopied] internal PhysicsWorld.BodyEntry? Parked;
    [NotCopied] internal List<RigidBodyShape>? ParkedShapes;
    internal Vector3 ParkedScale;
    internal int ParkedMeshVersion;

    // A collider on a rigid body keeps the shapes it had on it while switched off, with the place
    // on the body they were built for, so a rocket fired again builds nothing.
    [NotCopied] internal List<RigidBodyShape>? SpareShapes;
    internal Vector3 SpareScale;
    internal Vector3 SpareOffset;
    internal Quaternion SpareTurn;

    /// <summary>A trigger reports overlaps (<c>OnTriggerEnter</c>/<c>OnTriggerExit</c>) but never pushes.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            // A volume that turns solid (or back) ends its pairs; they start again as the other kind.
            if (Entry is { } entry)
            {
                entry.World.RemoveCollider(this);
                entry.World.AddCollider(this);
            }
        }
    }

    /// <summary>The body this collider moves with: on its own object or the nearest parent.</summary>
    public Rigidbody? AttachedRigidbody => IsAttached ? GameObject.GetComponentInParent<Rigidbody>() : null;

    /// <summary>The world-space box around the collider, from the physics world once registered.</summary>
    public Bounds Bounds => Entry?.World.BoundsOf(this) ?? new Bounds(Transform.Position, Vector3.Zero);

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        return Entry is not null && Entry.World.RaycastCollider(this, ray.Origin, ray.Direction, maxDistance, out hit);
    }

    protected sealed override void OnEnable()
    {
        GameObject.World.Context.PhysicsWorld.AddCollider(this);
        OnColliderEnable();
    }

    protected sealed override void OnDisable()
    {
        Entry?.World.RemoveCollider(this);
        OnColliderDisable();
    }

    /// <summary>For subclasses that need their own enable hook.</summary>
    protected virtual void OnColliderEnable() { }

    /// <summary>For subclasses that need their own disable hook.</summary>
    protected virtual void OnColliderDisable() { }

    /// <summary>Builds this collider's shape, centred on the collider's own pivot, scaled by <paramref name="scale"/>; null for no shape.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale);

    /// <summary>Where the shape's centre lies in the collider's local space.</summary>
    internal virtual Vector3 LocalCenter => Vector3.Zero;

    /// <summary>A box around the solid shape in local space, unscaled, for the mass distribution.</summary>
    internal virtual Vector3 LocalExtents => Vector3.Zero;

    /// <summary>Rebuilds the shape after a size, centre or trigger change.</summary>
    protected void ShapeChanged()
    {
        if (Entry is { } entry)
        {
            entry.World.RebuildCollider(this);
            return;
        }
        // Switched off: the shapes kept for its return no longer fit.
        SpareShapes = null;
        Parked?.World.ReleaseParked(this);
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        Entry = null;
        Shapes = null;
        Parked = null;
        ParkedShapes = null;
        SpareShapes = null;
        PhysicsId = 0;
    }

    internal override void OnDestroyedInternal()
    {
        Parked?.World.ReleaseParked(this);
        base.OnDestroyedInternal();
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local space.</summary>
public class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override Vector3 LocalCenter => _center;

    internal override Vector3 LocalExtents => _size;

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(_size * scale);
        // Jitter refuses degenerate boxes; a flat trigger plane still needs some thickness.
        s = Vector3.Max(s, new Vector3(1e-3f));
        return new BoxShape(s.X, s.Y, s.Z);
    }
}

/// <summary>A ball of <see cref="Radius"/> around <see cref="Center"/>.</summary>
public class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    internal override Vector3 LocalCenter => _center;

    internal override Vector3 LocalExtents => new(2f * _radius);

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        return new SphereShape(MathF.Max(1e-3f, _radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z))));
    }
}

/// <summary>A capsule of total <see cref="Height"/> along axis <see cref="Direction"/> (0 x, 1 y, 2 z).</summary>
public class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "the capsule's axis is 0 (x), 1 (y) or 2 (z)");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override Vector3 LocalCenter => _center;

    internal override Vector3 LocalExtents => _direction switch
    {
        0 => new Vector3(_height, 2 * _radius, 2 * _radius),
        2 => new Vector3(2 * _radius, 2 * _radius, _height),
        _ => new Vector3(2 * _radius, _height, 2 * _radius),
    };

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        var (along, across) = _direction switch
        {
            0 => (a.X, MathF.Max(a.Y, a.Z)),
            2 => (a.Z, MathF.Max(a.X, a.Y)),
            _ => (a.Y, MathF.Max(a.X, a.Z)),
        };
        var radius = MathF.Max(1e-3f, _radius * across);
        var length = MathF.Max(0f, _height * along - 2f * radius);
        RigidBodyShape capsule = new CapsuleShape(radius, MathF.Max(length, 1e-4f));
        // Jitter's capsule runs along y; turn it onto the chosen axis.
        return _direction switch
        {
            0 => new TransformedShape(capsule, Jitter2.LinearMath.JMatrix.CreateRotationZ(MathF.PI / 2f)),
            2 => new TransformedShape(capsule, Jitter2.LinearMath.JMatrix.CreateRotationX(MathF.PI / 2f)),
            _ => capsule,
        };
    }
}

/// <summary>
/// A static triangle mesh, such as a piece of road. It never moves with a body: on an object with
/// a <see cref="Rigidbody"/> it stays where it was placed and is moved only through its transform.
/// </summary>
public class MeshCollider : Collider
{
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale) => null;
}
