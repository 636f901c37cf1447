namespace Tarmac.Game.Online;

/// <summary>How a request to the game server ended; the numbers are what the server sends.</summary>
public enum eResponseStatus
{
    None = 0,
    Success = 301,
    Failure = 302,
    FailedToConnect = 320,
}
