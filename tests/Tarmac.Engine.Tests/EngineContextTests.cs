
/*
 * Checks how engine contexts are kept apart when several hosts live on one thread, and what
 * happens on a thread that has none. Creating a host or running its frames makes its context the
 * current one, which static entry points such as PlayerPrefs, Time and GameObject then use;
 * disposing a nested host brings the outer one back. The later tests follow code after an await
 * back to the host it started in, and check that undeclared errors surface when the host is
 * disposed. RunOnFreshThread supplies a thread with no context for the cases that need one.
 */
namespace Tarmac.Engine.Tests;

public class EngineContextTests
{
    [Fact]
    public void A_host_made_and_disposed_beside_another_leaves_its_preferences_and_the_real_data_folder_alone()
    {
        var realPrefs = Path.Combine(Storage.ResolveDefaultDataPath(), Preferences.FileName);
        // Null stands for a missing file, so the final comparison notices a file that was created
        // as well as one that was rewritten.
        var realBefore = File.Exists(realPrefs) ? File.GetLastWriteTimeUtc(realPrefs) : (DateTime?)null;

        using var a = new HeadlessHost();
        PlayerPrefs.SetInt("volume", 42);
        using (new HeadlessHost())
        {
            // The inner host has no such preference, so the default of -1 comes back instead of
            // the outer host's 42.
            Assert.Equal(-1, PlayerPrefs.GetInt("volume", -1));
        }
        Assert.Equal(42, PlayerPrefs.GetInt("volume", -1));
        PlayerPrefs.Save();

        Assert.True(File.Exists(Path.Combine(a.Context.PersistentDataPath, Preferences.FileName)));
        Assert.Equal(realBefore, File.Exists(realPrefs) ? File.GetLastWriteTimeUtc(realPrefs) : null);
    }

    [Fact]
    public void Two_hosts_alive_at_once_each_run_their_own_objects_and_state()
    {
        using var a = new HeadlessHost();
        var inA = new GameObject("A").AddComponent<FrameCounter>();
        PlayerPrefs.SetString("who", "a");
        using var b = new HeadlessHost();
        var inB = new GameObject("B").AddComponent<FrameCounter>();
        PlayerPrefs.SetString("who", "b");

        a.RunFrames(3);
        // No host is named here: a ran last, so its context is still current and its value is
        // read.
        Assert.Equal("a", PlayerPrefs.GetString("who"));
        b.RunFrames(1);
        Assert.Equal("b", PlayerPrefs.GetString("who"));
        a.RunFrames(2);

        Assert.Equal((5, 1), (inA.Updates, inB.Updates));
        Assert.Same(a.Context, inA.SeenContext);
        Assert.Same(b.Context, inB.SeenContext);
        // The last frames ran in a, so the search covers a's objects and does not find the one
        // made in b.
        Assert.Null(GameObject.Find("B"));
    }

    [Fact]
    public void Disposing_a_nested_host_brings_back_the_outer_one_and_the_last_leaves_nothing_current()
    {
        EngineContext? outerContext = null;
        Exception? afterAll = null;
        // A new thread starts with no SynchronizationContext, which makes the null check after the
        // last dispose meaningful.
        RunOnFreshThread(() =>
        {
            using (var outer = new HeadlessHost())
            {
                outerContext = outer.Context;
                using (var inner = new HeadlessHost())
                {
                    Assert.Same(inner.Context, EngineContext.Current);
                    Assert.Same(inner.Context.MainThread, SynchronizationContext.Current);
                }
                Assert.Same(outer.Context, EngineContext.Current);
                Assert.Same(outer.Context.MainThread, SynchronizationContext.Current);
            }
            Assert.Null(SynchronizationContext.Current);
            // Captured here because the current context belongs to the thread, and asserted after
            // the thread has ended.
            afterAll = Record.Exception(() => Time.GameTime);
        });
        Assert.True(outerContext!.IsDisposed);
        Assert.IsType<InvalidOperationException>(afterAll);
    }

    /// <summary>
    /// The actions are only stored here; each one runs later, on the fresh thread.
    /// </summary>
    public static TheoryData<string, Action> NoContextUses => new()
    {
        { "a preference", () => PlayerPrefs.GetInt("any") },
        { "the clock", () => _ = Time.DeltaTime },
        { "a new object", () => _ = new GameObject("orphan") },
        { "a log line", () => Debug.Log("hello") },
        { "a layer name", () => LayerMask.NameToLayer("Default") },
    };

