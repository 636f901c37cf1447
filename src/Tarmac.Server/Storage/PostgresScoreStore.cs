using System.Data;
using System.Data.Common;
using System.Globalization;
using System.Threading.Channels;
using Npgsql;
using NpgsqlTypes;

namespace Tarmac.Server.Storage;

/// <summary>
/// The backend for a studio that outgrows one machine: any number of server instances share
/// one PostgreSQL database. An instance's submissions go through one writer (a
/// <see cref="SubmissionBatcher"/>), which writes whatever is waiting in one transaction of two
/// round trips, whatever its size: the installations' locks with what the batch needs to read,
/// then every write with the commit. The writer hands each batch to one of its few connections
/// and takes the next at once, so a few batches run side by side. PostgreSQL's commit is
/// durable before any caller is answered.
/// Each instance reads its boards from memory. They stay in step through the database: after
/// each accepted submission commits, its instance sends a NOTIFY that every instance listening
/// applies to its boards (applying is idempotent and order-free: the higher score, then the
/// earlier one, wins). The NOTIFY is its own small transaction that does not wait for the disk:
/// inside the submission's transaction it would serialise every commit behind PostgreSQL's one
/// notification lock, fsync included. An instance starts listening before it reads the boards,
/// so nothing committed meanwhile is missed; when its listening connection breaks it listens
/// again and rereads the boards. A notification can still be lost when an instance dies
/// between its commit and its NOTIFY, so every second each instance compares the newest
/// accepted submission in the database with the newest it has heard of and rereads the boards
/// when it stays behind, and it rereads them anyway every half hour (a lost notification
/// that newer ones have overtaken shows only there).
/// </summary>
internal sealed partial class PostgresScoreStore : SqlScoreStore, ISubmissionBatchWriter
{
    // Any fixed number works; it only has to be the same for every instance of this server.
    private const long MigrationLockKey = 0x7A_52_4D_41_43;
    internal const string Channel = "tarmac_scores";

    private readonly NpgsqlDataSource _dataSource;
    private readonly ILogger _logger;
    private readonly SubmissionBatcher _batcher;

    /// <summary>
    /// The writer's own connections, one per batch in flight: opened when first needed, and again
    /// after a failure.
    /// </summary>
    private const int BatchesInFlight = 16;
    private readonly Stack<NpgsqlConnection> _idleWriters = new();
    private readonly SemaphoreSlim _writerSlots = new(BatchesInFlight, BatchesInFlight);
    private string? _idSequence;
    private readonly CancellationTokenSource _stopping = new();
    private readonly TimeSpan _rereadEvery;
    private Task? _listener;
    private Task? _notifier;
    private const int MaxNotificationsPerTransaction = 256;
    private readonly Channel<(int Day, BoardEntry Entry)> _notifications =
        System.Threading.Channels.Channel.CreateUnbounded<(int, BoardEntry)>(new UnboundedChannelOptions { SingleReader = true });

    /// <summary>The newest accepted submission this instance has applied, from its own writes or another's notification.</summary>
    private long _heard;

    public PostgresScoreStore(string connectionString, ILogger logger, int maxBatch = 32, TimeSpan? rereadEvery = null)
    {
        _rereadEvery = rereadEvery ?? TimeSpan.FromMinutes(30);
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = 32;
        _dataSource = NpgsqlDataSource.Create(builder);
        _logger = logger;
        _batcher = new SubmissionBatcher(this, maxBatch, logger);
    }

    internal override SubmissionBatcher Batcher => _batcher;

    // Under REPEATABLE READ or SERIALIZABLE the snapshot would predate the lock wait.
    protected override IsolationLevel MigrationIsolation => IsolationLevel.ReadCommitted;

    protected override string AutoIdColumn => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    protected override async ValueTask<DbConnection> OpenConnectionAsync(CancellationToken cancellationToken) =>
        await _dataSource.OpenConnectionAsync(cancellationToken);

