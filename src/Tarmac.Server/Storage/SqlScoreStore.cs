using System.Data;
using System.Data.Common;
using Tarmac.Server.Scoring;

namespace Tarmac.Server.Storage;

/// <summary>
/// The SQL both backends share. Every value reaches the database as a parameter; the only
/// text spliced into statements is the table names and column types below, which are ours.
/// </summary>
internal abstract partial class SqlScoreStore : IScoreStore
{
    private static readonly string[] s_migrations =
    [
        // 1: submissions are the record of everything sent; the best tables are what the
        // boards read, indexed in rank order (with the name, so a page never leaves the index); the bucket
        // counts make a rank cheap (see ScoreBuckets).
        """
        CREATE TABLE submissions (
            id {AUTO_ID},
            installation_id TEXT NOT NULL,
            nonce TEXT NOT NULL,
            received_at BIGINT NOT NULL,
            day INTEGER NOT NULL,
            score BIGINT NOT NULL,
            duration DOUBLE PRECISION NOT NULL,
            level_num INTEGER NOT NULL,
            distance BIGINT NOT NULL,
            coins BIGINT NOT NULL,
            bonus BIGINT NOT NULL,
            gender INTEGER NOT NULL,
            first_name TEXT NOT NULL,
            last_name TEXT NOT NULL,
            user_id TEXT NOT NULL,
            app_version TEXT NOT NULL,
            platform TEXT NOT NULL,
            accepted INTEGER NOT NULL,
            reason TEXT,
            UNIQUE (installation_id, nonce)
        );
        CREATE TABLE best_alltime (
            installation_id TEXT PRIMARY KEY,
            score BIGINT NOT NULL,
            seq BIGINT NOT NULL,
            name TEXT NOT NULL
        );
        CREATE INDEX best_alltime_rank ON best_alltime (score DESC, seq, name);
        CREATE TABLE best_daily (
            day INTEGER NOT NULL,
            installation_id TEXT NOT NULL,
            score BIGINT NOT NULL,
            seq BIGINT NOT NULL,
            name TEXT NOT NULL,
            PRIMARY KEY (day, installation_id)
        );
        CREATE INDEX best_daily_rank ON best_daily (day, score DESC, seq, name);
        CREATE TABLE score_buckets (
            board INTEGER NOT NULL,
            bucket INTEGER NOT NULL,
            count BIGINT NOT NULL,
            PRIMARY KEY (board, bucket)
        );
        CREATE TABLE user_claims (
            user_id TEXT PRIMARY KEY,
            installation_id TEXT NOT NULL
        );
        """,
        // 2: what each installation has shown of its progress, judged by the next submission,
        // and the refused submissions waiting for a person to look at them. Installations
        // that submitted before keep the highest level that was accepted from them.
        """
        CREATE TABLE installation_progress (
            installation_id TEXT PRIMARY KEY,
            level_seen INTEGER NOT NULL,
            rides BIGINT NOT NULL,
            last_received_at BIGINT NOT NULL
        );
        INSERT INTO installation_progress (installation_id, level_seen, rides, last_received_at)
            SELECT installation_id, MAX(level_num), COUNT(*), MAX(received_at) FROM submissions WHERE accepted = 1 GROUP BY installation_id;
        CREATE TABLE review (
            submission_id BIGINT PRIMARY KEY,
            installation_id TEXT NOT NULL,
            received_at BIGINT NOT NULL,
            level_seen INTEGER NOT NULL,
            reason TEXT NOT NULL
        );
        CREATE INDEX review_installation ON review (installation_id, received_at);
        INSERT INTO review (submission_id, installation_id, received_at, level_seen, reason)
            SELECT id, installation_id, received_at, 0, COALESCE(reason, '') FROM submissions WHERE accepted = 0;
        """,
        // 3: ranks are counted in memory now (see Leaderboards); the bucket counts only cost
        // every submission a write to a row that many others write too.
        """
        DROP TABLE score_buckets;
        """,
        // 4: nothing reads the bests in rank order any more (the boards are read whole at start),
        // and each raised best paid for moving its row in both rank indexes; on PostgreSQL an
        // indexed score also kept every such update from staying on its page.
        """
        DROP INDEX best_alltime_rank;
        DROP INDEX best_daily_rank;
        """,
        // 5: the daily road. Every ride sent for a day's road (outcome 1 counted, 2 practice,
        // 0 refused, with the refusal as it was answered), and per day each installation's
        // counted ride, which is never replaced.
        """
        CREATE TABLE dailyroad_submissions (
            id {AUTO_ID},
            installation_id TEXT NOT NULL,
            nonce TEXT NOT NULL,
            received_at BIGINT NOT NULL,
            day INTEGER NOT NULL,
            score BIGINT NOT NULL,
            duration DOUBLE PRECISION NOT NULL,
            level_num INTEGER NOT NULL,
            distance BIGINT NOT NULL,
            coins BIGINT NOT NULL,
            bonus BIGINT NOT NULL,
            gender INTEGER NOT NULL,
            first_name TEXT NOT NULL,
            last_name TEXT NOT NULL,
            user_id TEXT NOT NULL,
            app_version TEXT NOT NULL,
            platform TEXT NOT NULL,
            outcome INTEGER NOT NULL,
            reason TEXT,
            UNIQUE (installation_id, nonce)
        );
        CREATE TABLE dailyroad_board (
            day INTEGER NOT NULL,
            installation_id TEXT NOT NULL,
            score BIGINT NOT NULL,
            seq BIGINT NOT NULL,
            name TEXT NOT NULL,
            PRIMARY KEY (day, installation_id)
        );
        """,
        // 6 (SQLite only): the tables a submission updates by installation become WITHOUT ROWID,
        // each one tree by its key. A rowid table with a TEXT primary key is two trees, a lookup
        // in its key's index and then in the table, and a new row is written to both; the writer
        // logged 5 to 10 % fewer pages a submission this way. Every row is copied over, in key
        // order (each new tree is then written front to back).
        // PostgreSQL has no such tables and skips this one.
        """
        {SQLITE_ONLY}
        CREATE TABLE installation_progress_6 (
            installation_id TEXT PRIMARY KEY,
            level_seen INTEGER NOT NULL,
            rides BIGINT NOT NULL,
            last_received_at BIGINT NOT NULL
        ) WITHOUT ROWID;
        INSERT INTO installation_progress_6 (installation_id, level_seen, rides, last_received_at)
            SELECT installation_id, level_seen, rides, last_received_at FROM installation_progress ORDER BY installation_id;
        DROP TABLE installation_progress;
        ALTER TABLE installation_progress_6 RENAME TO installation_progress;
        CREATE TABLE best_alltime_6 (
            installation_id TEXT PRIMARY KEY,
            score BIGINT NOT NULL,
            seq BIGINT NOT NULL,
            name TEXT NOT NULL
        ) WITHOUT ROWID;
        INSERT INTO best_alltime_6 (installation_id, score, seq, name) SELECT installation_id, score, seq, name FROM best_alltime ORDER BY installation_id;
        DROP TABLE best_alltime;
        ALTER TABLE best_alltime_6 RENAME TO best_alltime;
        CREATE TABLE best_daily_6 (
            day INTEGER NOT NULL,
            installation_id TEXT NOT NULL,
            score BIGINT NOT NULL,
            seq BIGINT NOT NULL,
            name TEXT NOT NULL,
            PRIMARY KEY (day, installation_id)
        ) WITHOUT ROWID;
        INSERT INTO best_daily_6 (day, installation_id, score, seq, name) SELECT day, installation_id, score, seq, name FROM best_daily ORDER BY day, installation_id;
        DROP TABLE best_daily;
        ALTER TABLE best_daily_6 RENAME TO best_daily;
        """,
    ];

