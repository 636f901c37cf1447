using System.Data;
using System.Data.Common;

namespace Tarmac.Server.Storage;

/// <summary>
/// The SQL both backends share. Every value reaches the database as a parameter; the only
/// text spliced into statements is the table names and column types below, which are ours.
/// </summary>
internal abstract class SqlScoreStore : IScoreStore
{
    private static readonly string[] s_migrations =
    [
        // 1: submissions are the record of everything sent; the best tables are what the
        // boards read, indexed in rank order so that a page and a rank are index range scans.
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
        CREATE INDEX best_alltime_rank ON best_alltime (score DESC, seq);
        CREATE TABLE best_daily (
            day INTEGER NOT NULL,
            installation_id TEXT NOT NULL,
            score BIGINT NOT NULL,
            seq BIGINT NOT NULL,
            name TEXT NOT NULL,
            PRIMARY KEY (day, installation_id)
        );
        CREATE INDEX best_daily_rank ON best_daily (day, score DESC, seq);
        CREATE TABLE user_claims (
            user_id TEXT PRIMARY KEY,
            installation_id TEXT NOT NULL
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

    public abstract Task InitialiseAsync(CancellationToken cancellationToken);

    public abstract Task<SubmitOutcome> SubmitAsync(ScoreSubmission submission, CancellationToken cancellationToken);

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

    /// <summary>The body of one submission's transaction; the caller begins and commits it.</summary>
    protected static async Task<SubmitOutcome> SubmitInTransactionAsync(DbConnection connection, DbTransaction transaction, ScoreSubmission s, CancellationToken cancellationToken)
    {
        long id;
        await using (var insert = Command(connection, transaction, """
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
            Add(insert, "@accepted", s.RejectionReason is null ? 1 : 0);
            Add(insert, "@reason", (object?)s.RejectionReason ?? DBNull.Value);
            var result = await insert.ExecuteScalarAsync(cancellationToken);
            if (result is null or DBNull)
            {
                await using var earlier = Command(connection, transaction, "SELECT accepted FROM submissions WHERE installation_id = @installation AND nonce = @nonce");
                Add(earlier, "@installation", s.InstallationId);
                Add(earlier, "@nonce", s.Nonce);
                var accepted = Convert.ToInt32(await earlier.ExecuteScalarAsync(cancellationToken), System.Globalization.CultureInfo.InvariantCulture);
                return accepted == 1 ? SubmitOutcome.AlreadyStored : SubmitOutcome.AlreadyRejected;
            }
            id = Convert.ToInt64(result, System.Globalization.CultureInfo.InvariantCulture);
        }

        if (s.RejectionReason is not null)
            return SubmitOutcome.Stored;

        if (s.UserId != "-")
        {
            // The first installation that signs for a user id keeps it; a claim by another
            // installation is simply not recorded, so nobody can take over someone's "myscore".
            await using var claim = Command(connection, transaction,
                "INSERT INTO user_claims (user_id, installation_id) VALUES (@user, @installation) ON CONFLICT (user_id) DO NOTHING");
            Add(claim, "@user", s.UserId);
            Add(claim, "@installation", s.InstallationId);
            await claim.ExecuteNonQueryAsync(cancellationToken);
        }

        await using (var best = Command(connection, transaction, """
            INSERT INTO best_alltime (installation_id, score, seq, name) VALUES (@installation, @score, @seq, @name)
            ON CONFLICT (installation_id) DO UPDATE SET score = excluded.score, seq = excluded.seq, name = excluded.name
            WHERE excluded.score > best_alltime.score
            """))
        {
            Add(best, "@installation", s.InstallationId);
            Add(best, "@score", s.Score);
            Add(best, "@seq", id);
            Add(best, "@name", s.FirstName);
            await best.ExecuteNonQueryAsync(cancellationToken);
        }

        await using (var daily = Command(connection, transaction, """
            INSERT INTO best_daily (day, installation_id, score, seq, name) VALUES (@day, @installation, @score, @seq, @name)
            ON CONFLICT (day, installation_id) DO UPDATE SET score = excluded.score, seq = excluded.seq, name = excluded.name
            WHERE excluded.score > best_daily.score
            """))
        {
            Add(daily, "@day", s.Day);
            Add(daily, "@installation", s.InstallationId);
            Add(daily, "@score", s.Score);
            Add(daily, "@seq", id);
            Add(daily, "@name", s.FirstName);
            await daily.ExecuteNonQueryAsync(cancellationToken);
        }
        return SubmitOutcome.Stored;
    }

    public async Task<LeaderboardPage> GetPageAsync(Board board, int day, int offset, int limit, Requester requester, CancellationToken cancellationToken)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        var daily = board == Board.Daily;
        var table = daily ? "best_daily" : "best_alltime";
        string SameDay(string alias) => daily ? $"{alias}.day = @day AND " : "";

        var scores = new List<LeaderboardEntry>(Math.Min(limit, 128));
        await using (var page = Command(connection, null,
            $"SELECT name, score FROM {table} {(daily ? "WHERE day = @day" : "")} ORDER BY score DESC, seq LIMIT @limit OFFSET @offset"))
        {
            if (daily)
                Add(page, "@day", day);
            Add(page, "@limit", limit);
            Add(page, "@offset", offset);
            await using var reader = await page.ExecuteReaderAsync(cancellationToken);
            var rank = (long)offset;
            while (await reader.ReadAsync(cancellationToken))
                scores.Add(new LeaderboardEntry(reader.GetString(0), ++rank, reader.GetInt64(1)));
        }

        LeaderboardEntry? mine = null;
        if (requester.IsKnown)
        {
            var who = requester.InstallationId is not null
                ? "b.installation_id = @installation"
                : "b.installation_id = (SELECT installation_id FROM user_claims WHERE user_id = @user)";
            await using var own = Command(connection, null, $"""
                SELECT b.name, b.score,
                    1 + (SELECT COUNT(*) FROM {table} o WHERE {SameDay("o")}o.score > b.score)
                      + (SELECT COUNT(*) FROM {table} o WHERE {SameDay("o")}o.score = b.score AND o.seq < b.seq)
                FROM {table} b WHERE {SameDay("b")}{who}
                """);
            if (daily)
                Add(own, "@day", day);
            if (requester.InstallationId is not null)
                Add(own, "@installation", requester.InstallationId);
            else
                Add(own, "@user", requester.UserId!);
            await using var reader = await own.ExecuteReaderAsync(cancellationToken);
            if (await reader.ReadAsync(cancellationToken))
                mine = new LeaderboardEntry(reader.GetString(0), Convert.ToInt64(reader.GetValue(2), System.Globalization.CultureInfo.InvariantCulture), reader.GetInt64(1));
        }
        return new LeaderboardPage(scores, mine);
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
