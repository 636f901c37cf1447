namespace Tarmac.Server.Storage;

/// <summary>
/// Where scores live. Ranks are computed by the database: "rank" is 1-based over each
/// installation's best score, higher first, and among equal scores the one reached first.
/// </summary>
public interface IScoreStore : IAsyncDisposable
{
    /// <summary>Creates or migrates the schema; safe to call from several instances at once.</summary>
    Task InitialiseAsync(CancellationToken cancellationToken);

    /// <summary>
    /// Records the submission, judges its level against what the installation has shown before,
    /// and when accepted folds it into the all-time and daily bests; a refused one goes to the
    /// review table. Returns only once the row is durably committed.
    /// </summary>
    Task<SubmitResult> SubmitAsync(ScoreSubmission submission, CancellationToken cancellationToken);

    /// <summary>One page of a board; "Mine" is the requester's own entry when it has one.</summary>
    ValueTask<LeaderboardPage> GetPageAsync(Board board, int day, int offset, int limit, Requester requester, CancellationToken cancellationToken);
}
