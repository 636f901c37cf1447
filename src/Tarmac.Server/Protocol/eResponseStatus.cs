namespace Tarmac.Server.Protocol;

/// <summary>The "status" of an answer's "message_data", as the game client reads it.</summary>
#pragma warning disable IDE1006 // the game client's own enumeration name
public enum eResponseStatus
#pragma warning restore IDE1006
{
    Success = 301,
    Failure = 302,

    /// <summary>A daily-road score of a day the installation already has its counted ride for: kept as practice, not on the board.</summary>
    Practice = 303,
}
