using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Online;

namespace Tarmac.Game.Tests.Online;

/// <summary>Scores sent while the server is down arrive once it is back, exactly once, across restarts of the game.</summary>
public sealed class ScoreOutboxTests
{
    private static PropertyList AllTime(HeadlessHost host, ServerInterface client)
    {
        var answer = host.Await(done => client.getLeaderBoard(1, 50, done));
        Assert.Equal(eResponseStatus.Success, answer.m_status);
        return ((PropertyDictionary)answer.m_data!).GetList("scores")!;
    }

    [Fact]
    public async Task Scores_from_a_run_without_a_server_arrive_once_after_a_restart()
    {
        var gameFolder = TestFolders.New();
        var serverFolder = TestFolders.New();
        try
        {
            // Register first, so that the scores below are this installation's.
            await TestGameServer.RegisterThenStopAsync(serverFolder, gameFolder);

            // The server is down: both scores stay in the outbox.
            using (var host = new HeadlessHost(gameFolder))
            {
                var client = host.Online(TestFolders.DeadAddress());
                foreach (var score in new[] { 4_000L, 6_000L })
                {
                    var answer = host.Await(done => client.postScoreToServer(score, 300f, 1, 9_000, 100, 500, done));
                    Assert.Equal(eResponseStatus.FailedToConnect, answer.m_status);
                }
                Assert.Equal(2, client.PendingScores);
            }
            var waiting = File.ReadAllText(Path.Combine(gameFolder, ScoreOutbox.FileName));

            // A fresh game with the server back sends them, oldest first.
            await using var server = await TestGameServer.StartAsync(serverFolder);
            using (var host = new HeadlessHost(gameFolder))
            {
                var client = host.Online(server.Address);
                host.Until(() => client.PendingScores == 0);
                var row = Assert.Single(AllTime(host, client)).AsDictionary!;
                Assert.Equal(6_000, row.GetInt("score"));
            }

            // The answers were lost (the outbox file is as it was before): sending again stores nothing twice.
            File.WriteAllText(Path.Combine(gameFolder, ScoreOutbox.FileName), waiting);
            using (var host = new HeadlessHost(gameFolder))
            {
                var client = host.Online(server.Address);
                host.Until(() => client.PendingScores == 0);
                Assert.Single(AllTime(host, client));
                Assert.Equal(2, host.Log.Lines.Count(l => l.Message.Contains("\"duplicate\":true", StringComparison.Ordinal)));
            }
        }
        finally
        {
            TestFolders.Delete(gameFolder);
            TestFolders.Delete(serverFolder);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("{entries:#[]#}")]
    [InlineData("not the save format at all")]
    [InlineData("{entries:#[##{submission_id:s1,##score:5}##]#}")]
    public void A_damaged_or_empty_outbox_starts_empty(string text)
    {
        var folder = TestFolders.New();
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, ScoreOutbox.FileName), text);
            using var host = new HeadlessHost(folder);
            host.ExpectErrors("ScoreOutbox");
            Assert.Equal(0, ScoreOutbox.Load().Count);
        }
        finally
        {
            TestFolders.Delete(folder);
        }
    }
}
