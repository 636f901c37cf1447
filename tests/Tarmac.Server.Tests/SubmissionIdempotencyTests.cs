using System.Text.Json.Nodes;
using Tarmac.Server.Protocol;
using Tarmac.Server.Tests.Support;

namespace Tarmac.Server.Tests;

/// <summary>A score resent after a lost answer, however much later, is stored once: the submission id is its key for good.</summary>
public sealed class SubmissionIdempotencyTests
{
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_resent_score_with_the_same_submission_id_is_a_duplicate_long_after_the_signature_window(string backend)
    {
        await using var host = await ServerHarness.StartAsync(backend);
        var who = await host.RegisterAsync();
        void Key(JsonObject message) => message["submission_id"] = "s0123456789abcdef0123456789abcdef";

        var first = await host.SubmitAsync(who, 5_000, edit: Key);
        Assert.False(first.GetProperty("duplicate").GetBoolean());

        // A day later the game sends it again: a new nonce, a new timestamp, the same submission.
        host.Clock.Now = host.Clock.Now.AddDays(1);
        var again = await host.SubmitAsync(who, 5_000, edit: Key);
        Assert.Equal(301, again.GetProperty("status").GetInt32());
        Assert.True(again.GetProperty("duplicate").GetBoolean());

        var other = await host.SubmitAsync(who, 5_000, edit: m => m["submission_id"] = "s-another-ride-entirely");
        Assert.False(other.GetProperty("duplicate").GetBoolean());
        Assert.Equal(2, (await host.StoredSubmissionsAsync()).Count);
    }

    [Theory]
    [InlineData("short")]
    [InlineData("x'); DROP TABLE submissions; --")]
    [InlineData("with space in it")]
    public async Task A_malformed_submission_id_is_refused(string key)
    {
        await using var host = await ServerHarness.StartAsync(Backends.Sqlite);
        var who = await host.RegisterAsync();
        var answer = await host.SubmitAsync(who, 5_000, edit: m => m["submission_id"] = key);
        Assert.Equal(302, answer.GetProperty("status").GetInt32());
        Assert.Empty(await host.StoredSubmissionsAsync());
        Assert.Empty((await host.PageAsync(eRequestMessageType.GetLeaderboard, 1, 50)).GetProperty("scores").EnumerateArray());
    }
}
