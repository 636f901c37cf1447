/*
 * Pauses a routine until the predicate, polled by RoutineRunner, returns true.
 */
namespace Tarmac.Engine;

public sealed class WaitUntil(Func<bool> predicate) : YieldInstruction
{
    public Func<bool> Predicate { get; } = predicate;
}
