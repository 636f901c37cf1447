using Tarmac.Server.Storage;

namespace Tarmac.Server.Tests;

/// <summary>The boards in memory against a plain sort, across enough entries to split and merge blocks many times.</summary>
public sealed class BoardIndexTests
{
    [Theory]
    [InlineData(1, 5_000, 2_000)]      // many players, few repeats: blocks split
    [InlineData(2, 300, 20_000)]       // few players improving over and over: blocks empty and go
    [InlineData(3, 4_000, 12_000)]     // scores from a narrow range: many ties, broken by the earlier one
    public void Ranks_and_pages_match_a_plain_sort(int seed, int players, int offers)
    {
        var random = new Random(seed);
        var built = new List<BoardEntry>();
        for (var i = 0; i < players / 2; i++)
            built.Add(new BoardEntry(random.Next(0, seed == 3 ? 50 : 1_000_000), i, "p" + i, "n" + i));
        var index = BoardIndex.Build([.. built]);
        var best = built.ToDictionary(entry => entry.InstallationId);
        for (var seq = players; seq < players + offers; seq++)
        {
            var who = "p" + random.Next(players);
            var entry = new BoardEntry(random.Next(0, seed == 3 ? 50 : 1_000_000), seq, who, "n" + seq);
            var changed = index.Offer(entry);
            var beats = !best.TryGetValue(who, out var current) || entry.Beats(current);
            Assert.Equal(beats, changed > 0);
            if (beats)
                best[who] = entry;
            // Offering it again changes nothing.
            Assert.Equal(0, index.Offer(entry));
        }

        var sorted = best.Values.ToList();
        sorted.Sort((a, b) => BoardEntry.Compare(a, b));
        Assert.Equal(sorted.Count, index.Count);
        Assert.Equal(sorted, index.Page(0, sorted.Count + 10));
        foreach (var offset in new[] { 0, 1, BoardIndex.MaxBlock - 1, BoardIndex.MaxBlock, sorted.Count / 2, sorted.Count - 1, sorted.Count })
            Assert.Equal(sorted.Skip(offset).Take(50), index.Page(offset, 50));
        for (var rank = 1; rank <= sorted.Count; rank += 1 + rank / 7)
        {
            var (entry, found) = index.Find(sorted[rank - 1].InstallationId)!.Value;
            Assert.Equal(sorted[rank - 1], entry);
            Assert.Equal(rank, found);
        }
        Assert.Null(index.Find("nobody"));
    }

    /// <summary>Kept pages at any depth against boards built afresh, after a new best lands above, inside or below them.</summary>
    [Theory]
    [InlineData(20_000_000L)]  // a new first place moves every page
    [InlineData(15_000_000L)]  // lands inside the deep page (rank 5 001 to 5 050 holds 15 049 950 and below)
    [InlineData(10_000_500L)]  // lands below the deep page, above the last
    [InlineData(5L)]           // a new last place
    public void Kept_pages_follow_a_change_at_any_depth(long score)
    {
        const int Players = 10_000;
        var entries = Enumerable.Range(0, Players).Select(i => new BoardEntry(20_000_000L - 1_000L * (i + 1), i, "p" + i, "n" + i)).ToList();
        var boards = new Leaderboards();
        boards.Reset(BoardIndex.Build([.. entries]), []);
        int[] offsets = [0, 5_000, 9_950];
        foreach (var offset in offsets)
            boards.PageJson(Board.AllTime, 0, offset, 50); // now kept

        var newcomer = new BoardEntry(score, Players, "newcomer", "new");
        boards.Apply(0, newcomer);
        var fresh = new Leaderboards();
        fresh.Reset(BoardIndex.Build([.. entries, newcomer]), []);
        foreach (var offset in offsets)
            Assert.Equal(fresh.PageJson(Board.AllTime, 0, offset, 50), boards.PageJson(Board.AllTime, 0, offset, 50));
    }

    /// <summary>Own rows read without the lock while a writer fills both boards, blocks splitting all the while.</summary>
    [Fact]
    public async Task Own_rows_read_while_scores_arrive_are_never_torn()
    {
        const int Day = 20_000;
        const int Offers = 150_000;
        var boards = new Leaderboards();
        BoardIndex Start() => BoardIndex.Build([new BoardEntry(10_000_000, 0, "top", "Top"), new BoardEntry(0, 1, "bottom", "Bottom")]);
        boards.Reset(Start(), new Dictionary<int, BoardIndex> { [Day] = Start() });
        var written = 0;
        var writer = Task.Run(() =>
        {
            var random = new Random(5);
            for (var i = 0; i < Offers; i++)
            {
                boards.Apply(Day, new BoardEntry(1 + random.Next(9_999_999), 2 + i, "p" + i, "n" + i));
                Volatile.Write(ref written, i + 1);
            }
        });
        var readers = Enumerable.Range(0, 3).Select(reader => Task.Run(() =>
        {
            var board = reader == 0 ? Board.Daily : Board.AllTime;
            long lastBottom = 0;
            while (Volatile.Read(ref written) < Offers)
            {
                var before = Volatile.Read(ref written);
                var top = boards.Mine(board, Day, "top");
                var seen = boards.Mine(board, Day, "bottom");
                Assert.Equal(new LeaderboardEntry("Top", 1, 10_000_000), top);
                Assert.NotNull(seen);
                var bottom = seen.Value;
                Assert.Equal(("Bottom", 0L), (bottom.Name, bottom.Score));
                // Last place, behind everything offered before the look and nothing after it.
                Assert.InRange(bottom.Rank, Math.Max(lastBottom, before + 2), Offers + 2);
                lastBottom = bottom.Rank;
            }
        })).ToArray();
        await Task.WhenAll([writer, .. readers]);
        Assert.Equal(Offers + 2, boards.Mine(Board.AllTime, Day, "bottom")!.Value.Rank);
    }
}
