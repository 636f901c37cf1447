using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tarmac.Server;
using Tarmac.Server.Protocol;
using Tarmac.Server.Security;
using Tarmac.Server.Storage;

// Load benchmark of the game server on loopback: one million stored scores, then leaderboard
// pages and signed submissions against each backend, beside a static JSON file of the same
// size served by the same Kestrel as the ceiling. Every loop is bounded in time.
//
//   dotnet run -c Release --project bench/Tarmac.Server.Bench -- [--backend sqlite|postgres|both]
//       [--rows 1000000] [--seconds 10] [--connections 64] [--pg "Host=127.0.0.1;Port=55432;Username=postgres"]
//       [--serve SECONDS]   (keep the last server up for an outside load tool such as wrk)
//       [--only TEXT]       (only the loads whose name contains TEXT)  [--sqlite-sync FULL|NORMAL]
var settings = Settings.Parse(args);
var results = new List<(string Backend, string Load, Measurement Result)>();
foreach (var backend in settings.Backends)
{
    Console.WriteLine($"== {backend}: preloading {settings.Rows:N0} scores");
    await using var run = await BenchServer.StartAsync(backend, settings);
    foreach (var (name, load) in run.Loads().Where(load => settings.Only is null || load.Name.Contains(settings.Only, StringComparison.Ordinal)))
    {
        var measured = await Load.RunAsync(run.BaseAddress, settings, load);
        results.Add((backend, name, measured));
        Console.WriteLine($"   {name,-34} {measured.PerSecond,10:N0} req/s   p50 {measured.P50Ms,7:0.00} ms   p99 {measured.P99Ms,7:0.00} ms   errors {measured.Errors}");
    }
    if (settings.ServeSeconds > 0)
    {
        Console.WriteLine($"   serving on {run.BaseAddress} for {settings.ServeSeconds} s (static file: {run.BaseAddress}static/leaderboard.json)");
        await Task.Delay(TimeSpan.FromSeconds(settings.ServeSeconds));
    }
}

Console.WriteLine();
Console.WriteLine($"| backend | load | req/s | p99 ms | share of static req/s | p99 / static p99 |");
Console.WriteLine($"|---|---|---|---|---|---|");
foreach (var group in results.GroupBy(r => r.Backend))
{
    var ceiling = group.FirstOrDefault(r => r.Load.StartsWith("static", StringComparison.Ordinal)).Result;
    if (ceiling.PerSecond == 0)
        continue;
    foreach (var (backend, load, result) in group)
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {backend} | {load} | {result.PerSecond:0} | {result.P99Ms:0.00} | {result.PerSecond / ceiling.PerSecond:P1} | {result.P99Ms / ceiling.P99Ms:0.0}x |"));
}

internal sealed record Settings(string[] Backends, int Rows, int Seconds, int Connections, string PostgresConnectionString, int ServeSeconds, string? Only, string Synchronous)
{
    public static Settings Parse(string[] args)
    {
        string Value(string name, string fallback)
        {
            var at = Array.IndexOf(args, name);
            return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
        }
        var backend = Value("--backend", "both");
        return new Settings(
            backend == "both" ? ["sqlite", "postgres"] : [backend],
            int.Parse(Value("--rows", "1000000"), CultureInfo.InvariantCulture),
            int.Parse(Value("--seconds", "10"), CultureInfo.InvariantCulture),
            int.Parse(Value("--connections", "64"), CultureInfo.InvariantCulture),
            Value("--pg", Environment.GetEnvironmentVariable("TARMAC_TEST_PG") ?? "Host=127.0.0.1;Port=55432;Username=postgres;Database=postgres"),
            int.Parse(Value("--serve", "0"), CultureInfo.InvariantCulture),
            args.Contains("--only") ? Value("--only", "") : null,
            Value("--sqlite-sync", "FULL"));
    }
}

/// <summary>One request of a load: builds the message for request number n of a worker.</summary>
internal delegate HttpRequestMessage RequestFactory(int worker, long n);

internal readonly record struct Measurement(double PerSecond, double P50Ms, double P99Ms, long Errors);

