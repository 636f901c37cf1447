using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Tarmac.Server.Protocol;
using Tarmac.Server.Storage;
using Tarmac.Server.Tests.Support;

namespace Tarmac.Server.Tests;

/// <summary>
/// Submissions that wait together are written as one batch in one transaction: each sender is
/// answered exactly as if its submission had come alone, and a batch that fails stores none of
/// its submissions and answers none of them as stored. A batch is gathered by holding the writer
/// on one submission while the others queue behind it, in a known order.
/// </summary>
public sealed class SubmissionBatchTests
{
    /// <summary>
    /// One submission of a sequence: which rider sends it, its score and level, its nonce (null:
    /// a fresh one), whether its figures are too fast to believe, and whether it is sent, and
    /// answered, before the batch.
    /// </summary>
    public sealed record Step(string Rider, long Score, int Level = 1, string? Nonce = null, bool TooFast = false, bool Before = false)
    {
        public override string ToString() => $"{Rider}:{Score}@L{Level}{(Nonce is null ? "" : "/" + Nonce)}{(TooFast ? " fast" : "")}{(Before ? " before" : "")}";
    }

    private static readonly (string Name, Step[] Steps)[] s_sequences =
    [
        ("good, refused, out of reach, resent in the batch and replayed from before",
        [
            new("a", 40_000, Nonce: "nonce-replayed-later", Before: true),
            new("a", 50_000),
            new("b", 1_000, TooFast: true),
            new("c", 60_000, Level: 50),
            new("d", 70_000, Nonce: "nonce-sent-twice-now"),
            new("d", 70_000, Nonce: "nonce-sent-twice-now"),
            new("a", 40_000, Nonce: "nonce-replayed-later"),
            new("c", 5_000, Level: 50, Nonce: "nonce-refused-twice"),
            new("c", 5_000, Level: 50, Nonce: "nonce-refused-twice"),
        ]),
        ("one installation rising three levels a ride, then too far",
        [
            new("a", 500, Level: 4),
            new("a", 900, Level: 7),
            new("a", 700, Level: 11),
            new("a", 800, Level: 10),
        ]),
        ("one installation's best is the first of its highest",
        [
            new("a", 900),
            new("b", 900),
            new("a", 900),
            new("a", 300),
        ]),
    ];

