namespace Tarmac.Engine;

/// <summary>
/// Everything the engine keeps for one running game: clock, input, scene graph, preferences,
/// shared instances, log sinks, the random generator, the layer table and the physics world. A
/// host owns one and makes it current on its thread; the static fronts (<see cref="Time"/>,
/// <see cref="PlayerPrefs"/>, ...) read the current one, so tests that each build a host never see
/// each other's state. There is no fallback: engine code that runs where no context is current
/// fails at once rather than quietly using (and saving into) a default one.
/// </summary>
public sealed partial class EngineContext : IDisposable
{
    [ThreadStatic] private static EngineContext? t_current;

    internal const string NoContextMessage =
        "No engine context is current on this thread. Create a HeadlessHost or a DesktopHost first (or call " +
        "EngineContext.MakeCurrent), and run engine code on the host's thread: an 'await' in game code resumes there " +
        "through the host's frame loop.";

    private Preferences? _preferences;

    public EngineContext(string? persistentDataPath = null)
    {
        PersistentDataPath = persistentDataPath ?? Storage.ResolveDefaultDataPath();
        LogSinks = new List<ILogSink>();
        Resources = new TextResources();
        Shared = new SharedInstances();
#pragma warning disable RS0030 // the context's own generator, unseeded until GameRandom.InitState
        Random = new System.Random();
#pragma warning restore RS0030
        Layers = LayerTable.CreateConfigured();
        MainThread = new FrameSynchronizationContext(this);
        InitialiseWorld();
    }

    /// <summary>The context current on this thread; throws when there is none.</summary>
    public static EngineContext Current => t_current ?? throw new InvalidOperationException(NoContextMessage);

    /// <summary>The context current on this thread, or null: for code that must not throw (a log line from anywhere).</summary>
    public static EngineContext? CurrentOrNull => t_current;

    /// <summary>Makes this context current on the calling thread and returns the one that was current before.</summary>
    public EngineContext? MakeCurrent()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var previous = t_current;
        t_current = this;
        return previous;
    }

    /// <summary>Makes <paramref name="context"/> (possibly none) current on the calling thread: how a host hands back what it found.</summary>
    public static void Restore(EngineContext? context) => t_current = context is { IsDisposed: false } ? context : null;

    public string PersistentDataPath { get; set; }

    public List<ILogSink> LogSinks { get; }

    public TextResources Resources { get; }

    public SharedInstances Shared { get; }

    public System.Random Random { get; set; }

    /// <summary>This context's layer names and which layers collide; starts from what the game registered.</summary>
    public LayerTable Layers { get; }

    /// <summary>The queue that brings continuations (after <c>await</c>) back into this context's frame loop.</summary>
    public FrameSynchronizationContext MainThread { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>The preference store, loaded from the data folder on first use.</summary>
    public Preferences Preferences
    {
        get => _preferences ??= new Preferences(Path.Combine(PersistentDataPath, Preferences.FileName));
        set => _preferences = value;
    }

    private List<Action>? _beforeDispose;

    /// <summary>
    /// Work that must be finished before the context goes, such as saves still being written on
    /// another thread; <see cref="Dispose"/> runs it first, in the order given.
    /// </summary>
    public void BeforeDispose(Action finish)
    {
        ArgumentNullException.ThrowIfNull(finish);
        (_beforeDispose ??= []).Add(finish);
    }

    /// <summary>
    /// Finishes the work given to <see cref="BeforeDispose"/>, then releases the physics world on the
    /// calling thread (the host's), so nothing of it is left for a finalizer thread. Continuations
    /// still queued are dropped. The context is unusable after.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        if (_beforeDispose is { } finishing)
        {
            _beforeDispose = null;
            foreach (var finish in finishing) finish();
        }
        IsDisposed = true;
        ReleasePhysics();
        MainThread.Close();
        if (ReferenceEquals(t_current, this)) t_current = null;
    }
}
