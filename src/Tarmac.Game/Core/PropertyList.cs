/*
 * Keeps property values in order by handing list operations to an inner List, whose range checks
 * and exceptions therefore apply here. Deep copying is recursive and shared with
 * PropertyDictionary: containers pass their elements through DeepCopyValue, which calls back into
 * the DeepCopy of a nested dictionary or list.
 */
using System.Collections;

namespace Tarmac.Game.Core;

/// <summary>A list of <see cref="PropertyValue"/>s inside a property dictionary; catalogues keep their records in these.</summary>
public sealed class PropertyList : IList<PropertyValue>, IReadOnlyList<PropertyValue>
{
    private readonly List<PropertyValue> _items;

    public PropertyList()
    {
        _items = new List<PropertyValue>();
    }

    public PropertyList(int capacity)
    {
        _items = new List<PropertyValue>(capacity);
    }

    /// <summary>
    /// Copies the elements only; nested dictionaries and lists stay shared with the source.
    /// </summary>
    public PropertyList(IEnumerable<PropertyValue> items)
    {
        _items = new List<PropertyValue>(items);
    }

    public int Count => _items.Count;

    public bool IsReadOnly => false;

    public PropertyValue this[int index]
    {
        get => _items[index];
        set => _items[index] = value;
    }

    public void Add(PropertyValue item) => _items.Add(item);

    public void Insert(int index, PropertyValue item) => _items.Insert(index, item);

    /// <summary>
    /// Takes out the first match by PropertyValue equality: kinds must agree, so int 1 does not
    /// match float 1, and containers match by reference.
    /// </summary>
    public bool Remove(PropertyValue item) => _items.Remove(item);

    public void RemoveAt(int index) => _items.RemoveAt(index);

    public int IndexOf(PropertyValue item) => _items.IndexOf(item);

    public bool Contains(PropertyValue item) => _items.Contains(item);

    public void Clear() => _items.Clear();

    public void CopyTo(PropertyValue[] array, int arrayIndex) => _items.CopyTo(array, arrayIndex);

    /// <summary>The dictionaries of the list, in order; other elements are passed over.</summary>
    public IEnumerable<PropertyDictionary> Dictionaries()
    {
        // Runs lazily as the caller enumerates, so adding or removing items midway makes the next
        // step throw.
        foreach (var item in _items)
        {
            if (item.AsDictionary is { } d) yield return d;
        }
    }

    public PropertyList DeepCopy()
    {
        var copy = new PropertyList(_items.Count);
        foreach (var item in _items) copy.Add(DeepCopyValue(item));
        return copy;
    }

    /// <summary>
    /// Scalars and strings are immutable and can be shared. Containers must not hold themselves,
    /// since the recursion ends only at values without nested containers.
    /// </summary>
    internal static PropertyValue DeepCopyValue(PropertyValue value) => value.Kind switch
    {
        PropertyKind.Dictionary => value.AsDictionary!.DeepCopy(),
        PropertyKind.List => value.AsList!.DeepCopy(),
        _ => value,
    };

    /// <summary>
    /// Returns the struct enumerator, so a foreach over the concrete type allocates nothing.
    /// </summary>
    public List<PropertyValue>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<PropertyValue> IEnumerable<PropertyValue>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
