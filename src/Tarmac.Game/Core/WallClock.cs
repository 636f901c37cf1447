using Tarmac.Engine;

namespace Tarmac.Game.Core;

/// <summary>
/// The wall clock the game reads in UTC: which day's daily road the home screen starts and counts,
/// and the date and time a saved replay is named by. One <see cref="TimeProvider"/> in the engine
/// context, the system's unless a test or a tool puts another in, so the day can be fixed.
/// </summary>
public static class WallClock
{
    public static TimeProvider Provider
    {
        get => EngineContext.Current.Shared.Peek<TimeProvider>() ?? TimeProvider.System;
        set => EngineContext.Current.Shared.Set(value);
    }

    public static DateTimeOffset UtcNow => Provider.GetUtcNow();

    /// <summary>Today in UTC: the day the daily road belongs to.</summary>
    public static DateOnly TodayUtc => DailyRoad.Today(UtcNow.UtcDateTime);
}
