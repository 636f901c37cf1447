using System.Data;
using System.Data.Common;
using System.Globalization;
using System.Threading.Channels;
using Npgsql;
using NpgsqlTypes;

namespace Tarmac.Server.Storage;

/// <summary>
/// The backend for a studio that outgrows one machine: any number of server instances share
/// one PostgreSQL database. Each submission is its own transaction; PostgreSQL's commit is
/// durable before the caller is answered.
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
internal sealed partial class PostgresScoreStore : SqlScoreStore
{
    // Any fixed number works; it only has to be the same for every instance of this server.
    private const long MigrationLockKey = 0x7A_52_4D_41_43;
    internal const string Channel = "tarmac_scores";

    private readonly NpgsqlDataSource _dataSource;
    private readonly ILogger _logger;
    private readonly CancellationTokenSource _stopping = new();
    private readonly TimeSpan _rereadEvery;
    private Task? _listener;
    private Task? _notifier;
    private const int MaxNotificationsPerTransaction = 256;
    private readonly Channel<(int Day, BoardEntry Entry)> _notifications =
        System.Threading.Channels.Channel.CreateUnbounded<(int, BoardEntry)>(new UnboundedChannelOptions { SingleReader = true });

    /// <summary>The newest accepted submission this instance has applied, from its own writes or another's notification.</summary>
    private long _heard;

    public PostgresScoreStore(string connectionString, ILogger logger, TimeSpan? rereadEvery = null)
    {
        _rereadEvery = rereadEvery ?? TimeSpan.FromMinutes(30);
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = 32;
        _dataSource = NpgsqlDataSource.Create(builder);
        _logger = logger;
    }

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

