using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tarmac.Server.Protocol;

namespace Tarmac.Server.Tests.Support;

/// <summary>A real server on 127.0.0.1 with a port of its own, and a client that speaks the game's protocol to it.</summary>
public sealed class ServerHarness : IAsyncDisposable
{
    public static readonly string SigningKey = Convert.ToBase64String(Enumerable.Range(1, 32).Select(i => (byte)(i * 7)).ToArray());

    private readonly TemporaryDatabase? _database;
    private readonly bool _ownsDatabase;
    private bool _keepData;

    private ServerHarness(GameServer server, GameServerOptions options, TemporaryDatabase? database, bool ownsDatabase, CapturingLoggerProvider log, ManualClock clock)
    {
        Server = server;
        Options = options;
        _database = database;
        _ownsDatabase = ownsDatabase;
        Log = log;
        Clock = clock;
        Http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public GameServer Server { get; }
    public GameServerOptions Options { get; }
    public HttpClient Http { get; }
    public CapturingLoggerProvider Log { get; }
    public ManualClock Clock { get; }
    public string? PostgresConnectionString => _database?.ConnectionString;

    public static async Task<ServerHarness> StartAsync(string backend, Action<GameServerOptions>? configure = null, ManualClock? clock = null, TemporaryDatabase? sharedDatabase = null, bool keepData = false)
    {
        clock ??= new ManualClock(new DateTimeOffset(2026, 3, 14, 12, 0, 0, TimeSpan.Zero));
        var log = new CapturingLoggerProvider();
        var options = new GameServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = Path.Combine(Path.GetTempPath(), "tarmac-server-test-" + Guid.NewGuid().ToString("N")),
            SigningKey = SigningKey,
            TimeProvider = clock,
            ConfigureLogging = logging => logging.AddProvider(log).SetMinimumLevel(LogLevel.Information),
        };
        options.Limits.RequestsPerSecond = 0;
        options.Limits.SubmissionsPerMinute = 0;
        options.Limits.SubmissionsPerInstallationPerMinute = 0;
        options.Limits.RegistrationsPerMinute = 0;
        TemporaryDatabase? ownDatabase = null;
        if (backend == Backends.Postgres)
        {
            var database = sharedDatabase ?? (ownDatabase = await Backends.CreatePostgresDatabaseAsync());
            options.Storage.Provider = "postgres";
            options.Storage.PostgresConnectionString = database.ConnectionString;
        }
        configure?.Invoke(options);
        var server = new GameServer();
        try
        {
            await server.StartAsync(options);
        }
        catch
        {
            if (ownDatabase is not null)
                await ownDatabase.DisposeAsync();
            if (!keepData && Directory.Exists(options.DataDirectory))
                Directory.Delete(options.DataDirectory, recursive: true);
            throw;
        }
        return new ServerHarness(server, options, ownDatabase ?? sharedDatabase, ownDatabase is not null, log, clock) { _keepData = keepData };
    }

    /// <summary>Posts the form and returns the HTTP status and the parsed JSON body.</summary>
    public async Task<(HttpStatusCode Status, JsonElement Body)> PostFormAsync(IEnumerable<KeyValuePair<string, string>> fields)
    {
        using var response = await Http.PostAsync("clientside_php/common.php", new FormUrlEncodedContent(fields));
        var text = await response.Content.ReadAsStringAsync();
        using var document = JsonDocument.Parse(text);
        return (response.StatusCode, document.RootElement.Clone());
    }

    public Task<(HttpStatusCode Status, JsonElement Body)> PostAsync(int messageType, string? data, params (string Key, string Value)[] extra)
    {
        var fields = new List<KeyValuePair<string, string>> { new("message_type", messageType.ToString(System.Globalization.CultureInfo.InvariantCulture)) };
        if (data is not null)
            fields.Add(new("data", data));
        fields.AddRange(extra.Select(e => new KeyValuePair<string, string>(e.Key, e.Value)));
        return PostFormAsync(fields);
    }

    public static JsonObject Common(string userId = "-") => new()
    {
        ["user_id"] = userId,
        ["version"] = "1.0",
        ["app_id"] = "com.tarmac.game",
        ["platform"] = "Linux",
        ["system_version"] = "test",
        ["device_model"] = "test",
    };

    public async Task<Installation> RegisterAsync()
    {
        var (_, body) = await PostAsync((int)eRequestMessageType.RegisterInstallation, new JsonObject { ["common"] = Common() }.ToJsonString());
        var data = body.GetProperty("message_data");
        Assert.Equal(301, data.GetProperty("status").GetInt32());
        return new Installation(data.GetProperty("installation_id").GetString()!, data.GetProperty("secret").GetString()!);
    }