internal static class Load
{
    public static async Task<Measurement> RunAsync(Uri baseAddress, Settings settings, RequestFactory make)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = settings.Connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var http = new HttpClient(handler) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };
        await RunPhaseAsync(http, settings.Connections, TimeSpan.FromSeconds(2), make, null); // warm-up
        var latencies = new List<double>[settings.Connections];
        for (var i = 0; i < latencies.Length; i++)
            latencies[i] = new List<double>(1 << 16);
        var clock = Stopwatch.StartNew();
        var errors = await RunPhaseAsync(http, settings.Connections, TimeSpan.FromSeconds(settings.Seconds), make, latencies);
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        if (all.Length == 0)
            return new Measurement(0, 0, 0, errors);
        return new Measurement(all.Length / elapsed, all[all.Length / 2], all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))], errors);
    }

    private static async Task<long> RunPhaseAsync(HttpClient http, int workers, TimeSpan length, RequestFactory make, List<double>[]? latencies)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        long errors = 0;
        var tasks = Enumerable.Range(0, workers).Select(worker => Task.Run(async () =>
        {
            for (long n = 0; n < 10_000_000 && Stopwatch.GetTimestamp() < deadline; n++)
            {
                using var request = make(worker, n);
                var started = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await http.SendAsync(request);
                    var body = await response.Content.ReadAsByteArrayAsync();
                    if (response.StatusCode != HttpStatusCode.OK || body.Length == 0 || (body[0] == '{' && body.AsSpan().IndexOf("\"status\":302"u8) >= 0))
                        Interlocked.Increment(ref errors);
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref errors);
                }
                latencies?[worker].Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        return errors;
    }
}

internal sealed class BenchServer : IAsyncDisposable
{
    private const int Players = 100_000;
    private readonly GameServer _server;
    private readonly string _folder;
    private readonly string[] _ids;
    private readonly string[] _secrets;
    private readonly Func<ValueTask>? _cleanup;
    private readonly byte[] _page;

    private BenchServer(GameServer server, string folder, string[] ids, string[] secrets, byte[] page, Func<ValueTask>? cleanup)
    {
        _server = server;
        _folder = folder;
        _ids = ids;
        _secrets = secrets;
        _page = page;
        _cleanup = cleanup;
    }

    public Uri BaseAddress => _server.BaseAddress!;

