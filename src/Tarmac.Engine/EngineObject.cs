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
}
