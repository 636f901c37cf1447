namespace Tarmac.Engine;

/// <summary>A component that lives in one <see cref="ComponentRegistry{T}"/> and remembers its slot there.</summary>
internal interface IRegistered
{
    int RegistrySlot { get; set; }
}

/// <summary>
/// The enabled components of one kind, kept in a dense array as they are enabled and disabled,
/// so the renderer and the audio device walk them every frame without allocating. The order is
/// not stable: removal moves the last entry into the freed slot.
/// </summary>
public sealed class ComponentRegistry<T> where T : class
{
    private T[] _items;
    private int _count;

    /// <param name="capacity">Room for as many as a ride enables at once, so the array does not grow mid-ride.</param>
    public ComponentRegistry(int capacity = 16) => _items = new T[Math.Max(1, capacity)];

    public int Count => _count;

    public T this[int index] => _items[index];

    /// <summary>The live entries; valid until the next add or remove.</summary>
    public ReadOnlySpan<T> Items => new(_items, 0, _count);

    internal void Add(T item)
    {
        var registered = (IRegistered)item;
        if (registered.RegistrySlot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = item;
        registered.RegistrySlot = _count++;
    }

    internal void Remove(T item)
    {
        var registered = (IRegistered)item;
        var slot = registered.RegistrySlot;
        if (slot < 0 || slot >= _count || !ReferenceEquals(_items[slot], item)) return;
        var last = --_count;
        if (slot != last)
        {
            _items[slot] = _items[last];
            ((IRegistered)_items[slot]).RegistrySlot = slot;
        }
        _items[last] = null!;
        registered.RegistrySlot = -1;
    }
}