    /// <summary>Marks a migration that only the embedded store runs; the others only count it as done.</summary>
    private const string SqliteOnly = "{SQLITE_ONLY}";

    internal static int LatestSchemaVersion => s_migrations.Length;

    /// <summary>Whether this store runs the migrations marked <see cref="SqliteOnly"/>.</summary>
    protected virtual bool IsSqlite => false;

    /// <summary>Column definition of an auto-numbered primary key in this database.</summary>
    protected abstract string AutoIdColumn { get; }

    protected abstract ValueTask<DbConnection> OpenConnectionAsync(CancellationToken cancellationToken);

    /// <summary>
    /// Isolation of the migration transaction. It must let the statements after the migration
    /// lock see what another instance committed while this one waited for the lock.
    /// </summary>
    protected abstract IsolationLevel MigrationIsolation { get; }

    /// <summary>Called inside the migration transaction before anything is read: keeps two instances from migrating at once.</summary>
    protected virtual Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>The queue and writer that every submission of this store goes through.</summary>
    internal abstract SubmissionBatcher Batcher { get; }

    public abstract Task InitialiseAsync(CancellationToken cancellationToken);

    public abstract Task<SubmitResult> SubmitAsync(ScoreSubmission submission, CancellationToken cancellationToken);

    public abstract ValueTask DisposeAsync();

