using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Tarmac.Engine;
using Tarmac.Game.Online;
using Tarmac.Server;

namespace Tarmac.Game.Tests.Online;

/// <summary>A real game server on 127.0.0.1 with SQLite in a temporary folder, as the game starts its own.</summary>
internal sealed class TestGameServer : IAsyncDisposable
{
    private readonly GameServer _server = new();

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tarmac-online-test-" + Guid.NewGuid().ToString("N"));

    public Uri Address { get; private set; } = null!;

    public static async Task<TestGameServer> StartAsync(string? folder = null)
    {
        var server = folder is null ? new TestGameServer() : new TestGameServer(folder);
        var options = new GameServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = server.Folder,
            SigningKey = Convert.ToBase64String(Enumerable.Range(1, 32).Select(i => (byte)(i * 11)).ToArray()),
            ConfigureLogging = logging => logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.None),
        };
        options.Limits.RequestsPerSecond = 0;
        options.Limits.SubmissionsPerMinute = 0;
        options.Limits.SubmissionsPerInstallationPerMinute = 0;
        options.Limits.RegistrationsPerMinute = 0;
        server.Address = await server._server.StartAsync(options);
        return server;
    }

    /// <summary>
    /// Registers the game of <paramref name="gameFolder"/> with a server kept in <paramref name="serverFolder"/>,
    /// then stops that server: what the game sends next is this installation's, and waits for a server.
    /// </summary>
    /// <remarks>A live host makes its frame queue the thread's context, so nothing is awaited while one is up.</remarks>
    public static async Task RegisterThenStopAsync(string serverFolder, string gameFolder)
    {
        await using var server = await StartAsync(serverFolder);
        using (var host = new HeadlessHost(gameFolder))
        {
            var client = host.Online(server.Address);
            host.Until(() => client.IsRegistered);
        }
        await server.StopAsync();
    }

    private TestGameServer()
    {
    }

    private TestGameServer(string folder) => Folder = folder;

    public async ValueTask DisposeAsync()
    {
        await _server.StopAsync();
        TestFolders.Delete(Folder);
    }

    /// <summary>Stops the server but keeps its folder, so it can start again with the same scores and keys.</summary>
    public Task StopAsync() => _server.StopAsync();
}

/// <summary>
/// A server that speaks raw HTTP with one canned answer: for the failures a real server does not
/// make on purpose (a 500, malformed JSON, an enormous body, no answer at all).
/// </summary>
internal sealed class CannedServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = new();

    public CannedServer(string? response)
    {
        _listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _ = ServeAsync(response);
    }

    public Uri Address { get; }

    /// <summary>An HTTP/1.1 answer with <paramref name="body"/> as JSON.</summary>
    public static string Http(int status, string body) =>
        $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    private async Task ServeAsync(string? response)
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                if (response is null)
                {
                    lock (_held) _held.Add(client); // never answers
                    continue;
                }
                using (client)
                {
                    var stream = client.GetStream();
                    var buffer = new byte[65536];
                    await stream.ReadAtLeastAsync(buffer, 1, throwOnEndOfStream: false, _stop.Token);
                    var bytes = Encoding.UTF8.GetBytes(response);
                    await stream.WriteAsync(bytes, _stop.Token);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}

internal static class TestFolders
{
    public static string New() => Path.Combine(Path.GetTempPath(), "tarmac-online-game-" + Guid.NewGuid().ToString("N"));

    public static void Delete(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>An address nothing listens on.</summary>
    public static Uri DeadAddress()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }
}

internal static class HostWaits
{
    /// <summary>Runs frames until <paramref name="condition"/> holds, on the wall clock: the answers come from real sockets.</summary>
    public static void Until(this HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the answer did not come: " + string.Join(" | ", host.Log.Lines.Select(l => l.Message)));
            host.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>A game context talking to <paramref name="server"/>, with the server interface made.</summary>
    public static ServerInterface Online(this HeadlessHost host, Uri server, float timeOutSeconds = 15f)
    {
        OnlineSettings.Install(new OnlineSettings
        {
            ServerAddress = Task.FromResult<Uri?>(server),
            ServerKey = "test",
            TimeOutSeconds = timeOutSeconds,
        });
        return ServerInterface.SharedInstance();
    }

    public static ServerResponse Await(this HeadlessHost host, Action<Action<ServerResponse>> request)
    {
        ServerResponse? answer = null;
        request(r => answer = r);
        host.Until(() => answer is not null);
        return answer!;
    }
}

internal static class Riders
{
    /// <summary>One player's whole visit: a context of its own on a data folder of its own.</summary>
    public static void Ride(Uri server, string folder, string name, long score, Action<HeadlessHost, ServerInterface>? after = null)
    {
        using var host = new HeadlessHost(folder);
        var client = host.Online(server);
        var social = FacebookInterface.SharedInstance();
        object? signedIn = null;
        social.signIn(name, r => signedIn = r);
        host.Until(() => signedIn is not null);
        Assert.Equal(true, signedIn);
        var answer = host.Await(done => client.postScoreToServer(score, 600f, 1, 20_000, 300, 5_000, done));
        Assert.Equal(eResponseStatus.Success, answer.m_status);
        Assert.Equal(0, client.PendingScores);
        after?.Invoke(host, client);
    }

}
