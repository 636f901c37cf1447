using Tarmac.Engine;
using Tarmac.Game.Content;
using Tarmac.Game.Content.Ride;
using Tarmac.Game.Content.Screens;
using Tarmac.Game.Content.UI;
using Tarmac.Game.Core;
using Tarmac.Game.Online;
using Tarmac.Game.Ride;
using Tarmac.Game.Screens;
using Tarmac.Game.Tests.Ride;
using Tarmac.Game.Track;
using Tarmac.Game.UI;

namespace Tarmac.Game.Tests.Screens;

/// <summary>
/// The daily road as a player meets it: DAILY at home, the badge on the HUD, the day's one counted
/// attempt and the practice rides after it, and the result screen's replay, on a clock fixed by the test.
/// </summary>
public sealed class DailyRideTests : IDisposable
{
    private static readonly DateOnly Day = new(2026, 12, 25);
    private readonly string _data = Directory.CreateTempSubdirectory("tarmac-daily-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>A clock standing at one moment until the test moves it.</summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    private static FixedClock FixClock(DateOnly day, int hour = 12)
    {
        var clock = new FixedClock(new DateTimeOffset(day.ToDateTime(new TimeOnly(hour, 0, 0)), TimeSpan.Zero));
        WallClock.Provider = clock;
        return clock;
    }

    private static InGameUIController Hud => RideFlow.Hud;

    private static ResultUIController Result => GameObject.FindObjectOfType<ResultUIController>(includeInactive: true)!;

    private static bool WaitForRide(MenuPlayer player) => player.Host.RunUntil(() => SceneManager.ActiveSceneName == ChunkTestBedScene.Name, 2_000);

    /// <summary>In the ride from home: past the first-ride tutorial and the countdown.</summary>
    private static void ToTheRoad(MenuPlayer player)
    {
        Assert.True(WaitForRide(player));
        RideFlow.ToTheRoad(player.Host);
    }

    /// <summary>A crash, the save-me offer left to run out, and on to the result screen.</summary>
    private static void CrashToResult(HeadlessHost host)
    {
        host.RunSeconds(2f);
        RideSceneTests.Bike().m_triggerCatcher!.OnAccident(null);
        Assert.True(RideFlow.ToResult(host));
        host.RunFrames(2);
    }

    private static int LinesWith(HeadlessHost host, string text) => host.Log.Lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DAILY_at_home_by_click_or_Enter_rides_the_day_s_road_and_PLAY_afterwards_the_normal_road(bool byKeys)
    {
        using var player = new MenuPlayer(_data);
        FixClock(Day, hour: 23);
        if (byKeys)
        {
            var focus = GameObject.Find(MenuScene.HomeScreenName)!.GetComponent<UIKeyFocus>()!;
            player.Press(UIKeyFocus.FocusNextButton);
            Assert.Equal(ButtonsDB.cHome_DailyBtn, focus.Focused?.GameObject.Name);
            player.Press(UIKeyFocus.SubmitButton);
        }
        else
        {
            player.Tap(ButtonsDB.cHome_DailyBtn);
        }
        ToTheRoad(player);
        Assert.True(RideMode.Current.IsDaily);
        Assert.Equal(Day, RideMode.Current.Date);
        Assert.Equal(RideMode.Daily(Day).DailySeed, RoadDraws.Current.Seed);
        Assert.True(Hud.m_dailyBadge!.ActiveInHierarchy);

        // Out through pause and its confirmation, then PLAY: the normal road, no badge.
        RideFlow.Back(player.Host);
        player.Tap(ButtonsDB.cPause_Menu);
        player.Tap(UIFurniture.AlertOkName);
        Assert.True(player.Host.RunUntil(() => SceneManager.ActiveSceneName == MenuScene.Name, 2_000));
        player.Host.RunFrames(2);
        player.Back();
        player.Host.RunFrames(2);
        player.Tap(ButtonsDB.cHome_TapToPlayBtn);
        ToTheRoad(player);
        Assert.False(RideMode.Current.IsDaily);
        Assert.NotEqual(RideMode.Daily(Day).DailySeed, RoadDraws.Current.Seed);
        Assert.False(Hud.m_dailyBadge!.ActiveInHierarchy);
        // Quitting waits for the saves, so none is still being written when the folder goes.
        player.Quit();
    }

    public static TheoryData<string, string?> Badges => new()
    {
        // the ride, what the badge says (null: not shown)
        { "normal", null },
        { "normal road of seed 42", null },
        { "daily 2026-12-25", "DAILY  2026-12-25" },
        { "daily 2027-01-01", "DAILY  2027-01-01" },
    };

    [Theory]
    [MemberData(nameof(Badges))]
    public void The_HUD_says_DAILY_with_the_date_on_a_daily_ride_only(string ride, string? badge)
    {
        RideMode Mode() => ride switch
        {
            "normal" => RideMode.Normal,
            "normal road of seed 42" => RideMode.NormalRoad(42),
            _ => RideMode.Daily(DailyRoad.TryParseDate(ride["daily ".Length..], out var d) ? d : throw new ArgumentException(ride)),
        };
        var (host, hud) = HudTests.Screens(_ => RideMode.Current = Mode());
        using var _ = host;
        Assert.Equal(badge is not null, hud.m_dailyBadge!.ActiveInHierarchy);
        if (badge is not null) Assert.Equal(badge, MenuPlayer.Text(hud.m_dailyLabelRef));
    }

    [Theory]
    // the road's day, the last counted day (none: ""), today, whether the ride counts
    [InlineData("2026-12-25", "", "2026-12-25", true)]
    [InlineData("2026-12-25", "2026-12-24", "2026-12-25", true)]
    [InlineData("2026-12-25", "2026-12-25", "2026-12-25", false)]
    [InlineData("2026-12-24", "2026-12-25", "2026-12-25", false)]
    [InlineData("2026-12-24", "2026-12-23", "2026-12-25", true)]
    [InlineData("2026-12-23", "", "2026-12-25", false)]
    [InlineData("2026-12-26", "", "2026-12-25", false)]
    public void A_daily_ride_counts_once_per_road_on_the_days_the_board_takes(string road, string lastCounted, string today, bool counts)
    {
        static DateOnly Date(string text) => DailyRoad.TryParseDate(text, out var d) ? d : throw new ArgumentException(text);
        Assert.Equal(counts, DailyAttempts.Counts(Date(road), lastCounted.Length == 0 ? null : Date(lastCounted), Date(today)));
    }

    [Theory]
    // what the ride was, the board's answer (0: none yet), the result screen's daily line
    [InlineData(eDailyAttempt.None, 0, "")]
    [InlineData(eDailyAttempt.Practice, 0, DailyAttempts.PracticeText)]
    [InlineData(eDailyAttempt.Counted, 0, "Daily road 2026-12-25:\nthis was your counted ride")]
    [InlineData(eDailyAttempt.Counted, (int)eResponseStatus.Success, "Daily road 2026-12-25:\nyour counted ride is on the day's board")]
    [InlineData(eDailyAttempt.Counted, (int)eResponseStatus.FailedToConnect, "Daily road 2026-12-25:\nyour counted ride waits to be sent to the day's board")]
    [InlineData(eDailyAttempt.Counted, (int)eResponseStatus.Failure, "Daily road 2026-12-25:\nthe day's board did not take your counted ride")]
    public void The_daily_line_says_what_the_board_answered(eDailyAttempt attempt, int answer, string line) =>
        Assert.Equal(line, ResultUIController.DailyLineText(attempt, Day, answer == 0 ? null : (eResponseStatus)answer));

    [Fact]
    public void The_first_daily_ride_of_a_day_is_counted_and_sent_later_ones_that_day_are_practice_and_the_next_day_counts_again()
    {
        var snapshot = Directory.CreateTempSubdirectory("tarmac-daily-crash-").FullName;
        try
        {
            using (var player = new MenuPlayer(_data))
            {
                var host = player.Host;
                var clock = FixClock(Day);
                player.Tap(ButtonsDB.cHome_DailyBtn);
                Assert.True(WaitForRide(player));
                var hub = ControlSystem.SharedInstance();
                // Still in the countdown: nothing is decided.
                Assert.Null(hub.DailyRoadCountedDay);
                RideFlow.ToTheRoad(host);
                Assert.Equal(Day, hub.DailyRoadCountedDay);
                Assert.Equal(eDailyAttempt.Counted, DailyAttempts.Current.ThisRide);
                // What a crash of the game right now would leave on disk.
                hub.Writer.Flush();
                foreach (var file in Directory.GetFiles(_data)) File.Copy(file, Path.Combine(snapshot, Path.GetFileName(file)));

                // The counted ride's result goes to the daily board (unreachable here), not the normal one.
                CrashToResult(host);
                Assert.Equal(eResponseStatus.FailedToConnect, Result.LastDailySubmission);
                Assert.Null(Result.LastSubmission);
                Assert.Equal("Daily road 2026-12-25:\nyour counted ride waits to be sent to the day's board", MenuPlayer.Text(Result.m_dailyLineRef));
                Assert.Equal(1, LinesWith(host, "was sent"));

                // RIDE AGAIN (focused on entry) rides the day's road again, as practice: nothing sent.
                RideFlow.Submit(host);
                RideFlow.ToTheRoad(host);
                Assert.Equal(RideMode.Daily(Day).DailySeed, RoadDraws.Current.Seed);
                Assert.Equal(eDailyAttempt.Practice, DailyAttempts.Current.ThisRide);
                CrashToResult(host);
                Assert.Equal(DailyAttempts.PracticeText, MenuPlayer.Text(Result.m_dailyLineRef));
                Assert.True(Result.m_dailyLineRef!.GameObject.ActiveInHierarchy);
                Assert.Null(Result.LastDailySubmission);
                Assert.Equal(1, LinesWith(host, "was sent"));

                // The next day, from home: the new day's road, counted again.
                clock.Now = clock.Now.AddDays(1);
                player.Tap(ButtonsDB.cResult_Menu);
                Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == MenuScene.Name, 2_000));
                // The interstitial that may follow MENU is closed once it lets the player, then back home.
                var ads = Tarmac.Game.Ads.AdvertManager.Instance();
                if (ads.IsShowingInterstitialAd)
                {
                    host.RunSeconds(2.2f);
                    player.Back();
                }
                Assert.False(ads.IsShowingInterstitialAd);
                player.Back();
                host.RunFrames(2);
                player.Tap(ButtonsDB.cHome_DailyBtn);
                ToTheRoad(player);
                Assert.Equal(RideMode.Daily(Day.AddDays(1)).DailySeed, RoadDraws.Current.Seed);
                Assert.Equal(eDailyAttempt.Counted, DailyAttempts.Current.ThisRide);
                Assert.Equal(Day.AddDays(1), ControlSystem.SharedInstance().DailyRoadCountedDay);
                player.Quit();
            }

            // The game started again on the files the crash left: the day is still taken.
            using var again = new HeadlessHost(snapshot);
            Assert.Equal(Day, ControlSystem.SharedInstance().DailyRoadCountedDay);
            again.Loop.Quit();
        }
        finally
        {
            Directory.Delete(snapshot, recursive: true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SAVE_REPLAY_writes_the_last_run_as_a_file_the_ghost_store_reads_back_and_refuses_when_nothing_was_recorded(bool recorded)
    {
        using var host = new HeadlessHost(_data);
        FixClock(Day, hour: 22);
        GameRandom.InitState(7);
        RideMode.Current = RideMode.Daily(Day);
        GameScenes.RegisterAll();
        ChunkTestBedScene.WithAutopilot = true;
        host.LoadScene(ChunkTestBedScene.Name);
        if (!recorded) GhostRecorder.Instance!.GameObject.SetActive(false);
        RideFlow.ToTheRoad(host);
        host.RunSeconds(4f);
        CrashToResult(host);
        var player = new FlowPlayer(host);
        player.Tap(ButtonsDB.cResult_SaveReplay);

        var folder = Path.Combine(_data, GhostStore.ReplaysFolderName);
        if (!recorded)
        {
            Assert.Equal(ResultUIController.cNoReplayText, MenuPlayer.Text(Result.m_replayLineRef));
            Assert.Null(Result.LastReplayPath);
            Assert.False(Directory.Exists(folder) && Directory.EnumerateFiles(folder).Any());
            host.Loop.Quit();
            return;
        }
        var path = Path.Combine(folder, "replay-2026-12-25-22-00-00.ghost");
        Assert.Equal(path, Result.LastReplayPath);
        Assert.Equal(ResultUIController.cReplaySavedPrefix + path, MenuPlayer.Text(Result.m_replayLineRef));
        var log = GhostStore.Load(path, out var problem);
        Assert.Null(problem);
        Assert.Equal(GhostLog.ThisBuild, log!.Build);
        Assert.Equal(eRideKind.Daily, log.Kind);
        Assert.Equal(Day, log.Date);
        Assert.True(log.Duration > 5f, $"{log.Duration} s recorded");
        Assert.Equal(GhostRecorder.Instance!.LastRun!.StepCount, log.StepCount);
        // A second save in the same second does not overwrite the first.
        player.Tap(ButtonsDB.cResult_SaveReplay);
        Assert.True(File.Exists(Path.Combine(folder, "replay-2026-12-25-22-00-00-2.ghost")));
        // Quitting waits for the saves, so none is still being written when the folder goes.
        host.Loop.Quit();
    }
}
