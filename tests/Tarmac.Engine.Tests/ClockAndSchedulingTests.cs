/*
 * Checks the game clock, fixed steps, timed calls and coroutines by running a HeadlessHost with
 * chosen frame lengths, so the times at which things happen can be worked out by hand. Counter
 * supplies the methods that are invoked by name and a routine that logs when it resumes. Two tests
 * also compare the bytes allocated on the current thread before and after scheduling, so whatever
 * allocates for other reasons must happen outside the measured stretch.
 */
using System.Collections;

namespace Tarmac.Engine.Tests;

[Collection(MeasuredAlone.Name)]
[CollectBeforeMeasuring]
public class ClockAndSchedulingTests
{
    private sealed class Counter : Behaviour
    {
        public int Fixed;
        public int Ticks;
        public int Pings;
        public List<string> Log = new();

        protected override void FixedUpdate() => Fixed++;

        private void Tick() => Ticks++;

        private void Ping() => Pings++;

        /// <summary>
        /// The first entry is logged as soon as the routine starts and the second when the wait
        /// ends, stamped with game time, so a lone "start" entry means it never resumed.
        /// </summary>
        public IEnumerator Waits(Func<object?> wait, string label)
        {
            Log.Add(label + ":start");
            yield return wait();
            Log.Add($"{label}:{Time.GameTime:0.00}");
        }
    }

    [Theory]
    [InlineData(1f, 60, 50)]   // one second at 60 fps owes 50 steps of 0.02 s
    [InlineData(1f, 30, 50)]
    [InlineData(0.5f, 60, 25)]
    [InlineData(0f, 60, 0)]    // time scale 0: the game clock stands, no physics
    public void FixedStepsFollowTheScaledClock(float timeScale, int fps, int expectedSteps)
    {
        using var host = new HeadlessHost();
        var c = new GameObject("c").AddComponent<Counter>();
        // A frame of zero length gets the first frame over without moving the clock, so the frames
        // that follow add up to exactly one real second.
        host.RunFrames(1, 0f);
        Time.TimeScale = timeScale;
        host.RunFrames(fps, 1f / fps);
        // One step fewer is accepted because rounding can leave the summed time just short of the
        // last step. At scale 0.5, one second gives 0.5 s of game time, and 0.5 / 0.02 = 25 steps.
        Assert.InRange(c.Fixed, expectedSteps - 1, expectedSteps);
        Assert.Equal(timeScale, Time.GameTime, 3);
        Assert.Equal(1f, Time.UnscaledTime, 3);
    }

    [Fact]
    public void ALongHitchIsNotCaughtUpInFull()
    {
        using var host = new HeadlessHost();
        var c = new GameObject("c").AddComponent<Counter>();
        host.RunFrames(1, 0f);
        // Uncapped, five seconds would owe 250 steps of 0.02 s; both the steps and the game time
        // stop at the clock's maximums.
        host.RunFrames(1, 5f);
        Assert.Equal(host.Context.Clock.MaximumFixedStepsPerFrame, c.Fixed);
        Assert.Equal(host.Context.Clock.MaximumDeltaTime, Time.GameTime, 4);
        // The game carries on at the normal rate afterwards instead of spiralling.
        host.RunFrames(50, 0.02f);
        // Exactly one step for each of the 50 frames: the time cut from the hitch is dropped, not
        // paid back later.
        Assert.Equal(host.Context.Clock.MaximumFixedStepsPerFrame + 50, c.Fixed);
    }

    [Fact]
    public void TimedCallsRunInGameTimeAndCanBeCancelled()
    {
        using var host = new HeadlessHost();
        var c = new GameObject("c").AddComponent<Counter>();
        c.Invoke("Tick", 0.5f);
        c.InvokeRepeating("Ping", 0.25f, 0.25f);
        Assert.True(c.IsInvoking("Tick"));
        // At 0.49 s the Ping due at 0.25 has run, while Tick and the second Ping, both due at
        // 0.50, have not.
        host.RunSeconds(0.49f, 0.01f);
        Assert.Equal(0, c.Ticks);
        Assert.Equal(1, c.Pings);
        host.RunSeconds(0.02f, 0.01f);
        Assert.Equal(1, c.Ticks);
        Assert.False(c.IsInvoking("Tick"));

        Time.TimeScale = 0f;
        // Two real seconds at scale 0 add no game time, so the count stays at 2. The next half
        // second reaches 1.01 s and passes the calls due at 0.75 and 1.00, making 4.
        host.RunSeconds(2f, 0.01f);
        Assert.Equal(2, c.Pings);
        Time.TimeScale = 1f;
        host.RunSeconds(0.5f, 0.01f);
        Assert.Equal(4, c.Pings);

        c.CancelInvoke("Ping");
        host.RunSeconds(1f, 0.01f);
        Assert.Equal(4, c.Pings);
        Assert.False(c.IsInvoking());
    }