    protected async Task MigrateAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        await using var transaction = await connection.BeginTransactionAsync(MigrationIsolation, cancellationToken);
        await LockForMigrationAsync(connection, transaction, cancellationToken);
        await ExecuteAsync(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancellationToken);
        var current = await ScalarAsync(connection, transaction, "SELECT MAX(version) FROM schema_version", cancellationToken);
        var version = current is null or DBNull ? 0 : Convert.ToInt32(current, System.Globalization.CultureInfo.InvariantCulture);
        if (version > s_migrations.Length)
            throw new InvalidOperationException($"The database is at schema version {version}, newer than this server ({s_migrations.Length}).");
        for (var next = version; next < s_migrations.Length; next++)
        {
            var migration = s_migrations[next];
            if (migration.Contains(SqliteOnly, StringComparison.Ordinal))
                migration = IsSqlite ? migration.Replace(SqliteOnly, "", StringComparison.Ordinal) : "";
            foreach (var statement in migration.Replace("{AUTO_ID}", AutoIdColumn, StringComparison.Ordinal).Split(';'))
            {
                if (!string.IsNullOrWhiteSpace(statement))
                    await ExecuteAsync(connection, transaction, statement, cancellationToken);
            }
            await ExecuteAsync(connection, transaction, "DELETE FROM schema_version", cancellationToken);
            await using var insert = Command(connection, transaction, "INSERT INTO schema_version (version) VALUES (@v)");
            Add(insert, "@v", next + 1);
            await insert.ExecuteNonQueryAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>Judges what the installation's history allows; set by the server before any submission.</summary>
    public required ScorePlausibility Judge { get; init; }

    /// <summary>The boards in memory that pages and ranks are read from.</summary>
    internal Leaderboards Boards { get; } = new();

    // A user id's claim never changes once made, so a found one can be kept.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _claims = new(StringComparer.Ordinal);
    private const int MaxKeptClaims = 1_000_000;

    /// <summary>Reads every all-time best and the latest days' bests from the database into <see cref="Boards"/>.</summary>
    protected async Task LoadBoardsAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        var allTime = new List<BoardEntry>();
        await using (var read = Command(connection, null, "SELECT installation_id, score, seq, name FROM best_alltime"))
        await using (var reader = await read.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
                allTime.Add(new BoardEntry(reader.GetInt64(1), reader.GetInt64(2), reader.GetString(0), reader.GetString(3)));
        }
        var allTimeIndex = BoardIndex.Build(allTime);
        var days = new Dictionary<int, List<BoardEntry>>();
        await using (var read = Command(connection, null,
            "SELECT day, installation_id, score, seq, name FROM best_daily WHERE day >= (SELECT MAX(day) FROM best_daily) - 1"))
        await using (var reader = await read.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                var day = reader.GetInt32(0);
                if (!days.TryGetValue(day, out var list))
                    days[day] = list = [];
                // The same installation's id and name as on the all-time board, held once.
                var id = reader.GetString(1);
                var name = reader.GetString(4);
                if (allTimeIndex.Find(id) is var (shared, _))
                {
                    id = shared.InstallationId;
                    if (shared.Name == name)
                        name = shared.Name;
                }
                list.Add(new BoardEntry(reader.GetInt64(2), reader.GetInt64(3), id, name));
            }
        }
        Boards.Reset(allTimeIndex, days.ToDictionary(day => day.Key, day => BoardIndex.Build(day.Value)));
    }

    public async ValueTask<LeaderboardPage> GetPageAsync(Board board, int day, int offset, int limit, Requester requester, CancellationToken cancellationToken)
    {
        var scores = Boards.PageJson(board, day, offset, limit);
        var installation = await InstallationOfAsync(requester, cancellationToken);
        return new LeaderboardPage(scores, installation is null ? null : Boards.Mine(board, day, installation));
    }

    /// <summary>The installation a page's "myscore" is of: the one named, else the one that first signed for the user id.</summary>
    private async ValueTask<string?> InstallationOfAsync(Requester requester, CancellationToken cancellationToken)
    {
        var installation = requester.InstallationId;
        if (installation is null && requester.UserId is { } user && !_claims.TryGetValue(user, out installation))
        {
            await using var connection = await OpenConnectionAsync(cancellationToken);
            await using var claim = Command(connection, null, "SELECT installation_id FROM user_claims WHERE user_id = @user");
            Add(claim, "@user", user);
            installation = await claim.ExecuteScalarAsync(cancellationToken) as string;
            if (installation is not null && _claims.Count < MaxKeptClaims)
                _claims.TryAdd(user, installation);
        }
        return installation;
    }

    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    protected static void Add(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }

    protected static async Task ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, sql);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    protected static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, sql);
        return await command.ExecuteScalarAsync(cancellationToken);
    }
}
