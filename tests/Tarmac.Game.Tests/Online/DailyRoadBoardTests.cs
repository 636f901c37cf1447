/*
 * Follows a daily road score from the ride to the board, first through ServerInterface and then
 * through the leaderboard screen. The outbox test opens one host after another on the same game
 * folder, so what passes between them is what lies on disk, while the server keeps its own folder.
 * The screen tests build the showcase scene, wait for the lists or the offline text, and then
 * drive the tabs through Tap, Press and the pointer. Hosts are disposed before the finally blocks
 * delete their folders.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.UI;
using Tarmac.Game.Core;
using Tarmac.Game.Online;
using Tarmac.Game.Ride;
using Tarmac.Game.Screens;
using Tarmac.Game.UI;

namespace Tarmac.Game.Tests.Online;

/// <summary>
/// The daily road's board as a player meets it: a day's ride kept in the outbox and sent once the
/// server is back, a second ride of the day answered as practice, and the leaderboard's fourth tab
/// reached by a click, by the keys and by the pointer resting on it.
/// </summary>
public sealed class DailyRoadBoardTests
{
    /// <summary>
    /// Read once, so the posts and board requests made by these helpers name the same day even when
    /// a run crosses midnight.
    /// </summary>
    private static readonly DateOnly s_today = DailyRoad.Today(DateTime.UtcNow);

    /// <summary>
    /// Asks for up to 50 entries starting at 1. The status is checked before the cast, so a failed
    /// request is reported as such and not as a bad cast.
    /// </summary>
    private static PropertyDictionary Board(HeadlessHost host, ServerInterface client)
    {
        var answer = host.Await(done => client.getDailyRoadLeaderBoard(s_today, 1, 50, done));
        Assert.Equal(eResponseStatus.Success, answer.m_status);
        return (PropertyDictionary)answer.m_data!;
    }

    /// <summary>
    /// Only the score varies between rides; the other ride figures are fixed, so differences in
    /// rank come from the score.
    /// </summary>
    private static ServerResponse RideDaily(HeadlessHost host, ServerInterface client, long score) =>
        host.Await(done => client.postDailyRoadScoreToServer(s_today, score, 300f, 1, 9_000, 100, 500, done));

    [Fact]
    public async Task A_days_ride_waits_in_the_outbox_arrives_once_and_a_second_ride_is_practice()
    {
        var gameFolder = TestFolders.New();
        var serverFolder = TestFolders.New();
        try
        {
            // Register first, so that the ride below is this installation's.
            await TestGameServer.RegisterThenStopAsync(serverFolder, gameFolder);

            using (var host = new HeadlessHost(gameFolder))
            {
                var client = host.Online(TestFolders.DeadAddress());
                // With no server to reach, the post reports the failure, yet the entry stays
                // counted as pending.
                Assert.Equal(eResponseStatus.FailedToConnect, RideDaily(host, client, 4_000).m_status);
                Assert.Equal(1, client.PendingScores);
            }
            // Read after the first host is disposed, and kept as text because the same outbox is
            // put back further down to send the entry twice.
            var waiting = File.ReadAllText(Path.Combine(gameFolder, ScoreOutbox.FileName));
            Assert.Contains(DailyRoad.ToNumber(s_today).ToString(System.Globalization.CultureInfo.InvariantCulture), waiting, StringComparison.Ordinal);

            // Started on the folder in which the installation was registered, so the server knows
            // the rider whose entry is waiting.
            await using var server = await TestGameServer.StartAsync(serverFolder);
            using (var host = new HeadlessHost(gameFolder))
            {
                var client = host.Online(server.Address);
                // The test posts nothing here: going online is enough to send the waiting entry
                // and empty the outbox.
                host.Until(() => client.PendingScores == 0);
                var board = Board(host, client);
                Assert.Equal(4_000, Assert.Single(board.GetList("scores")!).AsDictionary!.GetInt("score"));
                Assert.Equal(1, board.GetDictionary("myscore")!.GetInt("rank"));
                Assert.Contains(host.Log.Lines, l => l.Message.Contains("msgType 170", StringComparison.Ordinal));
                // The ordinary boards never see it.
                var allTime = host.Await(done => client.getLeaderBoard(1, 50, done));
                Assert.Empty(((PropertyDictionary)allTime.m_data!).GetList("scores")!);
            }

            // The answer was lost: the same entry goes again and is stored once.
            File.WriteAllText(Path.Combine(gameFolder, ScoreOutbox.FileName), waiting);
            using (var host = new HeadlessHost(gameFolder))
            {
                var client = host.Online(server.Address);
                host.Until(() => client.PendingScores == 0);
                // The server must recognise the entry as one it already holds and still answer it,
                // because without an answer the outbox would not reach zero.
                Assert.Contains(host.Log.Lines, l => l.Message.Contains("\"duplicate\":true", StringComparison.Ordinal));

                // Another ride of the same day: answered as practice, gone from the outbox, the board as it was.
                var practice = RideDaily(host, client, 6_000);
                // Unlike a failed connection, a practice answer settles the entry, so nothing
                // stays pending. The 6,000 is higher than the stored 4,000 on purpose: it shows
                // that the day's first ride counts, not the best.
                Assert.Equal(eResponseStatus.Practice, practice.m_status);
                Assert.Equal(0, client.PendingScores);
                Assert.Equal(4_000, Assert.Single(Board(host, client).GetList("scores")!).AsDictionary!.GetInt("score"));
            }
        }
        finally
        {
            TestFolders.Delete(gameFolder);
            TestFolders.Delete(serverFolder);
        }
    }

    [Fact]
    public async Task The_fourth_tab_shows_todays_daily_road_board_by_click_keys_and_hover()
    {
        await using var server = await TestGameServer.StartAsync();
        var others = new[] { TestFolders.New(), TestFolders.New() };
        var viewer = TestFolders.New();
        try
        {
            // The viewer's 6,000 below falls between these 8,000 and 5,000, which makes the
            // expected rank 2 and puts the own row in the middle.
            foreach (var (folder, name, score) in new[] { (others[0], "Fastest", 8_000L), (others[1], "Second", 5_000L) })
                Riders.Ride(server.Address, folder, name, 100, (host, client) => Assert.Equal(eResponseStatus.Success, RideDaily(host, client, score).m_status));
            using var host = new HeadlessHost(viewer);
            var me = host.Online(server.Address);
            Assert.Equal(eResponseStatus.Success, RideDaily(host, me, 6_000).m_status);

            var screen = LeaderboardShowcaseScene.Build(null, LeaderBoardUIController.eBoard.Daily).m_screen!;
            // The daily road list fills while the first tab is still showing, so the later tap
            // only has to switch views.
            host.Until(() => screen.m_dailyRoadLeaderBoardEntryList.Count == 3);
            host.RunFrames(5);

            Tap(host, LeaderBoardUIController.DailyRoadTab);
            Assert.Equal(LeaderBoardUIController.eBoard.DailyRoad, screen.Showing);
            Assert.True(screen.m_dailyRoadLeaderboardScrollviewGO!.ActiveSelf);
            Assert.False(screen.m_dailyLeaderboardScrollviewGO!.ActiveSelf);
            Assert.True(screen.m_dailyRoadTabButton!.m_isSelected);
            var rows = screen.m_dailyRoadLeaderboardScrollview!.m_subViewsList.Select(r => r.property!).ToList();
            Assert.Equal(["Fastest", "Player", "Second"], rows.Select(r => r.GetString("name")));
            // Only the viewer's row may be marked as its own, and the rank label must agree with
            // that row's place.
            Assert.Equal([false, true, false], rows.Select(r => r.GetBool("isMine")));
            Assert.Equal("2", screen.m_myScoreView!.m_rankLabel!.m_text);
            Assert.Equal(string.Empty, screen.StatusText);

            // Back to the first tab by click; then the keys (Tab, Down or the d-pad) step along the tabs and Enter picks one.
            Tap(host, LeaderBoardUIController.DailyTab);
            Assert.Equal(LeaderBoardUIController.eBoard.Daily, screen.Showing);
            var focus = screen.GetComponent<UIKeyFocus>()!;
            // Each Press includes a release, so four calls are four separate steps and end on the
            // fourth tab.
            for (var i = 0; i < 4; i++) Press(host, UIKeyFocus.FocusNextButton);
            Assert.Equal(LeaderBoardUIController.DailyRoadTab, focus.Focused!.GameObject.Name);
            Press(host, UIKeyFocus.SubmitButton);
            Assert.Equal(LeaderBoardUIController.eBoard.DailyRoad, screen.Showing);
            Assert.Equal("2", screen.m_myScoreView.m_rankLabel.m_text);

            // The gamepad's stick or the arrow keys step back along the row; the pointer resting on a tab lights it.
            Press(host, BikeSteeringInput.kButton_Left);
            Assert.Equal(LeaderBoardUIController.FriendsTab, focus.Focused!.GameObject.Name);
            var allTime = GameObject.Find(LeaderBoardUIController.AllTimeTab)!.Transform.Position;
            // Adds the same offset as Tap to turn a scene position into a pixel. Only the pointer
            // moves, with no touch or button, so the focus change comes from hovering.
            host.Input.PointerPosition = new Vector2(allTime.X + 480f, allTime.Y + 320f);
            host.RunFrames(1);
            Assert.Equal(LeaderBoardUIController.AllTimeTab, focus.Focused!.GameObject.Name);
            Assert.Empty(host.UnexpectedErrors);
        }
        finally
        {
            foreach (var folder in others.Append(viewer)) TestFolders.Delete(folder);
        }
    }

    [Fact]
    public void Offline_the_fourth_tab_says_so()
    {
        var folder = TestFolders.New();
        try
        {
            using var host = new HeadlessHost(folder);
            var screen = LeaderboardShowcaseScene.Build(null, LeaderBoardUIController.eBoard.Daily).m_screen!;
            // The offline text appears only after some frames, so the tab is tapped once it is
            // there and must then keep it.
            host.Until(() => screen.StatusText == LeaderBoardUIController.OfflineText);
            Tap(host, LeaderBoardUIController.DailyRoadTab);
            Assert.Equal(LeaderBoardUIController.eBoard.DailyRoad, screen.Showing);
            Assert.Equal(LeaderBoardUIController.OfflineText, screen.StatusText);
            Assert.Equal("-", screen.m_myScoreView!.m_rankLabel!.m_text);
        }
        finally
        {
            TestFolders.Delete(folder);
        }
    }

    /// <summary>
    /// Touches a named object as a player would. Scene positions are measured from the centre, so
    /// (0, 0) becomes pixel (480, 320) and (-100, 50) becomes (380, 370). A missing object throws
    /// with its name instead of failing later on a null.
    /// </summary>
    private static void Tap(HeadlessHost host, string name)
    {
        var p = (GameObject.Find(name) ?? throw new InvalidOperationException(name + " is not on screen")).Transform.Position;
        var pixel = new Vector2(p.X + 480f, p.Y + 320f);
        // Each phase gets a frame of its own, so the screen sees the touch begin, rest and end;
        // clearing afterwards keeps the ended touch out of the next frame.
        foreach (var phase in new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Ended })
        {
            host.Input.SetTouches([new Touch(0, pixel, Vector2.Zero, 1f / 60f, 1, phase)]);
            host.RunFrames(1);
        }
        host.Input.ClearTouches();
    }

    /// <summary>
    /// Holds the button for one frame and releases it for another. Without the released frame,
    /// repeated calls would look like one long hold.
    /// </summary>
    private static void Press(HeadlessHost host, string button)
    {
        host.Input.SetButton(button, true);
        host.RunFrames(1);
        host.Input.SetButton(button, false);
        host.RunFrames(1);
    }
}
