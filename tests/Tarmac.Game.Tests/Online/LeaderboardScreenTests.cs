/*
 * Plays the leaderboard screen from outside, by tapping named objects and typing, and reads the
 * results from its lists, labels and active views. One test runs against a test server with riders
 * already on its boards, one with no server, one on a demo source with a known number of riders,
 * and the last reaches the screen through the menu. Lists fill over several frames, so the tests
 * wait for a condition or run a few frames before they look at rows.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.UI;
using Tarmac.Game.Online;
using Tarmac.Game.Screens;

namespace Tarmac.Game.Tests.Online;

/// <summary>The leaderboard screen played with touches and typed keys, against a real server, offline and on the demo board.</summary>
public sealed class LeaderboardScreenTests
{
    /// <summary>
    /// Finds the object by name, shifts its centre-based position to pixels by adding (480, 320),
    /// and plays one touch over three frames. Looking the object up on each call matters because
    /// the screen may have changed since the last tap.
    /// </summary>
    private static void Tap(HeadlessHost host, string name)
    {
        var target = GameObject.Find(name) ?? throw new InvalidOperationException(name + " is not on screen");
        var p = target.Transform.Position;
        var pixel = new Vector2(p.X + 480f, p.Y + 320f);
        foreach (var phase in new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Ended })
        {
            host.Input.SetTouches([new Touch(0, pixel, Vector2.Zero, 1f / 60f, 1, phase)]);
            host.RunFrames(1);
        }
        host.Input.ClearTouches();
    }

    /// <summary>
    /// Returns the names in the order the view holds its rows, so comparing them checks the ranking
    /// as well as the content.
    /// </summary>
    private static string[] Names(Tarmac.Game.UI.UIVerticalScrollView? list) =>
        list!.m_subViewsList.Select(r => r.property!.GetString("name")!).ToArray();

    [Fact]
    public async Task The_tabs_show_the_servers_lists_and_signing_in_fills_the_friends_list()
    {
        await using var server = await TestGameServer.StartAsync();
        var others = new[] { TestFolders.New(), TestFolders.New() };
        var viewer = TestFolders.New();
        try
        {
            // Both riders finish before the viewer's screen is built, so its first requests
            // already find two entries.
            Riders.Ride(server.Address, others[0], "Fastest", 9_000);
            Riders.Ride(server.Address, others[1], "Second", 5_000);
            using var host = new HeadlessHost(viewer);
            host.Online(server.Address);
            var screen = LeaderboardShowcaseScene.Build(null, LeaderBoardUIController.eBoard.Daily).m_screen!;
            // Filled lists are not yet rows on screen; the frames run below let the views catch up
            // before their rows are read.
            host.Until(() => screen.m_globalLeaderBoardEntryList.Count == 2 && screen.m_dailyLeaderBoardEntryList.Count == 2);
            // The spinner turns until the last list (the daily road's, empty here) has answered too.
            host.Until(() => !screen.m_spinnerGO!.ActiveSelf);
            host.RunFrames(5);
            Assert.Equal(["Fastest", "Second"], Names(screen.m_dailyLeaderboardScrollview));
            Assert.False(screen.m_spinnerGO!.ActiveSelf);

            Tap(host, LeaderBoardUIController.AllTimeTab);
            Assert.Equal(LeaderBoardUIController.eBoard.AllTime, screen.Showing);
            Assert.True(screen.m_globalLeaderboardScrollviewGO!.ActiveSelf);
            Assert.False(screen.m_dailyLeaderboardScrollviewGO!.ActiveSelf);

            Tap(host, LeaderBoardUIController.FriendsTab);
            // Before signing in, the friends tab shows its helper text; it must be gone once the
            // list has an entry.
            Assert.True(screen.m_FBHelperTextGO!.ActiveSelf);

            // Sign in through the dialog: a taken look-alike first, then a name of one's own.
            Tap(host, LeaderBoardUIController.LoginButton);
            var dialog = GameObject.FindObjectOfType<LoginDialogUIController>()!;
            Assert.True(dialog.IsOpen);
            // One frame per piece of text, so the dialog handles each before the next arrives.
            void Type(string text)
            {
                host.Input.AddTypedText(text);
                host.RunFrames(1);
            }
            Type("Me");
            // The two backspaces erase "Me", which was never submitted, so the field must hold
            // exactly "Newcomer".
            Type("\b\bNewcomer");
            Assert.Equal("Newcomer", dialog.m_text);
            Tap(host, LoginDialogUIController.OkButton);
            // Signing in takes two steps that finish at different times: the dialog closes first,
            // and the friends list is then waited for separately.
            host.Until(() => !dialog.IsOpen);
            host.Until(() => screen.m_friendsLeaderBoardEntryList.Count == 1);
            host.RunFrames(5);
            Assert.False(screen.m_FBHelperTextGO.ActiveSelf);
            // The new account has no friends yet, so the list holds one row, the player's own,
            // marked as such.
            var me = Assert.Single(screen.m_friendsLeaderboardScrollview!.m_subViewsList);
            Assert.Equal("Newcomer", me.property!.GetString("name"));
            Assert.True(me.property.GetBool("isMine"));
            Assert.Empty(host.UnexpectedErrors);
        }
        finally
        {
            foreach (var folder in others.Append(viewer)) TestFolders.Delete(folder);
        }
    }

    [Fact]
    public void Offline_the_screen_says_so_instead_of_showing_an_empty_list()
    {
        var folder = TestFolders.New();
        try
        {
            using var host = new HeadlessHost(folder);
            var screen = LeaderboardShowcaseScene.Build(null, LeaderBoardUIController.eBoard.Daily).m_screen!;
            host.Until(() => screen.StatusText == LeaderBoardUIController.OfflineText);
            Tap(host, LeaderBoardUIController.AllTimeTab);
            // Changing tabs must not clear the message, and with no data the rank label shows a
            // dash rather than a number.
            Assert.Equal(LeaderBoardUIController.OfflineText, screen.StatusText);
            Assert.Equal("-", screen.m_myScoreView!.m_rankLabel!.m_text);
        }
        finally
        {
            TestFolders.Delete(folder);
        }
    }

    [Fact]
    public void Next_and_previous_turn_the_pages_and_the_own_row_is_marked()
    {
        var folder = TestFolders.New();
        try
        {
            using var host = new HeadlessHost(folder);
            // Twenty-five riders in pages of ten give pages of 10, 10 and 5, and rank 12 lies on
            // the second page, away from the one shown first.
            var screen = LeaderboardShowcaseScene.Build(new DemoLeaderboardSource { Riders = 25, MyRank = 12 }, LeaderBoardUIController.eBoard.Daily).m_screen!;
            host.RunFrames(10);
            Assert.Equal(10, screen.m_dailyLeaderBoardEntryList.Count);
            // Accepts a button that cannot be found as well as one that is found but inactive;
            // either way it is not offered on the first page.
            Assert.False(GameObject.Find(LeaderBoardUIController.PreviousPageButton)?.ActiveInHierarchy ?? false);

            Tap(host, LeaderBoardUIController.NextPageButton);
            host.RunFrames(5);
            Assert.Equal(2, screen.DailyPage);
            // Range takes a start and a count, so this expects ranks 11 to 20.
            Assert.Equal(Enumerable.Range(11, 10), screen.m_dailyLeaderBoardEntryList.Select(e => e.GetInt("rank")));
            Assert.Equal([12], screen.m_dailyLeaderBoardEntryList.Where(e => e.GetBool("isMine")).Select(e => e.GetInt("rank")));
            Assert.Equal("12", screen.m_myScoreView!.m_rankLabel!.m_text);

            Tap(host, LeaderBoardUIController.NextPageButton);
            host.RunFrames(5);
            // The last page holds ranks 21 to 25, and having nothing after it, offers no next
            // button.
            Assert.Equal(5, screen.m_dailyLeaderBoardEntryList.Count);
            Assert.False(GameObject.Find(LeaderBoardUIController.NextPageButton)?.ActiveInHierarchy ?? false);

            Tap(host, LeaderBoardUIController.PreviousPageButton);
            host.RunFrames(5);
            // One step back from page 3 must give page 2, not a return to the first page.
            Assert.Equal(2, screen.DailyPage);
        }
        finally
        {
            TestFolders.Delete(folder);
        }
    }
}

/// <summary>The leaderboard in the menu scene: home's "Friends" opens it, its back button returns home.</summary>
public sealed class LeaderboardInMenuTests
{
    [Fact]
    public void Friends_on_the_home_screen_opens_the_leaderboard_and_back_returns()
    {
        var folder = TestFolders.New();
        try
        {
            // The player brings its own host, which is never put online here, so the screen is
            // expected to settle on the offline text.
            using var player = new Tarmac.Game.Tests.Screens.MenuPlayer(folder);
            player.Tap(Tarmac.Game.Screens.ButtonsDB.cHome_FriendsBtn);
            player.Host.RunFrames(5);
            Assert.True(Tarmac.Game.Tests.Screens.MenuPlayer.Showing<LeaderBoardUIController>());
            var screen = Tarmac.Game.Tests.Screens.MenuPlayer.Screen<LeaderBoardUIController>();
            // Waiting for the text lets the screen finish its failed loading before the back
            // button is tapped.
            player.Host.Until(() => screen.StatusText == LeaderBoardUIController.OfflineText);
            player.Tap(Tarmac.Game.Screens.ButtonsDB.cGeneral_SubMenuBackBtn);
            player.Host.RunFrames(5);
            // Both checks are needed: the leaderboard has to close and home has to be showing
            // again.
            Assert.False(Tarmac.Game.Tests.Screens.MenuPlayer.Showing<LeaderBoardUIController>());
            Assert.True(Tarmac.Game.Tests.Screens.MenuPlayer.Showing<Tarmac.Game.Screens.HomeScreenUIController>());
        }
        finally
        {
            TestFolders.Delete(folder);
        }
    }
}
