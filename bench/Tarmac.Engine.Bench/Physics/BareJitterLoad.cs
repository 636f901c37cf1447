/*
 * Builds a world of static road pieces, 40 kinematic cars and one bike, then advances it one step
 * per call. The constructor fills the world through AddStatics, adds the moving bodies and runs
 * 300 steps, so a caller starts with a world already in motion. StepOnce moves bodies near the end
 * of the 400 m track back to its start before stepping. AddStatics also serves EqualJitterLoad, so
 * a change there alters both baselines.
 */
using JWorld = Jitter2.World;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tarmac.Engine.Bench;

/// <summary>The same shapes as <see cref="RideLoad"/> straight in a Jitter world: no layers, triggers, wheels or transforms.</summary>
internal sealed class BareJitterLoad : IDisposable
{
    private readonly JWorld _world = new() { SubstepCount = 2 };
    private readonly RigidBody[] _traffic = new RigidBody[RideLoad.MovingColliders];
    private readonly RigidBody _bike;

    public BareJitterLoad()
    {
        AddStatics(_world, null);
        for (var i = 0; i < _traffic.Length; i++)
        {
            var car = _world.CreateRigidBody();
            car.AddShape(new BoxShape(1.8f, 1.5f, 4f));
            car.MotionType = MotionType.Kinematic;
            // Cars alternate between two lanes and start 4 * 100 / 40 = 10 m apart, from Z 0 to
            // 390.
            car.Position = new JVector(i % 2 == 0 ? -4f : 4f, 0.8f, i * (RideLoad.Chunks * RideLoad.ChunkLength / RideLoad.MovingColliders));
            car.Velocity = new JVector(0, 0, 15f);
            _traffic[i] = car;
        }
        _bike = _world.CreateRigidBody();
        _bike.AddShape(new BoxShape(0.8f, 0.6f, 2.4f));
        _bike.AddShape(new BoxShape(3f, 2f, 4f));
        // Comes after both shapes, because AddShape by default works the mass out again from the
        // shapes.
        _bike.SetMassInertia(1000f);
        _bike.Position = new JVector(0, 0.5f, 10f);
        _bike.Velocity = new JVector(0, 0, 25f);
        // Nothing carries the bike here, so with gravity on it would sink onto its boxes.
        _bike.AffectedByGravity = false;
        for (var i = 0; i < 300; i++) StepOnce();
    }

    /// <summary>The ride's static colliders: road chunks, their side walls, poles and coins (tagged with <paramref name="coinTag"/>).</summary>
    internal static void AddStatics(JWorld world, object? coinTag)
    {
        var statics = 0;
        for (var c = 0; c < RideLoad.Chunks; c++)
        {
            var z0 = c * RideLoad.ChunkLength;
            var mesh = RideLoad.RoadMesh(z0, z0 + RideLoad.ChunkLength);
            var soup = new List<JTriangle>();
            for (var i = 0; i < mesh.Triangles.Length; i += 3)
            {
                var a = mesh.Vertices[mesh.Triangles[i]];
                var b = mesh.Vertices[mesh.Triangles[i + 1]];
                var d = mesh.Vertices[mesh.Triangles[i + 2]];
                soup.Add(new JTriangle(new JVector(a.X, a.Y, a.Z), new JVector(b.X, b.Y, b.Z), new JVector(d.X, d.Y, d.Z)));
            }
            var tm = new TriangleMesh(soup, true);
            var road = Static(world, JVector.Zero);
            // One body holds a shape per triangle, 20 for a 100 m chunk, yet counts as one
            // collider. Preserve skips the mass update, which a static body does not need.
            for (var i = 0; i < tm.Indices.Length; i++) road.AddShape(new TriangleShape(tm, i), MassInertiaUpdateMode.Preserve);
            statics++;
            foreach (var side in new[] { -7f, 7f })
            {
                Static(world, new JVector(side, 1f, z0 + RideLoad.ChunkLength / 2)).AddShape(new BoxShape(0.5f, 2f, RideLoad.ChunkLength), MassInertiaUpdateMode.Preserve);
                statics++;
            }
        }
        // 4 roads and 8 walls leave 288 props to reach 300: 72 coins and 216 poles. The fixed seed
        // gives both Jitter worlds the same layout.
        var random = new Random(7);
        for (var i = 0; statics < RideLoad.StaticColliders; i++, statics++)
        {
            var z = (float)random.NextDouble() * RideLoad.Chunks * RideLoad.ChunkLength;
            var x = random.Next(-6, 7);
            if (i % 4 == 0)
            {
                var coin = Static(world, new JVector(x, 1f, z));
                coin.Tag = coinTag;
                coin.AddShape(new SphereShape(0.4f), MassInertiaUpdateMode.Preserve);
            }
            else Static(world, new JVector(i % 2 == 0 ? -6f : 6f, 0.5f, z)).AddShape(new BoxShape(0.3f, 1f, 0.3f), MassInertiaUpdateMode.Preserve);
        }
    }

    private static RigidBody Static(JWorld world, JVector position)
    {
        var body = world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Position = position;
        return body;
    }

    public void StepOnce()
    {
        foreach (var car in _traffic)
        {
            if (car.Position.Z > RideLoad.Chunks * RideLoad.ChunkLength - 5f) car.Position = car.Position with { Z = 5f };
        }
        if (_bike.Position.Z > RideLoad.Chunks * RideLoad.ChunkLength - 20f) _bike.Position = _bike.Position with { Z = 10f };
        // Set again before each step, so that a contact cannot slow the bike for good; 25 m/s
        // covers 0.5 m a step.
        _bike.Velocity = new JVector(0, 0, 25f);
        // The false keeps the work on the calling thread.
        _world.Step(RideLoad.Step, false);
    }

    public void Dispose() => _world.Dispose();
}
