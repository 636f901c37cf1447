namespace Tarmac.Engine;

/// <summary>
/// Named template objects ("prefabs"), built once from code on first use and kept outside the
/// world; copies are made with <c>Instantiate</c>. Paths read like resource paths ("Props/Crate").
/// </summary>
public sealed class TemplateRegistry
{
    private readonly World _world;
    private readonly Dictionary<string, Func<GameObject>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> _built = new(StringComparer.Ordinal);

    internal TemplateRegistry(World world) => _world = world;

    public void Register(string path, Func<GameObject> build)
    {
        _builders[path] = build;
        _built.Remove(path);
    }

    public bool IsRegistered(string path) => _builders.ContainsKey(path);

    /// <summary>The template at <paramref name="path"/>, or null with a warning when there is none.</summary>
    public GameObject? Load(string path)
    {
        if (_built.TryGetValue(path, out var known)) return known;
        if (!_builders.TryGetValue(path, out var build))
        {
            Debug.LogWarning($"Templates : no template at '{path}'");
            return null;
        }
        GameObject made;
        using (_world.BeginTemplate())
        {
            made = build();
        }
        _built[path] = made;
        return made;
    }

    /// <summary>Builds a template object outside the world without registering it under a path.</summary>
    public GameObject Build(Func<GameObject> build)
    {
        using (_world.BeginTemplate())
        {
            return build();
        }
    }
}

/// <summary>Front for the current context's templates.</summary>
public static class Templates
{
    public static void Register(string path, Func<GameObject> build) => EngineContext.Current.Templates.Register(path, build);

    public static GameObject? Load(string path) => EngineContext.Current.Templates.Load(path);

    public static GameObject Build(Func<GameObject> build) => EngineContext.Current.Templates.Build(build);
}
