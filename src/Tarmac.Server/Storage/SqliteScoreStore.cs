using System.Data;
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Tarmac.Server.Storage;

/// <summary>
/// The embedded backend: one SQLite file in WAL mode. Reads use pooled connections and never
/// wait for the writer; all writes go through one writer connection that folds whatever
/// submissions are waiting into a single transaction (group commit), and each caller is
/// answered only after that transaction is on disk.
/// </summary>
internal sealed partial class SqliteScoreStore : SqlScoreStore
{
    private readonly string _connectionString;
    private readonly string _synchronous;
    private readonly int _maxBatch;
    private readonly ILogger _logger;
    private readonly Channel<PendingWrite> _writes = Channel.CreateBounded<PendingWrite>(new BoundedChannelOptions(10_000)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly Dictionary<string, SqliteCommand> _writerCommands = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stopping = new();
    private SqliteConnection? _writer;
    private SqliteConnection? _checkpointer;
    private Task? _writerLoop;
    private Task? _checkpointLoop;
    private Task? _syncLoop;

    /// <summary>The write-ahead log, held open to sync it; null when commits need not wait for the disk.</summary>
    private FileStream? _log;
    private readonly Channel<CommittedBatch> _committed = Channel.CreateUnbounded<CommittedBatch>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });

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

    protected override async ValueTask<DbConnection> OpenConnectionAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    // The only writer knows every level seen it wrote: those need no read. What a batch writes
    // counts only once the batch commits (a failed batch is written again one by one).
    private const int MaxKnownLevels = 500_000;
    private readonly Dictionary<string, int> _knownLevels = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _batchLevels = new(StringComparer.Ordinal);

    protected override bool TryKnownLevelSeen(string installationId, out int levelSeen) =>
        _batchLevels.TryGetValue(installationId, out levelSeen) || _knownLevels.TryGetValue(installationId, out levelSeen);

    protected override void LevelSeenWritten(string installationId, int levelSeen) => _batchLevels[installationId] = levelSeen;

    protected override CommandLease WriteCommand(DbConnection connection, DbTransaction transaction, string sql)
    {
        // Only the writer loop gets here, so the cache needs no lock.
        if (!_writerCommands.TryGetValue(sql, out var command))
        {
            command = _writer!.CreateCommand();
            command.CommandText = sql;
            _writerCommands.Add(sql, command);
        }
        command.Parameters.Clear();
        command.Transaction = (SqliteTransaction)transaction;
        return new CommandLease(command, owned: false);
    }

    public override async Task InitialiseAsync(CancellationToken cancellationToken)
    {
        _writer = new SqliteConnection(_connectionString);
        await _writer.OpenAsync(cancellationToken);
        await ExecuteAsync(_writer, null, "PRAGMA journal_mode = WAL", cancellationToken);
        await ExecuteAsync(_writer, null, $"PRAGMA synchronous = {_synchronous}", cancellationToken);
        // The writer touches index pages all over a large board; SQLite's default 2 MB cache
        // would send most of those touches back to the file.
        await ExecuteAsync(_writer, null, "PRAGMA cache_size = -131072", cancellationToken);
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
        _writerLoop = Task.Factory.StartNew(WriterLoopAsync, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    public override async Task<SubmitResult> SubmitAsync(ScoreSubmission submission, CancellationToken cancellationToken)
    {
        var pending = new PendingWrite(submission);
        await _writes.Writer.WriteAsync(pending, cancellationToken);
        return await pending.Completion.Task.WaitAsync(cancellationToken);
    }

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

    private async Task WriterLoopAsync()
    {
        var batch = new List<PendingWrite>(_maxBatch);
        var reader = _writes.Reader;
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < _maxBatch && reader.TryRead(out var next))
                batch.Add(next);
            if (batch.Count == 0)
                continue;
            try
            {
                var (outcomes, accepted) = await WriteBatchAsync(batch);
                Acknowledge(batch, outcomes, accepted);
            }
            catch (Exception batchError)
            {
                // One bad row must not sink its neighbours: write them one by one instead.
                _logger.LogWarning(batchError, "SqliteScoreStore: batch of {Count} failed, retrying singly", batch.Count);
                foreach (var item in batch)
                {
                    try
                    {
                        var (outcome, accepted) = await WriteBatchAsync([item]);
                        Acknowledge([item], outcome, accepted);
                    }
                    catch (Exception error)
                    {
                        _logger.LogError(error, "SqliteScoreStore: submission could not be stored");
                        item.Completion.TrySetException(error);
                    }
                }
            }
        }
    }

    private async Task<(SubmitResult[] Outcomes, List<(int Day, BoardEntry Entry)> Accepted)> WriteBatchAsync(IReadOnlyList<PendingWrite> batch)
    {
        var writer = _writer!;
        var outcomes = new SubmitResult[batch.Count];
        var accepted = new List<(int Day, BoardEntry Entry)>(batch.Count);
        await using var transaction = (SqliteTransaction)await writer.BeginTransactionAsync(CancellationToken.None);
        try
        {
            _batchLevels.Clear();
            for (var i = 0; i < batch.Count; i++)
                outcomes[i] = await SubmitInTransactionAsync(writer, transaction, batch[i].Submission, accepted, CancellationToken.None);
            await transaction.CommitAsync(CancellationToken.None);
        }
        catch
        {
            _batchLevels.Clear();
            await transaction.RollbackAsync(CancellationToken.None);
            throw;
        }
        if (_knownLevels.Count + _batchLevels.Count > MaxKnownLevels)
            _knownLevels.Clear(); // the ones asked again are read again
        foreach (var (installation, level) in _batchLevels)
            _knownLevels[installation] = level;
        _batchLevels.Clear();
        return (outcomes, accepted);
    }

    /// <summary>
    /// Answers a committed batch: at once when commits are not kept on disk (synchronous NORMAL
    /// or OFF), else once the log holding it is synced, by the syncer while the writer goes on.
    /// </summary>
    private void Acknowledge(IReadOnlyList<PendingWrite> batch, SubmitResult[] outcomes, List<(int Day, BoardEntry Entry)> accepted)
    {
        var committed = new CommittedBatch([.. batch], outcomes, accepted);
        if (_log is null)
            committed.Complete(Boards);
        else if (!_committed.Writer.TryWrite(committed))
            committed.Fail(new ObjectDisposedException(nameof(SqliteScoreStore)));
    }

    /// <summary>
    /// Makes committed batches durable: one sync of the write-ahead log covers every batch
    /// committed before it began, so while one sync runs the writer commits the next batches,
    /// and they share the following sync. Only then do they reach the boards and their callers.
    /// </summary>
    private async Task SyncLoopAsync()
    {
        var reader = _committed.Reader;
        var ready = new List<CommittedBatch>();
        while (await reader.WaitToReadAsync())
        {
            ready.Clear();
            while (reader.TryRead(out var next))
                ready.Add(next);
            Exception? failure = null;
            try
            {
                _log!.Flush(flushToDisk: true);
            }
            catch (IOException error)
            {
                failure = error;
                _logger.LogError(error, "SqliteScoreStore: the write-ahead log could not be synced; {Count} batches are not confirmed", ready.Count);
            }
            foreach (var committed in ready)
            {
                if (failure is null)
                    committed.Complete(Boards);
                else
                    committed.Fail(failure);
            }
        }
    }

    private sealed record CommittedBatch(PendingWrite[] Batch, SubmitResult[] Outcomes, List<(int Day, BoardEntry Entry)> Accepted)
    {
        /// <summary>Only what is on disk reaches the boards, and before any of these callers is answered.</summary>
        public void Complete(Leaderboards boards)
        {
            foreach (var (day, entry) in Accepted)
                boards.Apply(day, entry);
            for (var i = 0; i < Batch.Length; i++)
                Batch[i].Completion.TrySetResult(Outcomes[i]);
        }

        public void Fail(Exception error)
        {
            foreach (var item in Batch)
                item.Completion.TrySetException(error);
        }
    }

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
    }

    public override async ValueTask DisposeAsync()
    {
        _writes.Writer.TryComplete();
        if (_writerLoop is not null)
            await _writerLoop;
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
        foreach (var command in _writerCommands.Values)
            await command.DisposeAsync();
        _writerCommands.Clear();
        if (_writer is not null)
        {
            SqliteConnection.ClearPool(_writer);
            await _writer.DisposeAsync();
        }
    }

    private sealed class PendingWrite(ScoreSubmission submission)
    {
        public ScoreSubmission Submission { get; } = submission;
        public TaskCompletionSource<SubmitResult> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
