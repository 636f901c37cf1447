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
// size as the ceiling. With wrk and nginx installed (apt-get install -y nginx-light wrk) the
// reads are driven by wrk (4 threads, 64 connections) and the ceiling is nginx serving the
// file; without them, by the in-process client below against Kestrel's own static files.
// Signed submissions by wrk are made before the run (each has its own nonce and HMAC) and read
// from files; by the in-process client, made as they are sent.
// All load goes to 127.0.0.1 and every loop is bounded in time.
//
//   dotnet run -c Release --project bench/Tarmac.Server.Bench -- [--backend sqlite|postgres|both]
//       [--rows 1000000] [--seconds 10] [--connections 64] [--pg "Host=127.0.0.1;Port=55432;Username=postgres"]
//       [--tool auto|wrk|client]   (auto: wrk when it is on the PATH)
//       [--serve SECONDS]   (keep the last server up for an outside load tool)
//       [--only TEXT]       (only the loads whose name contains TEXT, or one of TEXT|TEXT...)  [--sqlite-sync FULL|NORMAL]
var settings = Settings.Parse(args);
var results = new List<(string Backend, string Load, Measurement Result)>();
using var nginx = settings.UseWrk ? await StaticCeiling.TryStartAsync() : null;
Console.WriteLine(settings.UseWrk
    ? $"reads by wrk -t4 -c{settings.Connections} -d{settings.Seconds}s; ceiling: {(nginx is null ? "Kestrel's static file (nginx not found)" : "nginx")}"
    : $"reads by the in-process client, {settings.Connections} connections; ceiling: Kestrel's static file");
foreach (var backend in settings.Backends)
{
    Console.WriteLine($"== {backend}: preloading {settings.Rows:N0} scores");
    await using var run = await BenchServer.StartAsync(backend, settings);
    if (nginx is not null)
        await nginx.ServeAsync(run.PageAnswer);
    foreach (var (name, load) in run.Loads(nginx).Where(load => settings.Only is null || settings.Only.Split('|').Any(part => load.Name.Contains(part, StringComparison.Ordinal))))
    {
        var address = load.Address ?? run.BaseAddress;
        var writerBefore = run.WriterTotals;
        var pagesBefore = run.PagesWritten;
        var started = Stopwatch.GetTimestamp();
        var measured = load.Direct is { } direct ? await Load.RunDirectAsync(settings, direct)
            : !settings.UseWrk ? await Load.RunAsync(address, settings, load.Make)
            : load.Forms is { } forms ? await Wrk.RunAsync(address, settings, forms)
            : load.Bodies is { } bodies ? await Wrk.RunFreshAsync(address, settings, bodies)
            : load.GetPath is { } path ? Wrk.Measure(new Uri(address, path), settings, [])
            : await Load.RunAsync(address, settings, load.Make);
        if (nginx is not null && load.Address is null && load.GetPath is null && load.Bodies is null && load.Direct is null && settings.UseWrk)
        {
            // A shared machine's capacity moves from one 10 s run to the next by a third or more:
            // each read's share is of nginx measured right before and right after it.
            var ceilingBefore = results.LastOrDefault(r => r.Backend == backend && r.Load.StartsWith("static file by nginx", StringComparison.Ordinal)).Result;
            var ceilingAfter = Wrk.Measure(new Uri(nginx.Address, "leaderboard.json"), settings, []);
            results.Add((backend, $"static file by nginx, after {name}", ceilingAfter));
            Console.WriteLine($"   {"static file by nginx again",-40} {ceilingAfter.PerSecond,10:N0} req/s   p50 {ceilingAfter.P50Ms,7:0.00} ms   p99 {ceilingAfter.P99Ms,7:0.00} ms");
            if (ceilingBefore.PerSecond > 0)
                measured = measured with { Ceiling = (ceilingBefore.PerSecond + ceilingAfter.PerSecond) / 2 };
        }
        results.Add((backend, name, measured));
        Console.WriteLine($"   {name,-40} {measured.PerSecond,10:N0} req/s   p50 {measured.P50Ms,7:0.00} ms   p99 {measured.P99Ms,7:0.00} ms   errors {measured.Errors}   CPU/request {measured.ServerCpuMs * 1000,6:0} us server {measured.DatabaseCpuMs * 1000,6:0} us database   {measured.AllocatedPerRequest,6:0} B/request, {measured.Collections} GCs");
        var writerAfter = run.WriterTotals;
        if (writerAfter.Batches > writerBefore.Batches)
        {
            // Warm-up included: how full the batches were, and how much of the time the writer was writing.
            // The writer's own time a submission, and on SQLite the pages its commits wrote to the log.
            var batches = writerAfter.Batches - writerBefore.Batches;
            var written = writerAfter.Submissions - writerBefore.Submissions;
            var busy = writerAfter.Busy - writerBefore.Busy;
            var pages = run.PagesWritten - pagesBefore is { } pagesWritten ? $", {(double)pagesWritten / written:0.0} pages logged a submission" : "";
            Console.WriteLine($"   {"",-40} writer: {batches:N0} batches of {(double)written / batches:0.0} on average, busy {busy.TotalSeconds / Stopwatch.GetElapsedTime(started).TotalSeconds:P0} of the time, {busy.TotalMicroseconds / written:0} us a submission{pages}");
        }
    }
    if (settings.ServeSeconds > 0)
    {
        Console.WriteLine($"   serving on {run.BaseAddress} for {settings.ServeSeconds} s (static file: {run.BaseAddress}static/leaderboard.json)");
        await Task.Delay(TimeSpan.FromSeconds(settings.ServeSeconds));
    }
}

