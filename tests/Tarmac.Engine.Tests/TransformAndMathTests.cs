/*
 * Pins down the engine's geometry conventions, its number helpers, its seeded random draws and the
 * absence of allocation in code that reseeds or walks a hierarchy. Transform tests run inside a
 * HeadlessHost and compare vectors through Near, while pure Mathf tests need no host. The random
 * tests hold ReseedableRandom to the sequence of System.Random for the same seed. The allocation
 * tests read the current thread's byte counter around a warmed-up section, so nothing that
 * allocates, assertions included, may be put between the two reads.
 */
using System.Numerics;

namespace Tarmac.Engine.Tests;

[Collection(MeasuredAlone.Name)]
[CollectBeforeMeasuring]
public class TransformAndMathTests
{
    /// <summary>
    /// The tolerance is an absolute distance and the comparison is strict; rotations in single
    /// precision seldom give exact components.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]    // a positive yaw turns forward to the right
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]  // the bike's start pose faces -z
    [InlineData(-90f, 0f, 0f, 0f, 1f, 0f)]   // a negative pitch looks up
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]    // roll keeps forward
    public void EulerAnglesTurnForwardTheGameWay(float x, float y, float z, float fx, float fy, float fz)
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(350f, 45f, 5f)]
    [InlineData(89f, 0f, 0f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var back = Mathf.ToEuler(Mathf.Euler(x, y, z));
        // Different angle triples can describe one rotation, so the rotations are compared first.
        // The next line then requires the pitch itself back, so 350 must not return as -10.
        Assert.True(Mathf.AngleBetween(Mathf.Euler(x, y, z), Mathf.Euler(back)) < 0.01f, $"{back}");
        Assert.Equal(x, back.X, 2);
    }

    [Fact]
    public void ParentingKeepsOrReplacesTheWorldPose()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.Position = new Vector3(10, 0, 5);

        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(10, 0, 5), child.Position);
        // The child lies 5 along world z from the parent. Seen from a parent yawed by 90 degrees
        // that is -5 along x, and the parent's scale of 2 halves it to -2.5.
        Near(new Vector3(-2.5f, 0, 0), child.LocalPosition);
        Near(Vector3.One, child.LossyScale);

        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(10, 0, 5), child.Position);

        // Without a parent the local position equals the world position, and those numbers are now
        // kept as local ones. Scaling (10,0,5) by 2, turning it by 90 degrees and adding the
        // parent's position puts the child at (20,0,-20) in the world.
        child.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(10, 0, 5), child.LocalPosition);
        Near(parent.TransformPoint(new Vector3(10, 0, 5)), child.Position);
        // Moving the parent moves the child.
        parent.Position += new Vector3(0, 3, 0);
        Near(parent.TransformPoint(new Vector3(10, 0, 5)), child.Position);
        Near(new Vector3(10, 0, 5), parent.InverseTransformPoint(child.Position));
        // The child is under the parent at this point, so the call would close a loop in the
        // hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void LookAtRotateAroundAndTranslate()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("cam").Transform;
        t.Position = new Vector3(0, 5, -10);
        t.LookAt(new Vector3(0, 5, 0));
        Near(Vector3.UnitZ, t.Forward);
        // The quarter turn about the origin carries the position from z -10 to x -10 and turns the
        // facing with it, from +z to +x.
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90f);
        Near(new Vector3(-10, 5, 0), t.Position);
        Near(Vector3.UnitX, t.Forward);
        // Without a space argument the move follows the transform's own axes. Forward is now +x,
        // so 2 along local z takes x from -10 to -8, while the world move after it changes z.
        t.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(-8, 5, 0), t.Position);
        t.Translate(new Vector3(0, 0, 2), Space.World);
        Near(new Vector3(-8, 5, 2), t.Position);
        Near(Vector3.UnitX, t.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, t.InverseTransformDirection(Vector3.UnitX));
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4f, 2)]
    [InlineData(2.6f, 3)]
    public void RoundToIntGoesHalfToEven(float value, int expected) => Assert.Equal(expected, Mathf.RoundToInt(value));

    /// <summary>
    /// The step is positive in both directions: 9 plus 3 is held at 10, and going from 10 down to 0
    /// a step of 4 is subtracted to give 6.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(9f, 10f, 3f, 10f)]
    [InlineData(10f, 0f, 4f, 6f)]
    public void MoveTowardsNeverOvershoots(float from, float to, float step, float expected) =>
        Assert.Equal(expected, Mathf.MoveTowards(from, to, step));

    [Fact]
    public void WholeNumberRangesIncludeBothEndsAndReplayFromASeed()
    {
        using var host = new HeadlessHost();
        GameRandom.InitState(42);
        var first = Enumerable.Range(0, 2000).Select(_ => GameRandom.Range(1, 3)).ToArray();
        // The upper end must appear among the draws, unlike with System.Random.Next, whose upper
        // bound is excluded.
        Assert.Equal(new[] { 1, 2, 3 }, first.Distinct().Order());
        GameRandom.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 2000).Select(_ => GameRandom.Range(1, 3)));
        Assert.Equal(5, GameRandom.Range(5, 5));
    }

    /// <summary>
    /// The seeds include negatives and int.MinValue, which has no positive counterpart in an int.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(42, 9999)]
    [InlineData(-7, 20261223)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void SeededDrawsMatchTheRuntimesSeededSequenceAlsoAfterReseeding(int seed, int reseed)
    {
        var ours = new ReseedableRandom(seed);
        AssertSameDraws(new System.Random(seed), ours);
        // The same instance is reseeded after it has drawn, so state left over from the first seed
        // would show in the next comparison.
        ours.Reseed(reseed);
        AssertSameDraws(new System.Random(reseed), ours);
    }

    /// <summary>
    /// Both generators make the same calls in the same order. If one call consumed a different
    /// amount of the underlying sequence, the draws after it would drift apart, so mixing the kinds
    /// of call tests more than each alone.
    /// </summary>
    private static void AssertSameDraws(System.Random expected, System.Random actual)
    {
        for (var i = 0; i < 400; i++)
        {
            Assert.Equal(expected.NextInt64(0, 10000), actual.NextInt64(0, 10000));
            Assert.Equal(expected.NextInt64(-3, 4), actual.NextInt64(-3, 4));
            Assert.Equal(expected.NextInt64(long.MinValue / 2, long.MaxValue / 2), actual.NextInt64(long.MinValue / 2, long.MaxValue / 2));
            Assert.Equal(expected.NextDouble(), actual.NextDouble());
            Assert.Equal(expected.Next(), actual.Next());
            Assert.Equal(expected.Next(17), actual.Next(17));
            Assert.Equal(expected.Next(-5, 5), actual.Next(-5, 5));
            Assert.Equal(expected.Next(int.MinValue, int.MaxValue), actual.Next(int.MinValue, int.MaxValue));
            Assert.Equal(expected.NextSingle(), actual.NextSingle());
        }
        Span<byte> a = stackalloc byte[7], b = stackalloc byte[7];
        expected.NextBytes(a);
        actual.NextBytes(b);
        Assert.True(a.SequenceEqual(b));
    }

    [Fact]
    public void ReseedingTheGameDrawsAllocatesNothing()
    {
        using var host = new HeadlessHost();
        // One call before the first reading keeps one-time set-up out of the measurement.
        GameRandom.InitState(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) GameRandom.InitState(GameRandom.Range(0, 9999));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void WalkingAHierarchyAndGatheringItsComponentsAllocatesNothing()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        for (var i = 0; i < 3; i++)
        {
            var child = new GameObject("child" + i);
            child.Transform.SetParent(root.Transform);
            new GameObject("grandchild" + i).Transform.SetParent(child.Transform);
        }
        var found = new List<Transform>(16);
        var walked = 0;
        // This first walk is a warm-up. Clearing the list keeps its capacity of 16, so the
        // measured walk can add seven transforms without growing it.
        root.GetComponentsInChildren(found, includeInactive: true);
        found.Clear();
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var child in root.Transform.Children)
        {
            foreach (var grandchild in child.Children) walked += grandchild.ChildCount + 1;
        }
        root.GetComponentsInChildren(found, includeInactive: true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each of the three grandchildren has no children and adds 0 + 1. The seven transforms
        // below are the root, three children and three grandchildren.
        Assert.Equal(3, walked);
        Assert.Equal(7, found.Count);
    }

    [Fact]
    public void LookRotationAndSlerp()
    {
        var q = Mathf.LookRotation(new Vector3(0, 0, -1));
        Near(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitZ, q));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        var half = Mathf.Slerp(Quaternion.Identity, Mathf.Euler(0, 90, 0), 0.5f);
        Assert.Equal(45f, Mathf.ToEuler(half).Y, 2);
        Assert.Equal(-90f, Mathf.DeltaAngle(90f, 0f), 3);
        // The difference runs from the first angle to the second by the shorter way, so 350 to 10
        // passes through 360 and gives 20, not -340.
        Assert.Equal(20f, Mathf.DeltaAngle(350f, 10f), 3);
    }
}
