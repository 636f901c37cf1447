using System.Globalization;
using RL = Raylib_cs;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// Runs the game in a desktop window: each frame it reads the devices into the engine's input,
/// runs <see cref="GameLoop.Frame"/> with the real frame time, draws every camera and feeds the
/// sound device. Also the desktop conventions: F11 or Alt+Enter for fullscreen, F12 for a
/// screenshot into the data folder, pause notifications when the window loses focus.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopOptions _options;
    private RaylibRenderer? _renderer;
    private RaylibAudio? _audio;
    private AudioRecorder? _recorder;
    private readonly DesktopInput _input = new();
    private bool _windowOpen;
    private bool _focused = true;
    private readonly FrameStats? _stats;
    private FramePacer _pacer;
    private int _displayVersion = -1;
    private DynamicResolution? _dynamicResolution;
    private int _renderScaleChanges;
    private readonly bool _ownsContext;
    private readonly EngineContext? _previousContext;
    private readonly SynchronizationContext? _previousSync;
    private bool _sceneChanged;

    public DesktopHost(DesktopOptions options, EngineContext? context = null)
    {
        _options = options;
        _ownsContext = context is null;
        Context = context ?? new EngineContext(options.DataDirectory);
        if (context is null) Context.LogSinks.Add(new ConsoleLogSink());
        _previousSync = SynchronizationContext.Current;
        _previousContext = Context.MakeCurrent();
        Enter();
        Loop = new GameLoop(Context);
        Context.Scenes.SceneLoaded += _ => _sceneChanged = true;
        if (options.FrameStats) _stats = new FrameStats();
        _pacer = new FramePacer(options.TargetFps);
    }

    public EngineContext Context { get; }

    public GameLoop Loop { get; }

    public RaylibRenderer? Renderer => _renderer;

    public RaylibAudio? Audio => _audio;

    public int FramesRun { get; private set; }

    /// <summary>The window's close button (or the window manager) asked the window to close.</summary>
    public bool CloseRequested => _windowOpen && RL.Raylib.WindowShouldClose();

    /// <summary>How long the sign that a screenshot was saved stays on screen.</summary>
    public const double NoticeSeconds = 2.0;

    /// <summary>True when there is a display to open a window on; raylib crashes the process without one.</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ||
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    /// <summary>Opens the window, the renderer and the sound device (once).</summary>
    public void Open()
    {
        if (_windowOpen) return;
        var flags = RL.ConfigFlags.ResizableWindow;
        if (_options.VSync) flags |= RL.ConfigFlags.VSyncHint;
        // raylib's own log repeats what we report ourselves (no sound device, a shader that did
        // not compile); TARMAC_RAYLIB_LOG=1 brings it back for chasing graphics trouble.
        RL.Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("TARMAC_RAYLIB_LOG") == "1" ? RL.TraceLogLevel.Info : RL.TraceLogLevel.Error);
        if (!RL.Raylib.IsWindowReady())
        {
            RL.Raylib.SetConfigFlags(flags);
            RL.Raylib.InitWindow(_options.WindowWidth, _options.WindowHeight, _options.Title);
        }
        RL.Raylib.SetWindowMinSize(240, 160);
        // Escape is the game's back key, not a way out.
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        // The cap is kept by our own pacer; raylib's would wait as well.
        RL.Raylib.SetTargetFPS(0);
        _renderer = new RaylibRenderer();
        Context.FontMetrics = _renderer.FontMetrics;
        Context.GraphicsDeviceName = $"OpenGL through raylib (rlgl version {RL.Rlgl.GetVersion()})";
        _audio = new RaylibAudio(_options.Audio);
        if (_options.RecordAudioPath is { } recording) _recorder = AudioRecorder.Open(recording);
        ApplyRenderScale();
        Context.Application.ClipboardWriter = RL.Raylib.SetClipboardText;
        _windowOpen = true;
        UpdateArea();
    }

    /// <summary>
    /// The render scale: the command line's, else the saved preference, else the full window. Not
    /// "auto" by default: under a software rasteriser on a busy machine the extra copy of the scaled
    /// scene can cost more than the pixels it saves, and then "auto" would only make the picture softer.
    /// </summary>
    private void ApplyRenderScale()
    {
        var text = _options.RenderScale ?? PlayerPrefs.GetString(QualityState.RenderScaleKey, "1");
        if (!QualityState.TryParseRenderScale(text, out var scale, out var auto))
        {
            Debug.LogWarning($"Desktop : the saved render scale '{text}' is neither 'auto' nor a number from 0.25 to 1; drawing at full size");
            scale = 1f;
        }
        Context.Quality.AutoRenderScale = auto;
        if (auto) _dynamicResolution = new DynamicResolution();
        Context.Quality.RenderScale = auto ? 1f : scale;
    }

    /// <summary>
    /// Makes this host's context current on the calling thread, and its frame queue that thread's
    /// synchronisation context, so code after an <c>await</c> resumes inside the frame loop.
    /// </summary>
    private void Enter()
    {
        Context.MakeCurrent();
        Context.MainThread.Adopt();
        SynchronizationContext.SetSynchronizationContext(Context.MainThread);
    }

    /// <summary>Loads <paramref name="scene"/> and runs until the window closes, the game quits, or the frame limit.</summary>
    public int Run(string scene)
    {
        Enter();
        if (!Context.Scenes.IsRegistered(scene))
        {
            Debug.LogError($"Desktop : no scene called '{scene}' (known: {string.Join(", ", Context.Scenes.RegisteredScenes)})");
            return 2;
        }
        Load(scene);
        var limit = _options.Frames ?? int.MaxValue;
        while (FramesRun < limit && !CloseRequested)
        {
            var last = FramesRun + 1 == limit;
            Step(last ? _options.ScreenshotPath : null);
            if (Context.Application.QuitRequested) break;
        }
        // Every way out (the close button, the frame limit, a signal, the game's own quit) is the same quit and saves the same.
        Loop.Quit();
        if (_stats is not null)
        {
            Debug.Log(_stats.Summary());
            WriteFrameTimes(_stats);
        }
        if (_stats is not null) Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Renderer : 3D scene drawn at {Context.Quality.RenderScale:0.##} of the window ({(Context.Quality.AutoRenderScale ? "auto" : "fixed")}, {_renderScaleChanges} changes)"));
        Debug.Log($"Renderer : {_renderer!.UploadsSincePrepare} meshes uploaded after the loading step ({_renderer.ChangedUploadsSincePrepare} changed ones sent again)");
        if (_audio is { Ready: true }) Debug.Log($"Audio : {_audio.BuffersQueued} stream buffers queued, {_audio.OneShotsStarted} one-shots played");
        return 0;
    }

    /// <summary>
    /// Something to run once behind the loading screen before the first scene loads, such as
    /// riding a throwaway copy of the scene headless so the hot code is compiled before it counts.
    /// It may make another context current; the host's own is made current again after it.
    /// </summary>
    public Action? WarmUp { get; set; }

    /// <summary>
    /// Opens the window and, behind a plain loading screen, runs <see cref="WarmUp"/>, loads
    /// <paramref name="scene"/>, puts everything it can draw on the card and clears away the
    /// loading garbage, so the first frames of the scene cost what any later frame does.
    /// </summary>
    public void Load(string scene)
    {
        Open();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var area = UpdateArea();
        DrawLoadingScreen(area);
        if (WarmUp is { } warmUp)
        {
            warmUp();
            Enter();
        }
        Context.Scenes.LoadSceneNow(scene);
        _sceneChanged = false;
        RL.Raylib.BeginDrawing();
        var meshes = _renderer!.Prepare(Context, area);
        // The scene was drawn only to warm the driver: the loading screen covers it.
        PaintLoadingScreen(area);
        RL.Raylib.EndDrawing();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        DrawLoadingScreen(area);
        _pacer.Restart();
        Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Desktop : '{scene}' loaded in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds:F2} s, {meshes} meshes on the card"));
    }

    private static void DrawLoadingScreen(GameArea area)
    {
        RL.Raylib.BeginDrawing();
        PaintLoadingScreen(area);
        RL.Raylib.EndDrawing();
    }

    private static void PaintLoadingScreen(GameArea area)
    {
        RL.Rlgl.Viewport(0, 0, area.WindowWidth, area.WindowHeight);
        RL.Raylib.ClearBackground(new RL.Color(12, 14, 18, 255));
        const int size = 28;
        const string text = "Loading";
        var width = RL.Raylib.MeasureText(text, size);
        RL.Raylib.DrawText(text, (area.WindowWidth - width) / 2, (area.WindowHeight - size) / 2, size, new RL.Color(200, 204, 210, 255));
        RL.Rlgl.DrawRenderBatchActive();
    }

    /// <summary>One frame: devices, engine, drawing, sound. Saves the drawn frame to <paramref name="screenshotPath"/> when given.</summary>
    public void Step(string? screenshotPath = null)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var dt = FramesRun == 0 ? 1f / 60f : RL.Raylib.GetFrameTime();
        var area = UpdateArea();
        HandleDesktopKeys();
        ApplyDisplaySettings();
        UpdateFocus();
        _input.Update(Context.Input, area, dt);
        Loop.Frame(dt);
        var afterUpdate = System.Diagnostics.Stopwatch.GetTimestamp();
        RL.Raylib.BeginDrawing();
        // A scene the game switched to (the ride, after its loading scene) gets the loading step's
        // treatment on its first frame, which is then drawn over: that one frame is slow, none after it.
        var switched = _sceneChanged;
        if (switched)
        {
            _sceneChanged = false;
            _renderer!.Prepare(Context, area);
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Desktop : first frame of '{Context.Scenes.ActiveSceneName}' at {Time.RealtimeSinceStartup:F2} s"));
        }
        _renderer!.Render(Context, area);
        RL.Rlgl.DrawRenderBatchActive();
        var afterDraw = System.Diagnostics.Stopwatch.GetTimestamp();
        // A game that quits on its own (a staged moment for a picture) is photographed in its last frame too.
        screenshotPath ??= Context.Application.QuitRequested ? _options.ScreenshotPath : null;
        if (screenshotPath is not null) SaveScreenshot(screenshotPath);
        if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.F12))
        {
            var shot = NextScreenshotPath(Context.PersistentDataPath, DateTime.UtcNow);
            if (SaveScreenshot(shot)) ShowNotice("Screenshot saved: " + Path.GetFileName(shot));
        }
        // Drawn after any screenshot, so the sign is never in the picture it announces.
        DrawNotice(area);
        var afterRaster = afterDraw;
        if (_stats is not null)
        {
            // Only when measuring: the swap waits for the same filling anyway, this just times it apart.
            NativeGl.Finish();
            afterRaster = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        RL.Raylib.EndDrawing();
        var afterSwap = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_dynamicResolution is { } dynamic && Context.Quality.AutoRenderScale &&
            dynamic.AddFrame((float)((System.Diagnostics.Stopwatch.GetTimestamp() - start) * 1000.0 / System.Diagnostics.Stopwatch.Frequency)))
        {
            Context.Quality.RenderScale = dynamic.Scale;
            _renderScaleChanges++;
        }
        _audio!.Update(Context);
        _recorder?.Capture(Context.Audio, dt);
        if (switched)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            _pacer.Restart();
        }
        _pacer.Wait();
        _stats?.Add(start, afterUpdate, afterDraw, afterRaster, afterSwap, System.Diagnostics.Stopwatch.GetTimestamp(), _renderer.DrawCalls);
        FramesRun++;
    }

    /// <summary>With TARMAC_FRAME_CSV set to a file, every frame's times go there too, for chasing a hitch.</summary>
    private static void WriteFrameTimes(FrameStats stats)
    {
        if (Environment.GetEnvironmentVariable("TARMAC_FRAME_CSV") is not { Length: > 0 } path) return;
        try
        {
            using var writer = new StreamWriter(path);
            stats.WriteCsv(writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Desktop : could not write the frame times to {path}: {e.Message}");
        }
    }

    private GameArea UpdateArea()
    {
        var area = GameArea.Fit(RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
        Context.ScreenWidth = area.Width;
        Context.ScreenHeight = area.Height;
        return area;
    }

    /// <summary>
    /// The player's window choices (fullscreen, size, frame cap, vsync) take effect as soon as they
    /// change. Until the player has chosen any, the command line's window stands.
    /// </summary>
    private void ApplyDisplaySettings()
    {
        var display = DisplaySettings.Current;
        if (display.Version == _displayVersion) return;
        var first = _displayVersion < 0;
        _displayVersion = display.Version;
        if (first && !DisplaySettings.AnySaved) return;
        _pacer = new FramePacer(display.FrameCap);
        if (display.VSync) RL.Raylib.SetWindowState(RL.ConfigFlags.VSyncHint);
        else RL.Raylib.ClearWindowState(RL.ConfigFlags.VSyncHint);
        if (display.Fullscreen != RL.Raylib.IsWindowFullscreen()) ToggleFullscreen();
        if (!display.Fullscreen)
        {
            var (width, height) = display.WindowSize;
            if (RL.Raylib.GetScreenWidth() != width || RL.Raylib.GetScreenHeight() != height) RL.Raylib.SetWindowSize(width, height);
        }
    }

    private static void HandleDesktopKeys()
    {
        var alt = RL.Raylib.IsKeyDown(RL.KeyboardKey.LeftAlt) || RL.Raylib.IsKeyDown(RL.KeyboardKey.RightAlt);
        if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.F11) || (alt && RL.Raylib.IsKeyPressed(RL.KeyboardKey.Enter))) ToggleFullscreen();
    }

    private static void ToggleFullscreen()
    {
        if (!RL.Raylib.IsWindowFullscreen())
        {
            // Fullscreen at the monitor's own size; the game area keeps its 3:2 with bars.
            var monitor = RL.Raylib.GetCurrentMonitor();
            RL.Raylib.SetWindowSize(RL.Raylib.GetMonitorWidth(monitor), RL.Raylib.GetMonitorHeight(monitor));
            RL.Raylib.ToggleFullscreen();
        }
        else
        {
            RL.Raylib.ToggleFullscreen();
            RL.Raylib.SetWindowSize(960, 640);
        }
    }

    /// <summary>Losing focus or being minimised pauses the application; getting it back resumes.</summary>
    private void UpdateFocus()
    {
        bool focused = RL.Raylib.IsWindowFocused() && !RL.Raylib.IsWindowMinimized();
        if (focused == _focused) return;
        _focused = focused;
        Context.Application.SetPaused(!focused);
    }

    /// <summary>
    /// A screenshot's file in <paramref name="folder"/>, named by the time to the millisecond and
    /// never one that exists already, so quick presses each keep their own picture.
    /// </summary>
    public static string NextScreenshotPath(string folder, DateTime utc)
    {
        // The Z marks the time as UTC.
        var stem = "screenshot-" + utc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "Z";
        var path = Path.Combine(folder, stem + ".png");
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{stem}-{n}.png"));
        return path;
    }

    private string? _notice;
    private double _noticeUntil;

    /// <summary>Shows <paramref name="text"/> at the top of the window for <see cref="NoticeSeconds"/>.</summary>
    public void ShowNotice(string text)
    {
        _notice = text;
        _noticeUntil = RL.Raylib.GetTime() + NoticeSeconds;
    }

    private void DrawNotice(GameArea area)
    {
        if (_notice is null) return;
        if (RL.Raylib.GetTime() > _noticeUntil)
        {
            _notice = null;
            return;
        }
        const int size = 20;
        var width = RL.Raylib.MeasureText(_notice, size);
        var x = area.X + (area.Width - width) / 2;
        // Below the ride's score bar, over the sky, where it hides nothing the player steers by.
        var y = area.Y + area.Height / 8;
        RL.Raylib.DrawRectangle(x - 12, y - 8, width + 24, size + 16, new RL.Color(0, 0, 0, 180));
        RL.Raylib.DrawText(_notice, x, y, size, new RL.Color(255, 255, 255, 255));
        RL.Rlgl.DrawRenderBatchActive();
    }

    public static bool SaveScreenshot(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var image = RL.Raylib.LoadImageFromScreen();
            bool saved = RL.Raylib.ExportImage(image, path);
            RL.Raylib.UnloadImage(image);
            if (saved) Debug.Log($"Desktop : screenshot saved to {path}");
            else Debug.LogWarning($"Desktop : could not write the screenshot {path}");
            return saved;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Desktop : could not write the screenshot {path}: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        _recorder?.Dispose();
        _audio?.Dispose();
        _renderer?.Dispose();
        if (_windowOpen) RL.Raylib.CloseWindow();
        _windowOpen = false;
        if (ReferenceEquals(SynchronizationContext.Current, Context.MainThread)) SynchronizationContext.SetSynchronizationContext(_previousSync);
        if (_ownsContext) Context.Dispose();
        EngineContext.Restore(_previousContext);
    }
}
