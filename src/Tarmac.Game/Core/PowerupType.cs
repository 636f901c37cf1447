namespace Tarmac.Game.Core;

/// <summary>How a power-up lasts: at once, for seconds, or for metres.</summary>
public enum PowerupType
{
    Consumable = 0,
    TimeBased = 1,
    DistanceBased = 2,
}
