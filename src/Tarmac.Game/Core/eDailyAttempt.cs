namespace Tarmac.Game.Core;

/// <summary>What a ride is to the daily-road board: not a daily ride, the day's one counted attempt, or practice.</summary>
public enum eDailyAttempt
{
    None = 0,
    Counted = 1,
    Practice = 2,
}
