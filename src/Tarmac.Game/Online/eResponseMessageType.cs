namespace Tarmac.Game.Online;

/// <summary>The reply types the server names; the client does not read them.</summary>
public enum eResponseMessageType
{
    GetLeaderboard = 201,
    AdsConfiguration = 203,
    SetLeaderboard = 204,
}