    public override async Task<SubmitResult> SubmitAsync(ScoreSubmission submission, CancellationToken cancellationToken)
    {
        var s = submission;
        SubmitResult result;
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using (var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, cancellationToken))
        {
            // One round trip takes the installation's lock and then reads its progress: two
            // statements, so that the read's snapshot is taken after the lock is held.
            var levelSeen = 1;
            await using (var batch = new NpgsqlBatch(connection, transaction))
            {
                batch.BatchCommands.Add(new NpgsqlBatchCommand("SELECT pg_advisory_xact_lock(hashtextextended($1, 0))") { Parameters = { new() { Value = s.InstallationId } } });
                batch.BatchCommands.Add(new NpgsqlBatchCommand("SELECT level_seen FROM installation_progress WHERE installation_id = $1") { Parameters = { new() { Value = s.InstallationId } } });
                await using var reader = await batch.ExecuteReaderAsync(cancellationToken);
                await reader.NextResultAsync(cancellationToken);
                if (await reader.ReadAsync(cancellationToken))
                    levelSeen = reader.GetInt32(0);
            }
            var reason = s.RejectionReason ?? Judge.CheckLevel(s.LevelNum, levelSeen);
            var id = await WriteSubmissionAsync(connection, transaction, s, reason, levelSeen, cancellationToken);
            result = id is null
                ? await EarlierOutcomeAsync(connection, transaction, s, cancellationToken)
                : new SubmitResult(SubmitOutcome.Stored, reason);
            await transaction.CommitAsync(cancellationToken);
            if (id is not null && reason is null)
            {
                // Our own notification will say the same; applying now lets this caller read its
                // own rank at once. The others hear of it shortly: the score is already durable.
                var entry = new BoardEntry(s.Score, id.Value, s.InstallationId, s.FirstName);
                Boards.Apply(s.Day, entry);
                Heard(entry.Seq);
                _notifications.Writer.TryWrite((s.Day, entry));
            }
        }
        return result;
    }

    /// <summary>
    /// Stores the submission and everything it changes in one statement: the row itself, and when
    /// the nonce is new, the installation's progress, the review row or the claim and both bests.
    /// Returns the submission's id, or null when the installation already sent this nonce.
    /// </summary>
    private async Task<long?> WriteSubmissionAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, ScoreSubmission s,
        string? reason, int levelSeen, CancellationToken cancellationToken)
    {
        await using var write = new NpgsqlCommand("""
            WITH ins AS (
                INSERT INTO submissions (installation_id, nonce, received_at, day, score, duration, level_num, distance, coins, bonus,
                    gender, first_name, last_name, user_id, app_version, platform, accepted, reason)
                VALUES (@installation, @nonce, @received, @day, @score, @duration, @level, @distance, @coins, @bonus,
                    @gender, @first, @last, @user, @version, @platform, CASE WHEN @accepted THEN 1 ELSE 0 END, @reason)
                ON CONFLICT (installation_id, nonce) DO NOTHING
                RETURNING id
            ), progress AS (
                INSERT INTO installation_progress (installation_id, level_seen, rides, last_received_at)
                SELECT @installation, @next_level, 1, @received FROM ins WHERE @advance
                ON CONFLICT (installation_id) DO UPDATE SET level_seen = excluded.level_seen, rides = installation_progress.rides + 1, last_received_at = excluded.last_received_at
            ), refused AS (
                INSERT INTO review (submission_id, installation_id, received_at, level_seen, reason)
                SELECT id, @installation, @received, @seen, @reason FROM ins WHERE NOT @accepted
            ), claim AS (
                INSERT INTO user_claims (user_id, installation_id)
                SELECT @user, @installation FROM ins WHERE @accepted AND @user <> '-'
                ON CONFLICT (user_id) DO NOTHING
            ), alltime AS (
                INSERT INTO best_alltime (installation_id, score, seq, name)
                SELECT @installation, @score, id, @first FROM ins WHERE @accepted
                ON CONFLICT (installation_id) DO UPDATE SET score = excluded.score, seq = excluded.seq, name = excluded.name
                WHERE excluded.score > best_alltime.score
            ), daily AS (
                INSERT INTO best_daily (day, installation_id, score, seq, name)
                SELECT @day, @installation, @score, id, @first FROM ins WHERE @accepted
                ON CONFLICT (day, installation_id) DO UPDATE SET score = excluded.score, seq = excluded.seq, name = excluded.name
                WHERE excluded.score > best_daily.score
            )
            SELECT id FROM ins
            """, connection, transaction);
        var p = write.Parameters;
        p.AddWithValue("@installation", s.InstallationId);
        p.AddWithValue("@nonce", s.Nonce);
        p.AddWithValue("@received", s.ReceivedAtMs);
        p.AddWithValue("@day", s.Day);
        p.AddWithValue("@score", s.Score);
        p.AddWithValue("@duration", s.Duration);
        p.AddWithValue("@level", s.LevelNum);
        p.AddWithValue("@distance", s.Distance);
        p.AddWithValue("@coins", s.Coins);
        p.AddWithValue("@bonus", s.Bonus);
        p.AddWithValue("@gender", s.Gender ? 1 : 0);
        p.AddWithValue("@first", s.FirstName);
        p.AddWithValue("@last", s.LastName);
        p.AddWithValue("@user", s.UserId);
        p.AddWithValue("@version", s.AppVersion);
        p.AddWithValue("@platform", s.Platform);
        p.AddWithValue("@accepted", reason is null);
        p.Add(new NpgsqlParameter("@reason", NpgsqlDbType.Text) { Value = (object?)reason ?? DBNull.Value });
        // A ride whose own figures hold up moves the installation on even when its level ran ahead.
        p.AddWithValue("@advance", s.RejectionReason is null);
        p.AddWithValue("@next_level", Judge.NextLevelSeen(s.LevelNum, levelSeen));
        p.AddWithValue("@seen", levelSeen);
        return await write.ExecuteScalarAsync(cancellationToken) is long id ? id : null;
    }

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
        // What was committed is still told to the others before this instance goes.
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
