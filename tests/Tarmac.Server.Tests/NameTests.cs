/*
 * Runs the whole set of name cases against each backend in Backends.All. For one case, the theory
 * starts a server, registers one installation, submits a score under the raw name and reads the
 * leaderboard back. The expected name must appear both in the page's list and in the caller's own
 * entry.
 */
using Tarmac.Server.Protocol;
using Tarmac.Server.Tests.Support;

namespace Tarmac.Server.Tests;

/// <summary>A name is display data: it is cleaned and cut to 64 UTF-16 units, and the score is stored whatever it was.</summary>
public sealed class NameTests
{
    private const string Family = "\U0001F468\u200D\U0001F469\u200D\U0001F467"; // one text element of 8 units

    public static TheoryData<string, string, string> Names()
    {
        // ASCII is cut at exactly 64 units (40 + 1 + 23), but a text element is kept whole or
        // dropped whole. "a" plus 31 two-unit emoji makes 63, and a 32nd would end at 65, so the
        // result stops at 63. Controls go before the cut: 70 letters behind one control still
        // yield 64.
        var cases = new (string Case, string Sent, string Stored)[]
        {
            ("short ASCII", "Ada Lovelace", "Ada Lovelace"),
            ("ASCII over the limit", new string('A', 40) + " " + new string('B', 40), new string('A', 40) + " " + new string('B', 23)),
            ("emoji exactly at the limit", string.Concat(Enumerable.Repeat("😀", 32)), string.Concat(Enumerable.Repeat("😀", 32))),
            ("emoji over the limit", string.Concat(Enumerable.Repeat("😀", 40)), string.Concat(Enumerable.Repeat("😀", 32))),
            ("a pair across the limit", "a" + string.Concat(Enumerable.Repeat("😀", 40)), "a" + string.Concat(Enumerable.Repeat("😀", 31))),
            ("combining marks across the limit", "x" + string.Concat(Enumerable.Repeat("e\u0301", 40)), "x" + string.Concat(Enumerable.Repeat("e\u0301", 31))),
            ("joined emoji sequences", string.Concat(Enumerable.Repeat(Family, 9)), string.Concat(Enumerable.Repeat(Family, 8))),
            ("control characters", "Ri\u0000d\ner\t\u007F\u0085", "Rider"),
            ("controls and a long name", "\u0001" + new string('c', 70), new string('c', 64)),
        };
        var data = new TheoryData<string, string, string>();
        foreach (var backend in Backends.All)
        {
            // The case label only documents the row; it is not passed to the theory.
            foreach (var (name, sent, stored) in cases)
                data.Add(backend, sent, stored);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Names_are_cleaned_and_trimmed_and_the_score_is_stored(string backend, string sent, string stored)
    {
        await using var host = await ServerHarness.StartAsync(backend);
        var rider = await host.RegisterAsync();
        var answer = await host.SubmitAsync(rider, 1234, sent);
        Assert.Equal(301, answer.GetProperty("status").GetInt32());

        var board = await host.PageAsync(eRequestMessageType.GetLeaderboard, 1, 50, rider);
        // The server was started for this case alone, so its single submission must be the only
        // entry.
        var entry = Assert.Single(board.GetProperty("scores").EnumerateArray());
        Assert.Equal(1234, entry.GetProperty("score").GetInt64());
        Assert.Equal(stored, ServerHarness.Name(entry));
        Assert.Equal(stored, ServerHarness.Name(board.GetProperty("myscore")));
    }
}
