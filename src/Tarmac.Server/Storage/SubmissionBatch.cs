using Tarmac.Server.Scoring;

namespace Tarmac.Server.Storage;

/// <summary>
/// One group of waiting submissions that a store writes in one transaction (see
/// <see cref="SubmissionBatcher"/>). Inside its transaction the store first tells the batch what
/// it holds already: each installation's level seen (<see cref="LevelsSeen"/>) and the outcome of
/// every nonce already taken (<see cref="Earlier"/>). <see cref="Plan"/> then settles, in arrival
/// order, what becomes of each submission exactly as if they had come one at a time: a nonce
/// sent twice is a retry of the first, and an installation's second ride is judged by the level
/// its first one left. The store writes the plan (the new rows, each installation's progress
/// once, the review rows, the claims and each raised best once) and commits; the answers are in
/// <see cref="Results"/>.
/// </summary>
internal sealed class SubmissionBatch
{
    public SubmissionBatch(IReadOnlyList<ScoreSubmission> submissions)
    {
        Submissions = submissions;
        Results = new SubmitResult[submissions.Count];
        var installations = new List<string>(submissions.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var submission in submissions)
        {
            if (seen.Add(submission.InstallationId))
                installations.Add(submission.InstallationId);
        }
        Installations = installations;
    }

    public IReadOnlyList<ScoreSubmission> Submissions { get; }

    /// <summary>Each installation in the batch once, in order of first arrival.</summary>
    public IReadOnlyList<string> Installations { get; }

    /// <summary>Level seen per installation as the store holds it; an installation it has never seen is left out.</summary>
    public Dictionary<string, int> LevelsSeen { get; } = new(StringComparer.Ordinal);

    /// <summary>What became of a nonce the installation had already sent, keyed by installation and nonce.</summary>
    public Dictionary<(string InstallationId, string Nonce), (bool Accepted, string? Reason)> Earlier { get; } = [];

    /// <summary>The answer to each submission, by its place in <see cref="Submissions"/>; set by <see cref="Plan"/>.</summary>
    public SubmitResult[] Results { get; }

    /// <summary>The submissions to store, in arrival order, each with its new id.</summary>
    public List<NewSubmission> NewRows { get; } = [];

    /// <summary>Each installation whose level seen moves on, once, with how many rides it gained.</summary>
    public List<ProgressChange> Progress { get; } = [];

    public List<ReviewRow> Reviews { get; } = [];

    /// <summary>User ids claimed by the first installation that signed for them in this batch.</summary>
    public List<(string UserId, string InstallationId)> Claims { get; } = [];

    /// <summary>The bests that may rise, one per installation and board: the batch's highest score there, the earliest of equals.</summary>
    public List<BestCandidate> AllTimeBests { get; } = [];

    public List<BestCandidate> DailyBests { get; } = [];

    /// <summary>Every accepted submission, for the boards in memory once the batch is on disk.</summary>
    public List<(int Day, BoardEntry Entry)> Accepted { get; } = [];

