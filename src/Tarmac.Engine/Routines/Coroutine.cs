/*
 * Holds the state of one routine: what it is running and what it waits for, both kept up to date
 * by RoutineRunner.
 */
using System.Collections;

namespace Tarmac.Engine;

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction, IAsyncOperation
{
    internal enum WaitKind
    {
        NextFrame,
        GameTime,
        RealTime,
        FixedUpdate,
        EndOfFrame,
        Until,
        While,
        Operation,
    }

    /// <summary>
    /// Nested routines; the last is the innermost and the one resumed.
    /// </summary>
    internal readonly List<IEnumerator> Stack = new(2);

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Add(routine);
    }

    internal Behaviour Owner { get; }

    internal WaitKind Kind;
    internal double WaitUntilTime;
    /// <summary>
    /// First frame in which a regular pass may resume it.
    /// </summary>
    internal int ReadyFrame;
    internal Func<bool>? Predicate;
    internal IAsyncOperation? Operation;

    public bool IsDone { get; internal set; }
}
