using System.Numerics;
using static Tarmac.Engine.Tests.PhysicsTestKit;

namespace Tarmac.Engine.Tests;

/// <summary>
/// The step takes over only the static colliders whose transforms told it they moved; these check
/// that every way of moving one still reaches the physics world, and that the wheels, which hand
/// their body its velocities straight, still sweep it into what it hits.
/// </summary>
public class MovedTransformTests
{
    public enum Move
    {
        /// <summary>Posts moved a little each, last added first.</summary>
        OwnTransformsInReverseOrder,

        /// <summary>A post carried by a parent without a body.</summary>
        ParentTransform,

        /// <summary>An object with two colliders: both follow.</summary>
        TwoCollidersOnOneObject,

        /// <summary>Moved, switched off and on in the same frame, then moved again.</summary>
        SwitchedOffAndOnBetweenMoves,

        /// <summary>A jump further than a sweep: put there at once.</summary>
        Jump,
    }

    [Theory]
    [InlineData(Move.OwnTransformsInReverseOrder)]
    [InlineData(Move.ParentTransform)]
    [InlineData(Move.TwoCollidersOnOneObject)]
    [InlineData(Move.SwitchedOffAndOnBetweenMoves)]
    [InlineData(Move.Jump)]
    public void A_static_collider_is_found_where_its_transform_was_moved(Move move)
    {
        using var host = new HeadlessHost();
        var posts = new List<GameObject>();
        for (var i = 0; i < 5; i++) posts.Add(Post("Post" + i, new Vector3(3f * i, 0.5f, 0f)));
        var carrier = new GameObject("Carrier");
        if (move == Move.ParentTransform) posts[2].Transform.SetParent(carrier.Transform, worldPositionStays: true);
        if (move == Move.TwoCollidersOnOneObject) posts[2].AddComponent<SphereCollider>().Center = new Vector3(0, 0, 1.5f);
        host.RunFrames(3, 0.02f);

        // Far enough that a post no longer covers its old centre, close enough to be swept there.
        var offset = move == Move.Jump ? new Vector3(0, 0, 20f) : new Vector3(0, 0, 0.8f);
        switch (move)
        {
            case Move.ParentTransform:
                carrier.Transform.Position += offset;
                break;
            case Move.SwitchedOffAndOnBetweenMoves:
                posts[2].Transform.Position += offset;
                var box = posts[2].GetComponent<BoxCollider>()!;
                box.Enabled = false;
                box.Enabled = true;
                host.RunFrames(2, 0.02f);
                posts[2].Transform.Position += offset;
                offset *= 2f;
                break;
            default:
                for (var i = posts.Count - 1; i >= 0; i--) posts[i].Transform.Position += offset;
                break;
        }
        // A sweep reaches its place during the next step.
        host.RunFrames(2, 0.02f);

        var moved = move is Move.OwnTransformsInReverseOrder or Move.Jump or Move.TwoCollidersOnOneObject ? posts : [posts[2]];
        foreach (var post in moved)
        {
            var at = new Vector3(3f * posts.IndexOf(post), 5f, 0f) + offset;
            var hits = Physics.RaycastAll(at, -Vector3.UnitY, 10f);
            Assert.Contains(hits, h => h.Collider == post.GetComponent<BoxCollider>());
            Assert.DoesNotContain(Physics.RaycastAll(at - offset, -Vector3.UnitY, 10f), h => h.GameObject == post);
            if (move == Move.TwoCollidersOnOneObject && post == posts[2])
            {
                Assert.True(Physics.Raycast(at + new Vector3(0, 0, 1.5f), -Vector3.UnitY, out var ball, 10f));
                Assert.IsType<SphereCollider>(ball.Collider);
            }
        }
    }

    [Fact]
    public void A_destroyed_collider_that_moved_in_the_same_frame_is_forgotten()
    {
        using var host = new HeadlessHost();
        var gone = Post("Gone", new Vector3(0, 0.5f, 0));
        var kept = Post("Kept", new Vector3(3f, 0.5f, 0));
        host.RunFrames(2, 0.02f);
        gone.Transform.Position += new Vector3(0, 0, 0.5f);
        kept.Transform.Position += new Vector3(0, 0, 0.5f);
        EngineObject.Destroy(gone);
        host.RunFrames(3, 0.02f);
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0.5f), -Vector3.UnitY, out _, 10f));
        Assert.True(Physics.Raycast(new Vector3(3f, 5, 0.5f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("Kept", hit.GameObject.Name);
        Assert.Equal(1, host.Context.PhysicsWorld.StaticBodyCount);
    }

    [Theory]
    [InlineData(30.6f)]
    [InlineData(31.1f)]
    public void A_bike_on_its_wheels_at_top_speed_hits_a_thin_pole_instead_of_passing_through(float poleZ)
    {
        using var host = new HeadlessHost();
        Ground(size: 400f);
        var bike = TestBike.Build(new Vector3(0, 0.5f, 0));
        var log = bike.GameObject.AddComponent<ContactLog>();
        host.RunSeconds(0.5f);
        var pole = new GameObject("Pole");
        pole.Transform.Position = new Vector3(0, 1.5f, poleZ);
        pole.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 3f, 0.3f);
        bike.Body.Velocity = new Vector3(0, 0, 61f);
        host.RunSeconds(1.5f);
        Assert.True(log.Count("CollisionEnter:Pole") >= 1, "it hit the pole");
        Assert.True(log.Collisions[0].RelativeVelocity.Z > 50f, $"it hit at full speed, {log.Collisions[0].RelativeVelocity.Z} m/s");
    }

    private static GameObject Post(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        return go;
    }
}
