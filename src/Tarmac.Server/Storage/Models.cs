namespace Tarmac.Server.Storage;

/// <summary>Which list a leaderboard request reads.</summary>
public enum Board
{
    AllTime,
    Daily,
}

/// <summary>One score submission as the server keeps it, accepted or not.</summary>
public sealed record ScoreSubmission
{
    public required string InstallationId { get; init; }
    public required string Nonce { get; init; }
    public required long ReceivedAtMs { get; init; }
    public required int Day { get; init; }
    public required long Score { get; init; }
    public required double Duration { get; init; }
    public required int LevelNum { get; init; }
    public required long Distance { get; init; }
    public required long Coins { get; init; }
    public required long Bonus { get; init; }
    public required bool Gender { get; init; }

    /// <summary>Base64 of the full display name, as the leaderboards hand it out.</summary>
    public required string FirstName { get; init; }
    public required string LastName { get; init; }

    /// <summary>The user id the common block claimed; "-" when nobody was logged in.</summary>
    public required string UserId { get; init; }
    public string AppVersion { get; init; } = "";
    public string Platform { get; init; } = "";

    /// <summary>Null when the ride's own figures hold up; otherwise why they do not.</summary>
    public string? RejectionReason { get; init; }
}

/// <summary>What became of a submission; <c>Reason</c> says why it was refused, when it was.</summary>
public readonly record struct SubmitResult(SubmitOutcome Outcome, string? Reason);

public enum SubmitOutcome
{
    Stored,

    /// <summary>The same installation already sent this nonce and it was accepted: a retry.</summary>
    AlreadyStored,

    /// <summary>The same installation already sent this nonce and it was rejected.</summary>
    AlreadyRejected,
}

/// <summary>A leaderboard row; "name" is Base64 of the UTF-8 display name.</summary>
public readonly record struct LeaderboardEntry(string Name, long Rank, long Score);

/// <summary>One page: its "scores" array ready as JSON, and the requester's own entry when it has one.</summary>
public sealed record LeaderboardPage(ReadOnlyMemory<byte> ScoresJson, LeaderboardEntry? Mine);

/// <summary>Who asks for a page: the installation when it says so, else the social user id it is bound to.</summary>
public readonly record struct Requester(string? InstallationId, string? UserId)
{
    public bool IsKnown => InstallationId is not null || UserId is not null;
}