    // Types of their own, so that no other test has scheduled their calls before.
    private class Flame : Behaviour
    {
        /// <summary>
        /// Room for eight entries up front, so the four Adds inside the measured stretch never grow
        /// the list.
        /// </summary>
        public readonly List<string> Log = new(8);

        /// <summary>
        /// Private to the base class, yet it must also be found by name when the component is a
        /// BlueFlame.
        /// </summary>
        private void BeginFlameOn() => Log.Add("on");

        private void BeginFlameOff() => Log.Add("off");

        protected virtual void EndFlame() => Log.Add("end");

        public void Hidden() => Log.Add("base");
    }

    private sealed class BlueFlame : Flame
    {
        protected override void EndFlame() => Log.Add("blue end");

        /// <summary>
        /// Hides the base method instead of overriding it. A direct call through a Flame variable
        /// would log "base", but the call by name must pick this one.
        /// </summary>
        public new void Hidden() => Log.Add("blue");
    }

    [Theory]
    [InlineData(false, "off,on,end,base")]
    [InlineData(true, "off,on,blue end,blue")]
    public void TheFirstTimedCallOfEachNameAllocatesNothingAndCallsTheMostDerivedMethodInOrder(bool derived, string expected)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("flame");
        Flame flame = derived ? go.AddComponent<BlueFlame>() : go.AddComponent<Flame>();
        // Gets the first frame over before the byte count is read, so its allocations are not
        // measured.
        host.RunFrames(1, 0.01f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Due times decide the order, not the order of these calls: "off" at 0.02, then "on" and
        // "end" at 0.05 in the order they were scheduled, then Hidden at 0.08. The ten frames
        // reach 0.10 s.
        flame.Invoke("BeginFlameOn", 0.05f);
        flame.Invoke("BeginFlameOff", 0.02f);
        flame.Invoke("EndFlame", 0.05f);
        flame.Invoke("Hidden", 0.08f);
        host.RunFrames(10, 0.01f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(expected, string.Join(",", flame.Log));
    }

    [Fact]
    public void TimedCallsReusedFromTheFreeListKeepTheirOrderAndAllocateNothing()
    {
        using var host = new HeadlessHost();
        var c = new GameObject("c").AddComponent<Counter>();
        var other = new GameObject("o").AddComponent<Counter>();
        // The first round makes the delegates and the scheduler's entries; the others reuse them.
        var before = 0L;
        for (var round = 0; round < 21; round++)
        {
            // Read at the start of the second round, which leaves the first out and measures the
            // remaining 20.
            if (round == 1) before = GC.GetAllocatedBytesForCurrentThread();
            c.Invoke("Tick", 0.05f);
            c.Invoke("Ping", 0.05f);
            other.Invoke("Ping", 0.05f);
            // Cancels between two live calls due at the same time. It must remove c's Ping alone,
            // so other's Ping still runs in each of the 21 rounds.
            c.CancelInvoke("Ping");
            host.RunFrames(10, 0.01f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(21, c.Ticks);
        Assert.Equal(0, c.Pings);
        Assert.Equal(21, other.Pings);
        Assert.False(c.IsInvoking());
    }

    [Fact]
    public void ACopysTimedCallsRunOnTheCopy()
    {
        using var host = new HeadlessHost();
        var original = new GameObject("c").AddComponent<Counter>();
        original.Invoke("Tick", 0f);
        host.RunFrames(1, 0.01f);
        var copy = EngineObject.Instantiate(original.GameObject).GetComponent<Counter>()!;
        // Had the call stayed bound to the object that first used the name, the original would go
        // to 2 and the copy stay at 1.
        copy.Invoke("Tick", 0f);
        host.RunFrames(1, 0.01f);
        // The copy started from the original's count of one.
        Assert.Equal(1, original.Ticks);
        Assert.Equal(2, copy.Ticks);
    }

    [Fact]
    public void TimedCallsAndRoutinesStopWhenTheObjectIsDeactivated()
    {
        using var host = new HeadlessHost();
        var c = new GameObject("c").AddComponent<Counter>();
        c.InvokeRepeating("Ping", 0.1f, 0.1f);
        c.StartCoroutine(c.Waits(() => new WaitForSeconds(1f), "w"));
        host.RunSeconds(0.25f, 0.01f);
        // Switching off drops both the repeating call and the routine, and switching on again does
        // not bring them back. Pings stays at the 2 from 0.1 and 0.2 s.
        c.GameObject.SetActive(false);
        c.GameObject.SetActive(true);
        host.RunSeconds(2f, 0.01f);
        Assert.Equal(2, c.Pings);
        Assert.Equal(new[] { "w:start" }, c.Log);
        // An unknown name fails at the Invoke call itself, not when the delay is over.
        Assert.Throws<MissingMethodException>(() => c.Invoke("NoSuchMethod", 1f));
    }

    [Fact]
    public void GameTimeWaitsStandStillAtTimeScaleZeroWhileRealTimeWaitsGoOn()
    {
        using var host = new HeadlessHost();
        var c = new GameObject("c").AddComponent<Counter>();
        // Puts the game clock at 0.01 s before it is stopped. The real-time wait therefore logs
        // 0.01, and the game-time wait ends at 0.01 + 0.5 = 0.51.
        host.RunFrames(1, 0.01f);
        Time.TimeScale = 0f;
        c.StartCoroutine(c.Waits(() => new WaitForSeconds(0.5f), "game"));
        c.StartCoroutine(c.Waits(() => new WaitForSecondsRealtime(0.5f), "real"));
        host.RunSeconds(1f, 0.01f);
        Assert.Equal(new[] { "game:start", "real:start", "real:0.01" }, c.Log);
        Time.TimeScale = 1f;
        host.RunSeconds(0.6f, 0.01f);
        Assert.Equal("game:0.51", c.Log[^1]);
    }

    [Fact]
    public void RoutinesWaitForEachKindOfYield()
    {
        using var host = new HeadlessHost();
        var c = new GameObject("c").AddComponent<Counter>();
        var order = new List<string>();
        var flag = false;
        c.StartCoroutine(Sequence());
        // StartCoroutine runs the body up to its first yield at once, before any frame.
        Assert.Equal(new[] { "begin" }, order);
        host.RunFrames(1, 0.02f);
        Assert.Equal(new[] { "begin", "next-frame" }, order);
        // The next fixed step comes in the following frame, and its end in the same frame.
        host.RunFrames(1, 0.02f);
        Assert.Equal(new[] { "begin", "next-frame", "fixed", "end-of-frame", "waiting" }, order);
        host.RunFrames(10, 0.02f);
        Assert.Equal("waiting", order[^1]);
        flag = true;
        host.RunFrames(2, 0.02f);
        Assert.Equal(new[] { "begin", "next-frame", "fixed", "end-of-frame", "waiting", "until", "nested", "after-nested" }, order);

        IEnumerator Sequence()
        {
            order.Add("begin");
            yield return null;
            order.Add("next-frame");
            yield return new WaitForFixedUpdate();
            order.Add("fixed");
            yield return new WaitForEndOfFrame();
            order.Add("end-of-frame");
            order.Add("waiting");
            // The condition reads the captured local, so setting flag in the test body releases
            // the routine.
            yield return new WaitUntil(() => flag);
            order.Add("until");
            // A yielded enumerator is run to its end before this routine goes on, even one that
            // finishes without waiting.
            yield return Nested();
            order.Add("after-nested");
        }

        IEnumerator Nested()
        {
            order.Add("nested");
            yield break;
        }
    }

    [Fact]
    public void ARoutineCanWaitForAnotherAndBeStopped()
    {
        using var host = new HeadlessHost();
        var c = new GameObject("c").AddComponent<Counter>();
        var inner = c.StartCoroutine(c.Waits(() => new WaitForSeconds(0.3f), "inner"));
        var done = false;
        c.StartCoroutine(Outer());
        // The inner wait ends at 0.3 s, so the outer routine is still held at 0.2 and finished by
        // 0.4.
        host.RunSeconds(0.2f, 0.01f);
        Assert.False(done);
        host.RunSeconds(0.2f, 0.01f);
        Assert.True(done);

        var stopped = c.StartCoroutine(c.Waits(() => new WaitForSeconds(0.1f), "stopped"));
        c.StopCoroutine(stopped);
        host.RunSeconds(0.5f, 0.01f);
        // "stopped:start" was logged before the stop, so the search is for a resume entry, which
        // would carry a time below one second and begin with "stopped:0".
        Assert.DoesNotContain(c.Log, l => l.StartsWith("stopped:0", StringComparison.Ordinal));

        IEnumerator Outer()
        {
            yield return inner;
            done = true;
        }
    }

    [Fact]
    public void AFaultyBehaviourIsLoggedAndTheFrameGoesOn()
    {
        // The error is declared in advance, because a host that logged an undeclared one throws
        // when it is disposed.
        using var host = new HeadlessHost().ExpectErrors("boom");
        new GameObject("bad").AddComponent<Faulty>();
        var good = new GameObject("good").AddComponent<Counter>();
        host.RunFrames(3, 0.02f);
        Assert.Equal(3, good.Fixed);
        Assert.True(host.Log.Contains("Faulty on bad : Update failed", LogLevel.Error));
    }

    private sealed class Faulty : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