    [Theory]
    [MemberData(nameof(NoContextUses))]
    public void Engine_code_on_a_thread_with_no_host_fails_at_once_saying_what_to_do(string use, Action touch)
    {
        Exception? failure = null;
        // Record.Exception keeps the expected failure away from RunOnFreshThread, which would
        // report it as a failed thread.
        RunOnFreshThread(() => failure = Record.Exception(touch));
        var error = Assert.IsType<InvalidOperationException>(failure);
        Assert.Contains("HeadlessHost", error.Message, StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(use));
    }

    [Fact]
    public void A_disposed_context_releases_its_physics_world_and_cannot_be_made_current()
    {
        var host = new HeadlessHost();
        // Fetched before the dispose, so its state can be inspected afterwards.
        var physics = host.Context.PhysicsWorld;
        host.Dispose();
        Assert.True(physics.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => host.Context.MakeCurrent());
    }

    [Theory]
    [InlineData(Pause.Yield)]
    [InlineData(Pause.Delay)]
    public void Code_after_an_await_in_a_behaviour_resumes_on_the_main_thread_in_the_host_context(Pause pause)
    {
        using var host = new HeadlessHost();
        var waiter = new GameObject("Waiter").AddComponent<AwaitingBehaviour>();
        waiter.Pause = pause;
        // Created and run after the behaviour was added, so this host is current when the loop
        // starts. A continuation that followed the current context instead of its own would end up
        // here.
        using var other = new HeadlessHost();
        other.RunFrames(1);

        // The delay finishes in real time, outside the frames, so the loop runs a frame, sleeps a
        // millisecond and tries again, up to 500 times.
        for (var i = 0; i < 500 && !waiter.Resumed; i++)
        {
            host.RunFrames(1);
            if (!waiter.Resumed) Thread.Sleep(1);
        }

        Assert.True(waiter.Resumed, "the continuation never ran");
        Assert.Equal(Environment.CurrentManagedThreadId, waiter.ResumedOnThread);
        Assert.Same(host.Context, waiter.ResumedIn);
        Assert.Same(host.Context.MainThread, waiter.ResumedWithSync);
        // Nothing may have been queued to the wrong host.
        Assert.Equal(0, other.Context.MainThread.PendingCount);
    }

    [Fact]
    public void An_error_nobody_declared_fails_the_host_and_a_declared_one_does_not()
    {
        // Not in a using statement, because Dispose is the call expected to throw.
        var host = new HeadlessHost();
        new GameObject("Broken").AddComponent<ThrowsAfterAwait>();
        host.RunFrames(3);
        var failure = Assert.Throws<UnexpectedErrorsException>(host.Dispose);
        Assert.Contains("resumed and broke", failure.Message, StringComparison.Ordinal);

        using var declared = new HeadlessHost().ExpectErrors("resumed and broke");
        new GameObject("Broken").AddComponent<ThrowsAfterAwait>();
        declared.RunFrames(3);
        Assert.True(declared.Log.Contains("resumed and broke", LogLevel.Error));
    }

    private static void RunOnFreshThread(Action body)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                body();
            }
            catch (Exception e)
            {
                // An exception that escaped a raw thread would end the test process, so it is
                // carried over and thrown on the caller's thread after Join.
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failure is not null) throw new Xunit.Sdk.XunitException("the thread failed: " + failure);
    }

    public enum Pause
    {
        Yield,
        Delay,
    }

    private sealed class FrameCounter : Behaviour
    {
        public int Updates;
        public EngineContext? SeenContext;

        protected override void Update()
        {
            Updates++;
            SeenContext = EngineContext.Current;
        }
    }

    private sealed class AwaitingBehaviour : Behaviour
    {
        public Pause Pause;
        public volatile bool Resumed;
        public int ResumedOnThread;
        public EngineContext? ResumedIn;
        public SynchronizationContext? ResumedWithSync;

        protected override async void Start()
        {
            if (Pause == Pause.Yield) await Task.Yield();
            else await Task.Delay(1);
            ResumedOnThread = Environment.CurrentManagedThreadId;
            ResumedIn = EngineContext.Current;
            ResumedWithSync = SynchronizationContext.Current;
            // Set last, so a test that sees Resumed as true finds the other three fields filled
            // in.
            Resumed = true;
        }
    }

    private sealed class ThrowsAfterAwait : Behaviour
    {
        protected override async void Start()
        {
            await Task.Yield();
            // Being async void, the method has no task to hold the exception; it is raised through
            // the synchronization context, and the host logs it as an error.
            throw new InvalidOperationException("resumed and broke");
        }
    }
}
