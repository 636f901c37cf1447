/*
 * Commits a daily-road ride and keeps this instance's DailyRoadBoards in step with rides counted
 * on any instance. Only a submission that yields an entry is announced and, once committed,
 * applied here. StartDailyRoadAsync opens the first listening connection and hands it to a
 * background loop, which from then on owns and replaces it. The loop ends through _stopping, which
 * DisposeAsync cancels before awaiting the task.
 */
using System.Data;
using Npgsql;

namespace Tarmac.Server.Storage;

/// <summary>
/// The daily road on PostgreSQL. A ride is its own transaction under the installation's lock
/// (the same lock as its ordinary scores), and a counted ride's NOTIFY goes inside it: rides are
/// rare, so the notification lock costs nothing here, and a committed ride is never left
/// untold. Every instance listens on its own connection and applies what it hears; when that
/// connection breaks it listens again and rereads the boards, and it rereads them every
/// half hour anyway.
/// </summary>
internal sealed partial class PostgresScoreStore
{
    /// <summary>
    /// Keep this in lower case: LISTEN folds an unquoted name, while pg_notify takes the string as
    /// given, so a capital letter would put the two on different channels.
    /// </summary>
    internal const string DailyRoadChannel = "tarmac_dailyroad";
    private Task? _dailyRoadListener;

    public override async Task<DailyRoadResult> SubmitDailyRoadAsync(ScoreSubmission submission, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        (DailyRoadResult Result, BoardEntry? Entry) written;
        // Read committed gives each statement its own snapshot, so reads made after the wait for
        // the lock include what its previous holder committed.
        await using (var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, cancellationToken))
        {
            await using (var lockRows = new NpgsqlCommand("SELECT pg_advisory_xact_lock(hashtextextended(@installation, 0))", connection, transaction))
            {
                lockRows.Parameters.AddWithValue("@installation", submission.InstallationId);
                await lockRows.ExecuteNonQueryAsync(cancellationToken);
            }
            written = await SubmitDailyRoadInTransactionAsync(connection, transaction, submission, cancellationToken);
            // Without an entry no board changes, so nothing is told. PostgreSQL delivers the
            // notification only at the commit; a failure before it drops the ride and the
            // notification together.
            if (written.Entry is { } told)
            {
                await using var notify = new NpgsqlCommand("SELECT pg_notify(@channel, @payload)", connection, transaction);
                notify.Parameters.AddWithValue("@channel", DailyRoadChannel);
                notify.Parameters.AddWithValue("@payload", Payload(submission.Day, told));
                await notify.ExecuteNonQueryAsync(cancellationToken);
            }
            await transaction.CommitAsync(cancellationToken);
        }
        // Waits for the commit, so a failed one leaves the boards untouched. The ride also returns
        // through this instance's own listener, where an equal entry does not beat itself and
        // Offer returns 0.
        if (written.Entry is { } entry)
            DailyRoadBoards.ApplyDay(submission.Day, entry);
        return written.Result;
    }

    /// <summary>Listens for other instances' counted rides, then reads the boards (so nothing committed in between is missed).</summary>
    private async Task StartDailyRoadAsync(CancellationToken cancellationToken)
    {
        // Awaited, so a failure to listen or load at start reaches the caller instead of being
        // retried in the background.
        var listening = await ListenDailyRoadAsync(cancellationToken);
        _dailyRoadListener = Task.Run(() => DailyRoadListenLoopAsync(listening));
    }

    private async Task<NpgsqlConnection> ListenDailyRoadAsync(CancellationToken cancellationToken)
    {
        var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        try
        {
            connection.Notification += (_, notification) => ApplyDailyRoadNotification(notification.Payload);
            await using (var listen = connection.CreateCommand())
            {
                listen.CommandText = "LISTEN " + DailyRoadChannel;
                await listen.ExecuteNonQueryAsync(cancellationToken);
            }
            // Read over a second connection: a ride committed meanwhile stays queued on the
            // listening one until the loop waits there, and is then applied over the loaded
            // boards.
            await using var reading = await _dataSource.OpenConnectionAsync(cancellationToken);
            await LoadDailyRoadBoardsAsync(reading, cancellationToken);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    private async Task DailyRoadListenLoopAsync(NpgsqlConnection connection)
    {
        var stopping = _stopping.Token;
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                // Counted afresh for each connection, because ListenDailyRoadAsync has just read
                // the boards.
                var reread = DateTime.UtcNow + _rereadEvery;
                while (true)
                {
                    // Returns on a notification or after a second, so even a silent channel lets
                    // the clock be checked.
                    await connection.WaitAsync(TimeSpan.FromSeconds(1), stopping);
                    if (DateTime.UtcNow < reread)
                        continue;
                    await using var reading = await _dataSource.OpenConnectionAsync(stopping);
                    await LoadDailyRoadBoardsAsync(reading, stopping);
                    reread = DateTime.UtcNow + _rereadEvery;
                }
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                break;
            }
            catch (Exception error) when (error is NpgsqlException or IOException or InvalidOperationException)
            {
                _logger.LogWarning(error, "PostgresScoreStore: lost the daily road's notifications; listening again and rereading its boards");
            }
            await connection.DisposeAsync();
            while (!stopping.IsCancellationRequested)
            {
                try
                {
                    // The pause comes before every attempt, so an unreachable database is not
                    // retried in a tight loop.
                    await Task.Delay(TimeSpan.FromSeconds(1), stopping);
                    connection = await ListenDailyRoadAsync(stopping);
                    break;
                }
                catch (OperationCanceledException) when (stopping.IsCancellationRequested)
                {
                    // The lost connection is already disposed and no new one was handed over, so
                    // nothing is left to close.
                    return;
                }
                catch (Exception error) when (error is NpgsqlException or IOException or InvalidOperationException)
                {
                    _logger.LogWarning("PostgresScoreStore: cannot listen for the daily road yet: {Error}", error.Message);
                }
            }
        }
        await connection.DisposeAsync();
    }

    private void ApplyDailyRoadNotification(string payload)
    {
        if (TryReadPayload(payload, out var day, out var entry))
            DailyRoadBoards.ApplyDay(day, entry);
        else
            _logger.LogWarning("PostgresScoreStore: ignoring a malformed notification on {Channel}", DailyRoadChannel);
    }
}
