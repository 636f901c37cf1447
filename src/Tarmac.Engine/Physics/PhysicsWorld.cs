using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Tarmac.Engine;

/// <summary>
/// The rigid-body world of one engine context, on Jitter2. The loop steps it once per fixed step
/// after every <c>FixedUpdate</c>; a step
/// <list type="number">
/// <item>brings bodies and colliders up to date with transforms the game moved (a moved body is
///   placed there keeping its speed; a kinematic body or a moved collider without a body sweeps
///   there, so it pushes what it meets), turns pending forces into velocity and runs the wheels;</item>
/// <item>steps Jitter once;</item>
/// <item>writes the bodies' poses back to their transforms;</item>
/// <item>sends trigger and collision enter and exit calls for the pairs that began or ended.</item>
/// </list>
/// Pairs are followed per collider pair, so enter and exit always come as a pair: a collider that is
/// disabled, destroyed or falls asleep ends its pairs with an exit.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSystem, IDisposable
{
    // Jitter keeps its bodies and contacts in unmanaged memory, a few megabytes per world; telling the
    // collector lets it free the worlds of finished test hosts in good time.
    private const long UnmanagedBytes = 3_000_000;

    /// <summary>A move of a transform-driven collider longer than this in one step is a jump, not a sweep.</summary>
    internal const float TeleportDistance = 5f;

    private readonly GameClock _clock;
    private readonly JWorld _world;
    // Room for a ride's busiest stretch (a 30-minute seeded ride stays well inside it: about 10
    // rigid bodies, 150 static colliders, 40 moving ones at once), so no list grows in the middle of one.
    private const int ExpectedBodies = 64;
    private const int ExpectedStatics = 1024;
    private const int ExpectedMovers = 256;
    // How deep contact handlers nest (a handler switching off a collider whose exit handler switches off another).
    private const int ExpectedNesting = 4;

    private readonly List<BodyEntry> _bodies = new(ExpectedBodies);
    // Static colliders are not scanned each step: their transforms tell the world when they move
    // (Transform.MoveWatchers), and the step takes over only those, in the order they were added.
    private readonly List<BodyEntry> _moved = new(ExpectedMovers);
    private readonly List<BodyEntry> _meshStatics = new(ExpectedStatics);
    private int _staticCount;
    private int _nextStaticSequence;
    private readonly List<BodyEntry> _movingStatics = new(ExpectedMovers);
    private readonly LayerTable _layers;
    private int _nextColliderId = 1;
    private int _step;
    private float _lastDt = GameClock.DefaultFixedDeltaTime;
    private bool _disposed;
    private List<Collider>? _remeshed;

    public PhysicsWorld(GameClock clock, LayerTable? layers = null)
    {
        _clock = clock;
        _layers = layers ?? new LayerTable();
        _world = new JWorld
        {
            AllowDeactivation = true,
            SubstepCount = 2,
            // Slower than this a body moves less than 0.2 m a step, which plain overlap tests catch.
            CcdVelocityThreshold = 10f,
            // Regular mode solves contacts in an order that follows where Jitter's memory landed,
            // so the same seed could ride a different ride in another process.
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        WarmUpJitter();
        _world.BroadPhaseFilter = new BroadFilter(this);
        _world.NarrowPhaseFilter = new NarrowFilter(this);
        for (var i = 0; i < ExpectedPairs; i++) _pairPool.Push(new Pair());
        // Kept bodies from the start: obstacles stay knocked over until their stretch of road comes
        // round again, so without these nearly every knock of a ride would still make a body.
        for (var i = 0; i < RetiredBodies / 2; i++) Retire(new BodyEntry(this) { Spare = _world.CreateRigidBody() });
        for (var i = 0; i < ExpectedNesting; i++)
        {
            _scratchLists.Push(new List<Collider>(8));
            _destroyBuffers.Add(new List<Collider>(8));
            _endingBuffers.Add(new List<Pair>(16));
            _targetBuffers.Add(new List<Behaviour>(16));
            _collisionPool.Push(new Collision());
        }
        _rayPre = RayPreFilter;
        _rayPost = RayPostFilter;
        _rayAllPost = RayAllPostFilter;
        _sweepPre = SweepPreFilter;
        _sweepPost = SweepPostFilter;
        GC.AddMemoryPressure(UnmanagedBytes);
    }

    // Touching pairs in the start-up scrum: a ride's busiest step has a few dozen.
    private const int WarmUpSide = 8;

    /// <summary>
    /// Jitter grows its world-wide lists (contacts, islands, the order its solver works them in) to
    /// the most touching pairs it has seen, and takes no sizes: a short scrum of boxes, far below
    /// the world, grows them past what a ride reaches, so that none of them grows mid-ride.
    /// </summary>
    private void WarmUpJitter()
    {
        var floor = _world.CreateRigidBody();
        floor.AddShape(new BoxShape(2f * WarmUpSide, 1f, 2f * WarmUpSide));
        floor.MotionType = MotionType.Static;
        floor.Position = new JVector(0f, -10_000.5f, 0f);
        var boxes = new RigidBody[WarmUpSide * WarmUpSide];
        for (var i = 0; i < boxes.Length; i++)
        {
            var box = _world.CreateRigidBody();
            box.AddShape(new BoxShape(1f));
            // A little closer than their size: every box touches its neighbours and the floor.
            box.Position = new JVector((i % WarmUpSide) * 0.9f, -9_999.55f, (i / WarmUpSide) * 0.9f);
            boxes[i] = box;
        }
        for (var step = 0; step < 3; step++) _world.Step(GameClock.DefaultFixedDeltaTime, multiThread: false);
        foreach (var box in boxes) _world.Remove(box);
        _world.Remove(floor);
    }

    /// <summary>
    /// Frees Jitter's memory; the world does nothing afterwards. Its engine context calls this on the
    /// host's thread: there is no finalizer, because Jitter hands a world's items back to pools it
    /// shares between worlds, and doing that from the finalizer thread races the live worlds.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
        GC.RemoveMemoryPressure(UnmanagedBytes);
    }

    public bool IsDisposed => _disposed;

    /// <summary>The Jitter world, for benchmarks and diagnostics.</summary>
    internal JWorld Jitter => _world;

    public Vector3 Gravity
    {
        get => _world.Gravity.ToN();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Physics steps taken so far.</summary>
    public int StepCount => _step;

    /// <summary>Ray casts and sphere casts hit trigger colliders too, unless switched off.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    // ---- layers ----

    /// <summary>The layer table this world reads (its context's).</summary>
    public LayerTable LayerTable => _layers;

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => _layers.IgnoreCollision(layer1, layer2, ignore);

    public bool GetIgnoreLayerCollision(int layer1, int layer2) => _layers.IsCollisionIgnored(layer1, layer2);

    /// <summary>The layers that <paramref name="layer"/> touches, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => _layers.CollisionMask(layer);

    internal bool LayersCollide(int a, int b) => _layers.Collide(a, b);

    // ---- the step ----

    public void Step(float deltaTime)
    {
        if (!(deltaTime > 0f) || _disposed) return;
        _lastDt = deltaTime;
        _step++;
        try
        {
            SyncTransforms();
            PrepareBodies(deltaTime);
            PrepareMovers(deltaTime);
            _world.Step(deltaTime, multiThread: false);
            WriteBack();
        }
        catch (Exception e)
        {
            // A broken body must not stop the game's clock; this step's motion is lost, the next one tries again.
            Debug.LogError($"PhysicsWorld : step {_step} failed: {e}");
        }
        DispatchPairs();
    }

    public void OnSceneUnloaded()
    {
        // The scene's objects are gone with their colliders; what is left belongs to survivors and starts afresh.
        foreach (var pair in _pairs.Values) ReturnPair(pair);
        _pairs.Clear();
        _events.Clear();
        _swept.Clear();
        _sweptPending.Clear();
    }

    /// <summary>
    /// Brings bodies and colliders up to date with transforms the game moved since the last look.
    /// Queries call it too, so a ray sees an object where the game just put it. A dynamic body is
    /// placed there keeping its speed. A transform-driven collider or kinematic body that moved a
    /// little is swept there during the next step instead (so it pushes and wakes what it meets,
    /// and a query before that step still sees it where the last step left it); one that jumped
    /// further than <see cref="TeleportDistance"/>, or was placed before its first step, is put there at once.
    /// </summary>
    public void SyncTransforms()
    {
        if (_disposed) return;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var entry = _bodies[i];
            if (entry.Body is not { } body) continue;
            var rb = entry.Owner!;
            var t = rb.Transform;
            if (t.Version == entry.SyncedVersion) continue;
            entry.SyncedVersion = t.Version;
            var rotation = t.Rotation;
            var target = t.Position + Vector3.Transform(rb.CenterOfMass, rotation);
            if (!IsFinitePose(target, rotation, rb.GameObject)) continue;
            if (rb.IsKinematic)
            {
                MoveDriven(entry, body, target, rotation, sweep: true);
                continue;
            }
            body.Position = target.ToJ();
            if (body.Orientation.ToN() != rotation) body.Orientation = rotation.ToJ();
            // A placed body did not travel there: nothing on the way was crossed.
            entry.PreviousPosition = target;
        }
        for (var i = 0; i < _meshStatics.Count; i++)
        {
            var entry = _meshStatics[i];
            if (entry.Mesh!.Version != entry.MeshVersion) (_remeshed ??= new List<Collider>()).Add(entry.StaticOwner!);
        }
        if (_moved.Count > 1) SortBySequence(_moved);
        for (var i = 0; i < _moved.Count; i++)
        {
            var entry = _moved[i];
            entry.Queued = false;
            var t = entry.Transform!;
            if (t.Version == entry.SyncedVersion) continue;
            entry.SyncedVersion = t.Version;
            var body = entry.Body!;
            var target = t.Position;
            if (!IsFinitePose(target, t.Rotation, entry.StaticOwner!.GameObject)) continue;
            // Placed before it has been through a step (made and positioned in the same frame): put there at once.
            var sweep = entry.CreatedStep < _step - 1 && (target - body.Position.ToN()).LengthSquared() <= TeleportDistance * TeleportDistance;
            if (sweep && body.MotionType == MotionType.Static)
            {
                // Moving a little at a time, like traffic: from now on it is swept like a kinematic body.
                body.MotionType = MotionType.Kinematic;
                body.Damping = (0f, 0f);
                body.AffectedByGravity = false;
                _movingStatics.Add(entry);
            }
            MoveDriven(entry, body, target, t.Rotation, sweep);
        }
        _moved.Clear();
        if (_remeshed is { Count: > 0 })
        {
            // A road mesh edited after it was given to its collider.
            foreach (var c in _remeshed) RebuildCollider(c);
            _remeshed.Clear();
        }
    }

    /// <summary>Called by a watched transform on every change of its pose: its static bodies are looked at in the next sync.</summary>
    internal static void NoteMoved(BodyEntry watchers)
    {
        for (var entry = watchers; entry is not null; entry = entry.NextWatcher)
        {
            if (entry.Queued || entry.World._disposed) continue;
            entry.Queued = true;
            entry.World._moved.Add(entry);
        }
    }

    /// <summary>Puts the moved bodies back in the order they were added, which is the order the world has always taken them over in.</summary>
    private static void SortBySequence(List<BodyEntry> entries)
    {
        // Nearly always in order already (traffic moves in the same order every frame): an insertion sort.
        for (var i = 1; i < entries.Count; i++)
        {
            var entry = entries[i];
            var j = i - 1;
            if (entries[j].Sequence <= entry.Sequence) continue;
            while (j >= 0 && entries[j].Sequence > entry.Sequence)
            {
                entries[j + 1] = entries[j];
                j--;
            }
            entries[j + 1] = entry;
        }
    }

    /// <summary>Starts telling this static body of its transform's moves.</summary>
    private void Watch(BodyEntry entry, Transform t)
    {
        entry.Sequence = ++_nextStaticSequence;
        entry.NextWatcher = t.MoveWatchers;
        t.MoveWatchers = entry;
        _staticCount++;
        if (entry.Mesh is not null) _meshStatics.Add(entry);
    }

    /// <summary>Stops telling this static body of its transform's moves, and forgets a move not yet taken over.</summary>
    private void Unwatch(BodyEntry entry)
    {
        if (entry.Transform is not { } t) return;
        var found = false;
        if (t.MoveWatchers == entry)
        {
            t.MoveWatchers = entry.NextWatcher;
            found = true;
        }
        else
        {
            for (var other = t.MoveWatchers; other is not null; other = other.NextWatcher)
            {
                if (other.NextWatcher != entry) continue;
                other.NextWatcher = entry.NextWatcher;
                found = true;
                break;
            }
        }
        entry.NextWatcher = null;
        if (!found) return;
        _staticCount--;
        if (entry.Mesh is not null) _meshStatics.Remove(entry);
        if (entry.Queued)
        {
            _moved.Remove(entry);
            entry.Queued = false;
        }
    }

    /// <summary>Static colliders' bodies in the world, for tests and diagnostics.</summary>
    internal int StaticBodyCount => _staticCount;

    private static bool IsFinitePose(Vector3 position, Quaternion rotation, GameObject owner)
    {
        if (JitterMath.IsFinite(position) && float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W)) return true;
        Debug.LogWarning($"PhysicsWorld : {owner.Name} was moved to an impossible place ({position}); its body stays where it was");
        return false;
    }

    private static void MoveDriven(BodyEntry entry, RigidBody body, Vector3 target, Quaternion rotation, bool sweep)
    {
        if (body.Orientation.ToN() != rotation) body.Orientation = rotation.ToJ();
        if (sweep && (target - body.Position.ToN()).LengthSquared() <= TeleportDistance * TeleportDistance)
        {
            entry.Target = target;
            entry.HasTarget = true;
            return;
        }
        body.Position = target.ToJ();
        if (body.MotionType != MotionType.Static) body.Velocity = JVector.Zero;
        entry.HasTarget = entry.Sweeping = false;
    }

    private void PrepareBodies(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var entry = _bodies[i];
            var rb = entry.Owner!;
            var active = rb.IsAlive && rb.GameObject.ActiveInHierarchy;
            if (!active)
            {
                if (entry.Body is not null) DestroyBody(entry, keepSpare: true);
                continue;
            }
            if (entry.Body is null) CreateBody(entry);
            var body = entry.Body!;
            if (rb.IsKinematic)
            {
                Sweep(entry, dt);
                continue;
            }
            if (rb.PendingForce != Vector3.Zero || rb.PendingTorque != Vector3.Zero)
            {
                var v = body.Velocity.ToN() + rb.PendingForce * (dt / rb.Mass);
                var w = body.AngularVelocity.ToN() + ApplyInverseInertia(entry, rb.PendingTorque) * dt;
                SetVelocities(body, v, w);
                body.SetActivationState(true);
                rb.PendingForce = rb.PendingTorque = Vector3.Zero;
            }
            if (entry.Wheels.Count > 0) RunWheels(entry, dt);
        }
    }

    /// <summary>
    /// Gives a dynamic body both its velocities before the step. Jitter's setters refit a swept
    /// body's place in its tree each time one of them changes, the dearest part of a wheeled body's
    /// step, and the step refits every awake body before it looks for contacts anyway; so the two
    /// go straight into the body's data, and the body is woken as the setters would (a speed
    /// above 1e-8 m/s or rad/s). Locked axes still go through the setters, which clear them.
    /// </summary>
    private static void SetVelocities(RigidBody body, Vector3 velocity, Vector3 angularVelocity)
    {
        var v = velocity.ToJ();
        var w = angularVelocity.ToJ();
        if (body.AllowedMotion == MotionAxes.All)
        {
            ref var data = ref body.Data;
            data.Velocity = v;
            data.AngularVelocity = w;
            if (v.LengthSquared() >= 1e-16f || w.LengthSquared() >= 1e-16f) body.SetActivationState(true);
            return;
        }
        body.Velocity = v;
        body.AngularVelocity = w;
    }

    private void PrepareMovers(float dt)
    {
        for (var i = 0; i < _movingStatics.Count; i++) Sweep(_movingStatics[i], dt);
    }

    /// <summary>
    /// Gives a transform-driven body the velocity that carries it to its transform's pose during
    /// the step, so that the solver pushes what it meets on the way.
    /// </summary>
    private static void Sweep(BodyEntry entry, float dt)
    {
        var body = entry.Body!;
        if (entry.HasTarget)
        {
            var delta = entry.Target - body.Position.ToN();
            // Kept until reached: a body that was resting may only start moving a step later.
            if (delta.LengthSquared() > 1e-10f)
            {
                // A moving body's velocity setter wakes it already.
                body.Velocity = (delta / dt).ToJ();
                entry.Sweeping = true;
                return;
            }
            entry.HasTarget = false;
        }
        if (entry.Sweeping) body.Velocity = JVector.Zero;
        entry.Sweeping = false;
    }

    private void WriteBack()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var entry = _bodies[i];
            var body = entry.Body;
            if (body is null) continue;
            var rb = entry.Owner!;
            rb.ClearSleepRequest();
            if (rb.IsKinematic) continue;
            if (!body.IsActive)
            {
                entry.PreviousPosition = body.Position.ToN();
                continue;
            }
            var rotation = body.Orientation.ToN();
            var com = body.Position.ToN();
            var t = rb.Transform;
            t.SetPositionAndRotation(com - Vector3.Transform(rb.CenterOfMass, rotation), rotation);
            entry.SyncedVersion = t.Version;
            SweepTriggers(entry, entry.PreviousPosition, com);
            entry.PreviousPosition = com;
        }
    }

    // ---- bodies and colliders ----

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.Entry is not null || !rb.IsAlive || _disposed) return;
        var entry = TakeRetired() ?? new BodyEntry(this);
        entry.Owner = rb;
        rb.Entry = entry;
        _bodies.Add(entry);
        if (rb.GameObject.ActiveInHierarchy) CreateBody(entry);
        // Colliders that were static until now move over to the new body.
        var found = TakeScratch();
        var moving = TakeScratch();
        try
        {
            rb.GameObject.GetComponentsInChildren(found);
            foreach (var collider in found)
            {
                if (collider.Entry == entry || FindRigidbody(collider, null) != rb) continue;
                // Static colliders, and wheels that were waiting for a body.
                if (collider.Entry is not null || (collider is WheelCollider && collider.EnabledCalled)) moving.Add(collider);
            }
            foreach (var collider in moving)
            {
                // One that stood in the world before (an obstacle knocked loose) keeps its static
                // body and shapes parked for when the rigid body goes again; one made with its body
                // has no use for them.
                var stood = collider.Entry is { Owner: null } own && own.CreatedStep < _step;
                DetachShapes(collider);
                if (!stood) ReleaseParked(collider);
                AttachCollider(collider, entry);
            }
        }
        finally
        {
            GiveBackScratch(moving);
            GiveBackScratch(found);
        }
    }

    // Kept lists for adding and removing rigid bodies (a nested call takes another one), so that
    // an obstacle knocked loose and set back allocates none.
    private readonly Stack<List<Collider>> _scratchLists = new(ExpectedNesting);

    private List<Collider> TakeScratch() => _scratchLists.Count > 0 ? _scratchLists.Pop() : new List<Collider>(4);

    private void GiveBackScratch(List<Collider> list)
    {
        list.Clear();
        _scratchLists.Push(list);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var entry = rb.Entry;
        if (entry is null || _disposed) return;
        var colliders = TakeScratch();
        try
        {
            RemoveBodyOf(rb, entry, colliders);
        }
        finally
        {
            GiveBackScratch(colliders);
        }
    }

    private void RemoveBodyOf(Rigidbody rb, BodyEntry entry, List<Collider> colliders)
    {
        colliders.AddRange(entry.Colliders);
        foreach (var c in colliders) DetachShapes(c);
        foreach (var w in entry.Wheels) w.Entry = null;
        entry.Wheels.Clear();
        if (entry.Body is not null) DestroyBody(entry, keepSpare: true);
        _bodies.Remove(entry);
        rb.Entry = null;
        Retire(entry);
        // What stays behind is static again.
        foreach (var c in colliders)
        {
            if (c.IsAlive && c.EnabledCalled) AttachCollider(c, FindEntry(c, rb));
        }
    }

    // Rigid bodies that come and go (an obstacle knocked loose and set back, a car the sonic blast
    // throws) leave their entry and Jitter body here, parked static and shapeless, for the next
    // rigid body: it then gets a body whose lists have already grown, and nothing is made.
    private const int RetiredBodies = 16;
    private readonly Stack<BodyEntry> _retired = new(RetiredBodies);

    private void Retire(BodyEntry entry)
    {
        var body = entry.Spare;
        entry.Clear();
        if (body is not null && body.Shapes.Count > 0)
        {
            // Shapes are taken off a body as it goes; one still holding some is not parked.
            _world.Remove(body);
            return;
        }
        if (body is null || _disposed) return;
        if (_retired.Count == RetiredBodies)
        {
            _world.Remove(body);
            return;
        }
        // Out of the sweeps while it waits, as a removed body would be, and nobody's.
        body.EnableCcd = false;
        body.Tag = null;
        // Parked asleep rather than static: Jitter never lays a static body to sleep, so one made
        // static while awake keeps its "awake" mark and a pending sleep, which takes it the step
        // after it is woken as the next rigid body. Shapeless, out of gravity and asleep, it costs
        // the step nothing.
        body.MotionType = MotionType.Dynamic;
        body.AffectedByGravity = false;
        body.SetActivationState(false);
        entry.Spare = body;
        _retired.Push(entry);
    }

    private BodyEntry? TakeRetired()
    {
        // Only one Jitter has laid to sleep (a step or two after it was parked): woken before that,
        // the sleep still pending would take it again in the next step.
        if (_retired.Count == 0 || _retired.Peek().Spare is not { IsActive: false }) return null;
        return _retired.Pop();
    }

    internal void AddCollider(Collider collider)
    {
        if (collider.Entry is not null || collider.GameObject.IsTemplate || _disposed) return;
        if (collider.PhysicsId == 0) collider.PhysicsId = _nextColliderId++;
        try
        {
            AttachCollider(collider, FindEntry(collider, null));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Debug.LogError($"PhysicsWorld : the collider on {collider.GameObject.Name} could not be added: {e.Message}");
            DetachShapes(collider);
        }
    }

    internal void RemoveCollider(Collider collider)
    {
        if (collider.Entry is null || _disposed) return;
        EndPairsOf(collider);
        DetachShapes(collider);
    }

    internal void RebuildCollider(Collider collider)
    {
        var entry = collider.Entry;
        if (entry is null || _disposed) return;
        DetachShapes(collider);
        // The shape itself changed: what was parked no longer fits.
        ReleaseParked(collider);
        AttachCollider(collider, entry.Owner is null ? FindEntry(collider, null) : entry);
    }

    /// <summary>The body a collider belongs to: its rigid body's, or a new static one of its own; null for a wheel without a body.</summary>
    private BodyEntry? FindEntry(Collider collider, Rigidbody? excluded)
    {
        var rb = collider is MeshCollider ? null : FindRigidbody(collider, excluded);
        if (rb is not null)
        {
            if (rb.Entry is null) AddRigidbody(rb);
            if (rb.Entry is not null && rb.Entry.Body is null && rb.GameObject.ActiveInHierarchy) CreateBody(rb.Entry);
            return rb.Entry;
        }
        if (collider is WheelCollider) return null;
        if (collider.Parked is { } parked && parked.World == this) return parked;
        return new BodyEntry(this) { StaticOwner = collider };
    }

    private static Rigidbody? FindRigidbody(Collider collider, Rigidbody? excluded)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
            {
                if (c is Rigidbody rb && rb.IsAlive && rb != excluded) return rb;
            }
        }
        return null;
    }

    private void AttachCollider(Collider collider, BodyEntry? entry)
    {
        if (collider is WheelCollider wheel)
        {
            if (entry is null)
            {
                Debug.LogWarning($"WheelCollider on {collider.GameObject.Name} has no Rigidbody to carry; it does nothing until one is added");
                return;
            }
            wheel.Entry = entry;
            entry.Wheels.Add(wheel);
            return;
        }
        if (entry is null) return;
        collider.Entry = entry;
        if (entry.Owner is null)
        {
            AttachStatic(collider, entry);
            return;
        }
        entry.Colliders.Add(collider);
        if (entry.Body is null) return;
        AddShapesToBody(collider, entry);
        UpdateMass(entry);
    }

    private void AttachStatic(Collider collider, BodyEntry entry)
    {
        var t = collider.Transform;
        List<RigidBodyShape>? shapes = null;
        if (collider.Parked == entry && entry.Body is { } parkedBody)
        {
            var scale = t.LossyScale;
            var meshVersion = (collider as MeshCollider)?.Mesh?.Version ?? 0;
            if (collider.ParkedScale == scale && collider.ParkedMeshVersion == meshVersion) shapes = collider.ParkedShapes;
            collider.Parked = null;
            collider.ParkedShapes = null;
            if (shapes is null)
            {
                _world.Remove(parkedBody);
                entry.Body = null;
            }
        }
        var body = entry.Body ?? _world.CreateRigidBody();
        body.Tag = entry;
        body.MotionType = MotionType.Static;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        entry.Body = body;
        entry.Transform = t;
        entry.SyncedVersion = t.Version;
        entry.CreatedStep = _step;
        entry.Colliders.Add(collider);
        shapes ??= BuildShapes(collider, Vector3.Zero, Quaternion.Identity, local: true);
        collider.Shapes = shapes;
        if (collider is MeshCollider { Mesh: { } mesh })
        {
            entry.Mesh = mesh;
            entry.MeshVersion = mesh.Version;
        }
        AddShapes(body, shapes);
        Watch(entry, t);
    }

    private void AddShapesToBody(Collider collider, BodyEntry entry)
    {
        var rb = entry.Owner!;
        var rotation = rb.Transform.Rotation;
        var origin = rb.Transform.Position + Vector3.Transform(rb.CenterOfMass, rotation);
        var scale = collider.Transform.LossyScale;
        var offset = Vector3.Transform(collider.Transform.TransformPoint(collider.LocalCenter) - origin, Quaternion.Inverse(rotation));
        var turn = Quaternion.Normalize(Quaternion.Inverse(rotation) * collider.Transform.Rotation);
        List<RigidBodyShape> shapes;
        // Within a tenth of a millimetre and a thousandth of a degree: a body at rest turns by
        // rounding noise, and shapes built a hair away from where they go fit all the same.
        if (collider.SpareShapes is { } spare && collider.SpareScale == scale && Vector3.DistanceSquared(collider.SpareOffset, offset) < 1e-8f
            && SameTurn(collider.SpareTurn, turn) && IsFree(spare))
        {
            shapes = spare;
        }
        else
        {
            shapes = BuildShapes(collider, origin, rotation, local: false);
        }
        collider.SpareShapes = null;
        collider.SpareScale = scale;
        collider.SpareOffset = offset;
        collider.SpareTurn = turn;
        collider.Shapes = shapes;
        AddShapes(entry.Body!, shapes);
    }

    // Shapes taken off a body, kept for the same collider in the same place on its body: built in
    // the body's frame, they fit again as long as the collider has not moved on it nor changed.
    private static void SetAside(Collider collider, List<RigidBodyShape> shapes)
    {
        if (collider is MeshCollider) return;
        collider.SpareShapes = shapes;
    }

    private static bool SameTurn(Quaternion a, Quaternion b)
    {
        var same = new Vector4(a.X - b.X, a.Y - b.Y, a.Z - b.Z, a.W - b.W).LengthSquared();
        var opposite = new Vector4(a.X + b.X, a.Y + b.Y, a.Z + b.Z, a.W + b.W).LengthSquared();
        return MathF.Min(same, opposite) < 1e-10f;
    }

    private static bool IsFree(List<RigidBodyShape> shapes)
    {
        for (var i = 0; i < shapes.Count; i++)
        {
            if (shapes[i].RigidBody is not null) return false;
        }
        return true;
    }

    // One by one rather than Jitter's AddShapes, whose enumeration of the list boxes its enumerator
    // every time a pooled static collider comes back.
    private static void AddShapes(RigidBody body, List<RigidBodyShape> shapes)
    {
        for (var i = 0; i < shapes.Count; i++) body.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    /// <summary>The collider's shapes in the frame of a body at <paramref name="origin"/>, or in the collider's own frame.</summary>
    private static List<RigidBodyShape> BuildShapes(Collider collider, Vector3 origin, Quaternion rotation, bool local)
    {
        var shapes = new List<RigidBodyShape>(1);
        var t = collider.Transform;
        var scale = t.LossyScale;
        if (collider is MeshCollider meshCollider)
        {
            BuildTriangles(meshCollider, scale, shapes);
            return shapes;
        }
        var inner = collider.CreateShape(scale);
        if (inner is null) return shapes;
        Vector3 offset;
        Quaternion turn;
        if (local)
        {
            offset = collider.LocalCenter * scale;
            turn = Quaternion.Identity;
        }
        else
        {
            var inverse = Quaternion.Inverse(rotation);
            offset = Vector3.Transform(t.TransformPoint(collider.LocalCenter) - origin, inverse);
            turn = Quaternion.Normalize(inverse * t.Rotation);
        }
        shapes.Add(new ColliderShape(inner, offset.ToJ(), turn.ToJMatrix(), collider));
        return shapes;
    }

    private static void BuildTriangles(MeshCollider collider, Vector3 scale, List<RigidBodyShape> shapes)
    {
        var mesh = collider.Mesh;
        if (mesh is null || mesh.Triangles.Length < 3) return;
        var source = mesh.Vertices;
        var vertices = new JVector[source.Length];
        for (var i = 0; i < source.Length; i++) vertices[i] = (source[i] * scale).ToJ();
        var triangles = mesh.Triangles;
        var count = triangles.Length / 3;
        var soup = new List<JTriangle>(count);
        for (var i = 0; i < count; i++)
        {
            int a = triangles[3 * i], b = triangles[3 * i + 1], c = triangles[3 * i + 2];
            if ((uint)a >= source.Length || (uint)b >= source.Length || (uint)c >= source.Length)
            {
                Debug.LogWarning($"MeshCollider on {collider.GameObject.Name}: triangle {i} points outside the vertex list; skipped");
                continue;
            }
            soup.Add(new JTriangle(vertices[a], vertices[b], vertices[c]));
        }
        if (soup.Count == 0) return;
        TriangleMesh triangleMesh;
        try
        {
            triangleMesh = new TriangleMesh(soup, ignoreDegenerated: true);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"MeshCollider on {collider.GameObject.Name}: unusable mesh ({e.Message}); no collision");
            return;
        }
        var n = triangleMesh.Indices.Length;
        for (var i = 0; i < n; i++) shapes.Add(new ColliderTriangle(triangleMesh, i, collider));
    }

    private void DetachShapes(Collider collider)
    {
        var entry = collider.Entry;
        if (collider is WheelCollider wheel)
        {
            wheel.Entry?.Wheels.Remove(wheel);
            wheel.Entry = null;
            return;
        }
        if (entry is null) return;
        collider.Entry = null;
        var shapes = collider.Shapes;
        collider.Shapes = null;
        entry.Colliders.Remove(collider);
        if (entry.Owner is null)
        {
            Unwatch(entry);
            _movingStatics.Remove(entry);
            if (entry.Body is { } body && shapes is not null && collider.IsAlive)
            {
                foreach (var shape in shapes) body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                collider.Parked = entry;
                collider.ParkedShapes = shapes;
                collider.ParkedScale = collider.Transform.LossyScale;
                collider.ParkedMeshVersion = (collider as MeshCollider)?.Mesh?.Version ?? 0;
                return;
            }
            if (entry.Body is not null) _world.Remove(entry.Body);
            entry.Body = null;
            return;
        }
        if (entry.Body is not null && shapes is not null)
        {
            foreach (var shape in shapes) entry.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            if (collider.IsAlive) SetAside(collider, shapes);
            UpdateMass(entry);
        }
    }

    /// <summary>Gives up a switched-off static collider's parked body for good (destroyed, or its shape changed).</summary>
    internal void ReleaseParked(Collider collider)
    {
        collider.SpareShapes = null;
        var parked = collider.Parked;
        collider.Parked = null;
        collider.ParkedShapes = null;
        if (parked?.Body is null || _disposed) return;
        _world.Remove(parked.Body);
        parked.Body = null;
    }

    private void CreateBody(BodyEntry entry)
    {
        var rb = entry.Owner!;
        var t = rb.Transform;
        var reused = entry.Spare;
        entry.Spare = null;
        var body = reused ?? _world.CreateRigidBody();
        body.Tag = entry;
        entry.Body = body;
        var rotation = t.Rotation;
        body.Position = (t.Position + Vector3.Transform(rb.CenterOfMass, rotation)).ToJ();
        body.Orientation = rotation.ToJ();
        entry.PreviousPosition = body.Position.ToN();
        entry.SyncedVersion = t.Version;
        foreach (var collider in entry.Colliders) AddShapesToBody(collider, entry);
        UpdateMotionType(entry);
        UpdateMass(entry);
        UpdateSettings(entry);
        // A kept body was parked asleep as a static one; a new one starts awake.
        if (reused is not null) body.SetActivationState(true);
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.StoredVelocity.ToJ();
            body.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        }
    }

    /// <summary>
    /// Takes a rigid body's Jitter body out of the simulation. A body switched off (a rocket or bomb
    /// between attacks) keeps it, shapeless and static, with its colliders' shapes set aside, so
    /// switching it on again builds nothing; a destroyed one gives it up.
    /// </summary>
    private void DestroyBody(BodyEntry entry, bool keepSpare)
    {
        var body = entry.Body!;
        entry.Owner?.StoreVelocities(Vector3.Zero, Vector3.Zero);
        // Exit handlers may change the body's colliders: work from a copy, one per level of that.
        if (_destroyDepth == _destroyBuffers.Count) _destroyBuffers.Add(new List<Collider>(4));
        var colliders = _destroyBuffers[_destroyDepth];
        colliders.AddRange(entry.Colliders);
        _destroyDepth++;
        try
        {
            foreach (var c in colliders)
            {
                EndPairsOf(c);
                if (keepSpare && c.Shapes is { } shapes && c.IsAlive)
                {
                    foreach (var shape in shapes)
                    {
                        if (shape.RigidBody == body) body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                    }
                    SetAside(c, shapes);
                }
                c.Shapes = null;
            }
        }
        finally
        {
            _destroyDepth--;
            colliders.Clear();
        }
        entry.Body = null;
        if (!keepSpare)
        {
            _world.Remove(body);
            return;
        }
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.MotionType = MotionType.Static;
        entry.Spare = body;
    }

    internal void UpdateMotionType(BodyEntry entry)
    {
        if (entry.Body is not { } body || entry.Owner is not { } rb) return;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // At a ride's speeds a body covers more than a pole's width in one step: sweep it, or it passes through.
        body.EnableCcd = !rb.IsKinematic;
        entry.Sweeping = false;
        entry.HasTarget = false;
        UpdateSettings(entry);
        UpdateMass(entry);
    }

    internal void UpdateSettings(BodyEntry entry)
    {
        if (entry.Body is not { } body || entry.Owner is not { } rb) return;
        var dt = _clock.FixedDeltaTime > 0f ? _clock.FixedDeltaTime : _lastDt;
        var linear = rb.IsKinematic ? 0f : Math.Clamp(rb.Drag * dt / (1f + rb.Drag * dt), 0f, 1f);
        var angular = rb.IsKinematic ? 0f : Math.Clamp(rb.AngularDrag * dt / (1f + rb.AngularDrag * dt), 0f, 1f);
        body.Damping = (linear, angular);
        body.AffectedByGravity = rb.UseGravity && !rb.IsKinematic;
        var allowed = MotionAxes.All;
        var c = rb.Constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        if (body.AllowedMotion != allowed) body.AllowedMotion = allowed;
    }

    internal void CenterOfMassChanged(BodyEntry entry, Vector3 position, Quaternion rotation)
    {
        if (entry.Body is null) return;
        // Rebuild the shapes about the new centre; the object itself stays where it is.
        foreach (var c in entry.Colliders)
        {
            if (c.Shapes is null) continue;
            foreach (var shape in c.Shapes) entry.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shapes = null;
        }
        var rb = entry.Owner!;
        entry.Body.Position = (position + Vector3.Transform(rb.CenterOfMass, rotation)).ToJ();
        entry.PreviousPosition = entry.Body.Position.ToN();
        foreach (var c in entry.Colliders) AddShapesToBody(c, entry);
        UpdateMass(entry);
    }

    /// <summary>
    /// Sets mass and inertia from the solid colliders, each taken as a box of its size, spread by
    /// volume over the body's mass; a body without solid colliders turns like a one-metre cube.
    /// Trigger volumes add nothing, so a big sensor on the bike does not change how it handles.
    /// </summary>
    internal void UpdateMass(BodyEntry entry)
    {
        if (entry.Body is not { } body || entry.Owner is not { } rb) return;
        var mass = rb.Mass;
        var bodyRotation = rb.Transform.Rotation;
        var inverseBody = Quaternion.Inverse(bodyRotation);
        var origin = rb.Transform.Position + Vector3.Transform(rb.CenterOfMass, bodyRotation);
        var inertia = new Matrix4x4();
        var totalVolume = 0f;
        foreach (var c in entry.Colliders)
        {
            if (c.IsTrigger || c is MeshCollider) continue;
            var t = c.Transform;
            var size = Vector3.Abs(c.LocalExtents * t.LossyScale);
            var volume = size.X * size.Y * size.Z;
            if (!(volume > 1e-9f)) continue;
            var local = new Matrix4x4(
                volume * (size.Y * size.Y + size.Z * size.Z) / 12f, 0, 0, 0,
                0, volume * (size.X * size.X + size.Z * size.Z) / 12f, 0, 0,
                0, 0, volume * (size.X * size.X + size.Y * size.Y) / 12f, 0,
                0, 0, 0, 0);
            var turn = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(inverseBody * t.Rotation));
            var rotated = Matrix4x4.Transpose(turn) * local * turn;
            var d = Vector3.Transform(t.TransformPoint(c.LocalCenter) - origin, inverseBody);
            var dd = d.LengthSquared();
            rotated.M11 += volume * (dd - d.X * d.X);
            rotated.M22 += volume * (dd - d.Y * d.Y);
            rotated.M33 += volume * (dd - d.Z * d.Z);
            rotated.M12 -= volume * d.X * d.Y;
            rotated.M21 -= volume * d.X * d.Y;
            rotated.M13 -= volume * d.X * d.Z;
            rotated.M31 -= volume * d.X * d.Z;
            rotated.M23 -= volume * d.Y * d.Z;
            rotated.M32 -= volume * d.Y * d.Z;
            inertia += rotated;
            totalVolume += volume;
        }
        JSymmetricMatrix tensor;
        if (totalVolume > 0f)
        {
            var k = mass / totalVolume;
            tensor = new JSymmetricMatrix(inertia.M11 * k, inertia.M12 * k, inertia.M13 * k, inertia.M22 * k, inertia.M23 * k, inertia.M33 * k);
            entry.InverseInertia = Invert3(inertia * k);
        }
        else
        {
            var i = mass / 6f;
            tensor = new JSymmetricMatrix(i, 0, 0, i, 0, i);
            entry.InverseInertia = new Matrix4x4(1 / i, 0, 0, 0, 0, 1 / i, 0, 0, 0, 0, 1 / i, 0, 0, 0, 0, 0);
        }
        try
        {
            body.SetMassInertia(tensor, mass, false);
        }
        catch (ArgumentException e)
        {
            Debug.LogWarning($"Rigidbody on {rb.GameObject.Name}: odd mass distribution ({e.Message}); using a cube's");
            var i = mass / 6f;
            body.SetMassInertia(new JSymmetricMatrix(i, 0, 0, i, 0, i), mass, false);
            entry.InverseInertia = new Matrix4x4(1 / i, 0, 0, 0, 0, 1 / i, 0, 0, 0, 0, 1 / i, 0, 0, 0, 0, 0);
        }
    }

    private static Matrix4x4 Invert3(Matrix4x4 m)
    {
        m.M44 = 1f;
        if (!Matrix4x4.Invert(m, out var inverse)) return Matrix4x4.Identity;
        inverse.M44 = 0f;
        return inverse;
    }

    /// <summary>Inverse inertia in world axes times <paramref name="torque"/>: the angular velocity an angular impulse gives.</summary>
    internal Vector3 ApplyInverseInertia(BodyEntry? entry, Vector3 torque)
    {
        if (entry?.Owner is not { } rb) return torque;
        var rotation = entry.Body is { } b ? b.Orientation.ToN() : rb.Transform.Rotation;
        var local = Vector3.Transform(torque, Quaternion.Inverse(rotation));
        var scaled = Vector3.TransformNormal(local, entry.InverseInertia);
        return Vector3.Transform(scaled, rotation);
    }

    /// <summary>Inertia in world axes times an angular acceleration: the torque that gives it.</summary>
    internal Vector3 ApplyInertia(BodyEntry? entry, Vector3 angularAcceleration)
    {
        if (entry?.Owner is not { } rb) return angularAcceleration;
        var rotation = entry.Body is { } b ? b.Orientation.ToN() : rb.Transform.Rotation;
        var local = Vector3.Transform(angularAcceleration, Quaternion.Inverse(rotation));
        var inverse = entry.InverseInertia;
        inverse.M44 = 1f;
        Matrix4x4.Invert(inverse, out var inertia);
        return Vector3.Transform(Vector3.TransformNormal(local, inertia), rotation);
    }

    internal Bounds BoundsOf(Collider collider)
    {
        if (collider.Shapes is not { Count: > 0 } shapes) return new Bounds(collider.Transform.Position, Vector3.Zero);
        var box = shapes[0].WorldBoundingBox;
        var min = box.Min.ToN();
        var max = box.Max.ToN();
        for (var i = 1; i < shapes.Count; i++)
        {
            var b = shapes[i].WorldBoundingBox;
            min = Vector3.Min(min, b.Min.ToN());
            max = Vector3.Max(max, b.Max.ToN());
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>Physics-side state of one body: a rigid body's, or a static collider's own.</summary>
    internal sealed class BodyEntry
    {
        public BodyEntry(PhysicsWorld world) => World = world;

        public PhysicsWorld World { get; }

        public RigidBody? Body;

        /// <summary>The Jitter body of a switched-off rigid body, kept out of the simulation (static, shapeless) for when it comes back.</summary>
        public RigidBody? Spare;

        /// <summary>The rigid body; null for a static collider's own body.</summary>
        public Rigidbody? Owner;

        /// <summary>The collider of a static body.</summary>
        public Collider? StaticOwner;

        public readonly List<Collider> Colliders = new(2);
        public readonly List<WheelCollider> Wheels = new(4);
        public int SyncedVersion;

        /// <summary>A static body's place in the order static bodies were added; moved ones are taken over in it.</summary>
        public int Sequence;

        /// <summary>The next static body on the same transform (an object with two colliders has two).</summary>
        public BodyEntry? NextWatcher;

        /// <summary>In the list of moved static bodies, waiting for the next sync.</summary>
        public bool Queued;
        public bool Sweeping;
        public bool HasTarget;
        public Vector3 Target;
        public int CreatedStep;
        public Mesh? Mesh;
        public int MeshVersion;

        /// <summary>The static collider's transform, kept here because every step looks at its version.</summary>
        public Transform? Transform;
        public Vector3 PreviousPosition;
        public Matrix4x4 InverseInertia = Matrix4x4.Identity;

        /// <summary>Forgets the rigid body it served, keeping its lists' room; the parked Jitter body is the caller's.</summary>
        public void Clear()
        {
            Body = Spare = null;
            Owner = null;
            StaticOwner = null;
            Colliders.Clear();
            Wheels.Clear();
            SyncedVersion = 0;
            Sequence = 0;
            NextWatcher = null;
            Queued = false;
            Sweeping = HasTarget = false;
            Target = default;
            CreatedStep = 0;
            Mesh = null;
            MeshVersion = 0;
            Transform = null;
            PreviousPosition = default;
            InverseInertia = Matrix4x4.Identity;
        }
    }
}
