namespace Tarmac.Game.Core;

/// <summary>What an objective counts; records name it by these names.</summary>
public enum ActionType
{
    Get = 0,
    Collide = 1,
    Perform = 2,
    Play = 3,
    Run = 4,
    UsePowerup = 5,
    NearMiss = 6,
    Purchase = 7,
    UseAll = 8,
    Spend = 9,
}
