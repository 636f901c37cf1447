namespace Tarmac.Engine;

/// <summary>
/// Runs the engine with no window and no sound on a manual clock: what every game test and the
/// headless executable use. It owns a fresh engine context with a private data folder (a
/// temporary one unless given) and a log a test can read. While it lives, its context is current
/// on the creating thread and its <see cref="FrameSynchronizationContext"/> is that thread's
/// synchronisation context, so an <c>await</c> resumes inside <see cref="RunFrames"/>; each run
/// call makes both current again (two hosts may be alive at once), and disposing hands back what
/// was current before the host was made.
/// <para>
/// An error logged while the host runs (a behaviour that threw, a posted continuation that
/// failed, a <c>Debug.LogError</c>) fails the test when the host is disposed, unless the test
/// declared it with <see cref="ExpectErrors"/> or switched the check off with
/// <see cref="FailOnErrors"/>.
/// </para>
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameSeconds = 1f / 60f;

    private readonly string? _tempFolder;
    private readonly EngineContext? _previousContext;
    private readonly SynchronizationContext? _previousSync;
    private readonly List<string> _expectedErrors = new();
    private bool _disposed;

    /// <summary>The random seed a host starts with unless told otherwise: a test run is the same every time.</summary>
    public const int DefaultSeed = 20261223;

    public HeadlessHost(string? persistentDataPath = null, bool echoLog = false, int seed = DefaultSeed)
    {
        if (persistentDataPath is null)
        {
            _tempFolder = Path.Combine(Path.GetTempPath(), "tarmac-test-" + Guid.NewGuid().ToString("N"));
            persistentDataPath = _tempFolder;
        }
        Directory.CreateDirectory(persistentDataPath);
        Context = new EngineContext(persistentDataPath) { Random = new ReseedableRandom(seed) };
        Log = new MemoryLogSink();
        Context.LogSinks.Add(Log);
        if (echoLog || Environment.GetEnvironmentVariable("TARMAC_ECHO_LOG") == "1") Context.LogSinks.Add(new ConsoleLogSink());
        // Tests never open real web pages.
        Context.Application.UrlOpener = uri => OpenedUrls.Add(uri);
        _previousSync = SynchronizationContext.Current;
        _previousContext = Context.MakeCurrent();
        Enter();
        Loop = new GameLoop(Context);
    }

    public EngineContext Context { get; }

    public GameLoop Loop { get; }

    public MemoryLogSink Log { get; }

    public InputState Input => Context.Input;

    public List<Uri> OpenedUrls { get; } = new();

    /// <summary>
    /// Whether <see cref="Dispose"/> throws for logged errors nobody declared. On by default; a
    /// tool that rides the game (not a test) turns it off.
    /// </summary>
    public bool FailOnErrors { get; set; } = true;

    /// <summary>Declares errors this test provokes on purpose: a logged error containing any of <paramref name="fragments"/> does not fail it.</summary>
    public HeadlessHost ExpectErrors(params string[] fragments)
    {
        _expectedErrors.AddRange(fragments);
        return this;
    }

    /// <summary>Errors logged so far that no <see cref="ExpectErrors"/> fragment covers.</summary>
    public IReadOnlyList<string> UnexpectedErrors =>
        Log.Lines.Where(l => l.Level == LogLevel.Error && !_expectedErrors.Any(f => l.Message.Contains(f, StringComparison.Ordinal)))
            .Select(l => l.Message).ToList();

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameSeconds"/> each; <paramref name="beforeFrame"/> may script input.</summary>
    public void RunFrames(int frames, float frameSeconds = DefaultFrameSeconds, Action<int>? beforeFrame = null)
    {
        Enter();
        for (var i = 0; i < frames; i++)
        {
            beforeFrame?.Invoke(i);
            Loop.Frame(frameSeconds);
            if (Context.Application.QuitRequested) break;
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real (manual-clock) time have passed.</summary>
    public void RunSeconds(float seconds, float frameSeconds = DefaultFrameSeconds) =>
        RunFrames((int)MathF.Ceiling(seconds / frameSeconds - 1e-4f), frameSeconds);

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it never did within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float frameSeconds = DefaultFrameSeconds)
    {
        Enter();
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Loop.Frame(frameSeconds);
        }
        return condition();
    }

    /// <summary>The headless stand-in for the window gaining or losing focus: losing it pauses the application, as on the desktop.</summary>
    public void SetFocus(bool focused)
    {
        Context.MakeCurrent();
        Context.Application.SetPaused(!focused);
    }

    /// <summary>Replaces the current scene with <paramref name="name"/> at once.</summary>
    public void LoadScene(string name)
    {
        Enter();
        Context.Scenes.LoadSceneNow(name);
    }

    /// <summary>Makes this host's context and main-thread queue current on the calling thread.</summary>
    public void Enter()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Context.MakeCurrent();
        Context.MainThread.Adopt();
        SynchronizationContext.SetSynchronizationContext(Context.MainThread);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var unexpected = FailOnErrors ? UnexpectedErrors : [];
        Context.Dispose();
        if (ReferenceEquals(SynchronizationContext.Current, Context.MainThread)) SynchronizationContext.SetSynchronizationContext(_previousSync);
        EngineContext.Restore(_previousContext);
        DeleteTempFolder();
        if (unexpected.Count > 0)
            throw new UnexpectedErrorsException(unexpected);
    }

    private void DeleteTempFolder()
    {
        if (_tempFolder is null) return;
        try
        {
            Directory.Delete(_tempFolder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
