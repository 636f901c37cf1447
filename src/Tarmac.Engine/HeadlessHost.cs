namespace Tarmac.Engine;

/// <summary>
/// Runs the engine with no window and no sound on a manual clock: what every game test and the
/// headless executable use. It owns a fresh engine context made current on the creating thread,
/// with a private data folder (a temporary one unless given) and a log a test can read.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameSeconds = 1f / 60f;

    private readonly string? _tempFolder;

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
        Context.MakeCurrent();
        Loop = new GameLoop(Context);
    }

    public EngineContext Context { get; }

    public GameLoop Loop { get; }

    public MemoryLogSink Log { get; }

    public InputState Input => Context.Input;

    public List<Uri> OpenedUrls { get; } = new();

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameSeconds"/> each; <paramref name="beforeFrame"/> may script input.</summary>
    public void RunFrames(int frames, float frameSeconds = DefaultFrameSeconds, Action<int>? beforeFrame = null)
    {
        Context.MakeCurrent();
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
        Context.MakeCurrent();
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
        Context.MakeCurrent();
        Context.Scenes.LoadSceneNow(name);
    }

    public void Dispose()
    {
        Context.ReleasePhysics();
        EngineContext.ClearCurrent();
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