Console.WriteLine();
Console.WriteLine("| backend | request | req/s | share of static | p50 ms | p99 ms | CPU µs/request: server | PostgreSQL |");
Console.WriteLine("|---|---|---|---|---|---|---|---|");
foreach (var group in results.GroupBy(r => r.Backend))
{
    var first = group.FirstOrDefault(r => r.Load.StartsWith("static", StringComparison.Ordinal)).Result;
    foreach (var (backend, load, result) in group)
    {
        var ceiling = double.IsNaN(result.Ceiling) ? first.PerSecond : result.Ceiling;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {backend} | {load} | {result.PerSecond:0} | {(ceiling > 0 ? (result.PerSecond / ceiling).ToString("P1", CultureInfo.InvariantCulture) : "-")} | {result.P50Ms:0.00} | {result.P99Ms:0.00} | {Micro(result.ServerCpuMs)} | {Micro(result.DatabaseCpuMs)} |"));
    }
}

static string Micro(double milliseconds) => double.IsNaN(milliseconds) ? "" : (milliseconds * 1000).ToString("0", CultureInfo.InvariantCulture);

internal sealed record Settings(string[] Backends, int Rows, int Seconds, int Connections, string PostgresConnectionString, int ServeSeconds, string? Only, string Synchronous, bool UseWrk)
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
            Value("--sqlite-sync", "FULL"),
            Value("--tool", "auto") switch
            {
                "wrk" => true,
                "client" => false,
                _ => StaticCeiling.FindOnPath("wrk") is not null,
            });
    }
}

/// <summary>One request of a load: builds the message for request number n of a worker.</summary>
internal delegate HttpRequestMessage RequestFactory(int worker, long n);

/// <summary>
/// A load: its requests for the in-process client, its form bodies for wrk (reads only), an
/// address other than the game server's, or a call straight into the server's code that
/// leaves HTTP out (true when it succeeded).
/// </summary>
internal sealed record BenchLoad(RequestFactory Make, KeyValuePair<string, string>[][]? Forms, Uri? Address, string? GetPath = null, Func<long, string>? Bodies = null,
    Func<int, long, Task<bool>>? Direct = null);

