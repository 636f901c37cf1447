using Npgsql;

namespace Tarmac.Server.Tests.Support;

/// <summary>
/// The storage backends the contract tests run against. PostgreSQL is read from
/// TARMAC_TEST_PG (see .ci/start-postgres.sh); without it the PostgreSQL rows are left out
/// locally and <see cref="PostgresFactAttribute"/> says why, while in CI its absence fails.
/// </summary>
public static class Backends
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";
    public const string Variable = "TARMAC_TEST_PG";

    public static string? PostgresConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static bool PostgresWanted => PostgresConnectionString is not null || InCi;

    public static TheoryData<string> All
    {
        get
        {
            var data = new TheoryData<string> { Sqlite };
            if (PostgresWanted)
                data.Add(Postgres);
            return data;
        }
    }

    public static string RequirePostgres() =>
        PostgresConnectionString ?? throw new InvalidOperationException(
            $"{Variable} is not set. CI must start PostgreSQL first: source .ci/start-postgres.sh");

    /// <summary>A fresh database on the test cluster, dropped again on dispose.</summary>
    public static async Task<TemporaryDatabase> CreatePostgresDatabaseAsync()
    {
        var admin = RequirePostgres();
        var name = "tarmac_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(admin) { Database = name };
        return new TemporaryDatabase(admin, name, builder.ToString());
    }
}

public sealed class TemporaryDatabase(string admin, string name, string connectionString) : IAsyncDisposable
{
    public string ConnectionString { get; } = connectionString;

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }
}

/// <summary>A test that needs PostgreSQL: skipped locally without TARMAC_TEST_PG, never skipped in CI.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!Backends.PostgresWanted)
            Skip = $"PostgreSQL tests need {Backends.Variable} (source .ci/start-postgres.sh); skipped outside CI.";
    }
}
