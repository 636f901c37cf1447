using System.Numerics;

namespace Tarmac.Engine.Bench;

/// <summary>
/// The physics load of a ride: four road chunks with side walls and props (300 static colliders,
/// a quarter of them pickup triggers), 40 traffic colliders moved by their transforms, and one
/// bike body on four wheels with a trigger volume around it, driving at about 90 km/h.
/// Objects that run off the end are put back at the start, as the track recycles its chunks.
/// </summary>
internal sealed class RideLoad : IDisposable
{
    public const float Step = 0.02f;
    public const float ChunkLength = 100f;
    public const int Chunks = 4;
    public const int StaticColliders = 300;
    public const int MovingColliders = 40;

    // The ride's layer numbers; the bench leaves every pair colliding, as the engine does by default.
    private const int Bike = 8;
    private const int Collectables = 11;
    private const int Vehicle = 12;
    private const int Enviroment = 13;
    private const int Road = 15;

    private readonly Transform[] _traffic = new Transform[MovingColliders];
    private readonly Rigidbody _bike;
    private readonly WheelCollider[] _rear;

    public RideLoad()
    {
        Host = new HeadlessHost();
        var statics = 0;
        for (var c = 0; c < Chunks; c++)
        {
            var z0 = c * ChunkLength;
            var road = new GameObject("Chunk" + c) { Layer = Road };
            road.AddComponent<MeshCollider>().Mesh = RoadMesh(z0, z0 + ChunkLength);
            statics++;
            foreach (var side in new[] { -7f, 7f })
            {
                var wall = new GameObject("Wall") { Layer = Enviroment, Tag = "Wall" };
                wall.Transform.Position = new Vector3(side, 1f, z0 + ChunkLength / 2);
                wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 2f, ChunkLength);
                statics++;
            }
        }
        var random = new Random(7);
        for (var i = 0; statics < StaticColliders; i++, statics++)
        {
            var prop = new GameObject("Prop" + i);
            prop.Transform.Position = new Vector3(random.Next(-6, 7), 0.5f, (float)random.NextDouble() * Chunks * ChunkLength);
            if (i % 4 == 0)
            {
                prop.Layer = Collectables;
                var coin = prop.AddComponent<SphereCollider>();
                coin.Radius = 0.4f;
                coin.IsTrigger = true;
                prop.Transform.Position += new Vector3(0, 0.5f, 0);
            }
            else
            {
                prop.Layer = Enviroment;
                prop.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 1f, 0.3f);
                // Props stand beside the lanes so that the bike rides clear of them.
                prop.Transform.Position = prop.Transform.Position with { X = i % 2 == 0 ? -6f : 6f };
            }
        }
        for (var i = 0; i < MovingColliders; i++)
        {
            var car = new GameObject("Car" + i) { Layer = Vehicle };
            car.Transform.Position = new Vector3(i % 2 == 0 ? -4f : 4f, 0.8f, i * (Chunks * ChunkLength / MovingColliders));
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.5f, 4f);
            _traffic[i] = car.Transform;
        }

        var bike = new GameObject("Bike") { Layer = Bike };
        bike.Transform.Position = new Vector3(0, 0.5f, 10f);
        _bike = bike.AddComponent<Rigidbody>();
        _bike.Mass = 1000f;
        _bike.CenterOfMass = new Vector3(0, -0.6f, 0);
        var chassis = bike.AddComponent<BoxCollider>();
        chassis.Center = new Vector3(0, 0.3f, 0);
        chassis.Size = new Vector3(0.8f, 0.6f, 2.4f);
        var sensor = bike.AddComponent<BoxCollider>();
        sensor.IsTrigger = true;
        sensor.Size = new Vector3(3f, 2f, 4f);
        sensor.Center = new Vector3(0, 0.5f, 0);
        Wheel(bike, new Vector3(-0.4f, 0, 1.1f));
        Wheel(bike, new Vector3(0.4f, 0, 1.1f));
        _rear = [Wheel(bike, new Vector3(-0.4f, 0, -1.1f)), Wheel(bike, new Vector3(0.4f, 0, -1.1f))];
        World = Host.Context.PhysicsWorld;
        for (var i = 0; i < 300; i++) StepOnce();
        var y = _bike.Transform.Position.Y;
        if (BikeSpeed < 20f || y < 0.3f || y > 0.7f)
            throw new InvalidOperationException($"the bike should be riding the road by now: speed {BikeSpeed} m/s at height {y}");
    }

    public HeadlessHost Host { get; }

    public PhysicsWorld World { get; }

    public float BikeSpeed => _bike.Velocity.Length();

    /// <summary>What the game does around one physics step: traffic moves, the bike is driven; then the step.</summary>
    public void StepOnce()
    {
        for (var i = 0; i < _traffic.Length; i++)
        {
            var t = _traffic[i];
            var p = t.Position;
            p.Z += 15f * Step;
            if (p.Z > Chunks * ChunkLength - 5f) p.Z = 5f;
            t.Position = p;
        }
        var torque = BikeSpeed < 25f ? 700f : 0f;
        _rear[0].MotorTorque = _rear[1].MotorTorque = torque;
        var bikeTransform = _bike.Transform;
        if (bikeTransform.Position.Z > Chunks * ChunkLength - 20f) bikeTransform.Position = bikeTransform.Position with { Z = 10f };
        World.Step(Step);
    }

    private static WheelCollider Wheel(GameObject parent, Vector3 local)
    {
        var go = new GameObject("Wheel");
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.Transform.LocalPosition = local;
        var wheel = go.AddComponent<WheelCollider>();
        wheel.Radius = 0.35f;
        wheel.SuspensionDistance = 0.2f;
        return wheel;
    }

    public static Mesh RoadMesh(float z0, float z1)
    {
        // A strip of 10 m quads, as the road models are built.
        var quads = (int)((z1 - z0) / 10f);
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (var q = 0; q <= quads; q++)
        {
            vertices.Add(new Vector3(-7, 0, z0 + q * 10f));
            vertices.Add(new Vector3(7, 0, z0 + q * 10f));
        }
        for (var q = 0; q < quads; q++)
        {
            var a = 2 * q;
            triangles.AddRange([a, a + 2, a + 1, a + 1, a + 2, a + 3]);
        }
        return new Mesh { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
    }

    public void Dispose() => Host.Dispose();
}