/// <summary>Runs wrk against the server with a Lua script that posts the given forms in turn, and reads its figures.</summary>
internal static class Wrk
{
    public static async Task<Measurement> RunAsync(Uri address, Settings settings, KeyValuePair<string, string>[][] forms)
    {
        // wrk only counts HTTP failures; a protocol failure is a 200 with status 302, so try one first.
        using (var http = new HttpClient { BaseAddress = address })
        {
            using var reply = await http.PostAsync("clientside_php/common.php", new FormUrlEncodedContent(forms[0]));
            var text = await reply.Content.ReadAsStringAsync();
            if (!text.Contains("\"status\":301", StringComparison.Ordinal))
                throw new InvalidOperationException("The load's request is refused: " + text);
        }
        var script = Path.Combine(Path.GetTempPath(), "tarmac-bench-" + Guid.NewGuid().ToString("N") + ".lua");
        var lua = new StringBuilder("local bodies = {\n");
        foreach (var form in forms)
        {
            // Form encoding leaves no ']' in a body, so a long bracket holds it as it is.
            var body = string.Join('&', form.Select(field => Uri.EscapeDataString(field.Key) + "=" + Uri.EscapeDataString(field.Value)));
            lua.Append("[==[").Append(body).Append("]==],\n");
        }
        lua.Append("""
            }
            local i = 0
            local headers = { ["Content-Type"] = "application/x-www-form-urlencoded" }
            request = function()
              i = i + 1
              return wrk.format("POST", "/clientside_php/common.php", headers, bodies[(i % #bodies) + 1])
            end
            """);
        File.WriteAllText(script, lua.ToString());
        try
        {
            return Measure(address, settings, ["-s", script]);
        }
        finally
        {
            File.Delete(script);
        }
    }

    /// <summary>Most requests a second the prepared bodies of <see cref="RunFreshAsync"/> cover.</summary>
    private const int FreshPerSecond = 40_000;

    /// <summary>
    /// Runs wrk with requests that may each be sent once (signed submissions, each with its own
    /// nonce): the bodies are made before the run, a file of them per wrk thread, so that making
    /// them costs the measurement nothing; wrk's threads read their file a line per request.
    /// </summary>
    public static async Task<Measurement> RunFreshAsync(Uri address, Settings settings, Func<long, string> body)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarmac-bench-bodies-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            const int Threads = 4;
            long next = 0;
            async Task<string> WriteSetAsync(string name, int seconds)
            {
                var perThread = (long)FreshPerSecond * seconds / Threads;
                var first = next;
                next += perThread * Threads;
                await Parallel.ForAsync(0, Threads, async (thread, token) =>
                {
                    await using var file = new StreamWriter(Path.Combine(folder, $"{name}-{thread + 1}.txt"), false, new UTF8Encoding(false), 1 << 20);
                    for (long i = 0; i < perThread; i++)
                        await file.WriteLineAsync(body(first + thread * perThread + i));
                });
                return Path.Combine(folder, name + "-");
            }
            var warm = await WriteSetAsync("warm", 2);
            var measured = await WriteSetAsync("main", settings.Seconds);
            static string Script(string prefix)
            {
                var path = prefix + "script.lua";
                File.WriteAllText(path, $$"""
                    local counter = 0
                    function setup(thread)
                      counter = counter + 1
                      thread:set("id", counter)
                    end
                    local file
                    function init(args)
                      file = assert(io.open("{{prefix}}" .. id .. ".txt", "r"))
                    end
                    local headers = { ["Content-Type"] = "application/x-www-form-urlencoded" }
                    request = function()
                      local line = file:read("*l")
                      if not line then
                        file:seek("set")
                        line = file:read("*l")
                      end
                      return wrk.format("POST", "/clientside_php/common.php", headers, line)
                    end
                    """);
                return path;
            }
            Start(address, settings.Connections, 2, ["-s", Script(warm)]);
            var before = CpuMeter.Sample();
            var result = Start(address, settings.Connections, settings.Seconds, ["-s", Script(measured)]);
            result = result.WithCpu(before, CpuMeter.Sample(), settings.Seconds);
            if (result.PerSecond > FreshPerSecond)
                Console.WriteLine("   more requests than prepared bodies: some were sent twice and answered as retries");
            return result;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static readonly HashSet<string> s_warmedServers = [];

