/*
 * Exercises the online client end to end against a real game server on the loopback address. Each
 * test starts its server first, then opens one headless host per player on a data folder of its
 * own, so every player is a separate installation. Requests take callbacks, and these complete
 * only while the host runs frames; the tests therefore start a request, pump frames until the
 * captured variable is set, and then assert. Hosts are disposed before the folders are deleted,
 * and the server goes last, when the test method ends.
 */
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Online;

namespace Tarmac.Game.Tests.Online;

/// <summary>The client against a real game server: registration, signed scores, the lists, paging and friends.</summary>
public sealed class ServerClientTests
{
    /// <summary>
    /// List entries carry the name as Base64. A space is not in that alphabet, so each space is
    /// taken for a plus sign and turned back into one before decoding.
    /// </summary>
    private static string NameOf(PropertyValue entry) =>
        ServerInterface.ConvertFromBase64(entry.AsDictionary!.GetString("name")!.Replace(' ', '+'));

    [Fact]
    public async Task Scores_reach_both_lists_page_by_page_and_the_own_row_is_known()
    {
        await using var server = await TestGameServer.StartAsync();
        var folders = Enumerable.Range(0, 3).Select(_ => TestFolders.New()).ToArray();
        try
        {
            Riders.Ride(server.Address, folders[0], "Alba", 9_000);
            Riders.Ride(server.Address, folders[1], "Bruno", 7_000);
            // Chiara rides last, so all three scores are stored when her callback runs, and her
            // 8,000 falls between 9,000 and 7,000. Ride calls back before it disposes the host, so
            // requests can still be made here.
            Riders.Ride(server.Address, folders[2], "Chiara", 8_000, (host, client) =>
            {
                var testThread = Environment.CurrentManagedThreadId;
                foreach (var daily in new[] { false, true })
                {
                    // Both pages are requested before another frame runs, so two requests are open
                    // together and each must reach its own callback. The wait covers both,
                    // whichever is answered first.
                    ServerResponse? first = null, second = null;
                    int completionThread = 0;
                    EngineContext? completionContext = null;
                    void Page(int index, Action<ServerResponse> done)
                    {
                        if (daily) client.getDailyLeaderBoard(index, 2, done);
                        else client.getLeaderBoard(index, 2, done);
                    }
                    Page(1, r =>
                    {
                        completionThread = Environment.CurrentManagedThreadId;
                        completionContext = EngineContext.CurrentOrNull;
                        first = r;
                    });
                    Page(2, r => second = r);
                    host.Until(() => first is not null && second is not null);

                    // The callback must run on the thread that runs the frames and with this
                    // host's context current, since game code called from it relies on that
                    // context.
                    Assert.Equal(testThread, completionThread);
                    Assert.Same(host.Context, completionContext);
                    Assert.Equal(eResponseStatus.Success, first!.m_status);
                    var page1 = ((PropertyDictionary)first.m_data!).GetList("scores")!;
                    var page2 = ((PropertyDictionary)second!.m_data!).GetList("scores")!;
                    // With two rows to a page, the order 9,000, 8,000, 7,000 splits into Alba and
                    // Chiara, then Bruno alone.
                    Assert.Equal(["Alba", "Chiara"], page1.Select(NameOf));
                    Assert.Equal(["Bruno"], page2.Select(NameOf));
                    var mine = ((PropertyDictionary)first.m_data!).GetDictionary("myscore")!;
                    Assert.Equal(2, mine.GetInt("rank"));
                    Assert.Equal(8_000, mine.GetInt("score"));
                }
            });
        }
        finally
        {
            foreach (var folder in folders) TestFolders.Delete(folder);
        }
    }

    [Fact]
    public async Task A_friend_added_by_code_is_on_the_friends_list_and_the_banner_knows_who_is_ahead()
    {
        await using var server = await TestGameServer.StartAsync();
        var aheadFolder = TestFolders.New();
        var meFolder = TestFolders.New();
        try
        {
            string code = "";
            // The code is read inside the callback because the shared instance belongs to the host
            // that Ride disposes on return.
            Riders.Ride(server.Address, aheadFolder, "Speedy", 12_000, (_, _) => code = FacebookInterface.SharedInstance().friendCode);
            // The length check also guards the slicing below, which cuts the code into two halves
            // of four characters.
            Assert.Equal(8, code.Length);
            Riders.Ride(server.Address, meFolder, "Slowpoke", 3_000, (host, _) =>
            {
                var social = FacebookInterface.SharedInstance();
                object? added = null;
                // Typed loosely: lower case and a dash, as a player reads a code out.
                social.addFriend(code[..4].ToLowerInvariant() + "-" + code[4..], r => added = r);
                host.Until(() => added is not null);
                Assert.Equal(true, added);

                object? friends = null;
                // A null result becomes the text "none", so a failed request ends the wait and
                // fails at the type check instead of running into the time-out.
                social.getFriendsScore(r => friends = r ?? "none");
                host.Until(() => friends is not null);
                var result = Assert.IsType<PropertyDictionary>(friends);
                // The friends list includes the player and runs from the higher score to the
                // lower: 12,000 before 3,000.
                Assert.Equal(["Speedy", "Slowpoke"], result.GetList("allFriends")!.Select(f => f.AsDictionary!.GetString("name")));
                var above = Assert.Single(result.GetList("friendsScoreAboveMe")!).AsDictionary!;
                Assert.Equal("Speedy", above.GetString("name"));
                Assert.Equal(12_000f, above.GetFloat("score"));
            });
        }
        finally
        {
            TestFolders.Delete(aheadFolder);
            TestFolders.Delete(meFolder);
        }
    }

    [Fact]
    public async Task The_installation_secret_is_kept_encrypted_and_never_logged()
    {
        await using var server = await TestGameServer.StartAsync();
        var folder = TestFolders.New();
        try
        {
            using var host = new HeadlessHost(folder);
            var client = host.Online(server.Address);
            host.Until(() => client.IsRegistered);
            // Registration has to be complete before the file is read. Neither the word "secret"
            // nor the installation id may appear in it as plain text.
            var file = File.ReadAllText(Path.Combine(folder, "NewInstallation.txt"));
            Assert.DoesNotContain("secret", file, StringComparison.Ordinal);
            Assert.DoesNotContain(client.InstallationId!, file, StringComparison.Ordinal);
            // File.GetUnixFileMode is not supported on Windows, so the check for owner-only read
            // and write runs elsewhere.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, "NewInstallation.txt")));
            Assert.DoesNotContain(host.Log.Lines, e => e.Message.Contains("secret", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            TestFolders.Delete(folder);
        }
    }
}
