namespace Tarmac.Game.Core;

/// <summary>The states a power-up in use announces.</summary>
public enum PowerState
{
    Invalid = -1,
    Started = 0,
    AboutToFinish = 1,
    Finished = 2,
    Consumed = 3,
}
