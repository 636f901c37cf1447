/*
 * Holds one node of the object hierarchy: a local pose that is stored, and a world pose worked out
 * from it on request. Local setters end in MarkDirty, which flags this transform and its
 * descendants; world getters go through EnsureWorld, which rebuilds the matrix and rotation from
 * the parent's, climbing as far as the flags reach. World setters convert into the parent's space
 * and then use the local setters. SetParent rewires the child lists, or the root list in World for
 * top-level objects, and then reports a possible change of activity to the game object.
 */
using System.Numerics;

namespace Tarmac.Engine;

/// <summary>
/// Chooses the axes of a move or turn: World takes the scene's fixed axes, Self the transform's own
/// as it is turned at the moment of the call.
/// </summary>
public enum Space
{
    World,
    Self,
}

/// <summary>
/// Position, rotation and scale of a game object, relative to its parent. World values are
/// derived on demand and cached until this transform or an ancestor changes.
/// Convention: +x right, +y up, +z forward; Euler angles in degrees, applied z, x, then y.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    /// <summary>
    /// Null for a top-level object. It must change together with the parent's _children, or walks
    /// up and down the tree would disagree.
    /// </summary>
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>
    /// While this is true the descendants are dirty too, because EnsureWorld cleans a parent before
    /// its child. It starts true so that the first read builds the matrix.
    /// </summary>
    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _worldRotation;
    /// <summary>
    /// Separate from _worldDirty, so the matrix is inverted when a caller needs world-to-local and
    /// not on each rebuild.
    /// </summary>
    private bool _inverseDirty = true;

    internal Transform() { }

    /// <summary>Raised to true whenever this transform's world pose changes; readers clear it.</summary>
    public bool HasChanged { get; set; }

    /// <summary>Bumped on every change of this transform's world pose.</summary>
    public int Version { get; private set; }

    /// <summary>The static colliders' bodies that follow this transform, told of every change so that the physics step looks only at what moved.</summary>
    [NotCopied] internal PhysicsWorld.BodyEntry? MoveWatchers;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>The children in order; walking them with <c>foreach</c> allocates nothing.</summary>
    public ChildList Children => new(_children);

    /// <summary>A transform's children, read-only, with a struct enumerator so a walk down a hierarchy makes no garbage.</summary>
    public readonly struct ChildList : IReadOnlyList<Transform>
    {
        /// <summary>
        /// The transform's own list, not a copy: later changes show through, and adding or removing
        /// children inside a foreach makes the enumerator throw.
        /// </summary>
        private readonly List<Transform> _items;

        internal ChildList(List<Transform> items) => _items = items;

        public int Count => _items.Count;

        public Transform this[int index] => _items[index];

        /// <summary>
        /// A foreach binds to this overload and gets the struct itself; the two interface versions
        /// below box it, so LINQ callers do allocate.
        /// </summary>
        public List<Transform>.Enumerator GetEnumerator() => _items.GetEnumerator();

        IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => _items.GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _items.GetEnumerator();
    }

    /// <summary>
    /// A top-level object asks the world's root list, which gives -1 for an object it does not
    /// hold, such as a template.
    /// </summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? GameObject.World.RootIndex(GameObject);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Kept at unit length: repeated products drift by rounding, and a non-unit quaternion
            // would distort the matrices built from it.
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathf.ToEuler(_localRotation);
        set => LocalRotation = Mathf.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return _localToWorld.Translation;
        }
        // With an unrotated parent at x = 10 and scale 2, a world x of 14 is stored as local (14 -
        // 10) / 2 = 2.
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return _worldRotation;
        }
        // World rotation is parent times local, so the parent's inverse on the left leaves the
        // local part.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Mathf.ToEuler(Rotation);
        set => Rotation = Mathf.Euler(value);
    }

    /// <summary>The world scale, exact for uniform or axis-aligned parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathf.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            if (_inverseDirty)
            {
                // A zero scale on an axis makes the matrix singular, and Invert then yields NaN.
                // Identity keeps the numbers finite; points pass through unchanged.
                if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal)) _worldToLocal = Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    /// <summary>
    /// Goes through the world setters, so Version rises twice; the local variant below marks once.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>Rotates a direction from local to world space, ignoring scale.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector from local to world space, with scale but without position.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    /// <summary>
    /// A Self move turns the offset but does not scale it: on an object scaled by 2, (0, 0, 1)
    /// still moves it one world unit along its forward axis.
    /// </summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var delta = Mathf.Euler(eulerDegrees);
        // The right-hand factor acts first, so delta on the right turns about the transform's own
        // axes, and on the left about the world's.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * delta;
        else Rotation = delta * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var delta = Mathf.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * delta;
        else Rotation = delta * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Mathf.AngleAxis(degrees, axis);
        // Swings the offset from the pivot without changing its length; the next line turns the
        // transform by the same q, so it keeps the same side towards the pivot.
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - Position;
        // Nearer than about 1e-6 units there is no usable direction, and the rotation is left as
        // it is.
        if (direction.LengthSquared() > 1e-12f) Rotation = Mathf.LookRotation(direction, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the scene's roots). With
    /// <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local one.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Climbs from the new parent to its root. Meeting this transform there, the new parent
        // itself included, would close a loop in which Root and GetPath never end.
        for (var p = parent; p is not null; p = p._parent)
        {
            if (p == this) throw new InvalidOperationException($"cannot parent {Name} under its own descendant {parent!.Name}");
        }
        // Read before the tree changes, as these getters would answer for the new place once
        // _parent is replaced. The former active state is taken here too, for the closing call.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var wasActive = GameObject.ActiveInHierarchy;

        if (_parent is not null) _parent._children.Remove(this);
        else GameObject.World.RemoveRoot(GameObject);
        _parent = parent;
        if (parent is not null) parent._children.Add(this);
        else GameObject.World.AddRoot(GameObject);

        if (worldPositionStays)
        {
            _localPosition = parent is null ? position : parent.InverseTransformPoint(position);
            _localRotation = parent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Divides out the parent's scale per axis: a world scale of 6 under a parent of 2
            // gives 3. Where the parent's is 0, no local value could restore the old scale, so the
            // world value is stored instead of dividing by zero.
            _localScale = new Vector3(
                parentScale.X != 0 ? scale.X / parentScale.X : scale.X,
                parentScale.Y != 0 ? scale.Y / parentScale.Y : scale.Y,
                parentScale.Z != 0 ? scale.Z / parentScale.Z : scale.Z);
        }
        MarkDirty();
        // Comes last, so that hooks it sets off find the lists and the pose in their new state.
        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    public void SetSiblingIndex(int index)
    {
        // The order of top-level objects is held by World and is not changed here.
        if (_parent is null) return;
        _parent._children.Remove(this);
        // Clamped after the removal, so the highest index is the end of the shortened list: with
        // three children, int.MaxValue becomes 2 and appends.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by name or by a path of names ("Body/Wheel").</summary>
    public Transform? Find(string path)
    {
        // Each part is sought among direct children, inactive ones included. The first of that
        // name is taken, with no return to a later namesake. An empty path has no parts and yields
        // this transform.
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.GameObject.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// The climb starts at this transform, so it counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    /// <summary>The names from the root down to this transform, as "/Root/Child".</summary>
    public string GetPath() => _parent is null ? "/" + Name : _parent.GetPath() + "/" + Name;

    private void MarkDirty()
    {
        HasChanged = true;
        Version++;
        if (MoveWatchers is not null) PhysicsWorld.NoteMoved(MoveWatchers);
        // The descendants are dirty already, so a run of writes with no read between them walks
        // the subtree once. The steps above come first so that each such write still counts for
        // this transform.
        if (_worldDirty) return;
        _worldDirty = true;
        _inverseDirty = true;
        for (var i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void EnsureWorld()
    {
        if (!_worldDirty) return;
        // Vectors are rows here, so the leftmost matrix acts first: scale, then rotation, then
        // translation, and below that the parent's matrix.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's matrix cleans the parent first, and so on up to the nearest
            // clean ancestor.
            _localToWorld = local * _parent.LocalToWorldMatrix;
            // Tracked apart from the matrix, where rotation is mixed with scale.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldDirty = false;
        _inverseDirty = true;
    }

    internal void CopyLocalFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkDirty();
    }

    /// <summary>
    /// Leaves the root list to World.DestroyNow, which calls this once the tree's hooks have run.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (_parent is not null) _parent._children.Remove(this);
        _parent = null;
    }
}
