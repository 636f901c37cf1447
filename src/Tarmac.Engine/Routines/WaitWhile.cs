/*
 * Pauses a routine for as long as the predicate, polled by RoutineRunner, returns true.
 */
namespace Tarmac.Engine;

public sealed class WaitWhile(Func<bool> predicate) : YieldInstruction
{
    public Func<bool> Predicate { get; } = predicate;
}
