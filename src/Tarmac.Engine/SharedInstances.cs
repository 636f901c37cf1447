namespace Tarmac.Engine;

/// <summary>
/// The registry behind every <c>SharedInstance()</c> of the game. It belongs to the engine
/// context, so a new host starts with none and no test leaks an instance into the next.
/// </summary>
public sealed class SharedInstances
{
    private readonly Dictionary<Type, object> _instances = new();

    public T Get<T>(Func<T> create) where T : class
    {
        if (_instances.TryGetValue(typeof(T), out var existing))
        {
            if (existing is not EngineObject obj || obj.IsAlive) return (T)existing;
            _instances.Remove(typeof(T));
        }
        var made = create();
        _instances[typeof(T)] = made;
        return made;
    }

    public T? Peek<T>() where T : class =>
        _instances.TryGetValue(typeof(T), out var o) && (o is not EngineObject u || u.IsAlive) ? (T)o : null;

    public void Set<T>(T? instance) where T : class
    {
        if (instance is null) _instances.Remove(typeof(T));
        else _instances[typeof(T)] = instance;
    }

    public void Clear() => _instances.Clear();
}
