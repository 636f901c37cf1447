namespace Tarmac.Engine;

/// <summary>
/// Brings work posted from any thread back to the host's main thread: a host installs it as the
/// <see cref="SynchronizationContext"/> of the thread it runs on, so that an <c>await</c> in game code
/// (a web request, a delay) resumes inside the frame loop with the host's context current, never on
/// a thread-pool thread. The loop runs what is queued once a frame, after <c>Update</c> and before
/// the timed calls and routines; work posted while the queue runs waits for the next frame, so a
/// loop of <c>await Task.Yield()</c> cannot stall a frame.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly EngineContext _context;
    private readonly object _lock = new();
    private Queue<(SendOrPostCallback Callback, object? State)> _pending = new();
    private Queue<(SendOrPostCallback Callback, object? State)> _running = new();
    private int _mainThreadId = Environment.CurrentManagedThreadId;
    private bool _closed;

    internal FrameSynchronizationContext(EngineContext context) => _context = context;

    /// <summary>Work waiting for the next frame.</summary>
    public int PendingCount
    {
        get
        {
            lock (_lock) return _pending.Count;
        }
    }

    /// <summary>Makes the calling thread the one the queue belongs to (a host calls it on the thread that runs its frames).</summary>
    internal void Adopt() => _mainThreadId = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (_lock)
        {
            // A context that is gone drops late completions rather than running them against freed state.
            if (_closed) return;
            _pending.Enqueue((d, state));
        }
    }

    /// <summary>Runs <paramref name="d"/> at once on the main thread; from another thread, waits for the next frame to run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Environment.CurrentManagedThreadId == _mainThreadId)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure is not null) throw new InvalidOperationException("work sent to the main thread failed", failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the work queued before this call, with this context current; the loop calls it once a frame.</summary>
    internal void RunPending()
    {
        lock (_lock)
        {
            if (_pending.Count == 0) return;
            (_pending, _running) = (_running, _pending);
        }
        _context.MakeCurrent();
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            while (_running.Count > 0)
            {
                var (callback, state) = _running.Dequeue();
                try
                {
                    callback(state);
                }
                catch (Exception e)
                {
                    // An exception out of an async void method lands here; it must not end the frame.
                    Debug.LogError($"FrameSynchronizationContext : posted work failed: {e}");
                }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    internal void Close()
    {
        lock (_lock)
        {
            _closed = true;
            _pending.Clear();
        }
    }
}
