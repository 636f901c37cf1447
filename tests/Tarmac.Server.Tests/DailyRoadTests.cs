/*
 * Tests the daily road from the outside: rides go in through RideAsync, boards come back through
 * BoardAsync, and Status and Rows reduce the answers to values that can be compared. An accepted
 * ride that counts answers 301, a practice ride 303 and a refusal 302. Most tests run once per
 * storage backend and depend on the harness clock, which decides what today and yesterday are. The
 * later tests cover restarts, simultaneous sends and two servers on one database, where a board
 * may lag and has to be polled with EventuallyAsync.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarmac.Server.Protocol;
using Tarmac.Server.Tests.Support;

namespace Tarmac.Server.Tests;

/// <summary>
/// The daily road's board (170 submits, 171 reads): a ride of the server's today or yesterday,
/// judged like every score; the first accepted ride of an installation and day is its entry,
/// later ones are answered as practice; a resend is answered as the first time.
/// </summary>
public sealed class DailyRoadTests
{
    /// <summary>The harness clock's day (14 March 2026, noon UTC) and its neighbours.</summary>
    private const string Today = "2026-03-14";
    private const string Yesterday = "2026-03-13";

    /// <summary>
    /// Sends a ride as an ordinary submission with a different message type and a few extra fields.
    /// A null day leaves the field out altogether, while an empty string is sent as it is, so the
    /// two cases stay distinct. The caller's edit runs last and can therefore override anything set
    /// before it.
    /// </summary>
    private static async Task<JsonElement> RideAsync(ServerHarness host, Installation who, long score, string? day, string name = "Rider",
        string? submissionId = null, Action<JsonObject>? edit = null) =>
        await host.SubmitAsync(who, score, name, edit: message =>
        {
            if (day is not null)
                message["day"] = day;
            if (submissionId is not null)
                message["submission_id"] = submissionId;
            edit?.Invoke(message);
        }, messageType: (int)eRequestMessageType.SetDailyRoadScore);

    /// <summary>
    /// Passing an installation lets a test read that rider's own place from myscore, besides the
    /// rows of the page.
    /// </summary>
    private static Task<JsonElement> BoardAsync(ServerHarness host, string day, Installation? who = null, int pageIndex = 1, int limit = 50) =>
        host.PageAsync(eRequestMessageType.GetDailyRoadLeaderBoard, pageIndex, limit, who, day: day);

    private static int Status(JsonElement answer) => answer.GetProperty("status").GetInt32();

    /// <summary>
    /// Keeps the rows in the order the server sent them, so comparing with a literal list checks
    /// the sorting as well as the names, ranks and scores.
    /// </summary>
    private static List<(string Name, long Rank, long Score)> Rows(JsonElement page) =>
        page.GetProperty("scores").EnumerateArray()
            .Select(entry => (ServerHarness.Name(entry), entry.GetProperty("rank").GetInt64(), entry.GetProperty("score").GetInt64()))
            .ToList();

    /// <summary>
    /// Crosses every backend with every row, the backend name coming first: two backends and eight
    /// rows would give sixteen cases.
    /// </summary>
    private static TheoryData<string, T1, T2> ForEachBackend<T1, T2>(params (T1, T2)[] rows)
    {
        var data = new TheoryData<string, T1, T2>();
        foreach (var backend in Backends.All)
        {
            foreach (var (a, b) in rows)
                data.Add(backend, a, b);
        }
        return data;
    }

    /// <summary>
    /// The second column is null when the ride must be accepted, and otherwise the beginning of the
    /// expected error. With the clock on 14 March, the 13th and 14th pass while the 12th and 15th
    /// are real dates outside the window. 2026-3-14 fails for its missing zero, although it names
    /// today.
    /// </summary>
    public static TheoryData<string, string?, string?> Days() => ForEachBackend<string?, string?>(
        (Today, null),
        (Yesterday, null),
        ("2026-03-15", "wrong day: 2026-03-15 is neither today"),
        ("2026-03-12", "wrong day: 2026-03-12 is neither today"),
        ("2026-3-14", "day missing or not a yyyy-MM-dd date"),
        ("14.03.2026", "day missing or not a yyyy-MM-dd date"),
        ("", "day missing or not a yyyy-MM-dd date"),
        (null, "day missing or not a yyyy-MM-dd date"));

    [Theory]
    [MemberData(nameof(Days))]
    public async Task A_ride_counts_only_for_the_servers_today_or_yesterday(string backend, string? day, string? refusal)
    {
        await using var host = await ServerHarness.StartAsync(backend);
        var rider = await host.RegisterAsync();
        var answer = await RideAsync(host, rider, 700, day);

        if (refusal is null)
        {
            // Besides the status, the ride must be marked as counted and stand on the board of the
            // day it names, which for the second case is yesterday's.
            Assert.Equal(301, Status(answer));
            Assert.True(answer.GetProperty("counted").GetBoolean());
            var board = await BoardAsync(host, day!, rider);
            Assert.Equal([("Rider", 1L, 700L)], Rows(board));
            Assert.Equal(1, board.GetProperty("myscore").GetProperty("rank").GetInt64());
        }
        else
        {
            Assert.Equal(302, Status(answer));
            // Only the start of the message is compared, which leaves its remaining wording free
            // to change.
            Assert.StartsWith(refusal, answer.GetProperty("error").GetString(), StringComparison.Ordinal);
            // Both open days are read, so a refused ride that was quietly filed under the wrong
            // day would be caught as well.
            Assert.Empty(Rows(await BoardAsync(host, Today, rider)));
            Assert.Empty(Rows(await BoardAsync(host, Yesterday, rider)));
        }
        // The daily road's rides stay off the ordinary boards.
        Assert.Empty(Rows(await host.PageAsync(eRequestMessageType.GetDailyLeaderBoard, 1, 50)));
        // Reads the stored ordinary submissions directly, in case a ride was saved there without
        // showing on the board page.
        Assert.Empty(await host.StoredSubmissionsAsync());
    }

    public static TheoryData<string, string, string> Implausible() => ForEachBackend(
        ("a score above what its figures allow", "implausible score: score 50000000 above"),
        ("a level no single ride reaches from level 1", "implausible score: level 40 out of reach"));

    [Theory]
    [MemberData(nameof(Implausible))]
    public async Task Implausible_figures_are_refused_and_do_not_use_up_the_days_ride(string backend, string what, string refusal)
    {
        await using var host = await ServerHarness.StartAsync(backend);
        var rider = await host.RegisterAsync();
        // The description doubles as the switch: one beginning with "a score" sends 50,000,000
        // points, any other sends a normal score at level 40. Rewording the descriptions in
        // Implausible can therefore change which case runs.
        var refused = what.StartsWith("a score", StringComparison.Ordinal)
            ? await RideAsync(host, rider, 50_000_000, Today)
            : await RideAsync(host, rider, 700, Today, edit: message => message["level_num"] = 40);
        Assert.Equal(302, Status(refused));
        Assert.StartsWith(refusal, refused.GetProperty("error").GetString(), StringComparison.Ordinal);
        Assert.Empty(Rows(await BoardAsync(host, Today)));
        Assert.True(host.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "refused daily-road score"));

        // The same installation rides the same day again. If the refusal had used up the day's
        // entry, this would come back as practice (303) and the board would stay empty.
        var honest = await RideAsync(host, rider, 700, Today);
        Assert.Equal(301, Status(honest));
        Assert.Equal([("Rider", 1L, 700L)], Rows(await BoardAsync(host, Today)));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Later_rides_of_the_day_are_practice_and_a_resend_is_answered_as_the_first_time(string backend)
    {
        await using var host = await ServerHarness.StartAsync(backend);
        var rider = await host.RegisterAsync();
        var other = await host.RegisterAsync();
        const string First = "s-first-ride-of-the-day", Second = "s-second-ride-of-the-day";

        var first = await RideAsync(host, rider, 500, Today, submissionId: First);
        Assert.Equal((301, true, false), (Status(first), first.GetProperty("counted").GetBoolean(), first.GetProperty("duplicate").GetBoolean()));
        // 900 beats the earlier 500 and is still practice, because the entry is the first accepted
        // ride and not the best one.
        var second = await RideAsync(host, rider, 900, Today, submissionId: Second);
        Assert.Equal((303, false, false), (Status(second), second.GetProperty("counted").GetBoolean(), second.GetProperty("duplicate").GetBoolean()));
        await RideAsync(host, other, 600, Today, name: "Other");

        var board = await BoardAsync(host, Today, rider);
        // Had the 900 counted, Rider would be ahead of Other's 600. Second place with 500 shows
        // that the practice ride left the entry untouched.
        Assert.Equal([("Other", 1L, 600L), ("Rider", 2L, 500L)], Rows(board));
        Assert.Equal(500, board.GetProperty("myscore").GetProperty("score").GetInt64());

        // The answers were lost: each ride comes again with its submission id and a new nonce.
        var again = await RideAsync(host, rider, 500, Today, submissionId: First);
        // The resend keeps its outcome, 301 and counted, and differs from the first answer only in
        // the duplicate flag.
        Assert.Equal((301, true, true), (Status(again), again.GetProperty("counted").GetBoolean(), again.GetProperty("duplicate").GetBoolean()));
        // Practice rides have to be remembered by submission id too; otherwise this would be
        // answered as one more new practice ride, without the duplicate flag.
        var practiceAgain = await RideAsync(host, rider, 900, Today, submissionId: Second);
        Assert.Equal((303, true), (Status(practiceAgain), practiceAgain.GetProperty("duplicate").GetBoolean()));

        // Two days on, the ride's day is past, and its resend is still the same answer; the new day has a counted ride of its own.
        host.Clock.Now = host.Clock.Now.AddDays(2);
        // The clock now says 16 March, so a new ride for the 14th would be refused as a wrong day.
        // A 301 here means the submission id is recognised before the day is judged.
        var late = await RideAsync(host, rider, 500, Today, submissionId: First);
        Assert.Equal((301, true), (Status(late), late.GetProperty("duplicate").GetBoolean()));
        Assert.Equal(301, Status(await RideAsync(host, rider, 300, "2026-03-16")));
        Assert.Equal([("Rider", 1L, 300L)], Rows(await BoardAsync(host, "2026-03-16")));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Daily_rides_move_the_installation_on_as_ordinary_scores_do(string backend)
    {
        await using var host = await ServerHarness.StartAsync(backend);
        var rider = await host.RegisterAsync();
        // An ordinary score first, so that the score writer has the installation's level in hand.
        Assert.Equal(301, Status(await host.SubmitAsync(rider, 500)));
        // Then, signed out, only daily rides: each may climb one ride's worth (three levels) past the last.
        foreach (var level in new[] { 4, 7, 10 })
        {
            // Moving the clock on gives each ride a day of its own, the 15th, 16th and 17th, so
            // all three can count.
            host.Clock.Now = host.Clock.Now.AddDays(1);
            var day = host.Clock.Now.UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            // The steps are 1 to 4, 4 to 7 and 7 to 10, three levels each. If a daily ride did not
            // raise the known level, the second would look like a jump of six and be refused.
            var ride = await RideAsync(host, rider, 700, day, edit: message => message["level_num"] = level);
            Assert.True(Status(ride) == 301, $"level {level} on {day}: {ride}");
        }
        // And the next ordinary score, at the level those rides carried it to, is believed.
        var ordinary = await host.SubmitAsync(rider, 900, edit: message => message["level_num"] = 13);
        // Level 13 is one ride's worth above 10. Judged against the level from before the daily
        // rides it would be far out of reach, so this fails if the ordinary score writer keeps
        // working from an outdated level.
        Assert.True(Status(ordinary) == 301, ordinary.ToString());
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_restarted_server_reads_the_daily_road_boards_back_and_still_counts_one_ride_a_day(string backend)
    {
        // Only the Postgres case gets a database of its own here, and it outlives both servers.
        // Otherwise this is null, which await using accepts, and the data lives in the folder.
        await using var database = backend == Backends.Postgres ? await Backends.CreatePostgresDatabaseAsync() : null;
        var folder = Path.Combine(Path.GetTempPath(), "tarmac-server-dailyroad-" + Guid.NewGuid().ToString("N"));
        // Just after midnight: yesterday's road still takes rides, and both days' boards come back.
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 15, 0, 5, 0, TimeSpan.Zero));
        try
        {
            // The list is declared outside the first server's block because the second server must
            // recognise the same installations and their secrets.
            List<Installation> riders = [];
            // Folder, clock and database are handed to both servers, and keepData asks the harness
            // to leave the data in place. The block ends before the second server starts, since
            // two servers may not hold one folder at the same time.
            await using (var first = await ServerHarness.StartAsync(backend, options => options.DataDirectory = folder, clock, database, keepData: true))
            {
                for (var i = 0; i < 3; i++)
                {
                    riders.Add(await first.RegisterAsync());
                    Assert.Equal(301, Status(await RideAsync(first, riders[i], 100 * (i + 1), "2026-03-14", "Rider" + i)));
                }
                // Rider0 also rides the new day, so the restarted server has to keep two boards
                // apart: 100 points on the 14th and 50 on the 15th.
                Assert.Equal(301, Status(await RideAsync(first, riders[0], 50, "2026-03-15", "Rider0")));
            }
            await using var second = await ServerHarness.StartAsync(backend, options => options.DataDirectory = folder, clock, database, keepData: true);
            var board = await BoardAsync(second, "2026-03-14", riders[0]);
            Assert.Equal([("Rider2", 1L, 300L), ("Rider1", 2L, 200L), ("Rider0", 3L, 100L)], Rows(board));
            Assert.Equal(3, board.GetProperty("myscore").GetProperty("rank").GetInt64());
            Assert.Equal([("Rider0", 1L, 50L)], Rows(await BoardAsync(second, "2026-03-15")));

            // The rule of one ride a day must survive the restart as well. If only the board were
            // read back and not who had ridden, this 900 would be taken as a first ride.
            Assert.Equal(303, Status(await RideAsync(second, riders[0], 900, "2026-03-14", "Rider0")));
            Assert.Equal(3, Rows(await BoardAsync(second, "2026-03-14")).Count);
        }
        finally
        {
            // The folder may be missing if the test failed before a server created it, and
            // deleting it then would hide the real error.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Rides_sent_at_once_beside_ordinary_scores_count_once_per_installation(string backend)
    {
        await using var host = await ServerHarness.StartAsync(backend);
        var riders = new List<Installation>();
        for (var i = 0; i < 6; i++)
            riders.Add(await host.RegisterAsync());
        // Each rider sends three daily rides and two ordinary scores together: the daily rides meet
        // each other under the installation's lock and the ordinary writer's transactions beside them.
        var sent = riders.SelectMany((rider, i) => Enumerable.Range(0, 5).Select(n => n < 3
            ? RideAsync(host, rider, 100 * (i + 1) + n, Today, "Rider" + i)
            : host.SubmitAsync(rider, 1000 + n, "Rider" + i))).ToList();
        // The calls are all started before any is awaited, by ToList above, so they overlap:
        // thirty requests from six riders.
        var answers = await Task.WhenAll(sent);
        // Contention must never surface as a refusal or an error. Each ride is either counted, or
        // practice.
        Assert.All(answers, answer => Assert.Contains(Status(answer), new[] { 301, 303 }));
        // Of each rider's three daily rides one counts and two are practice, so 18 - 6 = 12
        // answers are 303.
        Assert.Equal(riders.Count * 3 - riders.Count, answers.Count(answer => Status(answer) == 303));
        // Which of a rider's three rides arrives first is not fixed, so the number of rows is
        // checked and not their scores.
        Assert.Equal(riders.Count, Rows(await BoardAsync(host, Today)).Count);
        // Two ordinary scores per rider, twelve in all, must be stored, with no daily ride among
        // them.
        Assert.Equal(riders.Count * 2, (await host.StoredSubmissionsAsync()).Count);
    }

    [Fact]
    public async Task Pages_are_capped_like_the_other_boards_and_only_today_and_yesterday_have_rows()
    {
        // BoardAsync asks for 50 rows by default, so the cap of three is what limits the page.
        await using var host = await ServerHarness.StartAsync(Backends.Sqlite, options => options.Limits.MaxPageSize = 3);
        for (var i = 0; i < 5; i++)
            await RideAsync(host, await host.RegisterAsync(), 100 + i, Today, "Rider" + i);

        Assert.Equal([1L, 2L, 3L], Rows(await BoardAsync(host, Today)).Select(row => row.Rank));
        // The second page continues from the capped size, not the requested one: ranks 4 and 5
        // hold the lowest scores, 101 and 100. Stepping by 50 would give an empty page.
        Assert.Equal([("Rider1", 4L, 101L), ("Rider0", 5L, 100L)], Rows(await BoardAsync(host, Today, pageIndex: 2)));
        // A well-formed day outside the window gives an empty board, whereas a missing or
        // malformed day, tested below, is refused with 302.
        Assert.Empty(Rows(await BoardAsync(host, "2026-03-12")));
        Assert.Empty(Rows(await BoardAsync(host, "2026-03-15")));

        var noDay = await host.PageAsync(eRequestMessageType.GetDailyRoadLeaderBoard, 1, 50);
        Assert.Equal(302, Status(noDay));
        Assert.Equal(302, Status(await BoardAsync(host, "14/03/2026")));
    }

    [PostgresFact]
    public async Task Instances_sharing_one_database_serve_the_same_daily_road_board()
    {
        await using var database = await Backends.CreatePostgresDatabaseAsync();
        // Two servers on one database each register and take a ride, so neither has seen both
        // rides at first hand.
        await using var one = await ServerHarness.StartAsync(Backends.Postgres, sharedDatabase: database);
        await using var two = await ServerHarness.StartAsync(Backends.Postgres, sharedDatabase: database);
        var a = await one.RegisterAsync();
        var b = await two.RegisterAsync();
        await RideAsync(one, a, 400, Today, "Ana");
        await RideAsync(two, b, 300, Today, "Bo");
        // A ride taken by one server reaches the other's board with some delay, so each is polled
        // until both rows are there.
        foreach (var host in new[] { one, two })
            Assert.Equal([("Ana", 1L, 400L), ("Bo", 2L, 300L)], Rows(await EventuallyAsync(host, page => Rows(page).Count == 2)));

        // The listening connections are cut: each instance listens again and rereads the board.
        await using (var admin = new Npgsql.NpgsqlConnection(database.ConnectionString))
        {
            await admin.OpenAsync();
            // A session's query column keeps its last statement while it is idle, which is how the
            // listening connections are found. Limiting the search to the current database spares
            // those of other tests.
            await using var cut = new Npgsql.NpgsqlCommand(
                "SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = current_database() AND query LIKE 'LISTEN tarmac_dailyroad%'", admin);
            await cut.ExecuteNonQueryAsync();
        }
        // This ride is sent right after the cut, when a server may not be listening yet. The other
        // server must still show it, which takes a reread of the board and not just a new
        // connection.
        var c = await two.RegisterAsync();
        await RideAsync(two, c, 500, Today, "Cy");
        foreach (var host in new[] { one, two })
            Assert.Equal([("Cy", 1L, 500L), ("Ana", 2L, 400L), ("Bo", 3L, 300L)], Rows(await EventuallyAsync(host, page => Rows(page).Count == 3)));
    }

    /// <summary>
    /// Polls every 50 ms for up to 100 more tries, roughly five seconds plus the requests. When
    /// time runs out it returns the last page and does not throw, so the caller's assertion fails
    /// showing the rows that were there.
    /// </summary>
    private static async Task<JsonElement> EventuallyAsync(ServerHarness host, Func<JsonElement, bool> done)
    {
        var page = await BoardAsync(host, Today);
        for (var tries = 0; tries < 100 && !done(page); tries++)
        {
            await Task.Delay(50);
            page = await BoardAsync(host, Today);
        }
        return page;
    }
}
