namespace Tarmac.Game.Tests;

/// <summary>
/// Tests that count this thread's allocations run on their own: other tests' physics worlds draw
/// on pools Jitter shares between worlds, and would make a warm world allocate now and then.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasuredAlone
{
    public const string Name = "Measured alone";
}
