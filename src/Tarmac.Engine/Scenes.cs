namespace Tarmac.Engine;

/// <summary>A scene being built: its builder creates the scene's objects.</summary>
public sealed class Scene
{
    internal Scene(string name) => Name = name;

    public string Name { get; }
}

/// <summary>The progress of an asynchronous scene load; a routine can yield it.</summary>
public sealed class SceneLoadOperation : YieldInstruction, IAsyncOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 to 1; reaches 1 when the new scene is in place.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>While false the load stops at 0.9 and waits, as a loading screen may want.</summary>
    public bool AllowSceneActivation { get; set; } = true;
}

/// <summary>
/// The scenes of one engine context: registered by name as builder code, switched at the end
/// of a frame. Everything not marked to survive is destroyed before the new scene is built.
/// </summary>
public sealed class SceneManagerState
{
    /// <summary>How many frames an asynchronous load spreads its progress over before it switches.</summary>
    public const int AsyncLoadFrames = 4;

    private readonly EngineContext _context;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private string? _pending;
    private SceneLoadOperation? _async;
    private int _asyncFrames;

    internal SceneManagerState(EngineContext context) => _context = context;

    public string ActiveSceneName { get; private set; } = string.Empty;

    public IEnumerable<string> RegisteredScenes => _builders.Keys;

    /// <summary>Raised after a new scene has been built.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Debug.LogError($"SceneManager : no scene named '{name}'");
            return;
        }
        _pending = name;
    }

    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!_builders.ContainsKey(name))
        {
            Debug.LogError($"SceneManager : no scene named '{name}'");
            op.IsDone = true;
            return op;
        }
        _async = op;
        _asyncFrames = 0;
        return op;
    }

    /// <summary>Builds the named scene at once, in place of the current one; for hosts and tests.</summary>
    public void LoadSceneNow(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
        {
            Debug.LogError($"SceneManager : no scene named '{name}'");
            return;
        }
        _context.World.UnloadScene();
        _context.Physics?.OnSceneUnloaded();
        ActiveSceneName = name;
        try
        {
            build(new Scene(name));
        }
        catch (Exception e)
        {
            Debug.LogError($"SceneManager : building scene '{name}' failed: {e}");
        }
        SceneLoaded?.Invoke(name);
    }

    /// <summary>Carries out a requested switch; the loop calls it at the very end of a frame.</summary>
    internal void EndOfFrame()
    {
        if (_async is { } op)
        {
            _asyncFrames++;
            if (_asyncFrames < AsyncLoadFrames || !op.AllowSceneActivation)
            {
                op.Progress = MathF.Min(0.9f, 0.9f * _asyncFrames / (AsyncLoadFrames - 1));
            }
            else
            {
                _async = null;
                _pending = null;
                LoadSceneNow(op.SceneName);
                op.Progress = 1f;
                op.IsDone = true;
                return;
            }
        }
        if (_pending is { } name)
        {
            _pending = null;
            LoadSceneNow(name);
        }
    }
}

/// <summary>Front for the current context's scenes.</summary>
public static class SceneManager
{
    private static SceneManagerState Scenes => EngineContext.Current.Scenes;

    public static string ActiveSceneName => Scenes.ActiveSceneName;

    public static void Register(string name, Action<Scene> build) => Scenes.Register(name, build);

    public static void LoadScene(string name) => Scenes.LoadScene(name);

    public static SceneLoadOperation LoadSceneAsync(string name) => Scenes.LoadSceneAsync(name);
}
