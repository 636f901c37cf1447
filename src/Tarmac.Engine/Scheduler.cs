namespace Tarmac.Engine;

/// <summary>
/// The timed calls by name of one world (<c>Invoke</c>, <c>InvokeRepeating</c>), due in game time.
/// Finished entries go back to a free list and the calls are shared by every behaviour of a type,
/// so a call scheduled again and again allocates nothing.
/// </summary>
internal sealed class Scheduler
{
    private sealed class Entry
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public Action<Behaviour> Call = null!;
        public float DueAt;
        public float Rate;
        public bool Dead;
    }

    // Timed calls waiting at once: the ride keeps a dozen or so; made up front so a new peak makes nothing.
    private const int ExpectedCalls = 64;

    private readonly GameClock _clock;
    private readonly List<Entry> _entries = new(2 * ExpectedCalls);
    private readonly Stack<Entry> _free = new(2 * ExpectedCalls);
    private int _running;

    public Scheduler(GameClock clock)
    {
        _clock = clock;
        for (var i = 0; i < ExpectedCalls; i++) _free.Push(new Entry());
    }

    public int Count => _entries.Count;

    public void Add(Behaviour owner, string name, Action<Behaviour> call, float delay, float rate)
    {
        if (!owner.GameObject.ActiveInHierarchy)
        {
            Debug.LogWarning($"{owner.GetType().Name} : cannot schedule {name} on the inactive object {owner.GameObject.Name}");
            return;
        }
        var entry = _free.Count > 0 ? _free.Pop() : new Entry();
        entry.Owner = owner;
        entry.Name = name;
        entry.Call = call;
        entry.DueAt = _clock.GameTime + MathF.Max(0f, delay);
        entry.Rate = rate;
        entry.Dead = false;
        _entries.Add(entry);
    }

    public void Cancel(Behaviour owner, string? name)
    {
        foreach (var e in _entries)
        {
            if (e.Owner == owner && (name is null || e.Name == name)) e.Dead = true;
        }
        if (_running == 0) RemoveDead();
    }

    public bool IsInvoking(Behaviour owner, string? name)
    {
        foreach (var e in _entries)
        {
            if (!e.Dead && e.Owner == owner && (name is null || e.Name == name)) return true;
        }
        return false;
    }

    /// <summary>Runs every call that is due, in the order they were scheduled; calls scheduled meanwhile wait for the next frame.</summary>
    public void Run()
    {
        if (_entries.Count == 0) return;
        _running++;
        try
        {
            var now = _clock.GameTime;
            var end = _entries.Count;
            for (var i = 0; i < end; i++)
            {
                var e = _entries[i];
                // A repeating call owed several times over a long frame catches up, but never
                // more often than once per frame beyond what the frame owes.
                while (!e.Dead && e.DueAt <= now)
                {
                    if (e.Rate > 0f) e.DueAt += e.Rate;
                    else e.Dead = true;
                    try
                    {
                        e.Call(e.Owner);
                    }
                    catch (Exception ex)
                    {
                        Debug.LogError($"{e.Owner.GetType().Name} : {e.Name} failed: {ex}");
                    }
                }
            }
        }
        finally
        {
            _running--;
        }
        if (_running == 0) RemoveDead();
    }

    /// <summary>Drops finished entries, keeping the order of the rest, and keeps them for reuse.</summary>
    private void RemoveDead()
    {
        var write = 0;
        for (var read = 0; read < _entries.Count; read++)
        {
            var e = _entries[read];
            if (e.Dead)
            {
                // Let go of the owner, so a pooled entry keeps nothing alive.
                e.Owner = null!;
                e.Call = null!;
                e.Name = "";
                _free.Push(e);
                continue;
            }
            _entries[write++] = e;
        }
        if (write < _entries.Count) _entries.RemoveRange(write, _entries.Count - write);
    }
}
