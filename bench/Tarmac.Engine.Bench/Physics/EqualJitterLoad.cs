/*
 * Simulates the ride in a plain Jitter world, with the bike's suspension, drive and side grip
 * computed by hand as impulses. Each StepOnce sets the traffic's velocities, lets Wheels rewrite
 * the bike's velocities from four rays, steps the world, then casts a ray along the path just
 * travelled. That order matters: the step integrates what Wheels wrote, and the path needs the
 * position after it. The body's position is its centre of mass, 0.6 m below the bike's origin, so
 * heights and shape offsets are shifted by that much.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Tarmac.Engine.Bench;

/// <summary>
/// <see cref="RideLoad"/>'s work done with Jitter alone, as a hand-written game would: the same
/// world settings (two substeps, gravity, sweeps for bodies faster than 10 m/s, the deterministic
/// solver order), the same shapes, pickups that are seen but not pushed (a narrow-phase filter),
/// traffic carried to its next place by velocity, pairs without a dynamic body dropped in the
/// broad phase, and the bike on four ray-cast wheels with the same suspension and grip sums and
/// the same ray along its path for pickups it crossed. What it leaves out is only the engine's
/// own bookkeeping: transforms, layers, collider pairs and their enter and exit calls.
/// </summary>
internal sealed class EqualJitterLoad : IDisposable
{
    private const float Mass = 1000f;
    private const float Radius = 0.35f;
    private const float Travel = 0.2f;
    private const float Spring = 35000f;
    private const float Damper = 4500f;
    private const float RestShare = 0.5f;
    private const int GripRounds = 6;

    /// <summary>
    /// Compared by reference to recognise coin bodies; AddStatics puts it in their Tag.
    /// </summary>
    private static readonly object s_trigger = new();

    private readonly JWorld _world = new()
    {
        SubstepCount = 2,
        CcdVelocityThreshold = 10f,
        SolveMode = SolveMode.Deterministic,
        AllowDeactivation = true,
    };

    private readonly RigidBody[] _traffic = new RigidBody[RideLoad.MovingColliders];
    /// <summary>
    /// Where each car should be after the coming step; its velocity is derived from this.
    /// </summary>
    private readonly float[] _trafficZ = new float[RideLoad.MovingColliders];
    private readonly RigidBody _bike;
    private readonly RigidBodyShape _sensor;
    // Wheel mounts from the centre of mass, in the bike's frame: the centre of mass sits 0.6 m below the bike's origin.
    private readonly Vector3[] _mounts = [new(-0.4f, 0.6f, 1.1f), new(0.4f, 0.6f, 1.1f), new(-0.4f, 0.6f, -1.1f), new(0.4f, 0.6f, -1.1f)];
    /// <summary>
    /// Per-wheel scratch, indexed like the mounts: 0 and 1 front, 2 and 3 rear. Wheels clears only
    /// the grounded flags and side impulses, so the other arrays may hold old values and must be
    /// read only for a grounded wheel.
    /// </summary>
    private readonly bool[] _grounded = new bool[4];
    private readonly float[] _load = new float[4];
    private readonly float[] _sideImpulse = new float[4];
    private readonly Vector3[] _hitPoint = new Vector3[4];
    private readonly Vector3[] _hitNormal = new Vector3[4];
    private readonly Vector3[] _forward = new Vector3[4];
    private readonly Vector3[] _side = new Vector3[4];
    private readonly Vector3[] _gripPoint = new Vector3[4];
    /// <summary>
    /// Kept as fields so that a ray cast does not allocate a new delegate each time.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.RayCastFilterPost _pathPost;
    /// <summary>
    /// Inverse inertia in the bike's own frame, where it is diagonal; vectors must be rotated into
    /// that frame before use.
    /// </summary>
    private Matrix4x4 _inverseInertia;
    private Vector3 _previous;
    private JVector _rayOrigin;

    public EqualJitterLoad()
    {
        _world.BroadPhaseFilter = new Broad();
        _world.NarrowPhaseFilter = new Narrow(this);
        _rayPre = RayPre;
        _rayPost = RayPost;
        _pathPost = PathPost;
        BareJitterLoad.AddStatics(_world, s_trigger);
        for (var i = 0; i < _traffic.Length; i++)
        {
            var car = _world.CreateRigidBody();
            car.AddShape(new BoxShape(1.8f, 1.5f, 4f));
            car.MotionType = MotionType.Kinematic;
            car.Damping = (0f, 0f);
            _trafficZ[i] = i * (RideLoad.Chunks * RideLoad.ChunkLength / RideLoad.MovingColliders);
            car.Position = new JVector(i % 2 == 0 ? -4f : 4f, 0.8f, _trafficZ[i]);
            _traffic[i] = car;
        }
        _bike = _world.CreateRigidBody();
        // The ride's chassis centre is 0.3 m above the bike's origin, so 0.3 + 0.6 = 0.9 m above
        // the centre of mass; the sensor's 0.5 becomes 1.1 likewise.
        _bike.AddShape(new TransformedShape(new BoxShape(0.8f, 0.6f, 2.4f), new JVector(0f, 0.9f, 0f)));
        // The pickup sensor around the bike: seen by the narrow phase, never pushed.
        _sensor = new TransformedShape(new BoxShape(3f, 2f, 4f), new JVector(0f, 1.1f, 0f));
        _bike.AddShape(_sensor);
        // Solid-box inertia of the chassis alone, m / 12 * (a² + b²) per axis: 510, 533.3 and
        // 83.3. The sensor adds nothing.
        var i0 = Mass / 12f;
        var inertia = new JSymmetricMatrix(i0 * (0.6f * 0.6f + 2.4f * 2.4f), 0, 0, i0 * (0.8f * 0.8f + 2.4f * 2.4f), 0, i0 * (0.8f * 0.8f + 0.6f * 0.6f));
        // Follows both AddShape calls, which would otherwise replace these values with ones
        // computed from the shapes.
        _bike.SetMassInertia(inertia, Mass, false);
        _inverseInertia = Matrix4x4.Identity;
        _inverseInertia.M11 = 1f / inertia.M11;
        _inverseInertia.M22 = 1f / inertia.M22;
        _inverseInertia.M33 = 1f / inertia.M33;
        _bike.Position = new JVector(0f, -0.1f, 10f);
        _bike.EnableCcd = true;
        // The engine's defaults: no drag, and an angular drag of 0.05 per second, as Jitter's per-step damping.
        _bike.Damping = (0f, 0.05f * RideLoad.Step / (1f + 0.05f * RideLoad.Step));
        // Needed before the first step, or the first path ray would start at the world's origin.
        _previous = Vector(_bike.Position);
        // 6 s from standstill: two rear wheels at 700 / 0.35 = 2000 N push 1000 kg at about 4
        // m/s², so the bike ends near 24 m/s.
        for (var i = 0; i < 300; i++) StepOnce();
    }

    public float BikeSpeed => Vector(_bike.Velocity).Length();

    public float BikeHeight => _bike.Position.Y + 0.6f;

    public void StepOnce()
    {
        const float dt = RideLoad.Step;
        for (var i = 0; i < _traffic.Length; i++)
        {
            var car = _traffic[i];
            _trafficZ[i] += 15f * dt;
            // A car at the end is teleported with zero velocity; without that, the gap back to 5 m
            // would become a huge velocity.
            if (_trafficZ[i] > RideLoad.Chunks * RideLoad.ChunkLength - 5f)
            {
                _trafficZ[i] = 5f;
                car.Position = car.Position with { Z = 5f };
                car.Velocity = JVector.Zero;
                continue;
            }
            // Closes the gap to the target in one step, normally 0.3 m / 0.02 s = 15 m/s. Starting
            // from the real position keeps errors from adding up.
            car.Velocity = new JVector(0f, 0f, (_trafficZ[i] - car.Position.Z) / dt);
            car.SetActivationState(true);
        }
        if (_bike.Position.Z > RideLoad.Chunks * RideLoad.ChunkLength - 20f)
        {
            _bike.Position = _bike.Position with { Z = 10f };
            // Moves the path's start along with the bike, so the next ray does not run some 370 m
            // back down the track.
            _previous = Vector(_bike.Position);
        }
        Wheels(dt, BikeSpeed < 25f ? 700f : 0f);
        _world.Step(dt, false);
        var now = Vector(_bike.Position);
        SweepPath(_previous, now);
        _previous = now;
    }

    /// <summary>
    /// Works on local copies of the velocities, which Apply changes wheel by wheel, and writes them
    /// back once at the end. Suspension comes first because its impulses set the limits for drive
    /// and side grip.
    /// </summary>
    private void Wheels(float dt, float rearTorque)
    {
        var com = Vector(_bike.Position);
        var rotation = Rotation(_bike.Orientation);
        var inverseRotation = Quaternion.Inverse(rotation);
        var v = Vector(_bike.Velocity);
        var w = Vector(_bike.AngularVelocity);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var heading = Vector3.Transform(Vector3.UnitZ, rotation);
        // The suspension reads closing speeds from this snapshot, so one wheel's push does not
        // alter the next one's damping.
        var v0 = v;
        var w0 = w;
        const float support = Mass / 4f * 9.81f;
        for (var i = 0; i < 4; i++)
        {
            _grounded[i] = false;
            _sideImpulse[i] = 0f;
            var mount = com + Vector3.Transform(_mounts[i], rotation);
            _rayOrigin = Jv(mount);
            if (!_world.DynamicTree.RayCast(_rayOrigin, Jv(-up), Travel + Radius, _rayPre, _rayPost, out _, out var normal, out var lambda)) continue;
            var length = lambda - Radius;
            // The ray starts at the mount and is 0.55 m long. At lambda 0.45 the spring length is
            // 0.10 and the compression 0.10, the rest position; a lambda below 0.35 counts as full
            // compression.
            var compression = Math.Clamp(Travel - length, 0f, Travel);
            var r = mount - up * MathF.Max(0f, length) - com;
            var closing = -Vector3.Dot(v0 + Vector3.Cross(w0, r), up);
            var rest = RestShare * Travel;
            // An impulse, never negative, so the road cannot pull. The support term offsets the
            // gravity the world step adds: at rest on level ground each wheel gives 2452.5 N *
            // 0.02 s = 49.05, and four make 196.2, the bike's weight over one step.
            var push = MathF.Max(0f, support * MathF.Max(0f, up.Y) * dt + (Spring * (compression - rest) + Damper * closing) * dt);
            var k = InverseMass(rotation, inverseRotation, r, up);
            // Caps the push at what carries the weight, stops the closing speed and recovers a
            // fifth of the excess compression per step, so the stiff spring cannot fling the bike
            // up. Dividing by k turns a speed into an impulse.
            push = MathF.Min(push, support * dt + MathF.Max(0f, closing + 0.2f * MathF.Max(0f, compression - rest) / dt) / k);
            Apply(rotation, inverseRotation, r, up * push, ref v, ref w);
            _grounded[i] = true;
            _load[i] = push;
            _hitPoint[i] = mount - up * lambda;
            _hitNormal[i] = Vector3.Normalize(Vector(normal));
        }
        for (var i = 0; i < 4; i++)
        {
            if (!_grounded[i]) continue;
            var n = _hitNormal[i];
            var forward = Vector3.Normalize(heading - n * Vector3.Dot(heading, n));
            _forward[i] = forward;
            _side[i] = Vector3.Cross(n, forward);
            // Raises the contact along the bike's up axis to the level of the centre of mass, so
            // grip and drive on flat ground turn the bike without tipping it.
            _gripPoint[i] = _hitPoint[i] + up * Vector3.Dot(com - _hitPoint[i], up);
            if (i < 2 || rearTorque == 0f) continue;
            var limit = _load[i];
            // Drive is limited to the wheel's load: 700 / 0.35 * 0.02 = 40 passes under the
            // resting 49.05.
            Apply(rotation, inverseRotation, _gripPoint[i] - com, forward * Math.Clamp(rearTorque / Radius * dt, -limit, limit), ref v, ref w);
        }
        // Each wheel's impulse changes the side speed at the others, so several rounds let the
        // four settle together.
        for (var round = 0; round < GripRounds; round++)
        {
            for (var i = 0; i < 4; i++)
            {
                if (!_grounded[i]) continue;
                var r = _gripPoint[i] - com;
                var side = _side[i];
                var pointVelocity = v + Vector3.Cross(w, r);
                var forwardSpeed = Vector3.Dot(pointVelocity, _forward[i]);
                var sideSpeed = Vector3.Dot(pointVelocity, side);
                var slip = MathF.Abs(sideSpeed / MathF.Max(MathF.Abs(forwardSpeed), 1f));
                // Full grip up to slip 0.2, falling evenly to 0.75 at 0.5; a slip of 0.35 gives
                // 0.875. The 1 m/s floor above avoids dividing by almost zero.
                var grip = slip <= 0.2f ? 1f : slip >= 0.5f ? 0.75f : 1f - 0.25f * (slip - 0.2f) / 0.3f;
                var limit = grip * _load[i];
                // The limit applies to the wheel's running total, not to this round's change, so a
                // later round can take back an earlier impulse.
                var total = Math.Clamp(_sideImpulse[i] - sideSpeed / InverseMass(rotation, inverseRotation, r, side), -limit, limit);
                var delta = total - _sideImpulse[i];
                _sideImpulse[i] = total;
                Apply(rotation, inverseRotation, r, side * delta, ref v, ref w);
            }
        }
        _bike.Velocity = Jv(v);
        _bike.AngularVelocity = Jv(w);
        _bike.SetActivationState(true);
    }

    /// <summary>The ray along the path the bike took, for pickups it crossed between two steps.</summary>
    private void SweepPath(Vector3 from, Vector3 to)
    {
        var path = to - from;
        var distance = path.Length();
        // Below 15 m/s a step covers less than 0.3 m and no ray is cast, which also avoids
        // dividing by a zero distance.
        if (distance < 0.3f) return;
        _rayOrigin = Jv(from);
        _world.DynamicTree.RayCast(_rayOrigin, Jv(path / distance), distance, _rayPre, _pathPost, out _, out _, out _);
    }

    /// <summary>
    /// The mounts lie inside the sensor box, so without the bike test a wheel's ray could hit the
    /// bike itself; coins must not carry a wheel.
    /// </summary>
    private bool RayPre(IDynamicTreeProxy proxy) => proxy is RigidBodyShape shape && shape.RigidBody != _bike && shape.RigidBody.Tag != s_trigger;

    /// <summary>
    /// Refuses a hit whose distance and normal are both zero, since normalising that normal would
    /// give NaN.
    /// </summary>
    private bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f || result.Normal.LengthSquared() > 0f;

    // Every shape along the path is looked at, none stops the search.
    private static bool PathPost(DynamicTree.RayCastResult result) => false;

    /// <summary>
    /// Speed gained at offset r along a unit direction per unit of impulse. For a wheel pushed
    /// straight up on a level bike it is 0.001 + 1.21 / 510 + 0.16 / 83.3, about 0.0053, so 49.05
    /// gives 0.26 m/s.
    /// </summary>
    private float InverseMass(Quaternion rotation, Quaternion inverseRotation, Vector3 r, Vector3 direction)
    {
        var rn = Vector3.Cross(r, direction);
        var angular = Vector3.Transform(Vector3.TransformNormal(Vector3.Transform(rn, inverseRotation), _inverseInertia), rotation);
        return 1f / Mass + Vector3.Dot(rn, angular);
    }

    private void Apply(Quaternion rotation, Quaternion inverseRotation, Vector3 r, Vector3 impulse, ref Vector3 v, ref Vector3 w)
    {
        v += impulse / Mass;
        w += Vector3.Transform(Vector3.TransformNormal(Vector3.Transform(Vector3.Cross(r, impulse), inverseRotation), _inverseInertia), rotation);
    }

    public void Dispose() => _world.Dispose();

    private static Vector3 Vector(JVector v) => new(v.X, v.Y, v.Z);

    private static JVector Jv(Vector3 v) => new(v.X, v.Y, v.Z);

    private static Quaternion Rotation(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    private sealed class Broad : IBroadPhaseFilter
    {
        /// <summary>
        /// The bike is the only dynamic body, so car against car and car against static are dropped
        /// before any shape test.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is RigidBodyShape a && proxyB is RigidBodyShape b &&
            (a.RigidBody.MotionType == MotionType.Dynamic || b.RigidBody.MotionType == MotionType.Dynamic);
    }

    /// <summary>
    /// Takes the whole load because it is created before _sensor is assigned. The sensor is matched
    /// by shape, as it shares its body with the solid chassis, while coins are matched by their
    /// body's tag. Returning false discards a contact after detection has been paid for.
    /// </summary>
    private sealed class Narrow(EqualJitterLoad load) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            shapeA.RigidBody.Tag != s_trigger && shapeB.RigidBody.Tag != s_trigger && shapeA != load._sensor && shapeB != load._sensor;
    }
}
