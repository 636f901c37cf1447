namespace Tarmac.Game.Online;

/// <summary>The "message_type" of a request to the game server; the values are what the server reads.</summary>
public enum eRequestMessageType
{
    GetLeaderboard = 101,
    AdsConfiguration = 103,
    SetLeaderboard = 104,
    GetDailyLeaderBoard = 107,
    SponsorConfiguration = 110,
    NewSponsorConfiguration = 112,

    /// <summary>First contact of this installation: the server answers its id and signing secret.</summary>
    RegisterInstallation = 150,

    /// <summary>Creates or renames the player's profile (signed).</summary>
    SaveProfile = 160,

    /// <summary>Adds a friend by their friend code (signed).</summary>
    AddFriend = 161,

    /// <summary>The player's friends with their best scores, best first, the player among them (signed).</summary>
    GetFriends = 162,

    /// <summary>A daily-road run's score for one UTC day (signed); the first per installation and day counts.</summary>
    SetDailyRoadScore = 170,

    /// <summary>One UTC day's daily-road board, paged like the others.</summary>
    GetDailyRoadLeaderBoard = 171,
}