    public static Measurement Measure(Uri address, Settings settings, IEnumerable<string> extra)
    {
        var options = extra.ToList();
        // Warm-up, not counted. The first read of each server takes longer: the runtime recompiles the
        // whole request path at its best tier over several seconds, which the first figure took in.
        Start(address, settings.Connections, s_warmedServers.Add(address.Authority) ? 10 : 2, options);
        var before = CpuMeter.Sample();
        var result = Start(address, settings.Connections, settings.Seconds, options);
        return result.WithCpu(before, CpuMeter.Sample(), settings.Seconds);
    }

    private static Measurement Start(Uri address, int connections, int seconds, IEnumerable<string> extra)
    {
        var arguments = new List<string> { "-t4", $"-c{connections}", $"-d{seconds}s", "--latency", "--timeout", "5s" };
        arguments.AddRange(extra);
        arguments.Add(address.ToString());
        var start = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        double Find(string pattern)
        {
            var match = System.Text.RegularExpressions.Regex.Match(output, pattern, System.Text.RegularExpressions.RegexOptions.Multiline);
            return match.Success ? Duration(match.Groups[1].Value, match.Groups[2].Value) : double.NaN;
        }
        var perSecond = System.Text.RegularExpressions.Regex.Match(output, @"Requests/sec:\s+([0-9.]+)");
        var errors = System.Text.RegularExpressions.Regex.Match(output, @"Non-2xx or 3xx responses:\s+(\d+)");
        var socketErrors = System.Text.RegularExpressions.Regex.Match(output, @"Socket errors: connect (\d+), read (\d+), write (\d+), timeout (\d+)");
        long errorCount = errors.Success ? long.Parse(errors.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        if (socketErrors.Success)
            errorCount += Enumerable.Range(1, 4).Sum(i => long.Parse(socketErrors.Groups[i].Value, CultureInfo.InvariantCulture));
        if (!perSecond.Success)
            Console.WriteLine("   wrk gave no figures: " + output + process.StandardError.ReadToEnd());
        return new Measurement(
            perSecond.Success ? double.Parse(perSecond.Groups[1].Value, CultureInfo.InvariantCulture) : 0,
            Find(@"^\s+50%\s+([0-9.]+)(us|ms|s)"),
            Find(@"^\s+99%\s+([0-9.]+)(us|ms|s)"),
            errorCount);
    }

    private static double Duration(string value, string unit)
    {
        var number = double.Parse(value, CultureInfo.InvariantCulture);
        return unit switch { "us" => number / 1000, "s" => number * 1000, _ => number };
    }
}

/// <summary>nginx serving the page answer as a plain file on its own loopback port: the ceiling a read is measured against.</summary>
internal sealed class StaticCeiling : IDisposable
{
    private readonly string _folder;
    private readonly Process _process;

