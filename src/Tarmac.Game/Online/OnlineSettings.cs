using Tarmac.Engine;

namespace Tarmac.Game.Online;

/// <summary>
/// Where the game server is, as the executable decided it: a server started inside the game, one
/// named on the command line, or none. Without settings (headless runs, tests that do not ask for a
/// server) the game is offline and every request ends in <see cref="eResponseStatus.FailedToConnect"/>.
/// </summary>
public sealed class OnlineSettings
{
    /// <summary>The server's base address once known; null when the game plays offline. A task, so a server still starting never holds up the first frame.</summary>
    public Task<Uri?> ServerAddress { get; init; } = Task.FromResult<Uri?>(null);

    /// <summary>
    /// Names the server the installation registered with, so that a registration is not reused on
    /// another server (an in-game server moves port every run but keeps its keys, so it has a fixed name).
    /// </summary>
    public string ServerKey { get; init; } = "none";

    /// <summary>Seconds a request may take before it ends as a time-out.</summary>
    public float TimeOutSeconds { get; init; } = 15f;

    /// <summary>The page the network check reads; empty: the game server's own health page.</summary>
    public string NetworkCheckUrl { get; init; } = string.Empty;

    /// <summary>The application identity the common block carries.</summary>
    public string AppId { get; init; } = "com.tarmac.game";

    /// <summary>Seconds between attempts to resend scores that could not be sent.</summary>
    public float OutboxRetrySeconds { get; init; } = 30f;

    /// <summary>The settings of the current engine context, or null when the game runs offline.</summary>
    public static OnlineSettings? Current => EngineContext.Current.Shared.Peek<OnlineSettings>();

    /// <summary>Makes <paramref name="settings"/> the current context's settings.</summary>
    public static void Install(OnlineSettings settings) => EngineContext.Current.Shared.Set(settings);

    /// <summary>Settings for a server at a fixed address.</summary>
    public static OnlineSettings ForAddress(Uri address, float timeOutSeconds = 15f) =>
        new() { ServerAddress = Task.FromResult<Uri?>(address), ServerKey = address.GetLeftPart(UriPartial.Authority), TimeOutSeconds = timeOutSeconds };
}