    public static TheoryData<string, string> Sequences()
    {
        var data = new TheoryData<string, string>();
        foreach (var backend in Backends.All)
        {
            foreach (var (name, _) in s_sequences)
                data.Add(backend, name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public async Task Each_submission_of_a_batch_is_answered_as_it_would_be_alone(string backend, string name)
    {
        var steps = s_sequences.Single(sequence => sequence.Name == name).Steps;
        await using var host = await ServerHarness.StartAsync(backend);
        var batcher = BatcherOf(host);

        // Alone: every submission waits for its answer before the next is sent.
        var aloneRiders = await RegisterRidersAsync(host, steps);
        var alone = new List<string>();
        foreach (var step in steps)
            alone.Add(Answer(await SendAsync(host, aloneRiders[step.Rider], step)));

        // Batched: the same sequence by other riders, all but the ones sent before in one batch.
        var batchedRiders = await RegisterRidersAsync(host, steps);
        var batched = new string?[steps.Length];
        for (var i = 0; i < steps.Length; i++)
        {
            if (steps[i].Before)
                batched[i] = Answer(await SendAsync(host, batchedRiders[steps[i].Rider], steps[i]));
        }
        var inBatch = Enumerable.Range(0, steps.Length).Where(i => !steps[i].Before).ToArray();
        var sizes = await InOneBatchAsync(host, batcher, inBatch.Select(i => (Func<Task<(HttpStatusCode, JsonElement)>>)(() =>
            SendAsync(host, batchedRiders[steps[i].Rider], steps[i]))).ToArray(), (index, answer) => batched[inBatch[index]] = Answer(answer));
        // The writer's holder, then the rest together, never written again one at a time.
        Assert.Equal([1, inBatch.Length], sizes);

        for (var i = 0; i < steps.Length; i++)
            Assert.True(alone[i] == batched[i], $"{name}, step {i} ({steps[i]}): alone {alone[i]}, in a batch {batched[i]}");
        // The same bests, ranked among each other in the same order (of equal scores, the one reached first).
        Assert.Equal(await BoardOfAsync(host, aloneRiders), await BoardOfAsync(host, batchedRiders));
        // Each run stored one row per new nonce, refused or not; and the writer's holder stored one.
        var stored = await host.StoredSubmissionsAsync();
        Assert.Equal(2 * steps.DistinctBy(step => (step.Rider, step.Nonce ?? Guid.NewGuid().ToString())).Count() + 1, stored.Count);
    }

    /// <summary>What goes wrong inside the batch's transaction, just before its commit.</summary>
    public enum Fault
    {
        /// <summary>The store itself fails (a lost connection, a full disk): the whole batch fails.</summary>
        StoreFails,

        /// <summary>The database refuses one submission's value: that one fails, the rest are written without it.</summary>
        OneValueRefused,
    }

    public static TheoryData<string, Fault> Faults()
    {
        var data = new TheoryData<string, Fault>();
        foreach (var backend in Backends.All)
        {
            data.Add(backend, Fault.StoreFails);
            data.Add(backend, Fault.OneValueRefused);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_failing_batch_answers_none_of_its_submissions_as_stored_and_loses_nothing_acknowledged(string backend, Fault fault)
    {
        const long Poison = 66_666;
        await using var host = await ServerHarness.StartAsync(backend);
        var batcher = BatcherOf(host);
        var early = await host.RegisterAsync();
        var acknowledged = await host.SubmitAsync(early, 10_000, nonce: "nonce-acknowledged-early");
        Assert.Equal(301, acknowledged.GetProperty("status").GetInt32());

        var riders = new List<Installation>();
        for (var i = 0; i < 5; i++)
            riders.Add(await host.RegisterAsync());
        long ScoreOf(int i) => i == 2 ? Poison : 20_000 + i;
        batcher.BeforeCommit = batch =>
        {
            if (!batch.Submissions.Any(s => s.Score == Poison))
                return;
            if (fault == Fault.StoreFails)
                throw new IOException("the disk went away");
            if (backend == Backends.Sqlite)
                throw new SqliteException("CHECK constraint failed", 19);
            throw new PostgresException("invalid byte sequence", "ERROR", "ERROR", "22021");
        };
        var answers = new (HttpStatusCode Status, JsonElement Body)[riders.Count];
        await InOneBatchAsync(host, batcher, Enumerable.Range(0, riders.Count).Select(i => (Func<Task<(HttpStatusCode, JsonElement)>>)(() =>
            SendAsync(host, riders[i], new Step("r", ScoreOf(i), Nonce: $"nonce-in-the-batch-{i}")))).ToArray(), (i, answer) => answers[i] = answer);
        batcher.BeforeCommit = null;

        var stored = (await host.StoredSubmissionsAsync()).Select(row => row.Score).ToList();
        Assert.Contains(10_000, stored);
        for (var i = 0; i < riders.Count; i++)
        {
            var fails = fault == Fault.StoreFails || ScoreOf(i) == Poison;
            var status = answers[i].Body.GetProperty("message_data").GetProperty("status").GetInt32();
            Assert.True(fails ? status == 302 && answers[i].Status == HttpStatusCode.ServiceUnavailable : status == 301,
                $"{fault}, submission {i}: HTTP {answers[i].Status} {answers[i].Body}");
            Assert.Equal(fails ? 0 : 1, stored.Count(score => score == ScoreOf(i)));
        }

        // A failed submission sent again is new to the store, and the early one is still a duplicate.
        var again = await SendAsync(host, riders[2], new Step("r", Poison, Nonce: "nonce-in-the-batch-2"));
        Assert.False(again.Body.GetProperty("message_data").GetProperty("duplicate").GetBoolean());
        var early2 = await host.SubmitAsync(early, 10_000, nonce: "nonce-acknowledged-early");
        Assert.True(early2.GetProperty("duplicate").GetBoolean());
    }

    private static SubmissionBatcher BatcherOf(ServerHarness host) =>
        ((SqlScoreStore)host.Server.Services!.GetRequiredService<IScoreStore>()).Batcher;

    /// <summary>
    /// Holds the writer on a submission of its own, sends the others one after another (each
    /// once the one before is queued, so the queue keeps their order), then lets the writer go:
    /// they are written together. Returns the sizes of the batches written meanwhile.
    /// </summary>
    private static async Task<List<int>> InOneBatchAsync(ServerHarness host, SubmissionBatcher batcher,
        Func<Task<(HttpStatusCode, JsonElement)>>[] sends, Action<int, (HttpStatusCode, JsonElement)> answered)
    {
        var sizes = new List<int>();
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var holding = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        batcher.BeforeWrite = async batch =>
        {
            lock (sizes)
                sizes.Add(batch.Submissions.Count);
            if (holding.TrySetResult())
                await release.Task;
        };
        try
        {
            var holder = await host.RegisterAsync();
            var held = host.SubmitAsync(holder, 1, nonce: "nonce-holding-the-writer");
            await holding.Task.WaitAsync(TimeSpan.FromSeconds(20));
            var answers = new List<Task<(HttpStatusCode, JsonElement)>>();
            foreach (var send in sends)
            {
                answers.Add(send());
                await WaitUntilAsync(() => batcher.Waiting >= answers.Count);
            }
            release.SetResult();
            Assert.Equal(301, (await held).GetProperty("status").GetInt32());
            for (var i = 0; i < answers.Count; i++)
                answered(i, await answers[i]);
            return sizes;
        }
        finally
        {
            release.TrySetResult();
            batcher.BeforeWrite = null;
        }
    }

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (!condition())
            await Task.Delay(2, timeout.Token);
    }

    private static async Task<Dictionary<string, Installation>> RegisterRidersAsync(ServerHarness host, Step[] steps)
    {
        var riders = new Dictionary<string, Installation>();
        foreach (var rider in steps.Select(step => step.Rider).Distinct())
            riders[rider] = await host.RegisterAsync();
        return riders;
    }

    private static async Task<(HttpStatusCode Status, JsonElement Body)> SendAsync(ServerHarness host, Installation who, Step step)
    {
        var data = ServerHarness.SubmissionData(who, step.Score, "Rider", "-", step.Nonce ?? Guid.NewGuid().ToString("N"), host.Clock.Now, message =>
        {
            message["level_num"] = step.Level;
            if (step.TooFast)
            {
                message["duration"] = 160;
                message["distance"] = 10_000;
                message["coins"] = 0;
                message["bonus"] = 0;
            }
        });
        return await host.PostAsync(104, data, ("signature", SubmissionSignature.Compute(who.Secret, 104, data)));
    }

    /// <summary>What a sender is told: its status, whether it was a duplicate, and the error text.</summary>
    private static string Answer((HttpStatusCode Status, JsonElement Body) answer)
    {
        var message = answer.Body.GetProperty("message_data");
        return $"HTTP {(int)answer.Status} {message.GetProperty("status").GetInt32()}"
            + (message.TryGetProperty("duplicate", out var duplicate) ? " duplicate " + duplicate.GetBoolean() : "")
            + (message.TryGetProperty("error", out var error) ? " " + error.GetString() : "");
    }

    /// <summary>The riders with a best, highest rank first, with their best scores.</summary>
    private static async Task<List<(string Rider, long Score)>> BoardOfAsync(ServerHarness host, Dictionary<string, Installation> riders)
    {
        var entries = new List<(string Rider, long Score, long Rank)>();
        foreach (var (rider, who) in riders)
        {
            var page = await host.PageAsync(eRequestMessageType.GetLeaderboard, 1, 50, who);
            if (page.TryGetProperty("myscore", out var mine))
                entries.Add((rider, mine.GetProperty("score").GetInt64(), mine.GetProperty("rank").GetInt64()));
        }
        return entries.OrderBy(entry => entry.Rank).Select(entry => (entry.Rider, entry.Score)).ToList();
    }
}
