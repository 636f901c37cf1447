/*
 * Checks that collision geometry agrees with the sizes, offsets and meshes the colliders are
 * given. Some tests let a body settle or turn over simulated time and then read its transform;
 * others cast vertical rays against known heights without running a frame first, so a query has to
 * see colliders and mesh edits made just before it. Road meshes and the box ground have their
 * surface at y = 0 here, so expected heights follow directly from the shapes.
 */
using System.Numerics;
using static Tarmac.Engine.Tests.PhysicsTestKit;

namespace Tarmac.Engine.Tests;

public class ShapeTests
{
    [Theory]
    [InlineData("box", false, 0.5f)]
    [InlineData("sphere", false, 0.5f)]
    [InlineData("capsule-y", false, 1f)]
    [InlineData("capsule-x", false, 0.5f)]
    [InlineData("scaled-box", false, 1f)]
    [InlineData("box", true, 0.5f)]
    [InlineData("sphere", true, 0.5f)]
    public void Each_shape_comes_to_rest_on_its_own_size(string shape, bool meshGround, float restHeight)
    {
        using var host = new HeadlessHost();
        // The mesh's two triangles share a diagonal that runs through the origin, so the shape
        // comes down right on that inner edge.
        if (meshGround) RoadMesh("Road", -20, 20, width: 40f);
        else Ground();
        var go = new GameObject("Thing");
        go.Transform.Position = new Vector3(0, 4, 0);
        switch (shape)
        {
            case "box": go.AddComponent<BoxCollider>(); break;
            case "sphere": go.AddComponent<SphereCollider>(); break;
            case "capsule-y": go.AddComponent<CapsuleCollider>(); break;
            // Direction 0 lays the capsule along x by turning the shape, not the object: it rests
            // on its radius, 0.5, where the upright one rests on half its height, 1, and the
            // object's up axis still points up.
            case "capsule-x": go.AddComponent<CapsuleCollider>().Direction = 0; break;
            case "scaled-box":
                // The default box is 1 m high, so a scale of 2 gives it a half height of 1.
                go.Transform.LocalScale = new Vector3(2, 2, 2);
                go.AddComponent<BoxCollider>();
                break;
        }
        var rb = go.AddComponent<Rigidbody>();
        host.RunSeconds(4f);
        Assert.InRange(go.Transform.Position.Y, restHeight - 0.05f, restHeight + 0.03f);
        Assert.True(rb.Velocity.Length() < 0.05f);
        Assert.True(Vector3.Dot(go.Transform.Up, Vector3.UnitY) > 0.99f, "it stays upright");
    }

    [Fact]
    public void An_offset_collider_and_a_moved_centre_of_mass_keep_the_object_where_it_is()
    {
        using var host = new HeadlessHost();
        host.Context.PhysicsWorld.Gravity = Vector3.Zero;
        var go = new GameObject("Thing");
        go.Transform.Position = new Vector3(3, 2, 1);
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 1, 0);
        var rb = go.AddComponent<Rigidbody>();
        // The offset is local: the centre of mass lies at height 2 - 0.6 = 1.4 in the world, while
        // the box, raised by 1, has its top at 2 + 1 + 0.5 = 3.5.
        rb.CenterOfMass = new Vector3(0, -0.6f, 0);
        host.RunFrames(10, 0.02f);
        Assert.True(Vector3.Distance(go.Transform.Position, new Vector3(3, 2, 1)) < 1e-4f);
        Assert.True(Physics.Raycast(new Vector3(3, 10, 1), -Vector3.UnitY, out var hit));
        Assert.InRange(hit.Point.Y, 3.49f, 3.51f);
        // It turns about its centre of mass.
        rb.AngularVelocity = new Vector3(0, 0, 1f);
        // One second at 1 rad/s turns the object by about 57 degrees. Its origin, 0.6 m from the
        // centre of mass, swings round while that centre must hold still.
        host.RunFrames(50, 0.02f);
        Assert.True(Vector3.Distance(rb.WorldCenterOfMass, new Vector3(3, 1.4f, 1)) < 0.01f, $"centre of mass at {rb.WorldCenterOfMass}");
    }

    [Fact]
    public void An_edited_road_mesh_is_picked_up_by_its_collider()
    {
        using var host = new HeadlessHost();
        var road = RoadMesh("Road", -10, 10);
        var mesh = road.GetComponent<MeshCollider>()!.Mesh!;
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.InRange(hit.Distance, 4.99f, 5.01f);
        // The edit assigns a new array, and no frame runs before the next ray, so the query itself
        // must already see the raised road: 5 - 1 = 4.
        mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(0, 1, 0)).ToArray();
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit));
        Assert.InRange(hit.Distance, 3.99f, 4.01f);
    }

    [Theory]
    [InlineData(0f, 0f)]     // on the diagonal of a quad
    [InlineData(3f, 10f)]    // on the seam between two chunks
    [InlineData(-6f, 10f)]   // on the corner where the seam meets the road's edge
    [InlineData(1.5f, 4.2f)]
    public void A_ray_down_onto_the_road_hits_it_on_edges_and_seams(float x, float z)
    {
        using var host = new HeadlessHost();
        RoadMesh("Chunk0", -10, 10);
        RoadMesh("Chunk1", 10, 30);
        Assert.True(Physics.Raycast(new Vector3(x, 2, z), -Vector3.UnitY, out var hit, 3f));
        Assert.InRange(hit.Distance, 1.99f, 2.01f);
        // The triangles are wound so that their normals point along +y; the ray from below meets
        // their backs.
        Assert.InRange(hit.Normal.Y, 0.999f, 1.001f);
        Assert.False(Physics.Raycast(new Vector3(x, -2, z), Vector3.UnitY, out _, 3f), "the road is solid from above only");
    }

    [Fact]
    public void A_broken_mesh_is_logged_and_leaves_no_collision()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Broken");
        // Three vertices allow the indices 0 to 2, so 7 is out of range. The ray at x = z = 0.2
        // would pass through the triangle if its third corner were valid, so a miss there is
        // telling.
        go.AddComponent<MeshCollider>().Mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], Triangles = [0, 1, 7] };
        Assert.False(Physics.Raycast(new Vector3(0.2f, 5, 0.2f), -Vector3.UnitY, out _));
        Assert.True(host.Log.Contains("outside the vertex list"));
        // Steps the world with the broken collider still in the scene; an exception here would
        // fail the test.
        host.RunFrames(3);
    }
}
