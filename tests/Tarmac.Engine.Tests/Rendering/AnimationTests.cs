
/*
 * Checks animation from single curves up to state machines. Curves are evaluated directly, while
 * Animation and Animator components are placed on objects and stepped by a headless host, after
 * which the tests read the animated transform, material or state name. Rise supplies the clip
 * shared by the wrap-mode and event tests, and EventCounter records which event methods were
 * called. Several tests run one frame of zero length first, which starts automatic playback
 * without moving the clip's time.
 */
namespace Tarmac.Engine.Tests.Rendering;

public class AnimationTests
{
    /// <summary>
    /// The clip events reach these private methods by the names "Hit" and "Named", so renaming a
    /// method without its event breaks the event test.
    /// </summary>
    public sealed class EventCounter : Behaviour
    {
        public List<string> Calls { get; } = new();

        private void Hit() => Calls.Add("Hit");

        private void Named(string text) => Calls.Add("Named:" + text);
    }

    /// <summary>
    /// Height is ten times the clip time, so Y shows directly where playback stands. Each call
    /// builds a new clip, so a test can add events without affecting another.
    /// </summary>
    private static AnimationClip Rise(WrapMode wrap) => new AnimationClip("rise") { WrapMode = wrap }
        .SetCurve("", AnimatedProperty.LocalPositionY, AnimationCurve.Linear(0f, 0f, 1f, 10f))
        .AddEvent(new AnimationEvent(0.5f, "Hit"));

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 1.25f)]
    [InlineData(0.5f, 2.5f)]
    [InlineData(1f, 5f)]
    [InlineData(2f, 10f)]
    public void LinearCurveIsAStraightLineAndHermiteKeysBlend(float time, float expected)
    {
        var curve = AnimationCurve.Linear(0f, 0f, 2f, 10f);
        Assert.Equal(expected, curve.Evaluate(time), 3);
        var ease = AnimationCurve.EaseInOut(0f, 0f, 2f, 10f);
        // Checks symmetry about the midpoint, not the exact shape: at time 1 both sides are the
        // same sample, which forces the value 5.
        Assert.Equal(10f - ease.Evaluate(2f - time), ease.Evaluate(time), 3);
    }

    /// <summary>
    /// The clip lasts 1 s. At 1.25 s Loop is at 0.25, giving 2.5, and PingPong is on its way back
    /// at 0.75, giving 7.5. Once and ClampForever both hold the end value 10, but only ClampForever
    /// still counts as playing.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 1.5f, 10f, false)]
    [InlineData(WrapMode.Loop, 1.25f, 2.5f, true)]
    [InlineData(WrapMode.PingPong, 1.25f, 7.5f, true)]
    [InlineData(WrapMode.ClampForever, 1.5f, 10f, true)]
    public void WrapModesDecideWhatHappensPastTheEnd(WrapMode wrap, float seconds, float expectedY, bool stillPlaying)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("a");
        var animation = go.AddComponent<Animation>();
        animation.AddClip(Rise(wrap));
        host.RunFrames(1, 0f);
        Assert.True(animation.IsPlaying);
        host.RunSeconds(seconds, 0.05f);
        Assert.Equal(expectedY, go.Transform.LocalPosition.Y, 0);
        Assert.Equal(stillPlaying, animation.IsPlaying);
    }

    [Fact]
    public void EventsFireOncePerPassIncludingLoops()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("a");
        var counter = go.AddComponent<EventCounter>();
        var clip = Rise(WrapMode.Loop).AddEvent(new AnimationEvent(0.9f, "Named") { StringParameter = "x" });
        var animation = go.AddComponent<Animation>();
        animation.AddClip(clip);
        host.RunFrames(1, 0f);
        // In 3.6 s the one-second loop passes 0.5 four times, the last at 3.5, but 0.9 only three
        // times, as 3.9 is not reached.
        host.RunSeconds(3.6f, 1f / 30f);
        Assert.Equal(4, counter.Calls.Count(c => c == "Hit"));
        Assert.Equal(3, counter.Calls.Count(c => c == "Named:x"));
    }

    [Fact]
    public void SpeedTimeAndPlayByName()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("a");
        var child = new GameObject("arm");
        child.Transform.SetParent(go.Transform);
        var animation = go.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        // The path "arm" must match the child's name, and the child must already be parented for
        // the curve to move it.
        animation.AddClip(new AnimationClip("wave").SetCurve("arm", AnimatedProperty.LocalEulerZ, AnimationCurve.Linear(0f, 0f, 1f, 90f)));
        // An unknown clip name is reported by the return value, not by an exception.
        Assert.False(animation.Play("missing"));
        Assert.True(animation.Play("wave"));
        animation.Speed = 2f;
        host.RunSeconds(0.25f, 0.05f);
        // 0.25 s at double speed is clip time 0.5, half of the 90° turn.
        Assert.Equal(45f, child.Transform.LocalEulerAngles.Z, 0);
        animation.Time = 0.9f;
        // No frame runs between setting Time and this check, so the setter itself must apply the
        // pose: 0.9 × 90° is 81°.
        Assert.Equal(81f, child.Transform.LocalEulerAngles.Z, 0);
        Assert.True(animation.IsPlayingClip("wave"));
    }

    [Fact]
    public void ColourCurvesChangeOnlyTheirOwnObjectsMaterial()
    {
        using var host = new HeadlessHost();
        var shared = new Material(Color.White);
        var a = new GameObject("a");
        a.AddComponent<MeshRenderer>().Material = shared;
        var b = new GameObject("b");
        b.AddComponent<MeshRenderer>().Material = shared;
        var animation = a.AddComponent<Animation>();
        animation.AddClip(new AnimationClip("fade").SetCurve("", AnimatedProperty.ColorA, AnimationCurve.Linear(0f, 1f, 1f, 0f)));
        host.RunFrames(1, 0f);
        // Runs slightly past the one-second fade so that alpha has reached 0.
        host.RunSeconds(1.1f, 0.05f);
        Assert.Equal(0f, a.GetComponent<MeshRenderer>()!.Material.Color.A, 3);
        // The animated renderer must end up with a material of its own; fading the shared one
        // would also fade object b.
        Assert.Equal(1f, shared.Color.A);
        Assert.Same(shared, b.GetComponent<MeshRenderer>()!.Material);
    }

    [Fact]
    public void AnimatorFollowsTransitionsOnParameters()
    {
        using var host = new HeadlessHost();
        var idle = new AnimationClip("idle") { WrapMode = WrapMode.Loop }.SetCurve("", AnimatedProperty.LocalPositionX, AnimationCurve.Constant(0f, 1f, 0f));
        var jump = new AnimationClip("jump").SetCurve("", AnimatedProperty.LocalPositionY, AnimationCurve.Linear(0f, 0f, 0.5f, 2f));
        // A null exit time lets a transition fire as soon as its condition holds, 1f waits until
        // the state's clip has played through, and a null source state makes the transition
        // available from any state.
        var controller = new AnimatorController()
            .AddParameter("Jump", AnimatorParameterType.Trigger)
            .AddParameter("Speed", AnimatorParameterType.Float)
            .AddState("Idle", idle)
            .AddState("Jump", jump)
            .AddState("Run", idle)
            .AddTransition("Idle", "Jump", null, new AnimatorCondition("Jump", AnimatorConditionMode.If))
            .AddTransition("Jump", "Idle", 1f)
            .AddTransition(null, "Run", null, new AnimatorCondition("Speed", AnimatorConditionMode.Greater, 5f));
        var go = new GameObject("rider");
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        host.RunFrames(2);
        Assert.Equal("Idle", animator.CurrentStateName);
        animator.SetTrigger("Jump");
        host.RunFrames(1);
        Assert.Equal("Jump", animator.CurrentStateName);
        // Taking the transition uses up the trigger; if it stayed set, the animator would jump
        // again on returning to Idle.
        Assert.False(animator.GetBool("Jump"));
        // The jump clip lasts 0.5 s, so 0.6 s takes it past its exit time and back to Idle.
        host.RunSeconds(0.6f);
        Assert.Equal("Idle", animator.CurrentStateName);
        // Set by hash here and read by name below, so both must reach the same parameter.
        animator.SetFloat(Animator.StringToHash("Speed"), 6f);
        host.RunFrames(1);
        Assert.True(animator.IsInState("Run"));
        Assert.Equal(6f, animator.GetFloat("Speed"));
        Assert.Equal(Animator.StringToHash("Speed"), Animator.StringToHash("Speed"));
        Assert.NotEqual(Animator.StringToHash("Speed"), Animator.StringToHash("speed"));
    }
}
