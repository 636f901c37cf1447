namespace Tarmac.Server.Protocol;

/// <summary>The "message_type" form field. The values up to 112 are the game client's; 150 is ours.</summary>
#pragma warning disable CA1707, IDE1006 // the game client's own enumeration name
public enum eRequestMessageType
#pragma warning restore CA1707, IDE1006
{
    GetLeaderboard = 101,
    AdsConfiguration = 103,
    SetLeaderboard = 104,
    GetDailyLeaderBoard = 107,
    SponsorConfiguration = 110,
    NewSponsorConfiguration = 112,

    /// <summary>First contact of an installation: answers its id and the secret it signs submissions with.</summary>
    RegisterInstallation = 150,

    /// <summary>Creates or renames the installation's profile (signed).</summary>
    SaveProfile = 160,

    /// <summary>Adds a friend by friend code (signed).</summary>
    AddFriend = 161,

    /// <summary>The friends and the player, best all-time score first (signed).</summary>
    GetFriends = 162,

    /// <summary>A daily-road run's score for one UTC day (signed); the first per installation and day counts.</summary>
    SetDailyRoadScore = 170,

    /// <summary>One UTC day's daily-road board, paged like the others.</summary>
    GetDailyRoadLeaderBoard = 171,
}
