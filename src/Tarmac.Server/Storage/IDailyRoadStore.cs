namespace Tarmac.Server.Storage;

/// <summary>
/// Where the daily road's rides live: every ride sent for a day's road, and per day the one
/// that counts for each installation (its first accepted ride). Both score stores are one.
/// </summary>
internal interface IDailyRoadStore
{
    /// <summary>
    /// Records the ride of <see cref="ScoreSubmission.Day"/>'s road and judges its level against
    /// the installation's history; the first accepted ride of the installation and day becomes its
    /// entry on that day's board. Returns only once the row is durably committed; a submission
    /// already stored is answered as it was the first time.
    /// </summary>
    Task<DailyRoadResult> SubmitDailyRoadAsync(ScoreSubmission submission, CancellationToken cancellationToken);

    /// <summary>One page of a day's board; "Mine" is the requester's own entry when it has one.</summary>
    ValueTask<LeaderboardPage> GetDailyRoadPageAsync(int day, int offset, int limit, Requester requester, CancellationToken cancellationToken);
}

/// <summary>What became of a daily-road ride, and whether it was stored already (a resend).</summary>
internal readonly record struct DailyRoadResult(DailyRoadOutcome Outcome, bool Duplicate, string? Reason);

/// <summary>The numbers are what the database keeps in dailyroad_submissions.outcome.</summary>
internal enum DailyRoadOutcome
{
    Refused = 0,

    /// <summary>The installation's entry on the day's board.</summary>
    Counted = 1,

    /// <summary>A later ride of a day that already has its counted one: kept, but changes no board.</summary>
    Practice = 2,
}
