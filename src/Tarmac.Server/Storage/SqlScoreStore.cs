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
    ];

    internal static int LatestSchemaVersion => s_migrations.Length;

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

    /// <summary>
    /// Serialises writers of one installation for the rest of the transaction, so that what is
    /// read of its progress and bests is still true when it is written. A single writer needs nothing.
    /// </summary>
    protected virtual Task LockInstallationAsync(DbConnection connection, DbTransaction transaction, string installationId, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>
    /// The installation's level seen when the store knows it without reading (a single writer
    /// may remember what it wrote); false sends the submission to the database for it.
    /// </summary>
    protected virtual bool TryKnownLevelSeen(string installationId, out int levelSeen)
    {
        levelSeen = 0;
        return false;
    }

    /// <summary>Told of each level seen written inside the submission's transaction, before it commits.</summary>
    protected virtual void LevelSeenWritten(string installationId, int levelSeen)
    {
    }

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
            foreach (var statement in s_migrations[next].Replace("{AUTO_ID}", AutoIdColumn, StringComparison.Ordinal).Split(';'))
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

    /// <summary>The body of one submission's transaction; the caller begins and commits it.</summary>
    /// <remarks>An accepted submission is added to <paramref name="accepted"/>, for the boards once the transaction is committed.</remarks>
    protected async Task<SubmitResult> SubmitInTransactionAsync(DbConnection connection, DbTransaction transaction, ScoreSubmission s,
        List<(int Day, BoardEntry Entry)> accepted, CancellationToken cancellationToken)
    {
        // Everything below reads and then writes this installation's rows.
        await LockInstallationAsync(connection, transaction, s.InstallationId, cancellationToken);
        if (!TryKnownLevelSeen(s.InstallationId, out var levelSeen))
        {
            levelSeen = 1;
            await using var progress = WriteCommand(connection, transaction, "SELECT level_seen FROM installation_progress WHERE installation_id = @installation");
            Add(progress, "@installation", s.InstallationId);
            if (await progress.ExecuteScalarAsync(cancellationToken) is { } value and not DBNull)
                levelSeen = Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
        }
        var reason = s.RejectionReason ?? Judge.CheckLevel(s.LevelNum, levelSeen);

        long id;
        await using (var insert = WriteCommand(connection, transaction, """
            INSERT INTO submissions (installation_id, nonce, received_at, day, score, duration, level_num, distance, coins, bonus,
                gender, first_name, last_name, user_id, app_version, platform, accepted, reason)
            VALUES (@installation, @nonce, @received, @day, @score, @duration, @level, @distance, @coins, @bonus,
                @gender, @first, @last, @user, @version, @platform, @accepted, @reason)
            ON CONFLICT (installation_id, nonce) DO NOTHING
            RETURNING id
            """))
        {
            Add(insert, "@installation", s.InstallationId);
            Add(insert, "@nonce", s.Nonce);
            Add(insert, "@received", s.ReceivedAtMs);
            Add(insert, "@day", s.Day);
            Add(insert, "@score", s.Score);
            Add(insert, "@duration", s.Duration);
            Add(insert, "@level", s.LevelNum);
            Add(insert, "@distance", s.Distance);
            Add(insert, "@coins", s.Coins);
            Add(insert, "@bonus", s.Bonus);
            Add(insert, "@gender", s.Gender ? 1 : 0);
            Add(insert, "@first", s.FirstName);
            Add(insert, "@last", s.LastName);
            Add(insert, "@user", s.UserId);
            Add(insert, "@version", s.AppVersion);
            Add(insert, "@platform", s.Platform);
            Add(insert, "@accepted", reason is null ? 1 : 0);
            Add(insert, "@reason", (object?)reason ?? DBNull.Value);
            // A retry is rare: the insert that finds its nonce taken costs what a check before it would.
            var inserted = await insert.ExecuteScalarAsync(cancellationToken);
            if (inserted is null or DBNull)
                return await EarlierOutcomeAsync(connection, transaction, s, cancellationToken);
            id = Convert.ToInt64(inserted, System.Globalization.CultureInfo.InvariantCulture);
        }

        // A ride whose figures hold up moves the installation on, even when its level ran ahead
        // of what the server had seen (rides played offline): the level seen then catches up by
        // one ride's worth, so an honest player is refused only until the server has caught up.
        if (s.RejectionReason is null)
        {
            await using var advance = WriteCommand(connection, transaction, """
                INSERT INTO installation_progress (installation_id, level_seen, rides, last_received_at) VALUES (@installation, @level, 1, @received)
                ON CONFLICT (installation_id) DO UPDATE SET level_seen = excluded.level_seen, rides = installation_progress.rides + 1, last_received_at = excluded.last_received_at
                """);
            var next = Judge.NextLevelSeen(s.LevelNum, levelSeen);
            Add(advance, "@installation", s.InstallationId);
            Add(advance, "@level", next);
            Add(advance, "@received", s.ReceivedAtMs);
            await advance.ExecuteNonQueryAsync(cancellationToken);
            LevelSeenWritten(s.InstallationId, next);
        }

        if (reason is not null)
        {
            await using var review = WriteCommand(connection, transaction, """
                INSERT INTO review (submission_id, installation_id, received_at, level_seen, reason) VALUES (@id, @installation, @received, @seen, @reason)
                """);
            Add(review, "@id", id);
            Add(review, "@installation", s.InstallationId);
            Add(review, "@received", s.ReceivedAtMs);
            Add(review, "@seen", levelSeen);
            Add(review, "@reason", reason);
            await review.ExecuteNonQueryAsync(cancellationToken);
            return new SubmitResult(SubmitOutcome.Stored, reason);
        }

        accepted.Add((s.Day, new BoardEntry(s.Score, id, s.InstallationId, s.FirstName)));
        if (s.UserId != "-")
        {
            // The first installation that signs for a user id keeps it; a claim by another
            // installation is simply not recorded, so nobody can take over someone's "myscore".
            await using var claim = WriteCommand(connection, transaction,
                "INSERT INTO user_claims (user_id, installation_id) VALUES (@user, @installation) ON CONFLICT (user_id) DO NOTHING");
            Add(claim, "@user", s.UserId);
            Add(claim, "@installation", s.InstallationId);
            await claim.ExecuteNonQueryAsync(cancellationToken);
        }

        // The boards in memory hold only committed bests, never more than the database: when they
        // already hold as much, the database does too and there is nothing to raise. Most rides
        // do not beat their rider's best.
        if (!Boards.HoldsAtLeast(Board.AllTime, 0, s.InstallationId, s.Score))
            await RaiseBestAsync(connection, transaction, "best_alltime", null, s, id, cancellationToken);
        if (!Boards.HoldsAtLeast(Board.Daily, s.Day, s.InstallationId, s.Score))
            await RaiseBestAsync(connection, transaction, "best_daily", s.Day, s, id, cancellationToken);
        return new SubmitResult(SubmitOutcome.Stored, null);
    }

    /// <summary>What became of the installation's earlier submission with the same nonce.</summary>
    protected async Task<SubmitResult> EarlierOutcomeAsync(DbConnection connection, DbTransaction transaction, ScoreSubmission s, CancellationToken cancellationToken)
    {
        await using var earlier = WriteCommand(connection, transaction, "SELECT accepted, reason FROM submissions WHERE installation_id = @installation AND nonce = @nonce");
        Add(earlier, "@installation", s.InstallationId);
        Add(earlier, "@nonce", s.Nonce);
        await using var reader = await earlier.Command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
            throw new InvalidOperationException("A submission's nonce was taken, but no submission holds it.");
        var wasAccepted = Convert.ToInt32(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture) == 1;
        return wasAccepted
            ? new SubmitResult(SubmitOutcome.AlreadyStored, null)
            : new SubmitResult(SubmitOutcome.AlreadyRejected, reader.IsDBNull(1) ? null : reader.GetString(1));
    }

    /// <summary>
    /// Puts the submission into one board when it beats the installation's best there, in one
    /// statement: the row is written only when the score is higher. The caller holds the
    /// installation's write lock.
    /// </summary>
    private async Task RaiseBestAsync(DbConnection connection, DbTransaction transaction, string table, int? day,
        ScoreSubmission s, long id, CancellationToken cancellationToken)
    {
        var columns = day is null ? "installation_id, score, seq, name" : "day, installation_id, score, seq, name";
        var values = day is null ? "@installation, @score, @seq, @name" : "@day, @installation, @score, @seq, @name";
        var key = day is null ? "installation_id" : "day, installation_id";
        await using var write = WriteCommand(connection, transaction, $"""
            INSERT INTO {table} ({columns}) VALUES ({values})
            ON CONFLICT ({key}) DO UPDATE SET score = excluded.score, seq = excluded.seq, name = excluded.name
            WHERE excluded.score > {table}.score
            """);
        if (day is { } d)
            Add(write, "@day", d);
        Add(write, "@installation", s.InstallationId);
        Add(write, "@score", s.Score);
        Add(write, "@seq", id);
        Add(write, "@name", s.FirstName);
        await write.ExecuteNonQueryAsync(cancellationToken);
    }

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

    public async Task<LeaderboardPage> GetPageAsync(Board board, int day, int offset, int limit, Requester requester, CancellationToken cancellationToken)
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

    /// <summary>
    /// A command of the submission path. The SQLite writer keeps them prepared for reuse;
    /// elsewhere each is new and disposed with its lease.
    /// </summary>
    protected virtual CommandLease WriteCommand(DbConnection connection, DbTransaction transaction, string sql) =>
        new(Command(connection, transaction, sql), owned: true);

    protected readonly struct CommandLease(DbCommand command, bool owned) : IAsyncDisposable
    {
        public DbCommand Command => command;

        public Task<object?> ExecuteScalarAsync(CancellationToken cancellationToken) => command.ExecuteScalarAsync(cancellationToken);

        public Task<int> ExecuteNonQueryAsync(CancellationToken cancellationToken) => command.ExecuteNonQueryAsync(cancellationToken);

        public static implicit operator DbCommand(CommandLease lease) => lease.Command;

        public ValueTask DisposeAsync() => owned ? command.DisposeAsync() : ValueTask.CompletedTask;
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
