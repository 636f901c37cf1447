using System.Collections;

namespace Tarmac.Game.Core;

/// <summary>
/// The game's property dictionary: string keys in insertion order, <see cref="PropertyValue"/>s.
/// Every catalogue, progress file and notification payload is one. Clearing keeps the storage,
/// so a dictionary that is cleared and refilled with the same keys every tick allocates nothing.
/// Small dictionaries (most records) are searched linearly; larger ones keep a hash index.
/// </summary>
public sealed class PropertyDictionary : IEnumerable<KeyValuePair<string, PropertyValue>>
{
    private const int IndexThreshold = 16;

    private KeyValuePair<string, PropertyValue>[] _entries;
    private int _count;
    private Dictionary<string, int>? _index;

    public PropertyDictionary()
        : this(4)
    {
    }

    public PropertyDictionary(int capacity)
    {
        _entries = capacity <= 0 ? [] : new KeyValuePair<string, PropertyValue>[capacity];
    }

    public int Count => _count;

    /// <summary>The value under <paramref name="key"/>; <see cref="PropertyValue.None"/> when there is none. Setting adds or replaces in place.</summary>
    public PropertyValue this[string key]
    {
        get => TryGetValue(key, out var v) ? v : default;
        set => Set(key, value);
    }

    public IEnumerable<string> Keys
    {
        get
        {
            for (var i = 0; i < _count; i++) yield return _entries[i].Key;
        }
    }

    /// <summary>The entry at <paramref name="position"/> in insertion order.</summary>
    public KeyValuePair<string, PropertyValue> EntryAt(int position)
    {
        if ((uint)position >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(position));
        return _entries[position];
    }

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGetValue(string key, out PropertyValue value)
    {
        var i = IndexOf(key);
        if (i < 0)
        {
            value = default;
            return false;
        }
        value = _entries[i].Value;
        return true;
    }

    /// <summary>Adds <paramref name="key"/> at the end, or replaces its value where it stands.</summary>
    public void Set(string key, PropertyValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var i = IndexOf(key);
        if (i >= 0)
        {
            _entries[i] = new KeyValuePair<string, PropertyValue>(key, value);
            return;
        }
        if (_count == _entries.Length) Array.Resize(ref _entries, Math.Max(4, _entries.Length * 2));
        _entries[_count] = new KeyValuePair<string, PropertyValue>(key, value);
        if (_index is not null) _index[key] = _count;
        else if (_count + 1 > IndexThreshold) BuildIndex(_count + 1);
        _count++;
    }

    public void Add(string key, PropertyValue value) => Set(key, value);

    public bool Remove(string key)
    {
        var i = IndexOf(key);
        if (i < 0) return false;
        Array.Copy(_entries, i + 1, _entries, i, _count - i - 1);
        _count--;
        _entries[_count] = default;
        if (_index is not null)
        {
            _index.Clear();
            for (var k = 0; k < _count; k++) _index[_entries[k].Key] = k;
        }
        return true;
    }

    /// <summary>Empties the dictionary but keeps its storage for the next fill.</summary>
    public void Clear()
    {
        Array.Clear(_entries, 0, _count);
        _count = 0;
        _index?.Clear();
    }

    public int GetInt(string key, int fallback = 0) => TryGetValue(key, out var v) && v.IsNumber ? v.ToInt32() : fallback;

    public float GetFloat(string key, float fallback = 0f) => TryGetValue(key, out var v) && v.IsNumber ? v.ToSingle() : fallback;

    public bool GetBool(string key, bool fallback = false) => TryGetValue(key, out var v) && v.Kind == PropertyKind.Bool ? v.AsBool : fallback;

    public string? GetString(string key) => TryGetValue(key, out var v) ? v.AsString : null;

    public PropertyDictionary? GetDictionary(string key) => TryGetValue(key, out var v) ? v.AsDictionary : null;

    public PropertyList? GetList(string key) => TryGetValue(key, out var v) ? v.AsList : null;

    /// <summary>A new dictionary with the same entries; nested containers are shared.</summary>
    public PropertyDictionary ShallowCopy()
    {
        var copy = new PropertyDictionary(_count);
        for (var i = 0; i < _count; i++) copy.Set(_entries[i].Key, _entries[i].Value);
        return copy;
    }

    /// <summary>A new dictionary whose nested dictionaries and lists are copies too.</summary>
    public PropertyDictionary DeepCopy()
    {
        var copy = new PropertyDictionary(_count);
        for (var i = 0; i < _count; i++) copy.Set(_entries[i].Key, PropertyList.DeepCopyValue(_entries[i].Value));
        return copy;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<string, PropertyValue>> IEnumerable<KeyValuePair<string, PropertyValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int IndexOf(string key)
    {
        if (_index is not null) return _index.TryGetValue(key, out var i) ? i : -1;
        for (var i = 0; i < _count; i++)
        {
            if (string.Equals(_entries[i].Key, key, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    private void BuildIndex(int count)
    {
        _index = new Dictionary<string, int>(Math.Max(count, _entries.Length), StringComparer.Ordinal);
        for (var k = 0; k < count; k++) _index[_entries[k].Key] = k;
    }

    /// <summary>Walks the entries in insertion order without allocating.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<string, PropertyValue>>
    {
        private readonly PropertyDictionary _owner;
        private int _position;

        internal Enumerator(PropertyDictionary owner)
        {
            _owner = owner;
            _position = -1;
        }

        public readonly KeyValuePair<string, PropertyValue> Current => _owner._entries[_position];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_position < _owner._count;

        public void Reset() => _position = -1;

        public readonly void Dispose()
        {
        }
    }
}
