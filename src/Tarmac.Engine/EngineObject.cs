namespace Tarmac.Engine;

/// <summary>The base of everything in the scene graph that can be destroyed.</summary>
public abstract class EngineObject
{
    private protected bool _destroyed;

    public string Name { get; set; } = string.Empty;

    /// <summary>False once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsAlive => !_destroyed;

    public override string ToString() => Name;

    /// <summary>True when the reference is null or its object has been destroyed, as game code tests it.</summary>
    public static bool IsNullOrDestroyed(EngineObject? o) => o is null || o._destroyed;

    /// <summary>
    /// Destroys a game object (with its children) or a component at the end of this frame, or
    /// after <paramref name="delay"/> seconds of game time.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null) return;
        EngineContext.Current.World.Destroy(obj, delay);
    }

    /// <summary>Keeps the object's root alive across scene switches.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject ?? throw new ArgumentException("not a scene object", nameof(obj));
        go.Transform.Root.GameObject.SurvivesSceneLoad = true;
    }

    public static GameObject Instantiate(GameObject original) =>
        Instantiate(original, original.Transform.LocalPosition, original.Transform.LocalRotation);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        EngineContext.Current.World.Instantiate(original, position, rotation, parent);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) where T : Component
    {
        var copy = Instantiate(original.GameObject, position, rotation);
        var index = original.GameObject.Components.IndexOf(original);
        return (T)copy.Components[index];
    }
}