    private StaticCeiling(string folder, Process process, Uri address)
    {
        _folder = folder;
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/sbin").Select(folder => Path.Combine(folder, name)).FirstOrDefault(File.Exists);

    public static async Task<StaticCeiling?> TryStartAsync()
    {
        var nginx = FindOnPath("nginx");
        if (nginx is null)
            return null;
        var folder = Path.Combine(Path.GetTempPath(), "tarmac-bench-nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "html"));
        Directory.CreateDirectory(Path.Combine(folder, "temp"));
        var port = FreePort();
        var user = Environment.UserName == "root" ? "user root;" : "";
        File.WriteAllText(Path.Combine(folder, "nginx.conf"), $$"""
            {{user}}
            worker_processes 4;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            events { worker_connections 1024; }
            http {
                access_log off;
                client_body_temp_path {{folder}}/temp;
                proxy_temp_path {{folder}}/temp;
                fastcgi_temp_path {{folder}}/temp;
                uwsgi_temp_path {{folder}}/temp;
                scgi_temp_path {{folder}}/temp;
                keepalive_requests 1000000;
                default_type application/json;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{folder}}/html;
                }
            }
            """);
        var start = new ProcessStartInfo(nginx) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in new[] { "-p", folder, "-c", Path.Combine(folder, "nginx.conf"), "-g", "daemon off;" })
            start.ArgumentList.Add(argument);
        var process = Process.Start(start);
        if (process is null)
            return null;
        await Task.Delay(300);
        if (process.HasExited)
        {
            Console.WriteLine("nginx did not start: " + process.StandardError.ReadToEnd());
            Directory.Delete(folder, recursive: true);
            return null;
        }
        return new StaticCeiling(folder, process, new Uri($"http://127.0.0.1:{port}/"));
    }

    public Task ServeAsync(byte[] page) => File.WriteAllBytesAsync(Path.Combine(_folder, "html", "leaderboard.json"), page);

    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}

/// <summary>
/// A load's figures; the CPU columns are milliseconds of CPU per request, in this process and in
/// PostgreSQL's. <see cref="Ceiling"/>: the static file's rate around this load, when it was measured
/// on both sides of it (else the share is of the run's first static figure).
/// </summary>
internal readonly record struct Measurement(double PerSecond, double P50Ms, double P99Ms, long Errors, double ServerCpuMs = double.NaN, double DatabaseCpuMs = double.NaN,
    double AllocatedPerRequest = double.NaN, int Collections = 0, double Ceiling = double.NaN)
{
    /// <summary>The CPU that <paramref name="seconds"/> of this load cost, shared out over its requests.</summary>
    public Measurement WithCpu(CpuMeter.Reading before, CpuMeter.Reading after, double seconds)
    {
        var requests = PerSecond * seconds;
        return requests <= 0 ? this : this with
        {
            ServerCpuMs = (after.ServerSeconds - before.ServerSeconds) * 1000 / requests,
            DatabaseCpuMs = after.DatabaseSeconds is double b && before.DatabaseSeconds is double a ? (b - a) * 1000 / requests : double.NaN,
            AllocatedPerRequest = (after.AllocatedBytes - before.AllocatedBytes) / requests,
            Collections = after.Collections - before.Collections,
        };
    }
}

/// <summary>
/// CPU time used by this process (the server and, for in-process loads, the client) and by the
/// PostgreSQL server the bench talks to, when it runs on this machine: on a shared machine a
/// request's cost in CPU moves much less with the load than its rate does.
/// </summary>
internal static class CpuMeter
{
    /// <summary>Also what this process allocated and how many collections it ran (of any generation), for the reads' cost in garbage.</summary>
    public readonly record struct Reading(double ServerSeconds, double? DatabaseSeconds, long AllocatedBytes, int Collections);

    /// <summary>The PostgreSQL server's main process, found once from a backend's parent.</summary>
    public static int? PostgresPid { get; set; }

    public static Reading Sample()
    {
        var server = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
        return new Reading(server, PostgresPid is { } pid ? ProcessTreeSeconds(pid) : null, GC.GetTotalAllocatedBytes(precise: true), GC.CollectionCount(0));
    }

    public static async Task<int?> FindPostgresAsync(string connectionString)
    {
        await using var connection = new Npgsql.NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new Npgsql.NpgsqlCommand("SELECT pg_backend_pid()", connection);
        var backend = (int)(await command.ExecuteScalarAsync())!;
        return ParentOf(backend);
    }

    private static int? ParentOf(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("PPid:", StringComparison.Ordinal))
                    return int.Parse(line[5..].Trim(), CultureInfo.InvariantCulture);
            }
        }
        catch (IOException)
        {
        }
        return null;
    }

    /// <summary>User and system time of the process and its children now alive (PostgreSQL's backends), in seconds.</summary>
    private static double ProcessTreeSeconds(int root)
    {
        double ticks = 0;
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
                continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(folder, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // After the name: state, ppid, ... utime is field 14 and stime 15 of the whole line.
                var parent = int.Parse(fields[1], CultureInfo.InvariantCulture);
                if (pid == root || parent == root)
                    ticks += double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture);
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
            {
                // The process ended while being read.
            }
        }
        return ticks / 100; // USER_HZ
    }
}

