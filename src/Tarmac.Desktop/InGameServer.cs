using Microsoft.Extensions.Logging;
using Tarmac.Game.Online;
using Tarmac.Server;

namespace Tarmac.Desktop;

/// <summary>
/// The game server the game starts inside itself when no other is named, so that a first run has
/// leaderboards, profiles and friends: Kestrel on 127.0.0.1 on a free port, SQLite in the game's
/// data folder. It starts beside the first frames (the game waits for its address only when it
/// first asks the server something) and stops when the game quits.
/// </summary>
internal sealed class InGameServer : IDisposable
{
    public const string FolderName = "Server";

    private readonly GameServer _server = new();
    private readonly Task<Uri?> _address;
    private bool _stopped;

    private InGameServer(string dataFolder) => _address = Task.Run(() => StartAsync(dataFolder));

    /// <summary>The settings the game gets: this server's address once it listens, or none when it could not start.</summary>
    public OnlineSettings Settings => new() { ServerAddress = _address, ServerKey = "in-game" };

    public static InGameServer Start(string dataFolder) => new(dataFolder);

    private async Task<Uri?> StartAsync(string dataFolder)
    {
        try
        {
            return await _server.StartAsync(new GameServerOptions
            {
                Urls = "http://127.0.0.1:0",
                DataDirectory = Path.Combine(dataFolder, FolderName),
                // The game's own log says what matters; the server speaks up only when something is wrong.
                ConfigureLogging = logging => logging.AddSimpleConsole(console => console.SingleLine = true).SetMinimumLevel(LogLevel.Warning),
            }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
        {
            await Console.Error.WriteLineAsync($"Tarmac: the in-game server could not start ({e.Message}); playing offline").ConfigureAwait(false);
            return null;
        }
    }

    /// <summary>Lets requests in flight finish (at most a few seconds) and closes the database.</summary>
    public void Dispose()
    {
        if (_stopped) return;
        _stopped = true;
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            Task.Run(async () =>
            {
                await _address.ConfigureAwait(false);
                await _server.StopAsync(limit.Token).ConfigureAwait(false);
            }).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
            Console.Error.WriteLine("Tarmac: the in-game server took too long to stop");
        }
    }
}
