/*
 * Takes one SQLite file through a schema change and back. A first server fills it, a script turns
 * three tables into their schema 5 form, and a second server started on the same folder has to
 * rebuild them. RowsAsync reads the tables before and after the second start, so the comparison
 * does not rely on the server's own answers; the boards and two further rides then check what the
 * server makes of the rows. The order matters: the first server must be disposed before the script
 * runs.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tarmac.Server.Protocol;
using Tarmac.Server.Tests.Support;

namespace Tarmac.Server.Tests;

/// <summary>
/// A SQLite database written by a server whose progress and best tables were rowid tables
/// (schema 5) is rebuilt at start-up: every row comes over, and the boards and each
/// installation's level seen are what they were.
/// </summary>
public sealed class SqliteMigrationTests
{
    /// <summary>
    /// RowsAsync puts these names straight into SQL text, so they have to stay plain constants.
    /// </summary>
    private static readonly string[] s_rebuiltTables = ["installation_progress", "best_alltime", "best_daily"];

    // The three tables as schema 5 made them.
    private const string RowidTables = """
        CREATE TABLE installation_progress_5 (installation_id TEXT PRIMARY KEY, level_seen INTEGER NOT NULL, rides BIGINT NOT NULL, last_received_at BIGINT NOT NULL);
        INSERT INTO installation_progress_5 SELECT installation_id, level_seen, rides, last_received_at FROM installation_progress;
        DROP TABLE installation_progress;
        ALTER TABLE installation_progress_5 RENAME TO installation_progress;
        CREATE TABLE best_alltime_5 (installation_id TEXT PRIMARY KEY, score BIGINT NOT NULL, seq BIGINT NOT NULL, name TEXT NOT NULL);
        INSERT INTO best_alltime_5 SELECT installation_id, score, seq, name FROM best_alltime;
        DROP TABLE best_alltime;
        ALTER TABLE best_alltime_5 RENAME TO best_alltime;
        CREATE TABLE best_daily_5 (day INTEGER NOT NULL, installation_id TEXT NOT NULL, score BIGINT NOT NULL, seq BIGINT NOT NULL, name TEXT NOT NULL, PRIMARY KEY (day, installation_id));
        INSERT INTO best_daily_5 SELECT day, installation_id, score, seq, name FROM best_daily;
        DROP TABLE best_daily;
        ALTER TABLE best_daily_5 RENAME TO best_daily;
        UPDATE schema_version SET version = 5;
        """;

    [Fact]
    public async Task Rowid_tables_are_rebuilt_keeping_every_row_the_boards_and_the_levels_seen()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarmac-server-migration-" + Guid.NewGuid().ToString("N"));
        var database = Path.Combine(folder, "tarmac.db");
        try
        {
            List<Installation> riders = [];
            // The folder must outlive this server, because the script and the second server work
            // on the same file.
            await using (var first = await ServerHarness.StartAsync(Backends.Sqlite, options => options.DataDirectory = folder, keepData: true))
            {
                // Leaves the riders at 100, 200 and 300.
                for (var i = 0; i < 3; i++)
                {
                    riders.Add(await first.RegisterAsync());
                    await first.SubmitAsync(riders[i], 100 * (i + 1), "Rider" + i);
                }
                // Beats Rider1's 200 but stays under Rider2's 300, so the later order depends on
                // the improved score.
                await first.SubmitAsync(riders[1], 250, "Rider1");
                // Rider0 rises to level 4; rider2's jump to level 50 is refused and kept for review.
                Assert.Equal(301, Status(await first.SubmitAsync(riders[0], 10_000, "Rider0", edit: Ride(4))));
                Assert.Equal(302, Status(await first.SubmitAsync(riders[2], 10_000, "Rider2", edit: Ride(50))));
            }

            // With pooling off, closing the connection releases the file at once, before the next
            // server opens it.
            await using (var connection = new SqliteConnection($"Data Source={database};Pooling=False"))
            {
                await connection.OpenAsync();
                await using var downgrade = connection.CreateCommand();
                // SQLite cannot add or drop WITHOUT ROWID on an existing table, so the script
                // copies each one to a new table, drops the old and renames the copy. It sets the
                // version to 5 last, which is what makes the next start run the rebuild.
                downgrade.CommandText = RowidTables;
                await downgrade.ExecuteNonQueryAsync();
            }
            var before = await RowsAsync(database);
            // Proves that the script took effect; otherwise the check after the restart could pass
            // without any rebuild.
            Assert.All(s_rebuiltTables, table => Assert.False(before[table].WithoutRowid));

            await using var second = await ServerHarness.StartAsync(Backends.Sqlite, options => options.DataDirectory = folder, keepData: true);
            var after = await RowsAsync(database);
            foreach (var table in s_rebuiltTables)
            {
                Assert.True(after[table].WithoutRowid, table);
                Assert.Equal(before[table].Rows, after[table].Rows);
                // Two empty lists would also compare equal, so this makes sure that rows were
                // really carried over.
                Assert.NotEmpty(after[table].Rows);
            }
            foreach (var type in new[] { eRequestMessageType.GetLeaderboard, eRequestMessageType.GetDailyLeaderBoard })
            {
                var page = await second.PageAsync(type, 1, 50, riders[0]);
                // Rider2 stands at 300, so the refused 10,000 counted on neither board, and
                // Rider1's 250 has replaced the 200.
                Assert.Equal([("Rider0", 1L, 10_000L), ("Rider2", 2L, 300L), ("Rider1", 3L, 250L)], Rows(page));
                Assert.Equal(1, page.GetProperty("myscore").GetProperty("rank").GetInt64());
            }
            // The refused level 50 ride is still waiting for review after the rebuild.
            Assert.Single(await second.ReviewAsync());

            // Level 7 is three above the level 4 kept for rider0, and out of reach of a new installation.
            Assert.Equal(301, Status(await second.SubmitAsync(riders[0], 10_000, "Rider0", edit: Ride(7))));
            // The newcomer sends the same figures as rider0 just did, so only the stored level can
            // explain the different answers.
            Assert.Equal(302, Status(await second.SubmitAsync(await second.RegisterAsync(), 10_000, "Newcomer", edit: Ride(7))));
            Assert.Equal(6, await SchemaVersionAsync(database));
        }
        finally
        {
            // Pooled connections can keep the database file open after the server is gone, and on
            // Windows an open file stops the folder from being deleted.
            SqliteConnection.ClearAllPools();
            // If the first start failed before making the folder, deleting it would throw and hide
            // the real error.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A ten-minute ride at the given level whose figures hold up.</summary>
    private static Action<System.Text.Json.Nodes.JsonObject> Ride(int level) => message =>
    {
        // 20,000 m in 600 s is about 33 m/s, well under the bike's 61.1. At level 4 the score rule
        // allows 4 × 0.9 × (20,000 + 2 × 100) = 72,720, so a score of 10,000 fits, and a refusal
        // at a higher level comes from the jump in level.
        message["level_num"] = level;
        message["duration"] = 600;
        message["distance"] = 20_000;
        message["coins"] = 100;
        message["bonus"] = 0;
    };

    private static int Status(JsonElement answer) => answer.GetProperty("status").GetInt32();

    /// <summary>
    /// Tuples compare by value, so a whole page can be checked against a literal list, order
    /// included.
    /// </summary>
    private static List<(string Name, long Rank, long Score)> Rows(JsonElement messageData) =>
        messageData.GetProperty("scores").EnumerateArray()
            .Select(entry => (ServerHarness.Name(entry), entry.GetProperty("rank").GetInt64(), entry.GetProperty("score").GetInt64()))
            .ToList();

    /// <summary>Each rebuilt table's rows, in key order, and whether it is a WITHOUT ROWID table.</summary>
    private static async Task<Dictionary<string, (bool WithoutRowid, List<string> Rows)>> RowsAsync(string database)
    {
        // Read-only mode does not create a missing file, and it keeps this check from altering a
        // database that a running server is using.
        await using var connection = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        await connection.OpenAsync();
        var tables = new Dictionary<string, (bool, List<string>)>();
        foreach (var table in s_rebuiltTables)
        {
            await using var schema = connection.CreateCommand();
            // SQLite keeps the text of each CREATE TABLE statement in sqlite_master, and the
            // WITHOUT ROWID clause can be read from there.
            schema.CommandText = "SELECT sql FROM sqlite_master WHERE type = 'table' AND name = $name";
            schema.Parameters.AddWithValue("$name", table);
            var sql = (string)(await schema.ExecuteScalarAsync())!;
            await using var read = connection.CreateCommand();
            // Sorting by the key makes the order independent of how the table is stored, so the
            // lists before and after can be compared directly. A table name cannot be a SQL
            // parameter, hence the interpolation.
            read.CommandText = table == "best_daily" ? "SELECT * FROM best_daily ORDER BY day, installation_id" : $"SELECT * FROM {table} ORDER BY installation_id";
            await using var reader = await read.ExecuteReaderAsync();
            var rows = new List<string>();
            // A row becomes one string, such as id|score|seq|name for best_alltime. With SELECT *
            // the column order is part of the comparison too.
            while (await reader.ReadAsync())
                rows.Add(string.Join('|', Enumerable.Range(0, reader.FieldCount).Select(i => Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))));
            tables[table] = (sql.Contains("WITHOUT ROWID", StringComparison.OrdinalIgnoreCase), rows);
        }
        return tables;
    }

    private static async Task<long> SchemaVersionAsync(string database)
    {
        await using var connection = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        await connection.OpenAsync();
        await using var read = connection.CreateCommand();
        // SQLite integers arrive as long, which the cast needs; on an empty table MAX gives DBNull
        // and the cast throws.
        read.CommandText = "SELECT MAX(version) FROM schema_version";
        return (long)(await read.ExecuteScalarAsync())!;
    }
}
