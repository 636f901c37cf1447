namespace Tarmac.Game.Online;

/// <summary>How a request to the game server ended; the numbers are what the server sends.</summary>
public enum eResponseStatus
{
    None = 0,
    Success = 301,
    Failure = 302,

    /// <summary>A daily-road ride of a day whose counted ride the server already has: practice, not on the board.</summary>
    Practice = 303,
    FailedToConnect = 320,
}
