/*
 * Starts the game server inside this process, reports its start time and added memory, then plays
 * rides against it. Each ride opens a headless host with its own folder, waits for registration,
 * posts one score and rereads page 1 of the leaderboard until that score appears. Network answers
 * are awaited through Pump, which keeps the host's frames running. Everything on disk sits under
 * one temporary root, deleted at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Online;
using Tarmac.Server;

// Figures for the game's own server: what starting it costs, and how long a finished ride's score
// takes to show on the all-time list (submission, commit, board, the next page read).
GameLayers.Install();
var root = Path.Combine(Path.GetTempPath(), "tarmac-online-bench-" + Guid.NewGuid().ToString("N"));
var rides = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
try
{
    GC.Collect();
    // Passing true collects before reading, so the later difference counts memory still held and
    // not garbage from starting up.
    var managedBefore = GC.GetTotalMemory(true);
    var rssBefore = Process.GetCurrentProcess().WorkingSet64;
    var clock = Stopwatch.StartNew();
    var server = new GameServer();
    // Port 0 lets the system choose a free port, so the rides have to use the address returned
    // here.
    var address = await server.StartAsync(new GameServerOptions
    {
        Urls = "http://127.0.0.1:0",
        DataDirectory = Path.Combine(root, "server"),
        ConfigureLogging = logging => logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.None),
    });
    var startMs = clock.Elapsed.TotalMilliseconds;
    GC.Collect();
    Process.GetCurrentProcess().Refresh();
    Console.WriteLine($"server start: {startMs:F0} ms; memory added: managed {(GC.GetTotalMemory(true) - managedBefore) / 1e6:F1} MB, resident {(Process.GetCurrentProcess().WorkingSet64 - rssBefore) / 1e6:F1} MB");

    var latencies = new List<double>();
    for (var ride = 0; ride < rides; ride++)
    {
        // Each ride from an installation of its own: the server lets one installation post six a minute.
        using var host = new HeadlessHost(Path.Combine(root, "game" + ride.ToString(CultureInfo.InvariantCulture)));
        OnlineSettings.Install(OnlineSettings.ForAddress(address));
        var client = ServerInterface.SharedInstance();
        Pump(host, () => client.IsRegistered);
        // The score differs for each ride (10000, 10001, ...), so finding it on the page cannot be
        // a match with an earlier ride.
        var score = 10_000L + ride;
        var seen = false;
        // The clock starts after registration, which therefore stays out of the latency.
        var watch = Stopwatch.StartNew();
        var posted = false;
        client.postScoreToServer(score, 600f, 1, 20_000, 300, 5_000, _ => posted = true);
        Pump(host, () => posted);
        while (!seen)
        {
            ServerResponse? page = null;
            client.getLeaderBoard(1, 50, r => page = r);
            Pump(host, () => page is not null);
            seen = (page!.m_data as PropertyDictionary)?.GetList("scores")?.Any(s => s.AsDictionary?.GetInt("score") == score) == true;
        }
        latencies.Add(watch.Elapsed.TotalMilliseconds);
    }
    latencies.Sort();
    // After sorting, index 0 is the fastest ride, not the earliest; with 10 rides the median is
    // index 5, the upper of the middle two.
    Console.WriteLine($"result screen to the all-time list, {rides} rides: median {latencies[latencies.Count / 2]:F1} ms, worst {latencies[^1]:F1} ms, first {latencies[0]:F1} ms (sorted)");
    await server.StopAsync();
}
finally
{
    try { Directory.Delete(root, recursive: true); } catch (IOException) { }
}

static void Pump(HeadlessHost host, Func<bool> done)
{
    // The condition is tested before each frame, so one that already holds costs no frame.
    while (!done())
    {
        host.RunFrames(1);
        Thread.Yield();
    }
}
