/*
 * Steps iterator routines forward and records what each waits for next. Start runs a routine at
 * once up to its first real wait; later calls to Run test the active routines with IsReady and
 * hand the ready ones to Advance, which moves the innermost enumerator until it yields a wait or
 * the stack is empty. Routine code may itself call Start, Stop or StopAll while a pass is looping
 * over the shared list, so _running puts removals off until the outermost pass ends.
 */
using System.Collections;

namespace Tarmac.Engine;

/// <summary>Runs the routines of one engine context in the frame phases their yields ask for.</summary>
internal sealed class RoutineRunner
{
    private readonly EngineContext _context;
    // Room for every routine a ride runs at once, so the list does not grow mid-ride.
    private readonly List<Coroutine> _active = new(64);
    /// <summary>
    /// Depth of nested Run calls; above 0 the list must not shrink, since Run walks it by index.
    /// </summary>
    private int _running;

    public RoutineRunner(EngineContext context) => _context = context;

    public int Count => _active.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (!owner.GameObject.ActiveInHierarchy || !owner.IsAlive)
        {
            Debug.LogWarning($"{owner.GetType().Name} : a routine cannot start on the inactive object {owner.GameObject.Name}");
            // Already done, so a routine that yields this one is not held up.
            co.IsDone = true;
            return co;
        }
        _active.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (co.IsDone) return;
        co.IsDone = true;
        if (_running == 0) _active.Remove(co);
    }

    public void StopAll(Behaviour owner)
    {
        // Backwards, so RemoveAt does not shift entries still to be visited.
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var co = _active[i];
            if (co.Owner != owner) continue;
            co.IsDone = true;
            if (_running == 0) _active.RemoveAt(i);
        }
    }

    /// <summary>Resumes the routines whose wait of one of the given kinds is over.</summary>
    public void Run(bool fixedPhase, bool endOfFrame)
    {
        if (_active.Count == 0) return;
        _running++;
        try
        {
            var frame = _context.Clock.FrameCount;
            // Routines started during the pass land past this point; Start has already advanced
            // them once.
            var end = _active.Count;
            for (var i = 0; i < end; i++)
            {
                var co = _active[i];
                if (co.IsDone || !IsReady(co, frame, fixedPhase, endOfFrame)) continue;
                Advance(co);
            }
        }
        finally
        {
            // In finally because an exception from a predicate leaves Run, and a count stuck above
            // 0 would block later removals.
            _running--;
        }
        if (_running == 0) _active.RemoveAll(c => c.IsDone);
    }

    private bool IsReady(Coroutine co, int frame, bool fixedPhase, bool endOfFrame)
    {
        // Fixed and end-of-frame passes ignore ReadyFrame, so a routine that keeps yielding
        // WaitForFixedUpdate resumes in each fixed pass, even several in one frame.
        if (fixedPhase) return co.Kind == Coroutine.WaitKind.FixedUpdate;
        if (endOfFrame) return co.Kind == Coroutine.WaitKind.EndOfFrame;
        // After yielding null in frame 10, ReadyFrame is 11, so another pass in frame 10 skips the
        // routine.
        if (co.ReadyFrame > frame) return false;
        var clock = _context.Clock;
        return co.Kind switch
        {
            Coroutine.WaitKind.NextFrame => true,
            Coroutine.WaitKind.GameTime => clock.GameTime >= co.WaitUntilTime,
            Coroutine.WaitKind.RealTime => clock.RealtimeSinceStartup >= co.WaitUntilTime - 1e-9,
            Coroutine.WaitKind.Until => co.Predicate!(),
            Coroutine.WaitKind.While => !co.Predicate!(),
            Coroutine.WaitKind.Operation => co.Operation!.IsDone,
            _ => false,
        };
    }

    private void Advance(Coroutine co)
    {
        var clock = _context.Clock;
        while (true)
        {
            var top = co.Stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogError($"{co.Owner.GetType().Name} : routine failed: {e}");
                // One failure ends the whole stack; the outer routines do not get to catch the
                // exception.
                co.IsDone = true;
                return;
            }
            // The routine may have stopped itself inside MoveNext; what it yielded is then
            // ignored.
            if (co.IsDone) return;
            if (!moved)
            {
                // A finished nested routine hands control back to its parent in the same frame.
                co.Stack.RemoveAt(co.Stack.Count - 1);
                if (co.Stack.Count == 0)
                {
                    co.IsDone = true;
                    return;
                }
                continue;
            }
            // Waits that end "next frame" must not end in the frame they were asked in.
            co.ReadyFrame = clock.FrameCount + 1;
            switch (top.Current)
            {
                case null:
                    co.Kind = Coroutine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    co.Kind = Coroutine.WaitKind.GameTime;
                    co.WaitUntilTime = clock.GameTime + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.Kind = Coroutine.WaitKind.RealTime;
                    co.WaitUntilTime = clock.RealtimeSinceStartup + w.Seconds;
                    return;
                case WaitForFixedUpdate:
                    co.Kind = Coroutine.WaitKind.FixedUpdate;
                    return;
                case WaitForEndOfFrame:
                    co.Kind = Coroutine.WaitKind.EndOfFrame;
                    return;
                case WaitUntil w:
                    co.Kind = Coroutine.WaitKind.Until;
                    co.Predicate = w.Predicate;
                    // A condition may be met within the same frame, so the next-frame delay is
                    // lifted; one that already holds does not pause the routine at all.
                    co.ReadyFrame = clock.FrameCount;
                    if (w.Predicate()) continue;
                    return;
                case WaitWhile w:
                    co.Kind = Coroutine.WaitKind.While;
                    co.Predicate = w.Predicate;
                    co.ReadyFrame = clock.FrameCount;
                    if (!w.Predicate()) continue;
                    return;
                // Tested before IAsyncOperation, so an object that is both is run here, not
                // polled.
                case IEnumerator nested:
                    co.Stack.Add(nested);
                    continue;
                case IAsyncOperation op:
                    if (op == co) throw new InvalidOperationException("a routine cannot wait for itself");
                    co.Kind = Coroutine.WaitKind.Operation;
                    co.Operation = op;
                    co.ReadyFrame = clock.FrameCount;
                    if (op.IsDone) continue;
                    return;
                default:
                    co.Kind = Coroutine.WaitKind.NextFrame;
                    return;
            }
        }
    }
}