    /// <summary>
    /// Settles every submission in arrival order. <paramref name="nextId"/> gives the id of each
    /// new row, rising. A best the boards already hold as high is not written again: they hold
    /// committed scores only, so the database holds it too.
    /// </summary>
    public void Plan(ScorePlausibility judge, Leaderboards boards, Func<long> nextId)
    {
        var levels = new Dictionary<string, int>(LevelsSeen, StringComparer.Ordinal);
        var progress = new Dictionary<string, int>(StringComparer.Ordinal);
        var firstOfNonce = new Dictionary<(string, string), int>();
        var claimed = new HashSet<string>(StringComparer.Ordinal);
        var allTime = new Dictionary<string, int>(StringComparer.Ordinal);
        var daily = new Dictionary<(int, string), int>();
        for (var i = 0; i < Submissions.Count; i++)
        {
            var s = Submissions[i];
            var key = (s.InstallationId, s.Nonce);
            if (firstOfNonce.TryGetValue(key, out var first))
            {
                // Sent again while the first was waiting: answered as a retry of it would be.
                var earlier = Results[first];
                Results[i] = earlier.Reason is null
                    ? new SubmitResult(SubmitOutcome.AlreadyStored, null)
                    : new SubmitResult(SubmitOutcome.AlreadyRejected, earlier.Reason);
                continue;
            }
            if (Earlier.TryGetValue(key, out var stored))
            {
                Results[i] = stored.Accepted
                    ? new SubmitResult(SubmitOutcome.AlreadyStored, null)
                    : new SubmitResult(SubmitOutcome.AlreadyRejected, stored.Reason);
                continue;
            }
            firstOfNonce[key] = i;

            var levelSeen = levels.TryGetValue(s.InstallationId, out var level) ? level : 1;
            var reason = s.RejectionReason ?? judge.CheckLevel(s.LevelNum, levelSeen);
            var id = nextId();
            NewRows.Add(new NewSubmission(i, id, reason));
            Results[i] = new SubmitResult(SubmitOutcome.Stored, reason);

            // A ride whose figures hold up moves the installation on, even when its level ran
            // ahead of what the server had seen (rides played offline): the level seen then
            // catches up by one ride's worth, so an honest player is refused only until the
            // server has caught up.
            if (s.RejectionReason is null)
            {
                var next = judge.NextLevelSeen(s.LevelNum, levelSeen);
                levels[s.InstallationId] = next;
                if (progress.TryGetValue(s.InstallationId, out var at))
                    Progress[at] = Progress[at] with { LevelSeen = next, Rides = Progress[at].Rides + 1, LastReceivedAtMs = s.ReceivedAtMs };
                else
                {
                    progress[s.InstallationId] = Progress.Count;
                    Progress.Add(new ProgressChange(s.InstallationId, next, 1, s.ReceivedAtMs));
                }
            }

            if (reason is not null)
            {
                Reviews.Add(new ReviewRow(id, s.InstallationId, s.ReceivedAtMs, levelSeen, reason));
                continue;
            }

            Accepted.Add((s.Day, new BoardEntry(s.Score, id, s.InstallationId, s.FirstName)));
            // The first installation that signs for a user id keeps it; a claim by another
            // installation is simply not recorded, so nobody can take over someone's "myscore".
            if (s.UserId != "-" && claimed.Add(s.UserId))
                Claims.Add((s.UserId, s.InstallationId));
            var candidate = new BestCandidate(s.Day, s.InstallationId, s.Score, id, s.FirstName);
            Raise(AllTimeBests, allTime, s.InstallationId, candidate);
            Raise(DailyBests, daily, (s.Day, s.InstallationId), candidate);
        }

        // Most rides do not beat their rider's best.
        AllTimeBests.RemoveAll(best => boards.HoldsAtLeast(Board.AllTime, 0, best.InstallationId, best.Score));
        DailyBests.RemoveAll(best => boards.HoldsAtLeast(Board.Daily, best.Day, best.InstallationId, best.Score));
    }

    /// <summary>Keeps the higher score of an installation on one board; of equal scores the first, as a strictly-higher upsert would.</summary>
    private static void Raise<TKey>(List<BestCandidate> bests, Dictionary<TKey, int> at, TKey key, BestCandidate candidate)
        where TKey : notnull
    {
        if (!at.TryGetValue(key, out var index))
        {
            at[key] = bests.Count;
            bests.Add(candidate);
        }
        else if (candidate.Score > bests[index].Score)
        {
            bests[index] = candidate;
        }
    }
}

/// <summary>A submission of the batch to insert: its place in the batch, its id, and why it was refused when it was.</summary>
internal readonly record struct NewSubmission(int Index, long Id, string? Reason);

/// <summary>An installation's level seen after the batch, the rides it adds, and when the last of them came.</summary>
internal readonly record struct ProgressChange(string InstallationId, int LevelSeen, int Rides, long LastReceivedAtMs);

internal readonly record struct ReviewRow(long SubmissionId, string InstallationId, long ReceivedAtMs, int LevelSeen, string Reason);

internal readonly record struct BestCandidate(int Day, string InstallationId, long Score, long Seq, string Name);
