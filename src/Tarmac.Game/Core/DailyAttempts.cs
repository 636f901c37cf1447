using Tarmac.Engine;

namespace Tarmac.Game.Core;

/// <summary>
/// The daily road's one counted attempt a day. The first daily ride of a day that gets past its
/// countdown is that day's counted attempt: the day goes into the hub's progress at once, through
/// the background writer, so a restart, a quit from pause or a crash of the game cannot give a
/// second one. Its result is what goes to the daily-road board; every later daily ride of the day
/// is practice and sends nothing. The HUD reports the ride's start and its getting under way; the
/// result screen reads <see cref="ThisRide"/>.
/// </summary>
public sealed class DailyAttempts
{
    public const string PracticeText = "Practice ride: only your first daily ride today counts";

    private bool _sent;

    /// <summary>What the ride now going (or just over) is to the daily board.</summary>
    public eDailyAttempt ThisRide { get; private set; }

    /// <summary>The daily road's date of that ride; default when it is no daily ride.</summary>
    public DateOnly Day { get; private set; }

    public static DailyAttempts Current => EngineContext.Current.Shared.Get(static () => new DailyAttempts());

    /// <summary>A ride begins (the countdown is still to come): nothing is decided yet.</summary>
    public void OnRideStarting()
    {
        ThisRide = eDailyAttempt.None;
        Day = default;
        _sent = false;
    }

    /// <summary>True once for the counted attempt, when its result is to be sent; false for anything else and after.</summary>
    public bool TakeScoreToSend()
    {
        if (ThisRide != eDailyAttempt.Counted || _sent) return false;
        _sent = true;
        return true;
    }

    /// <summary>
    /// The ride got past its first countdown: a daily ride becomes the day's counted attempt when the
    /// day has none yet, else practice. A replay is never an attempt.
    /// </summary>
    public eDailyAttempt OnRideUnderWay(RideMode mode, ControlSystem hub, DateOnly today)
    {
        if (!mode.IsDaily || mode.ReplayPath is not null)
        {
            OnRideStarting();
            return ThisRide;
        }
        Day = mode.Date;
        if (!Counts(mode.Date, hub.DailyRoadCountedDay, today))
        {
            ThisRide = eDailyAttempt.Practice;
            return ThisRide;
        }
        hub.countDailyRoadAttempt(mode.Date);
        ThisRide = eDailyAttempt.Counted;
        Debug.Log($"DailyAttempts : this ride is the counted attempt of the daily road {DailyRoad.Format(mode.Date)}");
        return ThisRide;
    }

    /// <summary>
    /// Whether a ride on the road of <paramref name="road"/> counts: a day after the last counted one,
    /// and today or yesterday (a ride begun just before midnight), the days the board takes.
    /// </summary>
    public static bool Counts(DateOnly road, DateOnly? lastCounted, DateOnly today) =>
        (lastCounted is not { } last || road > last) && road <= today && road >= today.AddDays(-1);
}