    protected override async Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, "SELECT pg_advisory_xact_lock(@key)");
        Add(command, "@key", MigrationLockKey);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public override async Task InitialiseAsync(CancellationToken cancellationToken)
    {
        await using (var connection = await _dataSource.OpenConnectionAsync(cancellationToken))
        {
            await MigrateAsync(connection, cancellationToken);
            await TuneVacuumAsync(connection, cancellationToken);
            _idSequence = await IdSequenceAsync(connection);
        }
        var listening = await ListenAsync(cancellationToken);
        _listener = Task.Run(() => ListenLoopAsync(listening));
        _notifier = Task.Run(NotifyLoopAsync);
        await StartDailyRoadAsync(cancellationToken);
    }

    /// <summary>
    /// The best tables and the progress rows are rewritten by every raised best or ride: with the
    /// default thresholds (a fifth of the table) dead rows pile up for hours on a large board.
    /// Idempotent, so every instance may run it at every start.
    /// </summary>
    private static async Task TuneVacuumAsync(NpgsqlConnection connection, CancellationToken cancellationToken)
    {
        await using var tune = connection.CreateCommand();
        tune.CommandText = """
            ALTER TABLE best_alltime SET (autovacuum_vacuum_scale_factor = 0.01, autovacuum_vacuum_insert_scale_factor = 0.01, autovacuum_analyze_scale_factor = 0.02);
            ALTER TABLE best_daily SET (autovacuum_vacuum_scale_factor = 0.01, autovacuum_vacuum_insert_scale_factor = 0.01, autovacuum_analyze_scale_factor = 0.02);
            ALTER TABLE installation_progress SET (fillfactor = 80, autovacuum_vacuum_scale_factor = 0.02);
            """;
        await tune.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>Opens the listening connection, then reads the boards: a change committed in between arrives as a notification.</summary>
    private async Task<NpgsqlConnection> ListenAsync(CancellationToken cancellationToken)
    {
        var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        try
        {
            connection.Notification += (_, notification) => ApplyNotification(notification.Payload);
            await using (var listen = connection.CreateCommand())
            {
                listen.CommandText = "LISTEN " + Channel;
                await listen.ExecuteNonQueryAsync(cancellationToken);
            }
            await using var reading = await _dataSource.OpenConnectionAsync(cancellationToken);
            // Read first: what commits after it is heard of, or is caught by the next check.
            var newest = await NewestAcceptedAsync(reading, cancellationToken);
            await LoadBoardsAsync(reading, cancellationToken);
            Heard(newest);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    private async Task ListenLoopAsync(NpgsqlConnection connection)
    {
        var stopping = _stopping.Token;
        var reread = DateTime.UtcNow + _rereadEvery;
        var nextCheck = DateTime.UtcNow;
        long behindAt = 0;
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                while (true)
                {
                    await connection.WaitAsync(TimeSpan.FromSeconds(1), stopping);
                    if (DateTime.UtcNow < nextCheck)
                        continue;
                    nextCheck = DateTime.UtcNow + TimeSpan.FromSeconds(1);
                    // Is anything committed that this instance never heard of?
                    await using var checking = await _dataSource.OpenConnectionAsync(stopping);
                    var newest = await NewestAcceptedAsync(checking, stopping);
                    var behind = newest > Interlocked.Read(ref _heard);
                    if ((behind && behindAt == newest) || DateTime.UtcNow >= reread)
                    {
                        if (behind)
                            _logger.LogWarning("PostgresScoreStore: submission {Id} was never heard of; rereading the boards", newest);
                        var before = await NewestAcceptedAsync(checking, stopping);
                        await LoadBoardsAsync(checking, stopping);
                        Heard(before);
                        reread = DateTime.UtcNow + _rereadEvery;
                        behindAt = 0;
                    }
                    else
                    {
                        // Behind at one check only: its notification may still be on the way.
                        behindAt = behind ? newest : 0;
                    }
                }
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                break;
            }
            catch (Exception error) when (error is NpgsqlException or IOException or InvalidOperationException)
            {
                _logger.LogWarning(error, "PostgresScoreStore: lost the change notifications; listening again and rereading the boards");
            }
            await connection.DisposeAsync();
            while (!stopping.IsCancellationRequested)
            {
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(1), stopping);
                    connection = await ListenAsync(stopping);
                    break;
                }
                catch (OperationCanceledException) when (stopping.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception error) when (error is NpgsqlException or IOException or InvalidOperationException)
                {
                    _logger.LogWarning("PostgresScoreStore: cannot listen yet: {Error}", error.Message);
                }
            }
        }
        await connection.DisposeAsync();
    }

    private static async Task<long> NewestAcceptedAsync(NpgsqlConnection connection, CancellationToken cancellationToken)
    {
        await using var newest = connection.CreateCommand();
        newest.CommandText = "SELECT COALESCE(MAX(id), 0) FROM submissions WHERE accepted = 1";
        return (long)(await newest.ExecuteScalarAsync(cancellationToken))!;
    }

    private void Heard(long id)
    {
        var seen = Interlocked.Read(ref _heard);
        while (id > seen)
        {
            var was = Interlocked.CompareExchange(ref _heard, id, seen);
            if (was == seen)
                return;
            seen = was;
        }
    }

    private void ApplyNotification(string payload)
    {
        if (!TryReadPayload(payload, out var day, out var entry))
        {
            _logger.LogWarning("PostgresScoreStore: ignoring a malformed notification on {Channel}", Channel);
            return;
        }
        Boards.Apply(day, entry);
        Heard(entry.Seq);
    }

    /// <summary>Reads what <see cref="Payload"/> wrote; false for anything else.</summary>
    internal static bool TryReadPayload(string payload, out int day, out BoardEntry entry)
    {
        entry = default;
        var parts = payload.Split('\n');
        if (parts.Length != 5
            || !int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out day)
            || !long.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score)
            || !long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var seq))
        {
            day = 0;
            return false;
        }
        entry = new BoardEntry(score, seq, parts[1], parts[4]);
        return true;
    }

    public override Task<SubmitResult> SubmitAsync(ScoreSubmission submission, CancellationToken cancellationToken) =>
        _batcher.SubmitAsync(submission, cancellationToken);

    /// <summary>
    /// One batch, one transaction, two round trips. The first takes the lock of every
    /// installation in the batch (in one order for every instance and every batch, so batches
    /// never wait for each other in a circle; the daily road takes the same locks), then reads
    /// their progress and any nonce already taken, and draws the new rows' ids. The second
    /// writes the plan, a statement per table with the batch's values as arrays, and commits.
    /// PostgreSQL spends most of a batch's time in its indexes, one row after another on one
    /// backend, so the writer hands each batch to one of its connections and takes the next
    /// batch at once: up to <see cref="BatchesInFlight"/> run side by side on as many backends.
    /// Two batches that share an installation take its lock in turn, and the later one reads
    /// what the earlier one committed.
    /// </summary>
    async Task<Task> ISubmissionBatchWriter.WriteAsync(SubmissionBatch batch)
    {
        await _writerSlots.WaitAsync();
        return WriteOnAConnectionAsync(batch);
    }

    private async Task WriteOnAConnectionAsync(SubmissionBatch batch)
    {
        NpgsqlConnection? connection = null;
        NpgsqlBatch? write = null;
        var failed = true;
        try
        {
            lock (_idleWriters)
                _idleWriters.TryPop(out connection);
            connection ??= await _dataSource.OpenConnectionAsync(CancellationToken.None);
            var ids = await LockAndReadAsync(connection, batch);
            var next = 0;
            batch.Plan(Judge, Boards, () => ids[next++]);
            write = WritePlan(connection, batch);
            if (Batcher.BeforeCommit is { } beforeCommit)
            {
                await write.ExecuteNonQueryAsync(CancellationToken.None);
                beforeCommit(batch);
                write.BatchCommands.Clear();
            }
            write.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
            await write.ExecuteNonQueryAsync(CancellationToken.None);
            failed = false;
        }
        finally
        {
            if (connection is not null)
                await ReleaseAsync(connection, write, failed);
            else
                _writerSlots.Release();
        }
    }

    /// <summary>Hands the connection back to the writer; after a failure, rolled back first, or closed when it is broken.</summary>
    private async Task ReleaseAsync(NpgsqlConnection connection, NpgsqlBatch? write, bool failed)
    {
        if (write is not null)
            await write.DisposeAsync();
        var keep = true;
        if (failed)
        {
            try
            {
                await using var rollback = new NpgsqlCommand("ROLLBACK", connection);
                await rollback.ExecuteNonQueryAsync(CancellationToken.None);
            }
            catch (Exception error) when (error is NpgsqlException or IOException or InvalidOperationException)
            {
                // The connection is gone: the server rolls back on its own; the next batch opens another.
                _logger.LogWarning("PostgresScoreStore: a writer's connection is lost, opening another: {Error}", error.Message);
                await connection.DisposeAsync();
                keep = false;
            }
        }
        if (keep)
        {
            lock (_idleWriters)
                _idleWriters.Push(connection);
        }
        _writerSlots.Release();
    }

    private static async Task<string> IdSequenceAsync(NpgsqlConnection connection)
    {
        await using var find = new NpgsqlCommand("SELECT pg_get_serial_sequence('submissions', 'id')", connection);
        return (string)(await find.ExecuteScalarAsync(CancellationToken.None))!;
    }

    /// <summary>The first round trip: begins the transaction, locks, reads, and returns the ids drawn for the batch.</summary>
    private async Task<long[]> LockAndReadAsync(NpgsqlConnection connection, SubmissionBatch batch)
    {
        var installations = batch.Installations.ToArray();
        var submissions = batch.Submissions;
        await using var read = new NpgsqlBatch(connection)
        {
            BatchCommands =
            {
                new NpgsqlBatchCommand("BEGIN ISOLATION LEVEL READ COMMITTED"),
                // Each statement after the locks reads with a snapshot taken once they are held.
                new NpgsqlBatchCommand("""
                    SELECT pg_advisory_xact_lock(lock_key)
                    FROM (SELECT DISTINCT hashtextextended(installation, 0) AS lock_key FROM unnest($1::text[]) AS installation ORDER BY 1) AS keys
                    """) { Parameters = { new() { Value = installations } } },
                // Looked up one by one: a prepared statement's generic plan knows nothing of the
                // arrays' lengths and would rather scan a whole table, and the planner turns a
                // plain lateral join into just such a join; the LIMIT keeps each lookup apart.
                new NpgsqlBatchCommand("""
                    SELECT sent.installation_id, p.level_seen FROM unnest($1::text[]) AS sent (installation_id)
                    CROSS JOIN LATERAL (SELECT level_seen FROM installation_progress WHERE installation_id = sent.installation_id LIMIT 1) AS p
                    """) { Parameters = { new() { Value = installations } } },
                new NpgsqlBatchCommand("""
                    SELECT sent.installation_id, sent.nonce, s.accepted, s.reason
                    FROM unnest($1::text[], $2::text[]) AS sent (installation_id, nonce)
                    CROSS JOIN LATERAL (SELECT accepted, reason FROM submissions WHERE installation_id = sent.installation_id AND nonce = sent.nonce LIMIT 1) AS s
                    """)
                {
                    Parameters =
                    {
                        new() { Value = Column(submissions, s => s.InstallationId) },
                        new() { Value = Column(submissions, s => s.Nonce) },
                    },
                },
                new NpgsqlBatchCommand("SELECT nextval($1::regclass) FROM generate_series(1, $2)")
                    { Parameters = { new() { Value = _idSequence! }, new() { Value = submissions.Count } } },
            },
        };
        await using var reader = await read.ExecuteReaderAsync(CancellationToken.None);
        await reader.NextResultAsync(CancellationToken.None); // past the locks
        while (await reader.ReadAsync(CancellationToken.None))
            batch.LevelsSeen[reader.GetString(0)] = reader.GetInt32(1);
        await reader.NextResultAsync(CancellationToken.None);
        while (await reader.ReadAsync(CancellationToken.None))
            batch.Earlier[(reader.GetString(0), reader.GetString(1))] = (reader.GetInt32(2) == 1, reader.IsDBNull(3) ? null : reader.GetString(3));
        await reader.NextResultAsync(CancellationToken.None);
        var ids = new long[submissions.Count];
        for (var i = 0; await reader.ReadAsync(CancellationToken.None); i++)
            ids[i] = reader.GetInt64(0);
        return ids;
    }

    /// <summary>The second round trip's statements, each table written once with the batch's rows as arrays.</summary>
    private static NpgsqlBatch WritePlan(NpgsqlConnection connection, SubmissionBatch batch)
    {
        var write = new NpgsqlBatch(connection);
        var rows = batch.NewRows;
        if (rows.Count > 0)
        {
            T[] Of<T>(Func<ScoreSubmission, T> column) => rows.Select(row => column(batch.Submissions[row.Index])).ToArray();
            write.BatchCommands.Add(Statement("""
                INSERT INTO submissions (id, installation_id, nonce, received_at, day, score, duration, level_num, distance, coins, bonus,
                    gender, first_name, last_name, user_id, app_version, platform, accepted, reason)
                OVERRIDING SYSTEM VALUE
                SELECT * FROM unnest($1::bigint[], $2::text[], $3::text[], $4::bigint[], $5::integer[], $6::bigint[], $7::double precision[],
                    $8::integer[], $9::bigint[], $10::bigint[], $11::bigint[], $12::integer[], $13::text[], $14::text[], $15::text[], $16::text[],
                    $17::text[], $18::integer[], $19::text[])
                """,
                rows.Select(row => row.Id).ToArray(), Of(s => s.InstallationId), Of(s => s.Nonce), Of(s => s.ReceivedAtMs), Of(s => s.Day),
                Of(s => s.Score), Of(s => s.Duration), Of(s => s.LevelNum), Of(s => s.Distance), Of(s => s.Coins), Of(s => s.Bonus),
                Of(s => s.Gender ? 1 : 0), Of(s => s.FirstName), Of(s => s.LastName), Of(s => s.UserId), Of(s => s.AppVersion),
                Of(s => s.Platform), rows.Select(row => row.Reason is null ? 1 : 0).ToArray(), rows.Select(row => row.Reason).ToArray()));
        }
        if (batch.Progress.Count > 0)
        {
            write.BatchCommands.Add(Statement("""
                INSERT INTO installation_progress (installation_id, level_seen, rides, last_received_at)
                SELECT * FROM unnest($1::text[], $2::integer[], $3::bigint[], $4::bigint[])
                ON CONFLICT (installation_id) DO UPDATE SET level_seen = excluded.level_seen, rides = installation_progress.rides + excluded.rides,
                    last_received_at = excluded.last_received_at
                """,
                Column(batch.Progress, p => p.InstallationId), Column(batch.Progress, p => p.LevelSeen),
                Column(batch.Progress, p => (long)p.Rides), Column(batch.Progress, p => p.LastReceivedAtMs)));
        }
        if (batch.Reviews.Count > 0)
        {
            write.BatchCommands.Add(Statement("""
                INSERT INTO review (submission_id, installation_id, received_at, level_seen, reason)
                SELECT * FROM unnest($1::bigint[], $2::text[], $3::bigint[], $4::integer[], $5::text[])
                """,
                Column(batch.Reviews, r => r.SubmissionId), Column(batch.Reviews, r => r.InstallationId), Column(batch.Reviews, r => r.ReceivedAtMs),
                Column(batch.Reviews, r => r.LevelSeen), Column(batch.Reviews, r => r.Reason)));
        }
        if (batch.Claims.Count > 0)
        {
            write.BatchCommands.Add(Statement("""
                INSERT INTO user_claims (user_id, installation_id) SELECT * FROM unnest($1::text[], $2::text[])
                ON CONFLICT (user_id) DO NOTHING
                """,
                Column(batch.Claims, c => c.UserId), Column(batch.Claims, c => c.InstallationId)));
        }
        if (batch.AllTimeBests.Count > 0)
        {
            var bests = batch.AllTimeBests;
            write.BatchCommands.Add(Statement("""
                INSERT INTO best_alltime (installation_id, score, seq, name) SELECT * FROM unnest($1::text[], $2::bigint[], $3::bigint[], $4::text[])
                ON CONFLICT (installation_id) DO UPDATE SET score = excluded.score, seq = excluded.seq, name = excluded.name
                WHERE excluded.score > best_alltime.score
                """,
                Column(bests, b => b.InstallationId), Column(bests, b => b.Score), Column(bests, b => b.Seq), Column(bests, b => b.Name)));
        }
        if (batch.DailyBests.Count > 0)
        {
            var bests = batch.DailyBests;
            write.BatchCommands.Add(Statement("""
                INSERT INTO best_daily (day, installation_id, score, seq, name)
                SELECT * FROM unnest($1::integer[], $2::text[], $3::bigint[], $4::bigint[], $5::text[])
                ON CONFLICT (day, installation_id) DO UPDATE SET score = excluded.score, seq = excluded.seq, name = excluded.name
                WHERE excluded.score > best_daily.score
                """,
                Column(bests, b => b.Day), Column(bests, b => b.InstallationId), Column(bests, b => b.Score), Column(bests, b => b.Seq), Column(bests, b => b.Name)));
        }
        return write;
    }

    private static T[] Column<TRow, T>(IReadOnlyList<TRow> rows, Func<TRow, T> column)
    {
        var values = new T[rows.Count];
        for (var i = 0; i < values.Length; i++)
            values[i] = column(rows[i]);
        return values;
    }

    private static NpgsqlBatchCommand Statement(string sql, params object[] arrays)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var array in arrays)
            command.Parameters.Add(new NpgsqlParameter { Value = array });
        return command;
    }

    /// <summary>
    /// The batch is committed: this instance's boards take its scores at once, so its callers can
    /// read their own rank; the other instances hear of them shortly.
    /// </summary>
    void ISubmissionBatchWriter.Durable(SubmissionBatch batch)
    {
        foreach (var (day, entry) in batch.Accepted)
        {
            Boards.Apply(day, entry);
            Heard(entry.Seq);
            _notifications.Writer.TryWrite((day, entry));
        }
    }

    /// <summary>Data exceptions (class 22) and integrity violations (class 23) come from a value; the rest from the database or the link.</summary>
    bool ISubmissionBatchWriter.IsCausedByData(Exception error) =>
        error is PostgresException { SqlState: [ '2', '2' or '3', ..] };

    /// <summary>
    /// Sends the notifications of committed submissions, many to one small transaction, on a
    /// connection of its own. One that cannot be sent is caught by the other instances' check
    /// for submissions they never heard of.
    /// </summary>
    private async Task NotifyLoopAsync()
    {
        var reader = _notifications.Reader;
        var payloads = new List<string>(MaxNotificationsPerTransaction);
        NpgsqlConnection? connection = null;
        try
        {
            while (await reader.WaitToReadAsync(CancellationToken.None))
            {
                payloads.Clear();
                while (payloads.Count < MaxNotificationsPerTransaction && reader.TryRead(out var item))
                    payloads.Add(Payload(item.Day, item.Entry));
                try
                {
                    connection ??= await _dataSource.OpenConnectionAsync(CancellationToken.None);
                    await using var notify = connection.CreateCommand();
                    notify.CommandText = "BEGIN; SET LOCAL synchronous_commit = off; SELECT pg_notify(@channel, payload) FROM unnest(@payloads) AS payload; COMMIT";
                    notify.Parameters.AddWithValue("@channel", Channel);
                    notify.Parameters.AddWithValue("@payloads", payloads.ToArray());
                    await notify.ExecuteNonQueryAsync(CancellationToken.None);
                }
                catch (Exception error) when (error is NpgsqlException or IOException or InvalidOperationException)
                {
                    _logger.LogWarning("PostgresScoreStore: {Count} change notifications not sent, the other instances will reread: {Error}", payloads.Count, error.Message);
                    if (connection is not null)
                        await connection.DisposeAsync();
                    connection = null;
                }
            }
        }
        finally
        {
            if (connection is not null)
                await connection.DisposeAsync();
        }
    }

    internal static string Payload(int day, BoardEntry entry) =>
        string.Create(CultureInfo.InvariantCulture, $"{day}\n{entry.InstallationId}\n{entry.Score}\n{entry.Seq}\n{entry.Name}");

    /// <summary>Fills the boards directly with COPY, for the load benchmark.</summary>
    internal async Task BulkLoadAsync(IReadOnlyList<(string InstallationId, long Score, string Name)> rows, int day, long receivedAtMs)
    {
        await using var connection = await _dataSource.OpenConnectionAsync();
        long firstSeq;
        await using (var reserve = connection.CreateCommand())
        {
            // Reserve a block of ids so that the copied rows and later submissions never collide.
            reserve.CommandText = "SELECT nextval(pg_get_serial_sequence('submissions', 'id'))";
            firstSeq = (long)(await reserve.ExecuteScalarAsync())!;
            reserve.CommandText = "SELECT setval(pg_get_serial_sequence('submissions', 'id'), @last)";
            reserve.Parameters.AddWithValue("@last", firstSeq + rows.Count);
            await reserve.ExecuteScalarAsync();
        }

        await using (var copy = await connection.BeginBinaryImportAsync(
            "COPY submissions (id, installation_id, nonce, received_at, day, score, duration, level_num, distance, coins, bonus, gender, first_name, last_name, user_id, app_version, platform, accepted) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < rows.Count; i++)
            {
                var (id, score, name) = rows[i];
                await copy.StartRowAsync();
                await copy.WriteAsync(firstSeq + i, NpgsqlDbType.Bigint);
                await copy.WriteAsync(id, NpgsqlDbType.Text);
                await copy.WriteAsync("preload", NpgsqlDbType.Text);
                await copy.WriteAsync(receivedAtMs, NpgsqlDbType.Bigint);
                await copy.WriteAsync(day, NpgsqlDbType.Integer);
                await copy.WriteAsync(score, NpgsqlDbType.Bigint);
                await copy.WriteAsync(0.0, NpgsqlDbType.Double);
                await copy.WriteAsync(1, NpgsqlDbType.Integer);
                await copy.WriteAsync(0L, NpgsqlDbType.Bigint);
                await copy.WriteAsync(0L, NpgsqlDbType.Bigint);
                await copy.WriteAsync(0L, NpgsqlDbType.Bigint);
                await copy.WriteAsync(0, NpgsqlDbType.Integer);
                await copy.WriteAsync(name, NpgsqlDbType.Text);
                await copy.WriteAsync("", NpgsqlDbType.Text);
                await copy.WriteAsync("-", NpgsqlDbType.Text);
                await copy.WriteAsync("", NpgsqlDbType.Text);
                await copy.WriteAsync("", NpgsqlDbType.Text);
                await copy.WriteAsync(1, NpgsqlDbType.Integer);
            }
            await copy.CompleteAsync();
        }
        await using (var fill = connection.CreateCommand())
        {
            fill.CommandTimeout = 600;
            fill.CommandText = """
                INSERT INTO best_alltime (installation_id, score, seq, name) SELECT installation_id, score, id, first_name FROM submissions WHERE nonce = 'preload';
                INSERT INTO best_daily (day, installation_id, score, seq, name) SELECT day, installation_id, score, id, first_name FROM submissions WHERE nonce = 'preload';
                """;
            await fill.ExecuteNonQueryAsync();
            // Index-only scans need the visibility map that VACUUM builds.
            fill.CommandText = "VACUUM ANALYZE";
            await fill.ExecuteNonQueryAsync();
            // Flush the load now rather than in a checkpoint in the middle of a measurement.
            try
            {
                fill.CommandText = "CHECKPOINT";
                await fill.ExecuteNonQueryAsync();
            }
            catch (PostgresException)
            {
                // Only a superuser may; the figures are then a little noisier.
            }
        }
        // The copy sent no notifications: read the boards afresh, and count it as heard.
        var newest = await NewestAcceptedAsync(connection, CancellationToken.None);
        await LoadBoardsAsync(connection, CancellationToken.None);
        Heard(newest);
    }

    public override async ValueTask DisposeAsync()
    {
        // Every submission taken is answered, and what was committed is still told to the
        // others, before this instance goes.
        await _batcher.DisposeAsync();
        foreach (var writer in _idleWriters)
            await writer.DisposeAsync();
        _idleWriters.Clear();
        _writerSlots.Dispose();
        _notifications.Writer.TryComplete();
        if (_notifier is not null)
            await _notifier;
        await _stopping.CancelAsync();
        if (_listener is not null)
            await _listener;
        if (_dailyRoadListener is not null)
            await _dailyRoadListener;
        _stopping.Dispose();
        await _dataSource.DisposeAsync();
    }
}
