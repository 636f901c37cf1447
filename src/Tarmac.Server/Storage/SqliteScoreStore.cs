using System.Data;
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Tarmac.Server.Storage;

/// <summary>
/// The embedded backend: one SQLite file in WAL mode. Reads use pooled connections and never
/// wait for the writer; every submission goes through one writer (a <see cref="SubmissionBatcher"/>)
/// that writes whatever submissions are waiting in a single transaction (group commit), and
/// each caller is answered only after that transaction is on disk.
/// </summary>
internal sealed partial class SqliteScoreStore : SqlScoreStore, ISubmissionBatchWriter
{
    private readonly string _connectionString;
    private readonly string _synchronous;
    private readonly int _maxBatch;
    private readonly ILogger _logger;
    private readonly CancellationTokenSource _stopping = new();
    private SqliteConnection? _writer;
    private WriterStatements? _statements;
    private SubmissionBatcher? _batcher;
    private SqliteConnection? _checkpointer;
    private Task? _checkpointLoop;
    private Task? _syncLoop;

    /// <summary>The id of the newest submission row; only the writer adds rows, so it numbers them itself.</summary>
    private long _lastId;

    /// <summary>The write-ahead log, held open to sync it; null when commits need not wait for the disk.</summary>
    private FileStream? _log;
    private readonly Channel<TaskCompletionSource> _committed = Channel.CreateUnbounded<TaskCompletionSource>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });

    /// <summary>Reads of index pages the cache lacks come from the mapped file rather than a system call each.</summary>
    private const long MapBytes = 1L << 30;
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(200);

    public SqliteScoreStore(string path, string synchronous, int maxBatch, ILogger logger)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _synchronous = synchronous.ToUpperInvariant() switch
        {
            "OFF" => "OFF",
            "NORMAL" => "NORMAL",
            "EXTRA" => "EXTRA",
            _ => "FULL",
        };
        _maxBatch = Math.Max(1, maxBatch);
        _logger = logger;
        Path = path;
    }

    public string Path { get; }

    // BEGIN IMMEDIATE: the write lock is taken before the version is read.
    protected override IsolationLevel MigrationIsolation => IsolationLevel.Serializable;

    protected override string AutoIdColumn => "INTEGER PRIMARY KEY";

    protected override bool IsSqlite => true;

    protected override async ValueTask<DbConnection> OpenConnectionAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    // The only writer knows every level seen it wrote, and every one it read: those need no
    // read. What a batch writes counts only once the batch commits.
    private const int MaxKnownLevels = 500_000;
    private readonly Dictionary<string, int> _knownLevels = new(StringComparer.Ordinal);

    internal override SubmissionBatcher Batcher => _batcher ?? throw new InvalidOperationException("The store is not initialised.");

    public override async Task InitialiseAsync(CancellationToken cancellationToken)
    {
        _writer = new SqliteConnection(_connectionString);
        await _writer.OpenAsync(cancellationToken);
        await ExecuteAsync(_writer, null, "PRAGMA journal_mode = WAL", cancellationToken);
        await ExecuteAsync(_writer, null, $"PRAGMA synchronous = {_synchronous}", cancellationToken);
        // The writer touches index pages all over a large board: a cache above SQLite's default
        // 2 MB keeps most of those touches off the file. Not much above it: every commit walks
        // the whole cache (for pages past the end of the file), and with 128 MB that walk cost
        // the writer a third of its time.
        await ExecuteAsync(_writer, null, "PRAGMA cache_size = -16384", cancellationToken);
        await ExecuteAsync(_writer, null, $"PRAGMA mmap_size = {MapBytes}", cancellationToken);
        // The daily road's rides and the social tables write on their own connections: the writer
        // waits for them inside SQLite (milliseconds), not in the driver's 150 ms sleeps.
        await ExecuteAsync(_writer, null, $"PRAGMA busy_timeout = {BusyTimeoutMs}", cancellationToken);
        await MigrateAsync(_writer, cancellationToken);
        await LoadBoardsAsync(_writer, cancellationToken);
        await LoadDailyRoadBoardsAsync(_writer, cancellationToken);
        // A checkpoint inside a commit copies a thousand pages and syncs the database file while
        // every waiting submission waits with it: the writer leaves them to its own connection.
        await ExecuteAsync(_writer, null, "PRAGMA wal_autocheckpoint = 0", cancellationToken);
        _checkpointer = new SqliteConnection(_connectionString);
        await _checkpointer.OpenAsync(cancellationToken);
        await ExecuteAsync(_checkpointer, null, $"PRAGMA synchronous = {_synchronous}", cancellationToken);
        _checkpointLoop = Task.Run(CheckpointLoopAsync, CancellationToken.None);
        if (_synchronous is "FULL" or "EXTRA")
        {
            // The writer's commit only writes the log; the syncer syncs it before anyone is
            // answered (see SyncLoopAsync). The log file stays while the writer holds the database open.
            _log = new FileStream(Path + "-wal", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            await ExecuteAsync(_writer, null, "PRAGMA synchronous = OFF", cancellationToken);
            _syncLoop = Task.Factory.StartNew(SyncLoopAsync, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        }
        _lastId = Convert.ToInt64(await ScalarAsync(_writer, null, "SELECT COALESCE(MAX(id), 0) FROM submissions", cancellationToken), System.Globalization.CultureInfo.InvariantCulture);
        _statements = new WriterStatements(_writer.Handle!);
        _batcher = new SubmissionBatcher(this, _maxBatch, _logger);
    }

    public override Task<SubmitResult> SubmitAsync(ScoreSubmission submission, CancellationToken cancellationToken) =>
        Batcher.SubmitAsync(submission, cancellationToken);

    /// <summary>
    /// Copies the write-ahead log back into the database a few times a second without stopping
    /// the writer (a passive checkpoint never waits for it); the log is reused from its start
    /// once all of it is copied.
    /// </summary>
    private async Task CheckpointLoopAsync()
    {
        using var timer = new PeriodicTimer(CheckpointEvery);
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token))
            {
                try
                {
                    await ExecuteAsync(_checkpointer!, null, "PRAGMA wal_checkpoint(PASSIVE)", _stopping.Token);
                }
                catch (SqliteException error)
                {
                    _logger.LogWarning("SqliteScoreStore: checkpoint failed, trying again shortly: {Error}", error.Message);
                }
            }
        }
        catch (OperationCanceledException) when (_stopping.IsCancellationRequested)
        {
        }
    }

    /// <summary>
    /// Writes one batch in one immediate transaction on the writer's connection: reads what the
    /// batch needs to know, plans it, writes the plan and commits. The commit only writes the log
    /// when the syncer syncs it (see <see cref="SyncLoopAsync"/>): the task returned completes once
    /// a sync has covered this commit, while the writer goes on with the next batch.
    /// </summary>
    Task<Task> ISubmissionBatchWriter.WriteAsync(SubmissionBatch batch)
    {
        var statements = _statements!;
        var lastId = _lastId;
        statements.Begin.Run();
        try
        {
            while (_levelsMovedBesideWriter.TryDequeue(out var moved))
                _knownLevels.Remove(moved);
            foreach (var installation in batch.Installations)
            {
                if (!_knownLevels.TryGetValue(installation, out var level))
                {
                    var read = statements.LevelSeen.Bind(1, installation);
                    // An installation the database has never seen is at level 1 until it rides.
                    level = read.FirstRow() ? (int)read.Int64(0) : 1;
                    read.Reset();
                    Remember(installation, level);
                }
                batch.LevelsSeen[installation] = level;
            }
            foreach (var s in batch.Submissions)
            {
                var earlier = statements.Earlier.Bind(1, s.InstallationId).Bind(2, s.Nonce);
                if (earlier.FirstRow())
                    batch.Earlier[(s.InstallationId, s.Nonce)] = (earlier.Int64(0) == 1, earlier.Text(1));
                earlier.Reset();
            }

            batch.Plan(Judge, Boards, () => ++lastId);

            foreach (var row in batch.NewRows)
            {
                var s = batch.Submissions[row.Index];
                statements.Insert.Bind(1, row.Id).Bind(2, s.InstallationId).Bind(3, s.Nonce).Bind(4, s.ReceivedAtMs).Bind(5, s.Day)
                    .Bind(6, s.Score).Bind(7, s.Duration).Bind(8, s.LevelNum).Bind(9, s.Distance).Bind(10, s.Coins).Bind(11, s.Bonus)
                    .Bind(12, s.Gender ? 1 : 0).Bind(13, s.FirstName).Bind(14, s.LastName).Bind(15, s.UserId).Bind(16, s.AppVersion)
                    .Bind(17, s.Platform).Bind(18, row.Reason is null ? 1 : 0).BindTextOrNull(19, row.Reason).Run();
            }
            foreach (var progress in batch.Progress)
                statements.Progress.Bind(1, progress.InstallationId).Bind(2, progress.LevelSeen).Bind(3, progress.Rides).Bind(4, progress.LastReceivedAtMs).Run();
            foreach (var review in batch.Reviews)
                statements.Review.Bind(1, review.SubmissionId).Bind(2, review.InstallationId).Bind(3, review.ReceivedAtMs).Bind(4, review.LevelSeen).Bind(5, review.Reason).Run();
            foreach (var (user, installation) in batch.Claims)
                statements.Claim.Bind(1, user).Bind(2, installation).Run();
            foreach (var best in batch.AllTimeBests)
                statements.AllTimeBest.Bind(1, best.InstallationId).Bind(2, best.Score).Bind(3, best.Seq).Bind(4, best.Name).Run();
            foreach (var best in batch.DailyBests)
                statements.DailyBest.Bind(1, best.Day).Bind(2, best.InstallationId).Bind(3, best.Score).Bind(4, best.Seq).Bind(5, best.Name).Run();

            Batcher.BeforeCommit?.Invoke(batch);
            statements.Commit.Run();
        }
        catch
        {
            try
            {
                statements.Rollback.Run();
            }
            catch (SqliteException rollbackError)
            {
                // SQLite may have rolled the transaction back itself (an I/O error does).
                _logger.LogDebug("SqliteScoreStore: rollback after a failed batch: {Error}", rollbackError.Message);
            }
            throw;
        }
        _lastId = lastId;
        CountPagesWritten();
        foreach (var progress in batch.Progress)
            Remember(progress.InstallationId, progress.LevelSeen);

        if (_log is null)
            return Task.FromResult(Task.CompletedTask);
        var synced = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_committed.Writer.TryWrite(synced))
            synced.SetException(new ObjectDisposedException(nameof(SqliteScoreStore)));
        return Task.FromResult(synced.Task);
    }

    private long _pagesWritten;

    /// <summary>For the load benchmark: pages the writer's commits have written to the log.</summary>
    internal long PagesWritten => Interlocked.Read(ref _pagesWritten);

    private void CountPagesWritten()
    {
        if (SQLitePCL.raw.sqlite3_db_status(_writer!.Handle, SQLitePCL.raw.SQLITE_DBSTATUS_CACHE_WRITE, out var written, out _, 1) == SQLitePCL.raw.SQLITE_OK)
            Interlocked.Add(ref _pagesWritten, written);
    }

    private void Remember(string installation, int level)
    {
        if (_knownLevels.Count >= MaxKnownLevels && !_knownLevels.ContainsKey(installation))
            _knownLevels.Clear(); // the ones asked again are read again
        _knownLevels[installation] = level;
    }

    /// <summary>Only what is on disk reaches the boards, and before any of its callers is answered.</summary>
    void ISubmissionBatchWriter.Durable(SubmissionBatch batch)
    {
        foreach (var (day, entry) in batch.Accepted)
            Boards.Apply(day, entry);
    }

    bool ISubmissionBatchWriter.IsCausedByData(Exception error) =>
        error is SqliteException { SqliteErrorCode: SqliteConstraint or SqliteMismatch or SqliteTooBig or SqliteRange };

    private const int SqliteTooBig = 18;
    private const int SqliteConstraint = 19;
    private const int SqliteMismatch = 20;
    private const int SqliteRange = 25;

    /// <summary>
    /// Makes committed batches durable: one sync of the write-ahead log covers every batch
    /// committed before it began, so while one sync runs the writer commits the next batches,
    /// and they share the following sync. Only then do they reach the boards and their callers.
    /// </summary>
    private async Task SyncLoopAsync()
    {
        var reader = _committed.Reader;
        var ready = new List<TaskCompletionSource>();
        while (await reader.WaitToReadAsync())
        {
            ready.Clear();
            while (reader.TryRead(out var next))
                ready.Add(next);
            try
            {
                SyncLog(_log!);
            }
            catch (IOException error)
            {
                _logger.LogError(error, "SqliteScoreStore: the write-ahead log could not be synced; {Count} batches are not confirmed", ready.Count);
                foreach (var committed in ready)
                    committed.TrySetException(error);
                continue;
            }
            foreach (var committed in ready)
                committed.TrySetResult();
        }
    }

    /// <summary>
    /// Puts the log's new frames on disk. On Linux an fdatasync, as SQLite's own sync would: it
    /// writes the data and the file's length but not its times, which an fsync also writes (on
    /// ext4 a journal commit and a second flush for every sync; measured, submissions rose about
    /// a tenth with it).
    /// </summary>
    private static void SyncLog(FileStream log)
    {
        if (!OperatingSystem.IsLinux())
        {
            log.Flush(flushToDisk: true);
            return;
        }
        var handle = log.SafeFileHandle;
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (fdatasync((int)handle.DangerousGetHandle()) != 0)
                throw new IOException($"fdatasync of the write-ahead log failed (errno {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            if (added)
                handle.DangerousRelease();
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int fdatasync(int fd);

    /// <summary>Fills the boards directly, for the load benchmark: one transaction, no checks.</summary>
    internal async Task BulkLoadAsync(IEnumerable<(string InstallationId, long Score, string Name)> rows, int day, long receivedAtMs)
    {
        var writer = _writer!;
        await using var transaction = (SqliteTransaction)await writer.BeginTransactionAsync();
        await using var submission = (SqliteCommand)Command(writer, transaction, """
            INSERT INTO submissions (installation_id, nonce, received_at, day, score, duration, level_num, distance, coins, bonus,
                gender, first_name, last_name, user_id, app_version, platform, accepted)
            VALUES (@i, 'preload', @t, @day, @s, 0, 1, 0, 0, 0, 0, @n, '', '-', '', '', 1) RETURNING id
            """);
        await using var alltime = (SqliteCommand)Command(writer, transaction, "INSERT INTO best_alltime (installation_id, score, seq, name) VALUES (@i, @s, @q, @n)");
        await using var daily = (SqliteCommand)Command(writer, transaction, "INSERT INTO best_daily (day, installation_id, score, seq, name) VALUES (@day, @i, @s, @q, @n)");
        var si = submission.Parameters.Add("@i", SqliteType.Text);
        var ss = submission.Parameters.Add("@s", SqliteType.Integer);
        var sn = submission.Parameters.Add("@n", SqliteType.Text);
        submission.Parameters.AddWithValue("@t", receivedAtMs);
        submission.Parameters.AddWithValue("@day", day);
        var ai = alltime.Parameters.Add("@i", SqliteType.Text);
        var @as = alltime.Parameters.Add("@s", SqliteType.Integer);
        var aq = alltime.Parameters.Add("@q", SqliteType.Integer);
        var an = alltime.Parameters.Add("@n", SqliteType.Text);
        var di = daily.Parameters.Add("@i", SqliteType.Text);
        var ds = daily.Parameters.Add("@s", SqliteType.Integer);
        var dq = daily.Parameters.Add("@q", SqliteType.Integer);
        var dn = daily.Parameters.Add("@n", SqliteType.Text);
        daily.Parameters.AddWithValue("@day", day);
        foreach (var (id, score, name) in rows)
        {
            si.Value = id; ss.Value = score; sn.Value = name;
            var seq = (long)(await submission.ExecuteScalarAsync())!;
            ai.Value = id; @as.Value = score; aq.Value = seq; an.Value = name;
            await alltime.ExecuteNonQueryAsync();
            di.Value = id; ds.Value = score; dq.Value = seq; dn.Value = name;
            await daily.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
        await ExecuteAsync(writer, null, "ANALYZE", CancellationToken.None);
        await ExecuteAsync(writer, null, "PRAGMA wal_checkpoint(TRUNCATE)", CancellationToken.None);
        await LoadBoardsAsync(writer, CancellationToken.None);
        _lastId = Convert.ToInt64(await ScalarAsync(writer, null, "SELECT COALESCE(MAX(id), 0) FROM submissions", CancellationToken.None), System.Globalization.CultureInfo.InvariantCulture);
    }

    public override async ValueTask DisposeAsync()
    {
        if (_batcher is not null)
            await _batcher.DisposeAsync();
        _committed.Writer.TryComplete();
        if (_syncLoop is not null)
            await _syncLoop;
        if (_log is not null)
        {
            // Closing the last connection checkpoints: that copy must be synced like any other.
            await ExecuteAsync(_writer!, null, $"PRAGMA synchronous = {_synchronous}", CancellationToken.None);
            await _log.DisposeAsync();
        }
        await _stopping.CancelAsync();
        if (_checkpointLoop is not null)
            await _checkpointLoop;
        _stopping.Dispose();
        if (_checkpointer is not null)
            await _checkpointer.DisposeAsync();
        _statements?.Dispose();
        if (_writer is not null)
        {
            SqliteConnection.ClearPool(_writer);
            await _writer.DisposeAsync();
        }
    }

    /// <summary>The writer's statements, prepared once.</summary>
    private sealed class WriterStatements(SQLitePCL.sqlite3 database) : IDisposable
    {
        public SqliteStatement Begin { get; } = new(database, "BEGIN IMMEDIATE");
        public SqliteStatement Commit { get; } = new(database, "COMMIT");
        public SqliteStatement Rollback { get; } = new(database, "ROLLBACK");
        public SqliteStatement LevelSeen { get; } = new(database, "SELECT level_seen FROM installation_progress WHERE installation_id = ?1");
        public SqliteStatement Earlier { get; } = new(database, "SELECT accepted, reason FROM submissions WHERE installation_id = ?1 AND nonce = ?2");
        public SqliteStatement Insert { get; } = new(database, """
            INSERT INTO submissions (id, installation_id, nonce, received_at, day, score, duration, level_num, distance, coins, bonus,
                gender, first_name, last_name, user_id, app_version, platform, accepted, reason)
            VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9, ?10, ?11, ?12, ?13, ?14, ?15, ?16, ?17, ?18, ?19)
            """);
        public SqliteStatement Progress { get; } = new(database, """
            INSERT INTO installation_progress (installation_id, level_seen, rides, last_received_at) VALUES (?1, ?2, ?3, ?4)
            ON CONFLICT (installation_id) DO UPDATE SET level_seen = excluded.level_seen, rides = installation_progress.rides + excluded.rides,
                last_received_at = excluded.last_received_at
            """);
        public SqliteStatement Review { get; } = new(database,
            "INSERT INTO review (submission_id, installation_id, received_at, level_seen, reason) VALUES (?1, ?2, ?3, ?4, ?5)");
        public SqliteStatement Claim { get; } = new(database,
            "INSERT INTO user_claims (user_id, installation_id) VALUES (?1, ?2) ON CONFLICT (user_id) DO NOTHING");
        public SqliteStatement AllTimeBest { get; } = new(database, """
            INSERT INTO best_alltime (installation_id, score, seq, name) VALUES (?1, ?2, ?3, ?4)
            ON CONFLICT (installation_id) DO UPDATE SET score = excluded.score, seq = excluded.seq, name = excluded.name
            WHERE excluded.score > best_alltime.score
            """);
        public SqliteStatement DailyBest { get; } = new(database, """
            INSERT INTO best_daily (day, installation_id, score, seq, name) VALUES (?1, ?2, ?3, ?4, ?5)
            ON CONFLICT (day, installation_id) DO UPDATE SET score = excluded.score, seq = excluded.seq, name = excluded.name
            WHERE excluded.score > best_daily.score
            """);

        public void Dispose()
        {
            foreach (var statement in new[] { Begin, Commit, Rollback, LevelSeen, Earlier, Insert, Progress, Review, Claim, AllTimeBest, DailyBest })
                statement.Dispose();
        }
    }
}