internal static class Load
{
    /// <summary>Sends the requests over as many connections as the settings say, each waiting for its answer before the next.</summary>
    public static async Task<Measurement> RunAsync(Uri baseAddress, Settings settings, RequestFactory make)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = settings.Connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var http = new HttpClient(handler) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };
        return await RunDirectAsync(settings, async (worker, n) =>
        {
            using var request = make(worker, n);
            try
            {
                using var response = await http.SendAsync(request);
                var body = await response.Content.ReadAsByteArrayAsync();
                return response.StatusCode == HttpStatusCode.OK && body.Length > 0 && (body[0] != '{' || body.AsSpan().IndexOf("\"status\":302"u8) < 0);
            }
            catch (HttpRequestException)
            {
                return false;
            }
        });
    }

    /// <summary>Calls <paramref name="call"/> from as many workers as there are connections, each waiting for its answer before the next.</summary>
    public static async Task<Measurement> RunDirectAsync(Settings settings, Func<int, long, Task<bool>> call)
    {
        await RunPhaseAsync(settings.Connections, TimeSpan.FromSeconds(2), call, null); // warm-up
        var latencies = new List<double>[settings.Connections];
        for (var i = 0; i < latencies.Length; i++)
            latencies[i] = new List<double>(1 << 16);
        var before = CpuMeter.Sample();
        var clock = Stopwatch.StartNew();
        var errors = await RunPhaseAsync(settings.Connections, TimeSpan.FromSeconds(settings.Seconds), call, latencies);
        var elapsed = clock.Elapsed.TotalSeconds;
        var after = CpuMeter.Sample();
        var all = latencies.SelectMany(l => l).Order().ToArray();
        if (all.Length == 0)
            return new Measurement(0, 0, 0, errors);
        return new Measurement(all.Length / elapsed, all[all.Length / 2], all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))], errors).WithCpu(before, after, elapsed);
    }

    private static async Task<long> RunPhaseAsync(int workers, TimeSpan length, Func<int, long, Task<bool>> call, List<double>[]? latencies)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        long errors = 0;
        var tasks = Enumerable.Range(0, workers).Select(worker => Task.Run(async () =>
        {
            for (long n = 0; n < 10_000_000 && Stopwatch.GetTimestamp() < deadline; n++)
            {
                var started = Stopwatch.GetTimestamp();
                if (!await call(worker, n))
                    Interlocked.Increment(ref errors);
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
        options.Limits.SubmissionsPerInstallationPerMinute = 0;
        Func<ValueTask>? cleanup = null;
        CpuMeter.PostgresPid = null;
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
            CpuMeter.PostgresPid = await CpuMeter.FindPostgresAsync(admin);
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
        // The preload's garbage is the bench's own, not the server's: keep its collection out of the first load.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);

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

    /// <summary>What the store's writer has done so far.</summary>
    public (long Batches, long Submissions, TimeSpan Busy) WriterTotals => ((SqlScoreStore)_server.Services!.GetRequiredService<IScoreStore>()).Batcher.Totals;

    /// <summary>Pages the SQLite writer's commits have written to the log so far; null on PostgreSQL.</summary>
    public long? PagesWritten => (_server.Services!.GetRequiredService<IScoreStore>() as SqliteScoreStore)?.PagesWritten;

    /// <summary>The page-1 answer, byte for byte: what the static ceiling serves.</summary>
    public byte[] PageAnswer => _page;

    public IEnumerable<(string Name, BenchLoad Load)> Loads(StaticCeiling? nginx)
    {
        if (nginx is not null)
            yield return ($"static file by nginx ({_page.Length} B)", new BenchLoad((_, _) => new HttpRequestMessage(HttpMethod.Get, "leaderboard.json"), null, nginx.Address, "leaderboard.json"));
        yield return ($"static file by Kestrel ({_page.Length} B)", new BenchLoad((_, _) => new HttpRequestMessage(HttpMethod.Get, "static/leaderboard.json"), null, null, "static/leaderboard.json"));
        yield return ("all-time page 1", Reads(_ => PageForm(1, 50, null, false)));
        yield return ("all-time page 1 + own rank", Reads(i => PageForm(1, 50, _ids[i], false)));
        yield return ("daily page 1 + own rank", Reads(i => PageForm(1, 50, _ids[i], true)));
        yield return ("page 1000 (100 rows) + own rank", Reads(i => PageForm(1000, 100, _ids[i], false)));
        yield return ("signed submission", new BenchLoad((w, n) =>
        {
            var (data, signature) = Signed(Pick(w, n), (w * 7919 + n * 104729) % 990_000);
            return Post([new("message_type", "104"), new("data", data), new("signature", signature)]);
        }, null, null, Bodies: n =>
        {
            var (data, signature) = Signed(Pick((int)(n % 64), n), n * 104729 % 990_000);
            return "message_type=104&data=" + Uri.EscapeDataString(data) + "&signature=" + Uri.EscapeDataString(signature);
        }));
        // The same rides handed to the store without HTTP, signing or parsing: what the store's
        // writer alone can take, against which the full request is read.
        var store = _server.Services!.GetRequiredService<IScoreStore>();
        var day = (int)(DateTimeOffset.UtcNow.ToUnixTimeSeconds() / 86400);
        yield return ("submission to the store alone", new BenchLoad((_, _) => throw new NotSupportedException(), null, null, Direct: async (w, n) =>
        {
            var result = await store.SubmitAsync(new ScoreSubmission
            {
                InstallationId = _ids[Pick(w, n)],
                Nonce = $"bench-{Guid.NewGuid():N}",
                ReceivedAtMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
                Day = day,
                Score = (w * 7919 + n * 104729) % 990_000,
                Duration = 7200,
                LevelNum = 1,
                Distance = 400_000,
                Coins = 60_000,
                Bonus = 1_000_000,
                Gender = false,
                FirstName = "UmlkZXI=",
                LastName = "UmlkZXI=",
                UserId = "-",
                AppVersion = "1.0",
                Platform = "Linux",
            }, CancellationToken.None);
            return result is { Outcome: SubmitOutcome.Stored, Reason: null };
        }));
    }

    /// <summary>A signed submission of a long honest ride by one of the players, with a fresh nonce.</summary>
    private (string Data, string Signature) Signed(int player, long score)
    {
        var data = new JsonObject
        {
            ["common"] = new JsonObject { ["user_id"] = "-", ["version"] = "1.0", ["platform"] = "Linux" },
            ["message_data"] = new JsonObject
            {
                ["first_name"] = "UmlkZXI=", ["last_name"] = "UmlkZXI=", ["score"] = score, ["duration"] = 7200.0,
                ["gender"] = false, ["level_num"] = 1, ["distance"] = 400_000, ["coins"] = 60_000, ["bonus"] = 1_000_000,
                ["installation_id"] = _ids[player], ["nonce"] = $"bench-{Guid.NewGuid():N}", ["timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
            },
        }.ToJsonString();
        return (data, SubmissionSignature.Compute(_secrets[player], 104, data));
    }

    /// <summary>A read load: the same requests for the in-process client and, as form bodies, for wrk (a thousand players in turn).</summary>
    private BenchLoad Reads(Func<int, KeyValuePair<string, string>[]> form)
    {
        const int Variants = 1000;
        var forms = Enumerable.Range(0, Variants).Select(i => form(i * (_ids.Length / Variants))).ToArray();
        return new BenchLoad((w, n) => Post(forms[(int)((w * 31L + n) % Variants)]), forms, null);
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
