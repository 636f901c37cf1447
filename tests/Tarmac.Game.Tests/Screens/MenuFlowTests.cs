using Tarmac.Engine;
using Tarmac.Game.Ads;
using Tarmac.Game.Content;
using Tarmac.Game.Content.Ride;
using Tarmac.Game.Content.Screens;
using Tarmac.Game.Ride;
using Tarmac.Game.Screens;
using Tarmac.Game.UI;

namespace Tarmac.Game.Tests.Screens;

/// <summary>The route from launch to a ride and from a ride back home and out, walked by a scripted player.</summary>
public class MenuFlowTests
{
    /// <summary>Work that takes a known number of frames, so the bar can be checked against what was done.</summary>
    private sealed class CountedWork(int steps) : ILoadingWork
    {
        public int Done { get; private set; }

        public float Step()
        {
            if (Done < steps) Done++;
            return Done / (float)steps;
        }
    }

    private static (HeadlessHost Host, FlowPlayer Player, List<eGameState> States) Launch()
    {
        var host = new HeadlessHost();
        GameScenes.RegisterAll();
        var states = new List<eGameState>();
        UICentralisedProcessor.OnGameStateChanged += states.Add;
        return (host, new FlowPlayer(host), states);
    }

    [Fact]
    public void From_launch_through_the_splash_and_the_loading_bar_to_home_and_on_to_a_ride()
    {
        var (host, player, states) = Launch();
        using var _ = host;
        const int workSteps = 300;
        var work = new CountedWork(workSteps);
        SceneLoader.AddWork(work);
        host.LoadScene(SplashScene.Name);
        host.RunFrames(1);
        Assert.Equal(1, PlayerPrefs.GetInt(Splash.kLaunchCount));
        Assert.True(FlowPlayer.Showing(SplashScene.TitleCardName));

        // A tap on the title skips it at once; the card behind waits out its two seconds.
        player.Tap(SplashScene.TitleCardName);
        Assert.False(FlowPlayer.Showing(SplashScene.TitleCardName));
        Assert.True(FlowPlayer.Showing(SplashScene.RideCardName));
        var framesOnCard = 0;
        Assert.True(host.RunUntil(() => { framesOnCard++; return SceneManager.ActiveSceneName == LoadingScene.Name; }, 400));
        Assert.InRange(framesOnCard * HeadlessHost.DefaultFrameSeconds, 1.9f, 2.15f);
        // The work began behind the still card and goes on behind the bar.
        Assert.InRange(work.Done, 100, workSteps - 1);

        host.RunFrames(1);
        var loader = GameObject.FindObjectOfType<SceneLoader>()!;
        var caption = loader.m_LoadingText!.textMesh!.Text;
        Assert.Contains(caption, SceneLoader.Captions);
        var bars = new List<(int Done, float Bar)>();
        Assert.True(host.RunUntil(() =>
        {
            if (SceneManager.ActiveSceneName != LoadingScene.Name) return true;
            bars.Add((work.Done, loader.m_LoadingBar!.LocalScale.X));
            return false;
        }, 1_000));
        Assert.Equal(workSteps, work.Done);
        // The bar follows the work done, in tenths, never back, and waits at nine tenths until the work is over.
        // (The first frames show the scene load's own start, which is no further along than the work.)
        foreach (var (done, bar) in bars.Skip(SceneManagerState.AsyncLoadFrames))
        {
            Assert.True(Math.Abs(bar * 10f - MathF.Round(bar * 10f)) < 1e-4f, $"bar {bar} is not in tenths");
            Assert.True(Math.Abs(bar - 0.9f * done / workSteps) <= 0.0501f, $"{done} of {workSteps} steps done, bar {bar}");
        }
        Assert.Equal(bars.Select(b => b.Bar).Order(), bars.Select(b => b.Bar));
        Assert.Equal(0.9f, bars[^1].Bar, 3);

        Assert.Equal(MenuScene.Name, SceneManager.ActiveSceneName);
        host.RunFrames(2);
        Assert.Equal([eGameState.Homescreen], states);
        Assert.True(FlowPlayer.Showing(MenuScene.HomeScreenName));
        // Entering home asked for an interstitial to be ready for later; none is shown here.
        Assert.True(host.RunUntil(() => AdvertManager.Instance().IsInterstitialAdLoaded(), 600));
        Assert.False(AdvertManager.Instance().IsShowingInterstitialAd);

        player.Tap(ButtonsDB.cHome_TapToPlayBtn);
        Assert.Equal(LoadingScene.Name, SceneManager.ActiveSceneName);
        Assert.True(player.WaitForScene(ChunkTestBedScene.Name));
        host.RunFrames(2);
        Assert.NotNull(GameController.SharedInstance()?.m_CurrentActiveBike);
        Assert.Equal([eGameState.Homescreen, eGameState.GameStarted], states);
        Assert.True(GameObject.FindObjectOfType<InGameUIController>()!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Keys_alone_take_the_player_from_home_around_the_buttons_and_into_a_ride()
    {
        var (host, player, _) = Launch();
        using var _ = host;
        host.LoadScene(MenuScene.Name);
        host.RunFrames(2);
        var focus = GameObject.Find(MenuScene.HomeScreenName)!.GetComponent<UIKeyFocus>()!;
        Assert.Equal(ButtonsDB.cHome_TapToPlayBtn, focus.Focused?.GameObject.Name);
        // Round the five buttons and back to Play.
        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            player.Right();
            seen.Add(focus.Focused!.GameObject.Name);
        }
        Assert.Equal([ButtonsDB.cHome_DailyBtn, ButtonsDB.cHome_MenuBtn, ButtonsDB.cHome_StoreBtn, ButtonsDB.cHome_FriendsBtn, ButtonsDB.cHome_TapToPlayBtn], seen);
        // Down / Tab / the d-pad step on, up / Shift+Tab back, the same way round.
        player.Key(UIKeyFocus.FocusNextButton);
        Assert.Equal(ButtonsDB.cHome_DailyBtn, focus.Focused!.GameObject.Name);
        player.Key(UIKeyFocus.FocusPreviousButton);
        player.Key(UIKeyFocus.FocusPreviousButton);
        Assert.Equal(ButtonsDB.cHome_FriendsBtn, focus.Focused!.GameObject.Name);
        player.Key(UIKeyFocus.FocusNextButton);
        player.Enter();
        Assert.True(player.WaitForScene(ChunkTestBedScene.Name));
    }

    [Fact]
    public void Leaving_a_ride_for_the_menu_opens_the_menu_screen_and_the_back_key_then_goes_home_and_asks_before_quitting()
    {
        var (host, player, states) = Launch();
        using var _ = host;
        host.LoadScene(ChunkTestBedScene.Name);
        host.RunFrames(5);
        Assert.Equal(eGameState.GameStarted, states[^1]);
        // What the pause screen's exit does once confirmed.
        GameObject.Find(UICentralisedProcessor.ObjectName)!.GetComponent<UICentralisedProcessor>()!.gotoMenuScene();
        Assert.True(player.WaitForScene(MenuScene.Name, 5));
        host.RunFrames(2);
        Assert.Equal(eGameState.Homescreen, states[^1]);
        Assert.True(FlowPlayer.Showing(MenuScene.MenuScreenName));
        Assert.False(FlowPlayer.Showing(MenuScene.HomeScreenName));
        Assert.Equal(0, PlayerPrefs.GetInt(UICentralisedProcessor.kGotoMenu));

        player.Back();
        Assert.True(FlowPlayer.Showing(MenuScene.HomeScreenName));
        player.Back();
        var alert = GameObject.Find(MenuScene.AlertName)!.GetComponent<UIAlertView>()!;
        Assert.True(alert.GameObject.ActiveSelf);
        Assert.Equal((HomeScreenUIController.ExitTitle, HomeScreenUIController.ExitQuestion), (alert.m_titleLabelRef!.textMesh!.Text, alert.m_descriptionLabelRef!.textMesh!.Text));
        Assert.False(FlowPlayer.Showing(MenuScene.HomeScreenName));

        // "no" has the focus: step left to "yes" and press it.
        player.Left();
        player.Enter();
        Assert.Equal(AppQuitScene.Name, SceneManager.ActiveSceneName);
        Assert.True(File.Exists(Path.Combine(host.Context.PersistentDataPath, "NewControlSystem.txt")));
        Assert.False(host.Context.Application.QuitRequested);
        host.RunSeconds(AppQuit.Delay + 0.05f);
        Assert.True(host.Context.Application.QuitRequested);
    }

    [Theory]
    [InlineData("enter", true)]  // the focus starts on "no"
    [InlineData("back", true)]   // the back key takes the alert's cancel
    [InlineData("tap-no", true)]
    [InlineData("tap-yes", false)]
    public void The_exit_question_answered_no_stays_home(string answer, bool staysHome)
    {
        var (host, player, _) = Launch();
        using var _ = host;
        host.LoadScene(MenuScene.Name);
        host.RunFrames(2);
        player.Back();
        switch (answer)
        {
            case "enter": player.Enter(); break;
            case "back": player.Back(); break;
            case "tap-no": player.Tap("AlertCancel"); break;
            case "tap-yes": player.Tap("AlertOk"); break;
        }
        host.RunFrames(2);
        Assert.Equal(staysHome, FlowPlayer.Showing(MenuScene.HomeScreenName));
        Assert.Equal(staysHome ? MenuScene.Name : AppQuitScene.Name, SceneManager.ActiveSceneName);
        Assert.False(FlowPlayer.Showing(MenuScene.AlertName));
    }

    [Theory]
    [InlineData(TouchPhase.Ended, true)]
    [InlineData(TouchPhase.Stationary, false)] // a finger still resting on it
    [InlineData(TouchPhase.Canceled, false)]   // a finger that slid off the window
    public void A_splash_picture_is_left_early_only_by_a_finger_lifted_on_it(TouchPhase last, bool skipped)
    {
        var (host, _, _) = Launch();
        using var _ = host;
        host.LoadScene(SplashScene.Name);
        host.RunFrames(1);
        var pixel = new System.Numerics.Vector2(480f, 320f);
        foreach (var phase in new[] { TouchPhase.Began, TouchPhase.Stationary, last })
        {
            host.Input.SetTouches([new Touch(0, pixel, System.Numerics.Vector2.Zero, HeadlessHost.DefaultFrameSeconds, 1, phase)]);
            host.RunFrames(1);
        }
        host.Input.ClearTouches();
        host.RunFrames(2);
        Assert.Equal(skipped, !FlowPlayer.Showing(SplashScene.TitleCardName));
    }

    [Fact]
    public void Enter_skips_the_splash_pictures_one_at_a_time()
    {
        var (host, player, _) = Launch();
        using var _ = host;
        host.LoadScene(SplashScene.Name);
        host.RunFrames(1);
        player.Enter();
        Assert.False(FlowPlayer.Showing(SplashScene.TitleCardName));
        Assert.True(FlowPlayer.Showing(SplashScene.RideCardName));
        player.Enter();
        Assert.True(player.WaitForScene(LoadingScene.Name, 3));
    }
}
