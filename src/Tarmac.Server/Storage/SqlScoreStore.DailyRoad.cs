using System.Data.Common;
using System.Globalization;

namespace Tarmac.Server.Storage;

/// <summary>
/// The daily road's SQL, shared by both backends: a ride is recorded in dailyroad_submissions,
/// and the installation's first accepted ride of a day goes to dailyroad_board, for good. Each
/// backend runs <see cref="SubmitDailyRoadInTransactionAsync"/> in a transaction of its own that
/// holds the installation's rows for its length.
/// </summary>
internal abstract partial class SqlScoreStore : IDailyRoadStore
{
    /// <summary>The daily road's boards in memory: today's and yesterday's, read from the database at start.</summary>
    internal Leaderboards DailyRoadBoards { get; } = new();

    public abstract Task<DailyRoadResult> SubmitDailyRoadAsync(ScoreSubmission submission, CancellationToken cancellationToken);

    public async ValueTask<LeaderboardPage> GetDailyRoadPageAsync(int day, int offset, int limit, Requester requester, CancellationToken cancellationToken)
    {
        var scores = DailyRoadBoards.PageJson(Board.Daily, day, offset, limit);
        var installation = await InstallationOfAsync(requester, cancellationToken);
        return new LeaderboardPage(scores, installation is null ? null : DailyRoadBoards.Mine(Board.Daily, day, installation));
    }

    /// <summary>
    /// The body of one daily-road ride's transaction; the caller begins it, holds the
    /// installation's rows, and commits. <c>Entry</c> is the new board row, for the boards once
    /// the transaction is committed.
    /// </summary>
    protected async Task<(DailyRoadResult Result, BoardEntry? Entry)> SubmitDailyRoadInTransactionAsync(DbConnection connection, DbTransaction transaction,
        ScoreSubmission s, CancellationToken cancellationToken)
    {
        var reason = s.RejectionReason;
        var levelSeen = 1;
        if (reason is null)
        {
            // The same rule as every score: the level can be only as far as one ride carries the
            // installation beyond what it showed before.
            await using var progress = Command(connection, transaction, "SELECT level_seen FROM installation_progress WHERE installation_id = @installation");
            Add(progress, "@installation", s.InstallationId);
            if (await progress.ExecuteScalarAsync(cancellationToken) is { } value and not DBNull)
                levelSeen = Convert.ToInt32(value, CultureInfo.InvariantCulture);
            if (Judge.CheckLevel(s.LevelNum, levelSeen) is { } tooFar)
                reason = "implausible score: " + tooFar;
        }

        long id;
        await using (var insert = Command(connection, transaction, """
            INSERT INTO dailyroad_submissions (installation_id, nonce, received_at, day, score, duration, level_num, distance, coins, bonus,
                gender, first_name, last_name, user_id, app_version, platform, outcome, reason)
            VALUES (@installation, @nonce, @received, @day, @score, @duration, @level, @distance, @coins, @bonus,
                @gender, @first, @last, @user, @version, @platform, @outcome, @reason)
            ON CONFLICT (installation_id, nonce) DO NOTHING
            RETURNING id
            """))
        {
            Add(insert, "@installation", s.InstallationId);
            Add(insert, "@nonce", s.Nonce);
            Add(insert, "@received", s.ReceivedAtMs);
            Add(insert, "@day", s.Day);
            Add(insert, "@score", s.Score);
            Add(insert, "@duration", s.Duration);
            Add(insert, "@level", s.LevelNum);
            Add(insert, "@distance", s.Distance);
            Add(insert, "@coins", s.Coins);
            Add(insert, "@bonus", s.Bonus);
            Add(insert, "@gender", s.Gender ? 1 : 0);
            Add(insert, "@first", s.FirstName);
            Add(insert, "@last", s.LastName);
            Add(insert, "@user", s.UserId);
            Add(insert, "@version", s.AppVersion);
            Add(insert, "@platform", s.Platform);
            Add(insert, "@outcome", (int)(reason is null ? DailyRoadOutcome.Counted : DailyRoadOutcome.Refused));
            Add(insert, "@reason", (object?)reason ?? DBNull.Value);
            var inserted = await insert.ExecuteScalarAsync(cancellationToken);
            if (inserted is null or DBNull)
                return (await EarlierDailyRoadOutcomeAsync(connection, transaction, s, cancellationToken), null);
            id = Convert.ToInt64(inserted, CultureInfo.InvariantCulture);
        }
        // A ride whose figures hold up moves the installation on, as an ordinary score does. A
        // player who rides signed out sends no ordinary scores: without this their daily rides
        // would be held for good at the level the server saw first.
        if (s.RejectionReason is null)
        {
            await using var advance = Command(connection, transaction, """
                INSERT INTO installation_progress (installation_id, level_seen, rides, last_received_at) VALUES (@installation, @level, 1, @received)
                ON CONFLICT (installation_id) DO UPDATE SET
                    level_seen = CASE WHEN excluded.level_seen > installation_progress.level_seen THEN excluded.level_seen ELSE installation_progress.level_seen END,
                    rides = installation_progress.rides + 1, last_received_at = excluded.last_received_at
                """);
            Add(advance, "@installation", s.InstallationId);
            Add(advance, "@level", Judge.NextLevelSeen(s.LevelNum, levelSeen));
            Add(advance, "@received", s.ReceivedAtMs);
            await advance.ExecuteNonQueryAsync(cancellationToken);
            LevelSeenMovedBesideWriter(s.InstallationId);
        }
        if (reason is not null)
            return (new DailyRoadResult(DailyRoadOutcome.Refused, false, reason), null);

        // The day's first accepted ride is the entry; the key keeps any later one off the board.
        await using (var enter = Command(connection, transaction, """
            INSERT INTO dailyroad_board (day, installation_id, score, seq, name) VALUES (@day, @installation, @score, @seq, @name)
            ON CONFLICT (day, installation_id) DO NOTHING
            """))
        {
            Add(enter, "@day", s.Day);
            Add(enter, "@installation", s.InstallationId);
            Add(enter, "@score", s.Score);
            Add(enter, "@seq", id);
            Add(enter, "@name", s.FirstName);
            if (await enter.ExecuteNonQueryAsync(cancellationToken) == 1)
                return (new DailyRoadResult(DailyRoadOutcome.Counted, false, null), new BoardEntry(s.Score, id, s.InstallationId, s.FirstName));
        }
        await using (var practice = Command(connection, transaction, "UPDATE dailyroad_submissions SET outcome = @outcome WHERE id = @id"))
        {
            Add(practice, "@outcome", (int)DailyRoadOutcome.Practice);
            Add(practice, "@id", id);
            await practice.ExecuteNonQueryAsync(cancellationToken);
        }
        return (new DailyRoadResult(DailyRoadOutcome.Practice, false, null), null);
    }

