namespace Tarmac.Engine;

/// <summary>A list of behaviours that one phase of the frame calls, safe against changes while it runs.</summary>
internal sealed class BehaviourList
{
    // A ride's scene runs about 150 behaviours in its busiest phase; doubling from here happens while it loads, not mid-ride.
    private Behaviour?[] _items = new Behaviour?[256];
    private int _count;
    private int _holes;
    private int _iterating;

    public int Count => _count - _holes;

    public int Add(Behaviour b)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = b;
        return _count++;
    }

    public void Remove(int slot)
    {
        if (slot < 0 || slot >= _count || _items[slot] is null) return;
        _items[slot] = null;
        _holes++;
        if (_iterating == 0) Compact();
    }

    public void Run(Action<Behaviour> call)
    {
        _iterating++;
        var end = _count;
        try
        {
            for (var i = 0; i < end; i++)
            {
                var b = _items[i];
                if (b is not null) call(b);
            }
        }
        finally
        {
            _iterating--;
        }
        if (_iterating == 0 && _holes > 0) Compact();
    }

    /// <summary>Calls each behaviour's hook through <paramref name="phase"/>; a static switch, so no delegate per call.</summary>
    public void Run(World world, Hooks phase)
    {
        _iterating++;
        var end = _count;
        try
        {
            for (var i = 0; i < end; i++)
            {
                var b = _items[i];
                if (b is not null) world.Call(b, phase);
            }
        }
        finally
        {
            _iterating--;
        }
        if (_iterating == 0 && _holes > 0) Compact();
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var b = _items[read];
            if (b is null) continue;
            _items[write] = b;
            SetSlot(b, write);
            write++;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }

    // Each list knows which slot field of the behaviour it owns.
    public Func<Behaviour, int>? GetSlot;
    public Action<Behaviour, int>? SetSlotAction;

    private void SetSlot(Behaviour b, int slot) => SetSlotAction!(b, slot);
}