    public async Task<JsonElement> PageAsync(eRequestMessageType type, int pageIndex, int limit, Installation? who = null, string userId = "-", string? day = null)
    {
        var message = new JsonObject { ["page_index"] = pageIndex, ["limit"] = limit };
        if (who is not null)
            message["installation_id"] = who.Id;
        if (day is not null)
            message["day"] = day;
        var data = new JsonObject { ["common"] = Common(userId), ["message_data"] = message };
        var (status, body) = await PostAsync((int)type, data.ToJsonString());
        Assert.Equal(HttpStatusCode.OK, status);
        return body.GetProperty("message_data");
    }

    /// <summary>A signed submission with every field of the game's score message, plausible unless told otherwise.</summary>
    public async Task<JsonElement> SubmitAsync(Installation who, long score, string name = "Rider", string userId = "-", string? nonce = null,
        Action<JsonObject>? edit = null, string? signatureOverride = null, int messageType = 104)
    {
        var data = SubmissionData(who, score, name, userId, nonce ?? Guid.NewGuid().ToString("N"), Clock.Now, edit);
        var signature = signatureOverride ?? SubmissionSignature.Compute(who.Secret, messageType, data);
        var (status, body) = await PostAsync(messageType, data, ("signature", signature));
        Assert.Equal(HttpStatusCode.OK, status);
        return body.GetProperty("message_data");
    }

    public static string SubmissionData(Installation who, long score, string name, string userId, string nonce, DateTimeOffset now, Action<JsonObject>? edit = null)
    {
        // A two-hour ride at level 1, which any installation can claim first: plausible for any
        // score up to about 1.4 million.
        var message = new JsonObject
        {
            ["first_name"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(name)),
            ["last_name"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(name.Split(' ')[^1])),
            ["score"] = score,
            ["duration"] = 7200.5,
            ["gender"] = true,
            ["level_num"] = 1,
            ["distance"] = 400_000,
            ["coins"] = 60_000,
            ["bonus"] = 1_000_000,
            ["installation_id"] = who.Id,
            ["nonce"] = nonce,
            ["timestamp"] = now.ToUnixTimeSeconds(),
        };
        edit?.Invoke(message);
        return new JsonObject { ["common"] = Common(userId), ["message_data"] = message }.ToJsonString();
    }

    /// <summary>Every stored submission, read straight from the database.</summary>
    public async Task<List<(long Score, bool Accepted, string? Reason)>> StoredSubmissionsAsync()
    {
        await using var connection = await OpenDatabaseAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT score, accepted, reason FROM submissions ORDER BY id";
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<(long, bool, string?)>();
        while (await reader.ReadAsync())
            rows.Add((reader.GetInt64(0), Convert.ToInt32(reader.GetValue(1), System.Globalization.CultureInfo.InvariantCulture) == 1, reader.IsDBNull(2) ? null : reader.GetString(2)));
        return rows;
    }

    /// <summary>The server's database, opened beside it (read-only for SQLite).</summary>
    private async Task<System.Data.Common.DbConnection> OpenDatabaseAsync()
    {
        System.Data.Common.DbConnection connection = PostgresConnectionString is { } pg
            ? new Npgsql.NpgsqlConnection(pg)
            : new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(Options.DataDirectory, "tarmac.db")};Mode=ReadOnly;Pooling=False");
        await connection.OpenAsync();
        return connection;
    }

    /// <summary>The review table, oldest first.</summary>
    public async Task<List<(string InstallationId, int LevelSeen, string Reason)>> ReviewAsync()
    {
        await using var connection = await OpenDatabaseAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT installation_id, level_seen, reason FROM review ORDER BY submission_id";
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<(string, int, string)>();
        while (await reader.ReadAsync())
            rows.Add((reader.GetString(0), Convert.ToInt32(reader.GetValue(1), System.Globalization.CultureInfo.InvariantCulture), reader.GetString(2)));
        return rows;
    }

    public static string Name(JsonElement entry) =>
        Encoding.UTF8.GetString(Convert.FromBase64String(entry.GetProperty("name").GetString()!.Replace(' ', '+')));

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.StopAsync();
        if (_ownsDatabase && _database is not null)
            await _database.DisposeAsync();
        if (_keepData)
            return;
        try
        {
            Directory.Delete(Options.DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public sealed record Installation(string Id, string Secret);
