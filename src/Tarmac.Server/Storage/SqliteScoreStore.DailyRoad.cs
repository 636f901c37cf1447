using System.Data;
using Microsoft.Data.Sqlite;

namespace Tarmac.Server.Storage;

/// <summary>
/// The daily road on SQLite: a ride is rare (one counted a day per player), so it does not join
/// the writer's batches but takes a connection of its own, whose immediate transaction waits for
/// the file's write lock like the social tables' writes do, and commits with the full sync.
/// </summary>
internal sealed partial class SqliteScoreStore
{
    /// <summary>How long a connection waits inside SQLite for the file's write lock.</summary>
    private const int BusyTimeoutMs = 30_000;

    // Daily rides that moved a level the writer may know; it forgets them once it holds the write
    // lock, which such a ride holds until it commits, so the writer then reads the new level.
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _levelsMovedBesideWriter = new();

    protected override void LevelSeenMovedBesideWriter(string installationId) => _levelsMovedBesideWriter.Enqueue(installationId);

    public override async Task<DailyRoadResult> SubmitDailyRoadAsync(ScoreSubmission submission, CancellationToken cancellationToken)
    {
        await using var connection = (SqliteConnection)await OpenConnectionAsync(cancellationToken);
        // Acknowledged means on disk, whatever the writer's own setting (it syncs the log itself).
        await ExecuteAsync(connection, null, "PRAGMA synchronous = " + _synchronous, cancellationToken);
        // Checkpoints stay with the checkpointer's connection, as for the writer.
        await ExecuteAsync(connection, null, "PRAGMA wal_autocheckpoint = 0", cancellationToken);
        // SQLite's own wait for the write lock tries again within milliseconds; the driver's wait
        // would sleep 150 ms a time, and a busy writer is between batches only briefly.
        await ExecuteAsync(connection, null, "PRAGMA busy_timeout = " + BusyTimeoutMs, cancellationToken);
        (DailyRoadResult Result, BoardEntry? Entry) written;
        // Serializable is BEGIN IMMEDIATE: the write lock is held before the installation's rows are read.
        await using (var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(IsolationLevel.Serializable, cancellationToken))
        {
            written = await SubmitDailyRoadInTransactionAsync(connection, transaction, submission, cancellationToken);
            await transaction.CommitAsync(cancellationToken);
        }
        if (written.Entry is { } entry)
            DailyRoadBoards.ApplyDay(submission.Day, entry);
        return written.Result;
    }
}
