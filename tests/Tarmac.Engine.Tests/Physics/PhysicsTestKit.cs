using System.Numerics;

namespace Tarmac.Engine.Tests;

/// <summary>Counts the contact and trigger calls its object receives.</summary>
public class ContactLog : Behaviour
{
    public readonly List<string> Events = new();
    public readonly List<Collision> Collisions = new();

    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    protected override void OnTriggerEnter(Collider other) => Events.Add("TriggerEnter:" + other.GameObject.Name);
    protected override void OnTriggerExit(Collider other) => Events.Add("TriggerExit:" + other.GameObject.Name);

    protected override void OnCollisionEnter(Collision collision)
    {
        Events.Add("CollisionEnter:" + collision.GameObject.Name);
        Collisions.Add(collision);
    }

    protected override void OnCollisionExit(Collision collision) => Events.Add("CollisionExit:" + collision.GameObject.Name);
}

/// <summary>Layer numbers the physics tests use; the engine itself names none of them.</summary>
internal static class TestLayers
{
    public const int Bike = 8;
    public const int Invincible = 9;
    public const int Vehicle = 12;
    public const int Road = 15;

    /// <summary>Named and made to ignore itself by one test's start-up step, for every context after it: no other test uses it.</summary>
    public const int Scratch = 30;
}

internal static class PhysicsTestKit
{
    public static GameObject Ground(float size = 200f, float y = 0f, int layer = TestLayers.Road)
    {
        var ground = new GameObject("Ground") { Layer = layer };
        ground.Transform.Position = new Vector3(0, y - 0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return ground;
    }

    public static Rigidbody Box(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A road of <paramref name="count"/> mesh chunks of <paramref name="length"/> metres from z = -length, as the track lays them.</summary>
    public static void RoadChunks(int count, float length = 100f)
    {
        for (var i = 0; i < count; i++) RoadMesh("Chunk" + i, (i - 1) * length, i * length);
    }

    /// <summary>A flat road piece from z0 to z1, width w, as a two-triangle mesh collider.</summary>
    public static GameObject RoadMesh(string name, float z0, float z1, float width = 12f, float y = 0f)
    {
        var go = new GameObject(name) { Layer = TestLayers.Road };
        var half = width / 2f;
        var mesh = new Mesh
        {
            Vertices = [new(-half, y, z0), new(half, y, z0), new(half, y, z1), new(-half, y, z1)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
        go.AddComponent<MeshCollider>().Mesh = mesh;
        return go;
    }
}
