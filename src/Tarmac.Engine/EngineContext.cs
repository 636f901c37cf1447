namespace Tarmac.Engine;

/// <summary>
/// Everything the engine keeps for one running game: clock, input, scene graph, preferences,
/// shared instances, log sinks and the random generator. A host owns one and makes it current
/// on its thread; the static fronts (<see cref="Time"/>, <see cref="PlayerPrefs"/>, ...) read the
/// current one, so tests that each build a host never see each other's state.
/// </summary>
public sealed partial class EngineContext
{
    [ThreadStatic] private static EngineContext? t_current;
    private static EngineContext? s_process;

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
        InitialiseWorld();
    }

    /// <summary>The context of this thread, else the one the process made current, else a fresh default.</summary>
    public static EngineContext Current => t_current ?? s_process ?? (s_process = new EngineContext());

    /// <summary>Makes this context current on the calling thread, and process-wide when asked.</summary>
    public void MakeCurrent(bool processWide = false)
    {
        t_current = this;
        if (processWide) s_process = this;
    }

    public static void ClearCurrent()
    {
        t_current = null;
    }

    public string PersistentDataPath { get; set; }

    public List<ILogSink> LogSinks { get; }

    public TextResources Resources { get; }

    public SharedInstances Shared { get; }

    public System.Random Random { get; set; }

    /// <summary>The preference store, loaded from the data folder on first use.</summary>
    public Preferences Preferences
    {
        get => _preferences ??= new Preferences(Path.Combine(PersistentDataPath, Preferences.FileName));
        set => _preferences = value;
    }
}
