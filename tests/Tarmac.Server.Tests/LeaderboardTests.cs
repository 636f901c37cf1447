/*
 * Plays the game's part against a running server: registers installations, submits rides and
 * compares the board pages that come back. Each test starts its own server, so ranks depend only
 * on what that test submits. Rows turns a page into name, rank and score in the order served,
 * while "myscore" carries the asking player's own entry. The last two tests go beyond one server:
 * one restarts it on the same data, the other runs three instances on one Postgres database and
 * polls with EventuallyAsync until a change has spread.
 */
using System.Text.Json;
using Tarmac.Server.Protocol;
using Tarmac.Server.Tests.Support;

namespace Tarmac.Server.Tests;

/// <summary>The boards as the game reads them, on every backend.</summary>
public sealed class LeaderboardTests
{
    /// <summary>
    /// Hides the Backends class of the Support namespace inside this type, which is why the tests
    /// write Support.Backends when they mean the class.
    /// </summary>
    public static TheoryData<string> Backends => Support.Backends.All;

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Pages_rank_each_players_best_with_ties_to_the_earlier_score(string backend)
    {
        await using var host = await ServerHarness.StartAsync(backend);
        var a = await host.RegisterAsync();
        var b = await host.RegisterAsync();
        var c = await host.RegisterAsync();
        var d = await host.RegisterAsync();
        var e = await host.RegisterAsync();
        // The order is part of the test: c sends 700 before d does, so c must rank ahead. Only Eve
        // has a social user id, which the lookup by user id relies on.
        foreach (var (who, score, name) in new[] { (a, 500L, "Ana Ruiz"), (b, 900L, "Bo"), (c, 700L, "Zoë Łódź"), (d, 700L, "Dee"), (e, 100L, "Eve") })
            Assert.Equal(301, (await host.SubmitAsync(who, score, name, userId: name == "Eve" ? "fb-eve" : "-")).GetProperty("status").GetInt32());
        // Lifts Ana from fourth place (behind 900, 700 and 700) to first.
        await host.SubmitAsync(a, 1000, "Ana Ruiz");   // a new best replaces the old one
        await host.SubmitAsync(b, 50, "Bo");           // a worse score leaves the best alone

        // All rides fall on the same day, so both boards must show the same rows.
        foreach (var type in new[] { eRequestMessageType.GetLeaderboard, eRequestMessageType.GetDailyLeaderBoard })
        {
            // Asked on behalf of d, who is fourth and not among the two rows of page 1: the
            // player's own entry comes with the page wherever it ranks.
            var page1 = await host.PageAsync(type, 1, 2, d);
            Assert.Equal(301, page1.GetProperty("status").GetInt32());
            Assert.Equal([("Ana Ruiz", 1L, 1000L), ("Bo", 2L, 900L)], Rows(page1));
            var mine = page1.GetProperty("myscore");
            Assert.Equal(("Dee", 4L, 700L), (ServerHarness.Name(mine), mine.GetProperty("rank").GetInt64(), mine.GetProperty("score").GetInt64()));

            // Page 2 of size 2 holds ranks 3 and 4. Equal scores get ranks of their own rather
            // than sharing one.
            Assert.Equal([("Zoë Łódź", 3L, 700L), ("Dee", 4L, 700L)], Rows(await host.PageAsync(type, 2, 2)));
            Assert.Equal([("Eve", 5L, 100L)], Rows(await host.PageAsync(type, 3, 2)));
            // A page past the last entry is a success with no rows, not a refusal.
            Assert.Empty(Rows(await host.PageAsync(type, 4, 2)));

            // Without an installation id the social user id finds the entry; an unknown one finds none.
            var byUser = await host.PageAsync(type, 1, 50, userId: "fb-eve");
            Assert.Equal(5, byUser.GetProperty("myscore").GetProperty("rank").GetInt64());
            Assert.Equal(5, Rows(byUser).Count);
            Assert.False((await host.PageAsync(type, 1, 50, userId: "fb-nobody")).TryGetProperty("myscore", out _));
            // With neither an installation nor a user id there is no player to look up, so the
            // property is absent rather than null.
            Assert.False((await host.PageAsync(type, 1, 50)).TryGetProperty("myscore", out _));
        }
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Daily_board_turns_over_at_utc_midnight(string backend)
    {
        // One minute before midnight UTC. The test moves this clock itself, so the turn of the day
        // needs no waiting.
        var clock = new ManualClock(new DateTimeOffset(2026, 6, 30, 23, 59, 0, TimeSpan.Zero));
        await using var host = await ServerHarness.StartAsync(backend, clock: clock);
        var late = await host.RegisterAsync();
        var early = await host.RegisterAsync();
        await host.SubmitAsync(late, 300, "Late");
        // Reading the daily board before midnight matters: a page held over from that read would
        // show up in the empty check below.
        Assert.Equal([("Late", 1L, 300L)], Rows(await host.PageAsync(eRequestMessageType.GetDailyLeaderBoard, 1, 50, late)));

        // 90 seconds later and on the next UTC day. No ride has been sent since, so the time alone
        // must empty the daily board.
        clock.Now = new DateTimeOffset(2026, 7, 1, 0, 0, 30, TimeSpan.Zero);
        var daily = await host.PageAsync(eRequestMessageType.GetDailyLeaderBoard, 1, 50, late);
        Assert.Empty(Rows(daily));
        Assert.False(daily.TryGetProperty("myscore", out _));

        await host.SubmitAsync(early, 200, "Early");
        Assert.Equal([("Early", 1L, 200L)], Rows(await host.PageAsync(eRequestMessageType.GetDailyLeaderBoard, 1, 50)));
        // The all-time board keeps both days: 300 from before midnight ranks above 200 from after
        // it.
        var allTime = await host.PageAsync(eRequestMessageType.GetLeaderboard, 1, 50, late);
        Assert.Equal([("Late", 1L, 300L), ("Early", 2L, 200L)], Rows(allTime));
        Assert.Equal(1, allTime.GetProperty("myscore").GetProperty("rank").GetInt64());
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task A_user_id_stays_with_the_first_installation_that_signed_for_it(string backend)
    {
        await using var host = await ServerHarness.StartAsync(backend);
        var owner = await host.RegisterAsync();
        var impostor = await host.RegisterAsync();
        await host.SubmitAsync(owner, 100, "Owner", userId: "fb-1");
        // The ride itself is accepted and ranked under its own installation; only the claim to the
        // user id has no effect.
        Assert.Equal(301, (await host.SubmitAsync(impostor, 900, "Impostor", userId: "fb-1")).GetProperty("status").GetInt32());

        // No installation is passed, so the own entry can be found only through the user id. It
        // must be the owner's 100, although the other rider sent the same id with a higher score.
        var page = await host.PageAsync(eRequestMessageType.GetLeaderboard, 1, 50, userId: "fb-1");
        Assert.Equal([("Impostor", 1L, 900L), ("Owner", 2L, 100L)], Rows(page));
        var mine = page.GetProperty("myscore");
        Assert.Equal("Owner", ServerHarness.Name(mine));
        Assert.Equal(100, mine.GetProperty("score").GetInt64());
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Implausible_and_hostile_submissions_are_kept_apart_with_their_reason(string backend)
    {
        await using var host = await ServerHarness.StartAsync(backend);
        var cheat = await host.RegisterAsync();
        // Refused for its size alone: the rest of the submission is what the harness sends by
        // default.
        var refused = await host.SubmitAsync(cheat, 50_000_000, "Cheat");
        Assert.Equal(302, refused.GetProperty("status").GetInt32());
        Assert.StartsWith("implausible score: score 50000000 above", refused.GetProperty("error").GetString(), StringComparison.Ordinal);

        // Text that would be SQL if it were ever spliced into a statement is stored as text.
        const string sqlName = "Bobby'); DROP TABLE best_alltime; --";
        var bobby = await host.RegisterAsync();
        var stored = await host.SubmitAsync(bobby, 1234, sqlName, userId: "x' OR '1'='1");
        Assert.Equal(301, stored.GetProperty("status").GetInt32());

        // One row only, which shows both that the refused ride stayed off the board and that the
        // name came back character for character.
        Assert.Equal([(sqlName, 1L, 1234L)], Rows(await host.PageAsync(eRequestMessageType.GetLeaderboard, 1, 50)));
        // The quotes in the user id must match as plain text as well, both when stored and when
        // looked up.
        Assert.Equal(1, (await host.PageAsync(eRequestMessageType.GetLeaderboard, 1, 50, userId: "x' OR '1'='1")).GetProperty("myscore").GetProperty("rank").GetInt64());
        // Both rides are kept, in the order they were sent: the refused one first with its reason,
        // then the accepted one.
        var rows = await host.StoredSubmissionsAsync();
        Assert.Equal(2, rows.Count);
        Assert.False(rows[0].Accepted);
        Assert.Contains("score 50000000 above", rows[0].Reason);
        Assert.True(rows[1].Accepted);
        Assert.True(host.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "kept for review"));
    }

    /// <summary>
    /// A client that got no answer may send the same ride again. The installation and nonce
    /// identify it: the repeat is answered with success and marked as a duplicate, and no second
    /// row is written.
    /// </summary>
    [Theory]
    [MemberData(nameof(Backends))]
    public async Task A_retried_submission_is_stored_once(string backend)
    {
        await using var host = await ServerHarness.StartAsync(backend);
        var rider = await host.RegisterAsync();
        var first = await host.SubmitAsync(rider, 777, nonce: "retry-nonce-1");
        var again = await host.SubmitAsync(rider, 777, nonce: "retry-nonce-1");
        Assert.False(first.GetProperty("duplicate").GetBoolean());
        Assert.Equal(301, again.GetProperty("status").GetInt32());
        Assert.True(again.GetProperty("duplicate").GetBoolean());
        Assert.Single(await host.StoredSubmissionsAsync());
    }

    [Fact]
    public async Task Page_size_is_capped_and_names_arriving_with_spaces_for_plus_are_restored()
    {
        await using var host = await ServerHarness.StartAsync(Support.Backends.Sqlite, options => options.Limits.MaxPageSize = 3);
        // "~~~>" is "fn5+Pg==" in Base64; a client whose form encoding turned the "+" into a space still gets its name.
        var name = "~~~>";
        var base64 = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(name));
        // Guards the test itself: without a '+' in the Base64 the replacement below would change
        // nothing and the test would pass without proving anything.
        Assert.Contains('+', base64);
        for (var i = 0; i < 5; i++)
        {
            var who = await host.RegisterAsync();
            await host.SubmitAsync(who, 100 + i, edit: message => message["first_name"] = base64.Replace('+', ' '));
        }
        // Asks for 50 rows and gets 3, so an excessive limit is cut to the maximum and not
        // refused.
        var page = await host.PageAsync(eRequestMessageType.GetLeaderboard, 1, 50);
        var rows = Rows(page);
        Assert.Equal(3, rows.Count);
        Assert.All(rows, row => Assert.Equal(name, row.Name));
        // Checks the encoded text too: the served name must hold the '+' again, not the space that
        // was sent.
        Assert.All(page.GetProperty("scores").EnumerateArray(), entry => Assert.Equal(base64, entry.GetProperty("name").GetString()));
        // The capped size also sets where page 2 begins: after 3 rows, giving ranks 4 and 5.
        // Skipping the 50 asked for would leave the page empty.
        Assert.Equal([4L, 5L], Rows(await host.PageAsync(eRequestMessageType.GetLeaderboard, 2, 50)).Select(row => row.Rank));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Ranks_match_a_plain_sort_when_many_riders_improve_at_once(string backend)
    {
        await using var host = await ServerHarness.StartAsync(backend);
        // The fixed seed repeats the same scores in each run; only the order in which the parallel
        // submissions arrive varies.
        var random = new Random(7);
        var riders = new List<Installation>();
        for (var i = 0; i < 120; i++)
            riders.Add(await host.RegisterAsync());
        // Scores cluster in a few bands so that ties are common.
        var sent = riders.SelectMany(rider => Enumerable.Range(0, 3).Select(_ => (rider, score: random.Next(4) switch
        {
            0 => random.Next(0, 5),
            1 => random.Next(250, 260),
            2 => 40_000 + random.Next(0, 3) * 97,
            _ => random.Next(0, 900_000),
        }))).ToList();
        // Up to 12 submissions run at once, so rides of one rider can overlap and a lower score
        // may arrive after the best. The scores were drawn into a list beforehand; a lazy query
        // would draw new ones when read again below.
        await Parallel.ForEachAsync(sent, new ParallelOptions { MaxDegreeOfParallelism = 12 }, async (item, _) =>
            Assert.Equal(301, (await host.SubmitAsync(item.rider, item.score)).GetProperty("status").GetInt32()));

        // The expected result, worked out apart from the server: the highest of each rider's three
        // scores.
        var best = sent.GroupBy(item => item.rider).ToDictionary(group => group.Key, group => (long)group.Max(item => item.score));
        foreach (var rider in riders)
        {
            var mine = (await host.PageAsync(eRequestMessageType.GetLeaderboard, 1, 1, rider)).GetProperty("myscore");
            var score = best[rider];
            Assert.Equal(score, mine.GetProperty("score").GetInt64());
            // Among equal scores the order depends on which arrived first, so the rank lies in the band of ties.
            var better = best.Values.Count(other => other > score);
            // Counts the rider too, so it is at least 1. With 3 better scores and 2 equal ones the
            // rank must be 4 or 5.
            var equal = best.Values.Count(other => other == score);
            Assert.InRange(mine.GetProperty("rank").GetInt64(), better + 1, better + equal);
        }
        var all = await host.PageAsync(eRequestMessageType.GetDailyLeaderBoard, 1, 100, riders[0]);
        var ranks = all.GetProperty("scores").EnumerateArray().Select(entry => entry.GetProperty("rank").GetInt64()).ToList();
        // The daily board has 120 riders, so a page of 100 is full, and its ranks must run from 1
        // to 100 with no gap or repeat, ties included.
        Assert.Equal(Enumerable.Range(1, 100).Select(i => (long)i), ranks);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task A_restarted_server_reads_its_boards_back_from_the_database(string backend)
    {
        // Created outside both servers because it has to outlive the first one. Other backends get
        // null here and rely on the shared folder.
        await using var database = backend == Support.Backends.Postgres ? await Support.Backends.CreatePostgresDatabaseAsync() : null;
        var folder = Path.Combine(Path.GetTempPath(), "tarmac-server-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            List<Installation> riders = [];
            // Leaving this block disposes the first server before the second starts, so the second
            // can only know what was written to storage. keepData stops the harness from clearing
            // it in between.
            await using (var first = await ServerHarness.StartAsync(backend, options => options.DataDirectory = folder, sharedDatabase: database, keepData: true))
            {
                for (var i = 0; i < 3; i++)
                {
                    riders.Add(await first.RegisterAsync());
                    await first.SubmitAsync(riders[i], 100 * (i + 1), "Rider" + i);
                }
                await first.SubmitAsync(riders[0], 50, "Rider0"); // not a best: must not come back as one
                await first.SubmitAsync(riders[1], 250, "Rider1"); // a raised best must
            }
            await using var second = await ServerHarness.StartAsync(backend, options => options.DataDirectory = folder, sharedDatabase: database, keepData: true);
            foreach (var type in new[] { eRequestMessageType.GetLeaderboard, eRequestMessageType.GetDailyLeaderBoard })
            {
                var page = await second.PageAsync(type, 1, 50, riders[0]);
                // Rider1 returns with the raised 250 and Rider0 with 100, not the later 50: bests
                // are restored, not the latest rides.
                Assert.Equal([("Rider2", 1L, 300L), ("Rider1", 2L, 250L), ("Rider0", 3L, 100L)], Rows(page));
                Assert.Equal(3, page.GetProperty("myscore").GetProperty("rank").GetInt64());
            }
        }
        finally
        {
            // The folder may not exist on every backend. The second server is disposed when the
            // try block ends, before this runs, so its files are no longer in use.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Runs three servers on one database through four stages: plain sharing, a new top score, lost
    /// notifications and a commit that was never announced. Each stage builds on the scores of the
    /// one before, so their order matters.
    /// </summary>
    [PostgresFact]
    public async Task Instances_sharing_one_database_serve_the_same_boards()
    {
        await using var database = await Support.Backends.CreatePostgresDatabaseAsync();
        // Started together, they also race to create the schema.
        var starting = Enumerable.Range(0, 3).Select(_ => ServerHarness.StartAsync(Support.Backends.Postgres, sharedDatabase: database)).ToArray();
        // WhenAll keeps the order of the tasks, so hosts[i] stays the same instance throughout.
        var hosts = await Task.WhenAll(starting);
        try
        {
            var riders = new List<Installation>();
            for (var i = 0; i < hosts.Length; i++)
            {
                var rider = await hosts[i].RegisterAsync();
                riders.Add(rider);
                // Each rider submits to an instance of its own, so every instance starts out
                // knowing one score of the three at first hand.
                await hosts[i].SubmitAsync(rider, 100 * (i + 1), "Rider" + i);
            }
            // Each instance hears of the others' scores a moment after they commit.
            foreach (var host in hosts)
            {
                // Asks every instance about riders[0], who registered on the first one, so the
                // other two must recognise an installation they did not register.
                var page = await EventuallyAsync(host, riders[0], page => Rows(page).Count == 3);
                Assert.Equal([("Rider2", 1L, 300L), ("Rider1", 2L, 200L), ("Rider0", 3L, 100L)], Rows(page));
                Assert.Equal(3, page.GetProperty("myscore").GetProperty("rank").GetInt64());
            }

            // Page 1 is now kept ready on every instance; a new top score elsewhere replaces it.
            await hosts[0].SubmitAsync(riders[0], 400, "Rider0");
            foreach (var host in hosts)
            {
                var page = await EventuallyAsync(host, riders[0], page => Rows(page)[0].Score == 400);
                Assert.Equal([("Rider0", 1L, 400L), ("Rider2", 2L, 300L), ("Rider1", 3L, 200L)], Rows(page));
                Assert.Equal(1, page.GetProperty("myscore").GetProperty("rank").GetInt64());
            }

            // Cut every instance's notifications: each listens again, rereads the boards from the
            // database, and so also picks up what was committed while it was deaf.
            await using (var admin = new Npgsql.NpgsqlConnection(database.ConnectionString))
            {
                await admin.OpenAsync();
                // Picks the sessions by their latest statement, which stays visible while a
                // connection sits idle after LISTEN. The filter on the current database spares
                // every other one on the server.
                await using var cut = new Npgsql.NpgsqlCommand(
                    "SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = current_database() AND query LIKE 'LISTEN%'", admin);
                await cut.ExecuteNonQueryAsync();
            }
            // Sent right after the cut, when instances may not be listening again yet, so the
            // score may have to reach them by the reread.
            await hosts[1].SubmitAsync(riders[1], 500, "Rider1");
            foreach (var host in hosts)
            {
                var page = await EventuallyAsync(host, riders[2], page => Rows(page)[0].Score == 500);
                Assert.Equal([("Rider1", 1L, 500L), ("Rider0", 2L, 400L), ("Rider2", 3L, 300L)], Rows(page));
                Assert.Equal(3, page.GetProperty("myscore").GetProperty("rank").GetInt64());
            }
            Assert.All(hosts, host => Assert.True(host.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "lost the change notifications")));

            // An instance that dies between its commit and its notification: the others find the
            // newer accepted submission in the database and reread the boards.
            await using (var admin = new Npgsql.NpgsqlConnection(database.ConnectionString))
            {
                await admin.OpenAsync();
                // One statement writes both rows, so they commit together, and the new
                // submission's id becomes the seq of the best score. Only the all-time table gets
                // an entry, which is the board read below.
                await using var write = new Npgsql.NpgsqlCommand("""
                    WITH row AS (
                        INSERT INTO submissions (installation_id, nonce, received_at, day, score, duration, level_num, distance, coins, bonus,
                            gender, first_name, last_name, user_id, app_version, platform, accepted)
                        VALUES (@id, 'unheard-0001', 0, @day, 600, 60, 1, 100, 0, 0, 0, @name, '', '-', '', '', 1) RETURNING id)
                    INSERT INTO best_alltime (installation_id, score, seq, name) SELECT @id, 600, id, @name FROM row
                    """, admin);
                write.Parameters.AddWithValue("@id", new string('f', 32));
                // Whole days since the Unix epoch, by integer division: 172,805 seconds give day
                // 2. Taken from the host's clock so that it agrees with the server's own day.
                write.Parameters.AddWithValue("@day", (int)(hosts[0].Clock.Now.ToUnixTimeSeconds() / 86400));
                // Names are stored as Base64, the form in which clients send them, and are decoded
                // again when Rows reads the page.
                write.Parameters.AddWithValue("@name", Convert.ToBase64String("Unheard"u8.ToArray()));
                await write.ExecuteNonQueryAsync();
            }
            foreach (var host in hosts)
            {
                var page = await EventuallyAsync(host, riders[2], page => Rows(page)[0].Score == 600);
                Assert.Equal([("Unheard", 1L, 600L), ("Rider1", 2L, 500L), ("Rider0", 3L, 400L), ("Rider2", 4L, 300L)], Rows(page));
                Assert.Equal(4, page.GetProperty("myscore").GetProperty("rank").GetInt64());
            }
        }
        finally
        {
            // Stops the servers before the database goes: its await using was declared outside the
            // try, so it is disposed only after this block.
            foreach (var host in hosts)
                await host.DisposeAsync();
        }
    }

    /// <summary>
    /// Rereads the all-time page until the condition holds, for up to 100 tries 50 ms apart, about
    /// 5 seconds plus the requests. On running out it returns the last page instead of throwing, so
    /// the caller's own assertion fails and shows what the board held.
    /// </summary>
    private static async Task<JsonElement> EventuallyAsync(ServerHarness host, Installation who, Func<JsonElement, bool> done)
    {
        var page = await host.PageAsync(eRequestMessageType.GetLeaderboard, 1, 50, who);
        for (var tries = 0; tries < 100 && !done(page); tries++)
        {
            await Task.Delay(50);
            page = await host.PageAsync(eRequestMessageType.GetLeaderboard, 1, 50, who);
        }
        return page;
    }

    /// <summary>
    /// Keeps the served order, so comparing the list checks sorting as well as content. Throws if
    /// the answer has no "scores", as it needs a page and not a refusal.
    /// </summary>
    private static List<(string Name, long Rank, long Score)> Rows(JsonElement messageData) =>
        messageData.GetProperty("scores").EnumerateArray()
            .Select(entry => (ServerHarness.Name(entry), entry.GetProperty("rank").GetInt64(), entry.GetProperty("score").GetInt64()))
            .ToList();
}
