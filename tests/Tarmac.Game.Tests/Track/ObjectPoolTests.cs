/*
 * Pins down the contract of ObjectPoolManager: CreatePooled hands out a copy of a template,
 * DestroyPooled switches it off and queues it, and the next request for that template gets it
 * back. Pools are looked up by template through PoolOf, and their Count covers only the copies
 * waiting, not those in use. The tests also cover objects the pool never made, delayed returns, a
 * manager already in the scene and pools filled by ObjectPoolConfiguration. Each test opens its
 * own HeadlessHost before touching the manager.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Track;

namespace Tarmac.Game.Tests.Track;

public sealed class ObjectPoolTests
{
    /// <summary>
    /// The name matters to the first test, since the pool object is named after its template.
    /// </summary>
    private static GameObject Template(string name = "Crate") => Templates.Build(() => new GameObject(name));

    [Fact]
    public void First_request_makes_the_pool_object_under_the_manager_and_a_fresh_copy()
    {
        using var host = new HeadlessHost();
        var template = Template();
        var copy = ObjectPoolManager.CreatePooled(template);

        var pool = ObjectPoolManager.Instance.PoolOf(template)!;
        Assert.Equal("Crate Pool", pool.GameObject.Name);
        Assert.Same(ObjectPoolManager.Instance.Transform, pool.Transform.Parent);
        // One copy exists by now, but it is in use, so none is waiting.
        Assert.Equal(0, pool.Count);
        Assert.True(copy.ActiveInHierarchy);
        Assert.NotSame(template, copy);
        Assert.Equal(ObjectPoolManager.ObjectName, ObjectPoolManager.Instance.GameObject.Name);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Prefilled_copies_wait_inactive_and_come_back_in_the_order_they_were_returned(int n)
    {
        using var host = new HeadlessHost();
        var template = Template();
        // ToList makes the copies once and keeps them; a lazy sequence would draw new ones from
        // the pool each time it was read.
        var handedOut = Enumerable.Range(0, n).Select(_ => ObjectPoolManager.CreatePooled(template)).ToList();
        foreach (var copy in handedOut) ObjectPoolManager.DestroyPooled(copy);

        var pool = ObjectPoolManager.Instance.PoolOf(template)!;
        Assert.Equal(n, pool.Count);
        Assert.All(handedOut, c => Assert.False(c.ActiveSelf));

        var again = Enumerable.Range(0, n).Select(_ => ObjectPoolManager.CreatePooled(template)).ToList();
        // Compares order as well as content. Copies returned as 1, 2, 3, 4 must come out as 1, 2,
        // 3, 4; a stack would give 4 first.
        Assert.Equal(handedOut, again);
        // The queue is empty again here, so one more request has to make a new copy instead of
        // failing or sharing one in use.
        var extra = ObjectPoolManager.CreatePooled(template);
        Assert.DoesNotContain(extra, handedOut);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void A_reused_copy_is_active_at_the_requested_pose_whatever_it_was_left_as()
    {
        using var host = new HeadlessHost();
        var template = Template();
        var copy = ObjectPoolManager.CreatePooled(template, new Vector3(5, 0, 0), Quaternion.Identity);
        // Spoils the pose before the hand-back, so the final checks pass only if the request sets
        // position and rotation anew.
        copy.Transform.Position = new Vector3(99, 99, 99);
        copy.Transform.Rotation = Mathf.Euler(10, 20, 30);
        ObjectPoolManager.DestroyPooled(copy);

        var rotation = Mathf.Euler(0, 90, 0);
        var reused = ObjectPoolManager.CreatePooled(template, new Vector3(1, 2, 3), rotation);
        Assert.Same(copy, reused);
        Assert.True(reused.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), reused.Transform.Position);
        Assert.True(Mathf.AngleBetween(rotation, reused.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Handing_a_copy_back_twice_queues_it_twice()
    {
        using var host = new HeadlessHost();
        var template = Template();
        var copy = ObjectPoolManager.CreatePooled(template);
        ObjectPoolManager.DestroyPooled(copy);
        // The pool does not look for duplicates: one object now fills two places in the queue.
        // Handing a copy back only once is therefore up to the caller.
        ObjectPoolManager.DestroyPooled(copy);
        Assert.Equal(2, ObjectPoolManager.Instance.PoolOf(template)!.Count);
    }

    [Fact]
    public void An_object_from_elsewhere_is_destroyed_with_a_warning()
    {
        using var host = new HeadlessHost();
        var stray = new GameObject("Stray");
        ObjectPoolManager.DestroyPooled(stray);
        // The object is only checked after a frame has run, which leaves time for a destruction
        // that is not immediate.
        host.RunFrames(1);
        Assert.True(host.Log.Contains("Destroying non-pooled object Stray", LogLevel.Warning));
        Assert.False(stray.IsAlive);
    }

    [Fact]
    public void A_manager_placed_in_the_scene_is_the_one_used()
    {
        using var host = new HeadlessHost();
        // Must exist before Instance is first read in this test, because the manager is otherwise
        // made on demand, as the tests that place none show.
        var placed = new GameObject("ScenePool").AddComponent<ObjectPoolManager>();
        Assert.Same(placed, ObjectPoolManager.Instance);
    }

    [Fact]
    public void Delayed_hand_back_waits_its_seconds()
    {
        using var host = new HeadlessHost();
        var template = Template();
        var copy = ObjectPoolManager.CreatePooled(template);
        ObjectPoolManager.DestroyPooled(copy, 0.5f);
        // Checks on both sides of the half second: still active at about 0.3 s, switched off by
        // about 0.6 s.
        host.RunSeconds(0.3f);
        Assert.True(copy.ActiveSelf);
        host.RunSeconds(0.3f);
        Assert.False(copy.ActiveSelf);
    }

    [Fact]
    public void A_pool_configuration_fills_its_pool_when_created()
    {
        using var host = new HeadlessHost();
        var template = Template();
        var go = new GameObject("Config");
        // Kept inactive until template and size are set, so the component cannot start work with
        // its fields still empty. Activation then fills the pool at once, without a frame being
        // run before the count.
        go.SetActive(false);
        var config = go.AddComponent<ObjectPoolConfiguration>();
        config.template = template;
        config.defaultSize = 3;
        go.SetActive(true);
        Assert.Equal(3, ObjectPoolManager.Instance.PoolOf(template)!.Count);
    }
}
