/*
 * Checks how the client turns broken or missing servers into response statuses. The table-driven
 * test points a headless host at a dead address or at a canned server, requests a leaderboard page
 * and compares the status, the message and the thread of the callback. The other test installs no
 * settings and shows that a list request fails while a posted score is kept for later.
 */
using Tarmac.Engine;
using Tarmac.Game.Online;

namespace Tarmac.Game.Tests.Online;

/// <summary>Whatever the server does, a request ends in a status the screens understand, on the main thread, without an exception.</summary>
public sealed class ServerFailureTests
{
    /// <summary>
    /// Each row holds the failure's name, the expected status and the start of the expected
    /// message. An empty message means the answer's data is not checked.
    /// </summary>
    public static TheoryData<string, eResponseStatus, string> Failures => new()
    {
        { "down", eResponseStatus.FailedToConnect, "ServerRequest: Failed to connect server" },
        { "never answers", eResponseStatus.FailedToConnect, "ServerRequest: Time out" },
        { "500", eResponseStatus.FailedToConnect, "ServerRequest: Failed to connect server" },
        { "malformed JSON", eResponseStatus.Failure, "ServerRequest: the answer is not JSON" },
        { "no message_data", eResponseStatus.Failure, "ServerRequest: the answer has no message_data" },
        { "unknown status", eResponseStatus.Failure, "" },
        { "enormous answer", eResponseStatus.Failure, "ServerRequest: the answer is too large" },
        { "empty body", eResponseStatus.None, "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_server_gives_a_status_and_never_an_exception(string failure, eResponseStatus expected, string text)
    {
        // A null response makes the canned server accept connections and stay silent. "down"
        // shares it only to have a value, because its request goes to a dead address. The enormous
        // body holds 3 << 20, or 3,145,728, padding characters inside otherwise valid JSON, so its
        // size is what must be refused.
        string? response = failure switch
        {
            "down" or "never answers" => null,
            "500" => CannedServer.Http(500, "{\"status\":302}"),
            "malformed JSON" => CannedServer.Http(200, "{\"message_data\": {\"status\": 301, \"scores\": [}"),
            "no message_data" => CannedServer.Http(200, "{\"status\":301}"),
            "unknown status" => CannedServer.Http(200, "{\"message_data\":{\"status\":777,\"scores\":[]}}"),
            "enormous answer" => CannedServer.Http(200, "{\"message_data\":{\"status\":301,\"pad\":\"" + new string('x', 3 << 20) + "\"}}"),
            "empty body" => CannedServer.Http(200, ""),
            _ => throw new ArgumentException(failure),
        };
        using var canned = new CannedServer(response);
        var address = failure == "down" ? TestFolders.DeadAddress() : canned.Address;
        var folder = TestFolders.New();
        try
        {
            using var host = new HeadlessHost(folder);
            // Only the server that never answers gets a short time-out: the others must not pass for one on a busy machine.
            var client = host.Online(address, timeOutSeconds: failure == "never answers" ? 0.5f : 10f);
            var testThread = Environment.CurrentManagedThreadId;
            var thread = 0;
            // The wrapper notes the thread before it passes the answer on, so the value is set by
            // the time Await returns.
            var answer = host.Await(done => client.getLeaderBoard(1, 50, r =>
            {
                thread = Environment.CurrentManagedThreadId;
                done(r);
            }));
            Assert.Equal(testThread, thread);
            Assert.Equal(expected, answer.m_status);
            // Only the beginning is compared, which leaves room for details after the fixed text.
            // The type check also requires the data to be a string.
            if (text.Length > 0) Assert.StartsWith(text, Assert.IsType<string>(answer.m_data), StringComparison.Ordinal);
            Assert.Empty(host.UnexpectedErrors);
        }
        finally
        {
            TestFolders.Delete(folder);
        }
    }

    [Fact]
    public void Without_settings_the_game_is_offline_and_scores_wait_in_the_outbox()
    {
        var folder = TestFolders.New();
        try
        {
            using var host = new HeadlessHost(folder);
            // The instance is taken directly, without the Online helper, so this test installs no
            // server address.
            var client = ServerInterface.SharedInstance();
            var answer = host.Await(done => client.getLeaderBoard(1, 50, done));
            Assert.Equal(eResponseStatus.FailedToConnect, answer.m_status);
            ServerResponse? posted = null;
            // No frame runs between this call and the assertion: offline, the callback must
            // already have run when postScoreToServer returns, or posted would still be null.
            client.postScoreToServer(1234, 60f, 1, 900, 10, 0, r => posted = r);
            Assert.Equal(eResponseStatus.FailedToConnect, posted!.m_status);
            Assert.Equal(1, client.PendingScores);
        }
        finally
        {
            TestFolders.Delete(folder);
        }
    }
}
