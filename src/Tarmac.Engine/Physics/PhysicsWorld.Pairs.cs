using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tarmac.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>A body that moves further than this in one step is checked for trigger volumes it passed clean through.</summary>
    internal const float SweepDistance = 0.3f;

    // Sized for a busy stretch of road (a magnet's volume over a row of coins, traffic, walls), so
    // a new peak of touching pairs mid-ride neither grows the table nor makes new pairs.
    private const int ExpectedPairs = 256;
    private readonly Dictionary<long, Pair> _pairs = new(ExpectedPairs);
    private readonly Stack<Pair> _pairPool = new(ExpectedPairs);
    private readonly List<PairEvent> _events = new(ExpectedPairs);
    private PairEvent[] _dispatching = new PairEvent[ExpectedPairs];
    private readonly List<Pair> _removals = new(ExpectedPairs);
    // Trigger volumes a fast body crossed clean through in one step.
    private const int ExpectedSweeps = 64;
    private readonly List<(Collider A, Collider B)> _swept = new(ExpectedSweeps);
    private readonly List<(Collider A, Collider B)> _sweptPending = new(ExpectedSweeps);
    private readonly List<List<Behaviour>> _targetBuffers = new(ExpectedNesting);
    private int _dispatchDepth;
    private readonly List<List<Pair>> _endingBuffers = new(ExpectedNesting);
    private int _endingDepth;
    private readonly List<List<Collider>> _destroyBuffers = new(ExpectedNesting);
    private int _destroyDepth;
    // Scratch for one pair's contacts, copied out before any handler runs.
    private readonly ContactPoint[] _contactsA = new ContactPoint[4];
    private readonly ContactPoint[] _contactsB = new ContactPoint[4];
    private readonly Stack<Collision> _collisionPool = new(ExpectedNesting);
    private Pair? _lastTouched;

    /// <summary>Hand collision handlers reused <see cref="Collision"/> objects instead of new ones (see <see cref="Physics.ReuseCollisionCallbacks"/>).</summary>
    public bool ReuseCollisionCallbacks { get; set; }

    /// <summary>Two colliders that touch or overlap, followed from the step they met until the step they part.</summary>
    private sealed class Pair
    {
        public long Key;
        public Collider A = null!;
        public Collider B = null!;
        public bool IsTrigger;
        public int LastStep;
        public int ContactStep;
        public bool Announced;
        public bool InTable;
        public int Generation;
        public Vector3 Point;
        public Vector3 Normal;
        public float Separation;
        public Vector3 RelativeVelocity;

        /// <summary>The shapes of the pair's latest contact, on A's side and B's, to find Jitter's arbiter by.</summary>
        public RigidBodyShape? ShapeA;
        public RigidBodyShape? ShapeB;
    }

    private readonly record struct PairEvent(Pair Pair, int Generation, bool Enter);

    private static long KeyOf(Collider a, Collider b)
    {
        var (lo, hi) = a.PhysicsId < b.PhysicsId ? (a.PhysicsId, b.PhysicsId) : (b.PhysicsId, a.PhysicsId);
        return ((long)lo << 32) | (uint)hi;
    }

    private Pair RentPair(Collider a, Collider b)
    {
        var pair = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
        if (a.PhysicsId > b.PhysicsId) (a, b) = (b, a);
        pair.Key = KeyOf(a, b);
        pair.A = a;
        pair.B = b;
        pair.IsTrigger = a.IsTrigger || b.IsTrigger;
        pair.Announced = false;
        pair.InTable = false;
        pair.ContactStep = -1;
        return pair;
    }

    private void ReturnPair(Pair pair)
    {
        pair.Generation++;
        pair.InTable = false;
        pair.A = null!;
        pair.B = null!;
        pair.ShapeA = pair.ShapeB = null;
        _pairPool.Push(pair);
    }

    /// <summary>Whether two colliders may meet at all: the layer matrix, and at least one carried by a rigid body.</summary>
    private bool MayMeet(Collider a, Collider b)
    {
        // Jitter asks this for every overlapping pair in every step, most of them road pieces
        // under traffic that no rigid body carries: those are turned away before the layer look-up.
        var ra = a.Entry?.Owner;
        var rb = b.Entry?.Owner;
        if (ra is null && rb is null) return false;
        if (!LayersCollide(a.GameObject.Layer, b.GameObject.Layer)) return false;
        if (a.IsTrigger || b.IsTrigger) return true;
        // Solid contacts need something that can be pushed.
        return (ra is not null && !ra.IsKinematic) || (rb is not null && !rb.IsKinematic);
    }

    private sealed class BroadFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = ShapeOwner.Of(proxyA);
            var b = ShapeOwner.Of(proxyB);
            if (a is null || b is null) return true;
            return world.MayMeet(a, b);
        }
    }

    private sealed class NarrowFilter(PhysicsWorld world) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = ShapeOwner.Of(shapeA);
            var b = ShapeOwner.Of(shapeB);
            if (a is null || b is null) return true;
            return world.Touch(a, b, shapeA, shapeB, pointA, pointB, normal, penetration);
        }
    }

    /// <summary>Notes that two colliders touch in this step; false keeps Jitter from pushing (a trigger).</summary>
    private bool Touch(Collider a, Collider b, RigidBodyShape shapeA, RigidBodyShape shapeB, in JVector pointA, in JVector pointB, in JVector normal, float penetration)
    {
        // A contact foreseen by the sweep before the shapes meet: a solid one is kept (it stops the
        // body in time), a trigger only counts once the volumes really overlap.
        if (penetration < 0f && (a.IsTrigger || b.IsTrigger)) return false;
        var key = KeyOf(a, b);
        // The triangles of one road mesh come one after the other for the same pair: the last
        // pair looked up answers most calls without the table.
        var pair = _lastTouched;
        if (pair is null || !pair.InTable || pair.Key != key)
        {
            if (!_pairs.TryGetValue(key, out pair))
            {
                pair = RentPair(a, b);
                pair.InTable = true;
                _pairs.Add(key, pair);
            }
            _lastTouched = pair;
        }
        pair.LastStep = _step;
        if (pair.ContactStep != _step && !pair.IsTrigger)
        {
            pair.ContactStep = _step;
            var n = normal.ToN();
            var point = ((pointA + pointB) * 0.5f).ToN();
            // Jitter's normal points from shape A to shape B; keep it from the pair's A to its B.
            if (pair.A != a) n = -n;
            pair.Point = point;
            pair.Normal = n;
            pair.Separation = -penetration;
            pair.ShapeA = pair.A == a ? shapeA : shapeB;
            pair.ShapeB = pair.A == a ? shapeB : shapeA;
            pair.RelativeVelocity = PointVelocity(pair.ShapeA, point) - PointVelocity(pair.ShapeB, point);
        }
        return !pair.IsTrigger;
    }

    private static Vector3 PointVelocity(RigidBodyShape shape, Vector3 point)
    {
        var body = shape.RigidBody;
        if (body is null) return Vector3.Zero;
        return body.Velocity.ToN() + Vector3.Cross(body.AngularVelocity.ToN(), point - body.Position.ToN());
    }

    /// <summary>Looks along the path a fast body took for trigger volumes it crossed between two steps.</summary>
    private void SweepTriggers(BodyEntry entry, Vector3 from, Vector3 to)
    {
        var path = to - from;
        var distance = path.Length();
        if (distance < SweepDistance || entry.Colliders.Count == 0) return;
        var hasTrigger = false;
        foreach (var c in entry.Colliders) hasTrigger |= c.IsTrigger;
        _queryOrigin = from.ToJ();
        _queryDirection = (path / distance).ToJ();
        _queryMax = distance;
        SetQuery(Physics.AllLayers, true, entry);
        _allHits.Clear();
        _world.DynamicTree.RayCast(_queryOrigin, _queryDirection, _rayPre, _rayAllPost, out _, out _, out _);
        foreach (var hit in _allHits)
        {
            var other = hit.Collider;
            if (!other.IsTrigger && !hasTrigger) continue;
            foreach (var own in entry.Colliders)
            {
                // A pair already touching in this step is followed by its overlap, not by the sweep.
                if ((own.IsTrigger || other.IsTrigger) && MayMeet(own, other) && !_pairs.ContainsKey(KeyOf(own, other))) _swept.Add((own, other));
            }
        }
        _allHits.Clear();
    }

    private void DispatchPairs()
    {
        _events.Clear();
        _removals.Clear();
        foreach (var pair in _pairs.Values)
        {
            if (pair.LastStep == _step)
            {
                if (!pair.Announced) _events.Add(new PairEvent(pair, pair.Generation, true));
            }
            // A solid contact may be missed for one step (a swept body stops just short of what it
            // hits, then settles onto it): it ends only when unseen for two.
            else if (pair.IsTrigger || pair.LastStep < _step - 1) _removals.Add(pair);
        }
        foreach (var pair in _removals)
        {
            _pairs.Remove(pair.Key);
            pair.InTable = false;
            if (pair.Announced) _events.Add(new PairEvent(pair, pair.Generation, false));
            else ReturnPair(pair);
        }
        _removals.Clear();

        // Volumes crossed clean through during the previous step: unless the overlap was seen after all, enter and exit now.
        foreach (var (a, b) in _sweptPending)
        {
            if (a.Entry is null || b.Entry is null || _pairs.ContainsKey(KeyOf(a, b))) continue;
            var pair = RentPair(a, b);
            _events.Add(new PairEvent(pair, pair.Generation, true));
            _events.Add(new PairEvent(pair, pair.Generation, false));
        }
        _sweptPending.Clear();
        _sweptPending.AddRange(_swept);
        _swept.Clear();

        if (_events.Count == 0) return;
        // Handlers may end pairs (disabling colliders); work from a copy of the list.
        var count = _events.Count;
        // An own buffer rather than the shared array pool, which drops its arrays when the
        // collector trims it and would then hand out new ones in the middle of a ride.
        if (_dispatching.Length < count) _dispatching = new PairEvent[Math.Max(count, 2 * _dispatching.Length)];
        var events = _dispatching;
        _events.CopyTo(events);
        _events.Clear();
        try
        {
            for (var i = 0; i < count; i++)
            {
                var e = events[i];
                var pair = e.Pair;
                if (pair.Generation != e.Generation) continue;
                if (e.Enter)
                {
                    if (pair.Announced) continue;
                    pair.Announced = true;
                    Send(pair, enter: true);
                }
                else
                {
                    if (!pair.Announced || pair.InTable) continue;
                    pair.Announced = false;
                    Send(pair, enter: false);
                    ReturnPair(pair);
                }
            }
        }
        finally
        {
            Array.Clear(events, 0, count);
        }
    }

    /// <summary>Ends every pair of a collider that is going away, with an exit for those that had entered.</summary>
    private void EndPairsOf(Collider collider)
    {
        if (_pairs.Count == 0) return;
        // Exit handlers may switch off more colliders: each level of that gets its own list.
        if (_endingDepth == _endingBuffers.Count) _endingBuffers.Add(new List<Pair>(4));
        var ending = _endingBuffers[_endingDepth];
        foreach (var pair in _pairs.Values)
        {
            if (pair.A == collider || pair.B == collider) ending.Add(pair);
        }
        if (ending.Count == 0) return;
        _endingDepth++;
        try
        {
            foreach (var pair in ending)
            {
                _pairs.Remove(pair.Key);
                pair.InTable = false;
                if (pair.Announced)
                {
                    pair.Announced = false;
                    Send(pair, enter: false);
                }
                ReturnPair(pair);
            }
        }
        finally
        {
            _endingDepth--;
            ending.Clear();
        }
    }

    private void Send(Pair pair, bool enter)
    {
        var a = pair.A;
        var b = pair.B;
        if (pair.IsTrigger)
        {
            var hook = enter ? Hooks.OnTriggerEnter : Hooks.OnTriggerExit;
            SendTo(a, hook, b, null);
            SendTo(b, hook, a, null);
            return;
        }
        var hookC = enter ? Hooks.OnCollisionEnter : Hooks.OnCollisionExit;
        // A side with nobody listening gets no collision built for it (the road, mostly).
        var toA = Listens(a, hookC);
        var toB = Listens(b, hookC);
        if (!toA && !toB) return;
        var count = enter ? ContactsOf(pair) : 0;
        if (toA)
        {
            var collision = MakeCollision(b, pair.RelativeVelocity, _contactsA, count);
            SendTo(a, hookC, b, collision);
            if (ReuseCollisionCallbacks) ReturnCollision(collision);
        }
        if (toB)
        {
            var collision = MakeCollision(a, -pair.RelativeVelocity, _contactsB, count);
            SendTo(b, hookC, a, collision);
            if (ReuseCollisionCallbacks) ReturnCollision(collision);
        }
    }

    private Collision MakeCollision(Collider other, Vector3 relativeVelocity, ContactPoint[] contacts, int count)
    {
        if (!ReuseCollisionCallbacks)
        {
            var own = count == 0 ? Array.Empty<ContactPoint>() : contacts.AsSpan(0, count).ToArray();
            return new Collision(other, relativeVelocity, own);
        }
        var collision = _collisionPool.Count > 0 ? _collisionPool.Pop() : new Collision();
        collision.Reuse(other, relativeVelocity);
        for (var i = 0; i < count; i++) collision.Buffer.Add(contacts[i]);
        return collision;
    }

    private void ReturnCollision(Collision collision)
    {
        collision.Release();
        _collisionPool.Push(collision);
    }

    /// <summary>Whether anything on the collider's object, or on its body's object, handles the hook.</summary>
    private bool Listens(Collider self, Hooks hook)
    {
        if (!self.IsAttached) return false;
        if (HasHandler(self.GameObject, hook)) return true;
        var bodyObject = self.Entry?.Owner?.GameObject ?? FindRigidbody(self, null)?.GameObject;
        return bodyObject is not null && bodyObject != self.GameObject && HasHandler(bodyObject, hook);
    }

    private static bool HasHandler(GameObject go, Hooks hook)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && b.Handles(hook) && b.EnabledCalled && b.IsAlive) return true;
        }
        return false;
    }

    /// <summary>
    /// The points where a pair touches, into <see cref="_contactsA"/> and <see cref="_contactsB"/>:
    /// from Jitter's contact manifold (up to four) when it has one, else the point the narrow phase
    /// reported; each side's normals point from the other towards it.
    /// </summary>
    private int ContactsOf(Pair pair)
    {
        var forA = _contactsA;
        var forB = _contactsB;
        if (pair.ShapeA is { RigidBody: { } bodyA } shapeA && pair.ShapeB is { RigidBody: not null } shapeB)
        {
            var (first, second) = shapeA.ShapeId < shapeB.ShapeId ? (shapeA, shapeB) : (shapeB, shapeA);
            if (_world.GetArbiter(first.ShapeId, second.ShapeId, out var arbiter) && arbiter is not null)
            {
                ref var data = ref arbiter.Handle.Data;
                var mask = data.UsageMask & ContactData.MaskContactAll;
                var count = System.Numerics.BitOperations.PopCount(mask);
                if (count > 0)
                {
                    // Jitter's normal points from its first body to its second.
                    var flip = arbiter.Body1 == bodyA ? -1f : 1f;
                    var origin = arbiter.Body1.Position.ToN();
                    var k = 0;
                    for (var slot = 0; slot < 4; slot++)
                    {
                        if ((mask & (1u << slot)) == 0) continue;
                        var contact = slot switch { 0 => data.Contact0, 1 => data.Contact1, 2 => data.Contact2, _ => data.Contact3 };
                        var point = origin + contact.RelativePosition1.ToN();
                        var normal = contact.Normal.ToN() * flip;
                        forA[k] = new ContactPoint(point, normal, pair.A, pair.B, pair.Separation);
                        forB[k] = new ContactPoint(point, -normal, pair.B, pair.A, pair.Separation);
                        k++;
                    }
                    return count;
                }
            }
        }
        forA[0] = new ContactPoint(pair.Point, -pair.Normal, pair.A, pair.B, pair.Separation);
        forB[0] = new ContactPoint(pair.Point, pair.Normal, pair.B, pair.A, pair.Separation);
        return 1;
    }

    /// <summary>Calls the hook on every live behaviour of the collider's object, and of its body's object when that is another.</summary>
    private void SendTo(Collider self, Hooks hook, Collider other, Collision? collision)
    {
        if (!self.IsAttached) return;
        if (_dispatchDepth == _targetBuffers.Count) _targetBuffers.Add(new List<Behaviour>(8));
        var targets = _targetBuffers[_dispatchDepth];
        targets.Clear();
        Gather(self.GameObject, hook, targets);
        var bodyObject = self.Entry?.Owner?.GameObject ?? FindRigidbody(self, null)?.GameObject;
        if (bodyObject is not null && bodyObject != self.GameObject) Gather(bodyObject, hook, targets);
        if (targets.Count == 0) return;
        _dispatchDepth++;
        try
        {
            for (var i = 0; i < targets.Count; i++)
            {
                var b = targets[i];
                if (!b.IsAlive || !b.EnabledCalled) continue;
                try
                {
                    switch (hook)
                    {
                        case Hooks.OnTriggerEnter: b.CallOnTriggerEnter(other); break;
                        case Hooks.OnTriggerExit: b.CallOnTriggerExit(other); break;
                        case Hooks.OnCollisionEnter: b.CallOnCollisionEnter(collision!); break;
                        case Hooks.OnCollisionExit: b.CallOnCollisionExit(collision!); break;
                    }
                }
                catch (Exception e)
                {
                    Debug.LogError($"{b.GetType().Name} on {(b.IsAttached ? b.GameObject.Name : "?")} : {hook} failed: {e}");
                }
            }
        }
        finally
        {
            _dispatchDepth--;
            targets.Clear();
        }
    }

    private static void Gather(GameObject go, Hooks hook, List<Behaviour> targets)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && b.Handles(hook) && b.EnabledCalled && b.IsAlive) targets.Add(b);
        }
    }
}