    public static async Task<BenchServer> StartAsync(string backend, Settings settings)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarmac-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "static"));
        var options = new GameServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = Path.Combine(folder, "data"),
            StaticFolder = Path.Combine(folder, "static"),
            SigningKey = Convert.ToBase64String(new byte[32].Select((_, i) => (byte)(i + 1)).ToArray()),
            ConfigureLogging = logging => logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning),
        };
        options.Storage.SqliteSynchronous = settings.Synchronous;
        options.Limits.RequestsPerSecond = 0;
        options.Limits.SubmissionsPerMinute = 0;
        options.Limits.RegistrationsPerMinute = 0;
        Func<ValueTask>? cleanup = null;
        if (backend == "postgres")
        {
            var admin = settings.PostgresConnectionString;
            var name = "tarmac_bench_" + Guid.NewGuid().ToString("N")[..10];
            await using (var connection = new Npgsql.NpgsqlConnection(admin))
            {
                await connection.OpenAsync();
                await using var create = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", connection);
                await create.ExecuteNonQueryAsync();
            }
            options.Storage.Provider = "postgres";
            options.Storage.PostgresConnectionString = new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 200 }.ToString();
            cleanup = async () =>
            {
                Npgsql.NpgsqlConnection.ClearAllPools();
                await using var connection = new Npgsql.NpgsqlConnection(admin);
                await connection.OpenAsync();
                await using var drop = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
                await drop.ExecuteNonQueryAsync();
            };
        }

        var server = new GameServer();
        await server.StartAsync(options);
        var store = server.Services!.GetRequiredService<IScoreStore>();
        var keys = server.Services!.GetRequiredService<InstallationKeys>();

        // The preloaded players: a million installations with uniformly spread scores.
        var random = new Random(20260314);
        var rows = new List<(string, long, string)>(settings.Rows);
        for (var i = 0; i < settings.Rows; i++)
            rows.Add((i.ToString("x32", CultureInfo.InvariantCulture), random.NextInt64(0, 1_000_000), Convert.ToBase64String(Encoding.UTF8.GetBytes("Rider " + i))));
        var day = (int)(DateTimeOffset.UtcNow.ToUnixTimeSeconds() / 86400);
        var preloading = Stopwatch.StartNew();
        switch (store)
        {
            case SqliteScoreStore sqlite: await sqlite.BulkLoadAsync(rows, day, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()); break;
            case PostgresScoreStore postgres: await postgres.BulkLoadAsync(rows, day, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()); break;
        }
        Console.WriteLine($"   preloaded in {preloading.Elapsed.TotalSeconds:0.0} s");

        var ids = new string[Players];
        var secrets = new string[Players];
        for (var i = 0; i < Players; i++)
        {
            ids[i] = rows[i * (settings.Rows / Players)].Item1;
            secrets[i] = keys.SecretFor(ids[i]);
        }

        // The ceiling serves a file as large as a real page answer (50 rows and "myscore").
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var page = PageForm(1, 50, ids[Players / 2], false);
        var answer = await (await http.PostAsync("clientside_php/common.php", new FormUrlEncodedContent(page))).Content.ReadAsByteArrayAsync();
        await File.WriteAllBytesAsync(Path.Combine(folder, "static", "leaderboard.json"), answer);
        Console.WriteLine($"   page answer {answer.Length} bytes");
        return new BenchServer(server, folder, ids, secrets, answer, cleanup);
    }

    public IEnumerable<(string Name, RequestFactory Load)> Loads()
    {
        yield return ($"static file ({_page.Length} B)", (_, _) => new HttpRequestMessage(HttpMethod.Get, "static/leaderboard.json"));
        yield return ("all-time page 1, no myscore", (_, _) => Post(PageForm(1, 50, null, false)));
        yield return ("all-time page 1 + myscore", (w, n) => Post(PageForm(1, 50, _ids[Pick(w, n)], false)));
        yield return ("daily page 1 + myscore", (w, n) => Post(PageForm(1, 50, _ids[Pick(w, n)], true)));
        yield return ("all-time page 100 + myscore", (w, n) => Post(PageForm(100, 50, _ids[Pick(w, n)], false)));
        yield return ("signed submission", (w, n) =>
        {
            var player = Pick(w, n);
            var data = new JsonObject
            {
                ["common"] = new JsonObject { ["user_id"] = "-", ["version"] = "1.0", ["platform"] = "Linux" },
                ["message_data"] = new JsonObject
                {
                    ["first_name"] = "UmlkZXI=", ["last_name"] = "UmlkZXI=", ["score"] = (w * 7919 + n * 104729) % 990_000, ["duration"] = 1800.0,
                    ["gender"] = false, ["level_num"] = 10, ["distance"] = 100_000, ["coins"] = 5000, ["bonus"] = 1000,
                    ["installation_id"] = _ids[player], ["nonce"] = $"bench-{Guid.NewGuid():N}", ["timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
                },
            }.ToJsonString();
            return Post([new("message_type", "104"), new("data", data), new("signature", SubmissionSignature.Compute(_secrets[player], 104, data))]);
        });
    }

    private int Pick(int worker, long n) => (int)((worker * 1_000_003L + n * 7_919L) % _ids.Length);

    private static KeyValuePair<string, string>[] PageForm(int pageIndex, int limit, string? installation, bool daily)
    {
        var message = new JsonObject { ["page_index"] = pageIndex, ["limit"] = limit };
        if (installation is not null)
            message["installation_id"] = installation;
        var data = new JsonObject { ["common"] = new JsonObject { ["user_id"] = "-", ["version"] = "1.0" }, ["message_data"] = message };
        return [new("message_type", daily ? "107" : "101"), new("data", data.ToJsonString())];
    }

    private static HttpRequestMessage Post(KeyValuePair<string, string>[] form) =>
        new(HttpMethod.Post, "clientside_php/common.php") { Content = new FormUrlEncodedContent(form) };

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        if (_cleanup is not null)
            await _cleanup();
        Directory.Delete(_folder, recursive: true);
    }
}
