/*
 * Checks easing curves and running tweens: their end values, delays, loops, cancellation and
 * survival of faults and scene loads. A tween is started by a static call and advances only as the
 * headless host runs frames, so each test starts tweens, runs some time and then reads what the
 * callbacks or the transform received.
 */
using System.Numerics;

namespace Tarmac.Engine.Tests.Rendering;

public class TweenTests
{
    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Tween.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Tween.Evaluate(ease, 1f), 4);
        // Progress past the end is held at 1, so a frame that overshoots the duration still lands
        // on the end value.
        Assert.Equal(1f, Tween.Evaluate(ease, 3f), 4);
    }

    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // The cases come from the enum itself, so an ease added later is tested without changing
        // this list.
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Fact]
    public void ValueReachesItsEndAndCompletesOnce()
    {
        using var host = new HeadlessHost();
        var seen = new List<float>();
        var completed = 0;
        Tween.Value(10f, 20f, 0.5f, seen.Add).SetEase(Ease.Linear).OnComplete(() => completed++);
        host.RunFrames(60);
        Assert.Equal(20f, seen[^1]);
        Assert.Equal(1, completed);
        // Pairs each value with the next one to show that a linear tween never steps back. The
        // count of 0 after it shows that the finished tween is dropped.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
        Assert.Equal(0, Tween.RunningCount);
    }

    [Fact]
    public void UnscaledTweensRunWhileTheGameIsFrozen()
    {
        using var host = new HeadlessHost();
        float scaled = 0f, unscaled = 0f;
        Tween.Value(0f, 1f, 0.5f, v => scaled = v);
        Tween.Value(0f, 1f, 0.5f, v => unscaled = v).SetUnscaled();
        // With the time scale at 0, the scaled tween may report its start value or nothing at all;
        // both leave 0.
        Time.TimeScale = 0f;
        host.RunFrames(60);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void DelayPingPongAndCancelByTarget()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("mover");
        Tween.Move(go.Transform, new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear).SetDelay(0.5f).SetLoops(1, pingPong: true);
        // The times add up from here. At 0.4 s the delay of 0.5 s still holds the object; at 1.5 s
        // the first leg of 1 s is ending near x = 10; at 2.0 s the return leg is halfway, near 5.
        host.RunSeconds(0.4f);
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        host.RunSeconds(1.1f);
        Assert.InRange(go.Transform.Position.X, 9f, 10f);
        host.RunSeconds(0.5f);
        Assert.InRange(go.Transform.Position.X, 4f, 6f);
        // Cancel returns how many tweens it stopped for the target, and leaves the object where it
        // was instead of jumping to an end.
        Assert.Equal(1, Tween.Cancel(go.Transform));
        var stoppedAt = go.Transform.Position;
        host.RunSeconds(1f);
        Assert.Equal(stoppedAt, go.Transform.Position);
    }

    [Fact]
    public void TweenRunnerSurvivesSceneLoadsAndAFaultyCallback()
    {
        using var host = new HeadlessHost().ExpectErrors("boom");
        SceneManager.Register("empty", _ => { });
        var value = 0f;
        // The throwing tween is started before the good one, so the good one only finishes if the
        // exception is contained to its own tween.
        Tween.Value(0f, 1f, 1f, _ => throw new InvalidOperationException("boom"));
        Tween.Value(0f, 1f, 1f, v => value = v);
        host.LoadScene("empty");
        host.RunSeconds(1.2f);
        Assert.Equal(1f, value);
        Assert.True(host.Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void AFirstTweenStartedWhileBuildingATemplateStillRuns()
    {
        using var host = new HeadlessHost();
        var value = 0f;
        Templates.Build(() =>
        {
            // Objects made inside a template build stay inactive, so anything this tween needs in
            // order to advance must not end up as part of the template.
            Tween.Value(0f, 1f, 0.2f, v => value = v);
            return new GameObject("template");
        });
        host.RunSeconds(0.5f);
        Assert.Equal(1f, value);
    }
}
