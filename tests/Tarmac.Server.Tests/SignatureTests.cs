/*
 * Checks that a submission is accepted only with a signature made from the installation's own
 * secret over the message type and the exact data text. The theory builds one valid submission,
 * spoils it in a single way per label, posts it and looks for traces in the answer, the storage,
 * the board and the log. The second test restarts servers over one data folder to show that issued
 * secrets depend on the signing key kept there.
 */
using System.Text.Json.Nodes;
using Tarmac.Server.Protocol;
using Tarmac.Server.Tests.Support;

namespace Tarmac.Server.Tests;

/// <summary>Only the installation holding the secret can write its entry.</summary>
public sealed class SignatureTests
{
    /// <summary>
    /// Each label selects a case of the switch in the theory; a label without a case throws there,
    /// so the two must be changed together.
    /// </summary>
    public static TheoryData<string> Forgeries => new()
    {
        "no signature",
        "signature not Base64",
        "signed with another installation's secret",
        "data changed after signing",
        "message type changed after signing",
        "timestamp eleven minutes old",
        "timestamp eleven minutes ahead",
        "installation id malformed",
        "nonce missing",
        "nonce with SQL in it",
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task Forged_or_stale_submissions_are_refused_and_nothing_is_stored(string forgery)
    {
        await using var host = await ServerHarness.StartAsync(Backends.Sqlite);
        var victim = await host.RegisterAsync();
        var other = await host.RegisterAsync();
        var now = host.Clock.Now;
        var nonce = Guid.NewGuid().ToString("N");
        var data = ServerHarness.SubmissionData(victim, 5000, "Victim", "-", nonce, now);
        var signature = SubmissionSignature.Compute(victim.Secret, 104, data);
        var messageType = 104;
        // The cases come in two kinds. The first five leave signature and data out of step, so the
        // signature check has to catch them. The others go through Resign, which gives a matching
        // signature, so the refusal has to come from the timestamp, id or nonce itself.
        switch (forgery)
        {
            case "no signature": signature = ""; break;
            case "signature not Base64": signature = "%%not base64%%"; break;
            case "signed with another installation's secret": signature = SubmissionSignature.Compute(other.Secret, 104, data); break;
            // The signature still covers the text as it was before this change.
            case "data changed after signing": data = data.Replace("5000", "9000", StringComparison.Ordinal); break;
            case "message type changed after signing": signature = SubmissionSignature.Compute(victim.Secret, 101, data); break;
            case "timestamp eleven minutes old": data = Resign(now.AddMinutes(-11), message => { }); break;
            case "timestamp eleven minutes ahead": data = Resign(now.AddMinutes(11), message => { }); break;
            case "installation id malformed": data = Resign(now, message => message["installation_id"] = victim.Id.ToUpperInvariant()); break;
            case "nonce missing": data = Resign(now, message => message.Remove("nonce")); break;
            case "nonce with SQL in it": data = Resign(now, message => message["nonce"] = "x'); DELETE FROM submissions; --"); break;
            default: throw new ArgumentException(forgery);
        }

        var (status, body) = await host.PostAsync(messageType, data, ("signature", signature));
        // A refusal still travels as HTTP 200; the 302 sits inside message_data.
        Assert.Equal(System.Net.HttpStatusCode.OK, status);
        Assert.Equal(302, body.GetProperty("message_data").GetProperty("status").GetInt32());
        Assert.Empty(await host.StoredSubmissionsAsync());
        Assert.Empty((await host.PageAsync(eRequestMessageType.GetLeaderboard, 1, 50)).GetProperty("scores").EnumerateArray());
        Assert.True(host.Log.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "rejected message_type 104"));

        // Besides returning the new text, this overwrites the captured signature, so the post
        // below sends a matching pair.
        string Resign(DateTimeOffset time, Action<JsonObject> edit)
        {
            var text = ServerHarness.SubmissionData(victim, 5000, "Victim", "-", nonce, time, edit);
            signature = SubmissionSignature.Compute(victim.Secret, 104, text);
            return text;
        }
    }

    [Fact]
    public async Task Secrets_follow_from_the_signing_key_kept_in_the_data_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarmac-server-key-" + Guid.NewGuid().ToString("N"));
        try
        {
            // No key configured: the server makes one in its data folder and keeps it across restarts.
            Installation rider;
            // The block disposes the first server before the second opens the same folder. The
            // rider's secret comes from the first; had the restart made a new key, the second
            // submission would be refused.
            await using (var first = await ServerHarness.StartAsync(Backends.Sqlite, options => { options.SigningKey = ""; options.DataDirectory = folder; }, keepData: true))
            {
                rider = await first.RegisterAsync();
                Assert.Equal(301, (await first.SubmitAsync(rider, 100)).GetProperty("status").GetInt32());
            }
            await using (var restarted = await ServerHarness.StartAsync(Backends.Sqlite, options => { options.SigningKey = ""; options.DataDirectory = folder; }, keepData: true))
                Assert.Equal(301, (await restarted.SubmitAsync(rider, 200)).GetProperty("status").GetInt32());

            // A server with another key cannot be fooled by the same secret.
            await using var stranger = await ServerHarness.StartAsync(Backends.Sqlite, options => options.SigningKey = "");
            // This server is not given the folder, so it does not find the key that the rider's
            // secret was derived from.
            Assert.Equal(302, (await stranger.SubmitAsync(rider, 300)).GetProperty("status").GetInt32());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