    /// <summary>
    /// Called inside the daily ride's transaction after it moved the installation's level on, for
    /// a backend whose score writer keeps the levels it knows.
    /// </summary>
    protected virtual void LevelSeenMovedBesideWriter(string installationId)
    {
    }

    /// <summary>The answer the installation's earlier ride with the same nonce got.</summary>
    private static async Task<DailyRoadResult> EarlierDailyRoadOutcomeAsync(DbConnection connection, DbTransaction transaction, ScoreSubmission s, CancellationToken cancellationToken)
    {
        await using var earlier = Command(connection, transaction, "SELECT outcome, reason FROM dailyroad_submissions WHERE installation_id = @installation AND nonce = @nonce");
        Add(earlier, "@installation", s.InstallationId);
        Add(earlier, "@nonce", s.Nonce);
        await using var reader = await earlier.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
            throw new InvalidOperationException("A daily-road ride's nonce was taken, but no ride holds it.");
        var outcome = (DailyRoadOutcome)Convert.ToInt32(reader.GetValue(0), CultureInfo.InvariantCulture);
        return new DailyRoadResult(outcome, true, reader.IsDBNull(1) ? null : reader.GetString(1));
    }

    /// <summary>Reads the latest two days of the daily road's boards into <see cref="DailyRoadBoards"/>.</summary>
    protected async Task LoadDailyRoadBoardsAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        var days = new Dictionary<int, List<BoardEntry>>();
        await using (var read = Command(connection, null,
            "SELECT day, installation_id, score, seq, name FROM dailyroad_board WHERE day >= (SELECT MAX(day) FROM dailyroad_board) - 1"))
        await using (var reader = await read.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                var day = reader.GetInt32(0);
                if (!days.TryGetValue(day, out var list))
                    days[day] = list = [];
                list.Add(new BoardEntry(reader.GetInt64(2), reader.GetInt64(3), reader.GetString(1), reader.GetString(4)));
            }
        }
        DailyRoadBoards.Reset(new BoardIndex(), days.ToDictionary(day => day.Key, day => BoardIndex.Build(day.Value)));
    }
}
