using System.Numerics;
using static Tarmac.Engine.Tests.PhysicsTestKit;

namespace Tarmac.Engine.Tests;

/// <summary>
/// A rigid body that goes (an obstacle knocked loose and set back) leaves its Jitter body to the
/// next one that comes: that one must move exactly as if its body were new.
/// </summary>
public class RetiredBodyTests
{
    private const int Frames = 40;

    public static TheoryData<float, float, float, int> Knocks => new()
    {
        // impulse x, impulse z, mass, knocks before the measured one
        { 5f, 0f, 0.5f, 1 },
        { -5f, -5f, 0.5f, 1 },
        { 50f, 50f, 0.5f, 3 },
        { 12f, 0f, 4f, 2 },
        { -50f, -50f, 0.5f, 6 },
    };

    [Theory]
    [MemberData(nameof(Knocks))]
    public void An_obstacle_knocked_again_flies_as_one_knocked_for_the_first_time(float x, float z, float mass, int earlier)
    {
        var fresh = Ride(x, z, mass, earlier: 0, out var freshBodies);
        var again = Ride(x, z, mass, earlier, out var laterBodies);
        Assert.Equal(fresh, again);
        // Woken, not left asleep where it was parked: it really flew.
        Assert.True(Vector3.Distance(fresh[^1], new Vector3(0, 0.5f, 0)) > 0.3f, $"the knocked block moved ({fresh[^1]})");
        // Every knock after the first took the body the one before left behind.
        Assert.Equal(freshBodies, laterBodies);
    }

    // Knocks a standing block `earlier` times (the other way, and set back each time), then once
    // with the impulse given, and returns where it is in each frame of that last flight.
    private static Vector3[] Ride(float x, float z, float mass, int earlier, out int jitterBodies)
    {
        using var host = new HeadlessHost();
        Ground();
        var block = new GameObject("Barricade");
        block.Transform.Position = new Vector3(0, 0.5f, 0);
        block.AddComponent<BoxCollider>();
        host.RunFrames(3);
        var before = host.Context.PhysicsWorld.Jitter.RigidBodies.Count;
        for (var knock = 0; knock < earlier; knock++)
        {
            var body = Knock(block, -x, 3f, mass);
            host.RunFrames(20);
            EngineObject.Destroy(body);
            host.RunFrames(1);
            block.Transform.SetPositionAndRotation(new Vector3(0, 0.5f, 0), Quaternion.Identity);
            host.RunFrames(3);
        }
        Knock(block, x, z, mass);
        var path = new Vector3[Frames];
        for (var i = 0; i < Frames; i++)
        {
            host.RunFrames(1);
            path[i] = block.Transform.Position;
        }
        jitterBodies = host.Context.PhysicsWorld.Jitter.RigidBodies.Count;
        // The world keeps bodies for knocks from the start: even the first makes none.
        Assert.Equal(before, jitterBodies);
        return path;
    }

    private static Rigidbody Knock(GameObject block, float x, float z, float mass)
    {
        var body = block.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.Drag = 0.01f;
        body.AddForce(new Vector3(x, -0.1f, z), ForceMode.Impulse);
        return body;
    }
}
