/*
 * Answers ray, swept-ball and overlap questions against the shapes in Jitter's dynamic tree and
 * turns what the tree reports into engine hits and colliders. A query normalises its direction
 * where it has one, brings transforms up to date, stores its settings through SetQuery and then
 * runs the tree search, whose filter callbacks read those settings back from the fields.
 * RaycastCore leaves the transform sync to its caller. Because the settings and the hit list are
 * shared, a query must not start while another is still searching.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tarmac.Engine;

public sealed partial class PhysicsWorld
{
    // One query runs at a time (the main thread), so its settings live in fields the cached filters read.
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.RayCastFilterPost _rayAllPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private int _queryMask;
    private bool _queryTriggers;
    private BodyEntry? _queryIgnore;
    /// <summary>
    /// Negative means no layer was given, so only the mask decides; otherwise the collision matrix
    /// must also allow this layer to meet the shape's.
    /// </summary>
    private int _queryLayer = -1;
    private Collider? _queryOnly;
    /// <summary>
    /// Read only by the all-hits filter; the other casts hand their limit to the tree itself.
    /// </summary>
    private float _queryMax;
    /// <summary>
    /// Shared with the trigger sweep of the physics step; both users clear it before casting and
    /// again once the hits are read.
    /// </summary>
    private readonly List<RaycastHit> _allHits = new(ExpectedSweeps);
    private JVector _queryOrigin;
    private JVector _queryDirection;
    private readonly List<IDynamicTreeProxy> _overlapCandidates = new(ExpectedSweeps);

    /// <summary>
    /// Decides from the current settings whether a shape takes part. A query for one collider skips
    /// the trigger, ignored-body and layer tests altogether.
    /// </summary>
    private bool Accepts(IDynamicTreeProxy proxy)
    {
        var c = ShapeOwner.Of(proxy);
        if (c is null) return false;
        if (_queryOnly is not null) return c == _queryOnly;
        if (c.IsTrigger && !_queryTriggers) return false;
        if (_queryIgnore is not null && c.Entry == _queryIgnore) return false;
        var layer = c.GameObject.Layer;
        // The mask holds one bit per layer: layer 3 tests bit value 8, so a mask of 8 lets in
        // layer 3 alone.
        if ((_queryMask & (1 << layer)) == 0) return false;
        return _queryLayer < 0 || LayersCollide(_queryLayer, layer);
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy) => Accepts(proxy);

    // A ray that starts inside a shape comes back from Jitter as a hit at distance 0 without a normal,
    // or as the far side seen from within; as game code expects, such a shape is not hit.
    private bool RayPostFilter(DynamicTree.RayCastResult result)
    {
        if (result.Lambda <= 0f && result.Normal.LengthSquared() == 0f) return false;
        // Mesh triangles and shapes without a body skip the inside test below and are kept.
        if (result.Entity is not RigidBodyShape shape || shape is ColliderTriangle || shape.RigidBody is not { } body) return true;
        var orientation = JMatrix.CreateFromQuaternion(body.Orientation);
        var position = body.Position;
        // Tests the ray's start against the shape at its body's pose, so _queryOrigin must be set
        // before any cast that uses this filter.
        return !Jitter2.Collision.NarrowPhase.PointTest(shape, orientation, position, _queryOrigin);
    }

    private bool RayAllPostFilter(DynamicTree.RayCastResult result)
    {
        // The all-hits cast runs without a length limit, so the range is applied here, and
        // strictly: with a maximum of 10, a hit at exactly 10 is dropped. Hits are recorded per
        // shape, so a collider made of several shapes can appear more than once.
        if (RayPostFilter(result) && result.Lambda < _queryMax && result.Entity is { } entity && ShapeOwner.Of(entity) is { } c)
        {
            _allHits.Add(MakeHit(c, _queryOrigin, _queryDirection, result.Normal, result.Lambda));
        }
        // Refused, so that the search goes on to every shape along the ray.
        return false;
    }

    private bool SweepPreFilter(IDynamicTreeProxy proxy) => Accepts(proxy);

    /// <summary>
    /// Refuses contacts at distance zero, where the ball has not travelled before touching.
    /// </summary>
    private static bool SweepPostFilter(DynamicTree.SweepCastResult result) => result.Lambda > 0f;

    /// <summary>
    /// Lambda equals the distance only because callers pass a unit direction: from the origin along
    /// (0, 0, 1), a lambda of 5 gives the point (0, 0, 5) and distance 5.
    /// </summary>
    private static RaycastHit MakeHit(Collider c, JVector origin, JVector direction, JVector normal, float lambda) => new()
    {
        Point = (origin + lambda * direction).ToN(),
        Normal = normal.ToN(),
        Distance = lambda,
        Collider = c,
    };

    /// <summary>
    /// Overwrites every filter setting, so nothing leaks in from the previous query; origin,
    /// direction and range are left to the caller. A null triggers value falls back to the world's
    /// QueriesHitTriggers.
    /// </summary>
    private void SetQuery(int mask, bool? triggers, BodyEntry? ignore, int layer = -1)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _queryMask = mask;
        _queryTriggers = triggers ?? QueriesHitTriggers;
        _queryIgnore = ignore;
        _queryLayer = layer;
        _queryOnly = null;
    }

    /// <summary>The nearest hit along a ray, within <paramref name="maxDistance"/> (infinity allowed), against <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, bool? hitTriggers = null)
    {
        SyncTransforms();
        return RaycastCore(origin, direction, out hit, maxDistance, layerMask, hitTriggers, null, -1);
    }

    /// <summary>
    /// Callers must have synced transforms first. They can also leave out one body's colliders and
    /// apply the collision matrix for a layer.
    /// </summary>
    internal bool RaycastCore(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool? hitTriggers, BodyEntry? ignore, int layer)
    {
        hit = default;
        var length = direction.Length();
        // Written as a negated comparison so that a NaN length is turned away along with a zero
        // one.
        if (!(length > 1e-12f) || !JitterMath.IsFinite(origin) || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        var dir = (direction / length).ToJ();
        var o = origin.ToJ();
        _queryDirection = dir;
        _queryOrigin = o;
        SetQuery(layerMask, hitTriggers, ignore, layer);
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance)) found = _world.DynamicTree.RayCast(o, dir, _rayPre, _rayPost, out proxy, out normal, out lambda);
        else found = _world.DynamicTree.RayCast(o, dir, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        _queryIgnore = null;
        if (!found || proxy is null || ShapeOwner.Of(proxy) is not { } c) return false;
        hit = MakeHit(c, o, dir, normal, lambda);
        return true;
    }

    /// <summary>Every hit along a ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, bool? hitTriggers = null)
    {
        var length = direction.Length();
        if (!(length > 1e-12f) || !JitterMath.IsFinite(origin) || float.IsNaN(maxDistance) || maxDistance <= 0f) return [];
        SyncTransforms();
        _queryOrigin = origin.ToJ();
        _queryDirection = (direction / length).ToJ();
        _queryMax = maxDistance;
        SetQuery(layerMask, hitTriggers, null);
        _allHits.Clear();
        // The filter refuses every hit, so the call's own results are ignored and _allHits holds
        // the answer.
        _world.DynamicTree.RayCast(_queryOrigin, _queryDirection, _rayPre, _rayAllPost, out _, out _, out _);
        var hits = _allHits.ToArray();
        _allHits.Clear();
        Array.Sort(hits, static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }

    internal bool RaycastCollider(Collider collider, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 1e-12f) || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        SyncTransforms();
        var dir = (direction / length).ToJ();
        var o = origin.ToJ();
        _queryDirection = dir;
        _queryOrigin = o;
        SetQuery(Physics.AllLayers, true, null);
        // Must come after SetQuery, which resets it to null.
        _queryOnly = collider;
        var found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(o, dir, _rayPre, _rayPost, out var proxy, out var normal, out var lambda)
            : _world.DynamicTree.RayCast(o, dir, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        _queryOnly = null;
        if (!found || proxy is null) return false;
        hit = MakeHit(collider, o, dir, normal, lambda);
        return true;
    }

    /// <summary>Sweeps a ball of <paramref name="radius"/> along a ray; the hit is the first surface it touches.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, bool? hitTriggers = null)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 1e-12f) || !(radius > 0f) || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        SyncTransforms();
        var dir = (direction / length).ToJ();
        var o = origin.ToJ();
        SetQuery(layerMask, hitTriggers, null);
        // The sweep is given a finite length, so an unlimited cast reaches 1e7 units.
        var max = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;
        var found = _world.DynamicTree.SweepCastSphere(radius, o, dir, max, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda);
        if (!found || proxy is null || ShapeOwner.Of(proxy) is not { } c) return false;
        var n = normal.ToN();
        // Turns the normal against the travel: moving along (0, -1, 0), a normal of (0, -1, 0)
        // becomes (0, 1, 0).
        if (Vector3.Dot(n, dir.ToN()) > 0f) n = -n;
        // Distance is how far the ball's centre travelled, not the distance to Point: a ball of
        // radius 0.5 dropped from height 5 onto flat ground at 0 gives 4.5.
        hit = new RaycastHit { Point = pointB.ToN(), Normal = n, Distance = lambda, Collider = c };
        return true;
    }

    /// <summary>The colliders that overlap a ball.</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = Physics.AllLayers, bool? hitTriggers = null)
    {
        if (!(radius > 0f) || !JitterMath.IsFinite(position)) return [];
        SyncTransforms();
        SetQuery(layerMask, hitTriggers, null);
        var center = position.ToJ();
        var box = new JBoundingBox(center - new JVector(radius), center + new JVector(radius));
        _overlapCandidates.Clear();
        // The box only gathers candidates; one near a corner may still miss the ball, so each gets
        // an exact test below.
        _world.DynamicTree.Query(_overlapCandidates, box);
        var sphere = new SphereShape(radius);
        var found = new List<Collider>();
        var identity = JQuaternion.Identity;
        foreach (var proxy in _overlapCandidates)
        {
            // This tree query takes no filter, so the settings are applied here.
            if (!Accepts(proxy) || proxy is not RigidBodyShape shape || shape.RigidBody is not { } body) continue;
            var c = ShapeOwner.Of(proxy)!;
            // A collider with several shapes is listed once, and its remaining shapes skip the
            // exact test.
            if (found.Contains(c)) continue;
            var orientation = body.Orientation;
            var bodyPosition = body.Position;
            if (Jitter2.Collision.NarrowPhase.Overlap(shape, sphere, orientation, identity, bodyPosition, center)) found.Add(c);
        }
        _overlapCandidates.Clear();
        return found.ToArray();
    }
}
