using System.Data;
using System.Data.Common;
using Npgsql;
using NpgsqlTypes;

namespace Tarmac.Server.Storage;

/// <summary>
/// The backend for a studio that outgrows one machine: any number of server instances,
/// holding no state of their own, share one PostgreSQL database. Each submission is its own
/// transaction; PostgreSQL's commit is durable before the caller is answered.
/// </summary>
internal sealed class PostgresScoreStore : SqlScoreStore
{
    // Any fixed number works; it only has to be the same for every instance of this server.
    private const long MigrationLockKey = 0x7A_52_4D_41_43;

    private readonly NpgsqlDataSource _dataSource;

    public PostgresScoreStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = 32;
        _dataSource = NpgsqlDataSource.Create(builder);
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

    protected override async Task LockInstallationAsync(DbConnection connection, DbTransaction transaction, string installationId, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, "SELECT pg_advisory_xact_lock(hashtextextended(@installation, 0))");
        Add(command, "@installation", installationId);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public override async Task InitialiseAsync(CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await MigrateAsync(connection, cancellationToken);
    }

    public override async Task<SubmitResult> SubmitAsync(ScoreSubmission submission, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, cancellationToken);
        var outcome = await SubmitInTransactionAsync(connection, transaction, submission, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return outcome;
    }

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
            await using (var transaction = await connection.BeginTransactionAsync())
            {
                await AddBucketCountsAsync(connection, transaction, rows.Select(row => row.Score), day);
                await transaction.CommitAsync();
            }
            // Index-only rank counts need the visibility map that VACUUM builds.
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
    }

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
