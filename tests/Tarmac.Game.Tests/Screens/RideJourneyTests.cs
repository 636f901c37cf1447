using Tarmac.Engine;
using Tarmac.Game.Ads;
using Tarmac.Game.Content;
using Tarmac.Game.Content.Ride;
using Tarmac.Game.Content.Screens;
using Tarmac.Game.Core;
using Tarmac.Game.Powerups;
using Tarmac.Game.Ride;
using Tarmac.Game.Screens;
using Tarmac.Game.Tests.Powerups;
using Tarmac.Game.Tests.Ride;
using Tarmac.Game.UI;

namespace Tarmac.Game.Tests.Screens;

/// <summary>
/// A new player's game from launch to quit, its rides played only through the keys and the mouse:
/// the screen that shows, the state announced, the hub's session and the files.
/// </summary>
public sealed class RideJourneyTests
{
    private readonly List<eGameState> _announced = new();

    private static string Shown()
    {
        var p = RideFlow.Processor;
        (UIController? Screen, string Name)[] screens =
        [
            (p.m_ingameScreenUIController, "hud"), (p.m_pauseScreenUIController, "pause"), (p.m_saveMeScreenUIController, "save-me"),
            (p.m_levelCompleteUIController, "level complete"), (p.m_resultScreenUIController, "result"),
        ];
        var shown = screens.Where(s => s.Screen is { GameObject.ActiveSelf: true }).Select(s => s.Name).ToArray();
        if (GameObject.Find("AlertView") is { ActiveSelf: true }) shown = [.. shown, "alert"];
        if (GameObject.Find(TutorialUIController.ContinueName) is { ActiveInHierarchy: true }) shown = [.. shown, "tutorial"];
        return string.Join("+", shown);
    }

    private void Countdown(HeadlessHost host, InGameUIController hud, bool firstRide)
    {
        var seen = new List<string>();
        Assert.True(host.RunUntil(() => hud.IsCountingDown, 10));
        var click = hud.m_countdownClick!.PlayCount;
        var go = hud.m_countdownGo!.PlayCount;
        while (hud.IsCountingDown)
        {
            Assert.Equal(0f, Time.TimeScale);
            var text = hud.m_countdown!.m_text;
            if (seen.Count == 0 || seen[^1] != text) seen.Add(text);
            host.RunFrames(1);
        }
        Assert.Equal([" 3", " 2", " 1", "GO"], seen);
        Assert.Equal(click + 3, hud.m_countdownClick.PlayCount);
        Assert.Equal(go + 1, hud.m_countdownGo.PlayCount);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(hud.m_countdown!.GameObject.ActiveSelf);
        if (!firstRide) return;

        // The first ride stops a second in to show what to collect, then what to avoid.
        Assert.True(host.RunUntil(() => Shown() == "tutorial", 120));
        Assert.Equal(0f, Time.TimeScale);
        RideFlow.Submit(host);
        Assert.Equal("hud", Shown());
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(host.RunUntil(() => Shown() == "tutorial", 60 * 4));
        RideFlow.Back(host);
        Assert.Equal("hud", Shown());
    }

    private static bool WaitForScene(HeadlessHost host, string scene) => host.RunUntil(() => SceneManager.ActiveSceneName == scene, 2_000);

    [Fact]
    public void A_new_player_launches_rides_crashes_is_rescued_pauses_and_quits_through_keys_and_clicks_only()
    {
        using var host = new HeadlessHost();
        GameRandom.InitState(7);
        GameScenes.RegisterAll();
        ChunkTestBedScene.WithAutopilot = false;
        UICentralisedProcessor.OnGameStateChanged += _announced.Add;

        // Launch: the splash (a click skips the title), the loading bar, home; Enter on the focused Play.
        host.LoadScene(SplashScene.Name);
        host.RunFrames(1);
        PowerupsInARideTests.Tap(host, GameObject.Find(SplashScene.TitleCardName)!);
        Assert.True(WaitForScene(host, MenuScene.Name));
        host.RunFrames(2);
        Assert.Equal([eGameState.Homescreen], _announced);
        RideFlow.Submit(host);
        Assert.True(WaitForScene(host, ChunkTestBedScene.Name));
        _announced.Clear();
        host.RunFrames(1);
        var hub = ControlSystem.GlobalReference!;
        var hud = RideFlow.Hud;
        var bike = RideSceneTests.Bike();
        var ads = AdvertManager.Existing!;

        // The ride begins: the HUD, the session, the countdown on a stopped clock.
        Assert.Equal([eGameState.GameStarted], _announced);
        Assert.Equal("hud", Shown());
        Assert.True(hub.IsSchedulerRunning);
        Countdown(host, hud, firstRide: true);
        host.RunSeconds(2f);
        Assert.True(bike.m_currentSpeed > 20f);

        // A crash with the new player's one save-me: the offer, turned down by letting it run out.
        bike.m_triggerCatcher!.OnAccident(null);
        host.RunFrames(2);
        Assert.Equal("save-me", Shown());
        Assert.True(hub.m_SessionPaused);
        Assert.Equal("SAVE ME\n1", RideFlow.Processor.m_saveMeScreenUIController!.GetComponent<SaveMeUIController>()!.m_saveMeCoinsButton!.m_labelText);
        Assert.True(host.RunUntil(() => !RideFlow.IsOffering, 130));
        Assert.True(host.RunUntil(() => RideFlow.IsRideOver, 120));

        // The first ride finished "Play 1 ride": level complete first, which announces nothing.
        Assert.Equal("level complete", Shown());
        Assert.Equal([eGameState.GameStarted], _announced);
        Assert.Equal(0, hub.getTotalGamesPlayed());
        RideFlow.Submit(host);
        Assert.Equal("result", Shown());
        Assert.Equal([eGameState.GameStarted, eGameState.ResultScreen], _announced);
        Assert.Equal(1, hub.getTotalGamesPlayed());
        Assert.Equal(1, hub.getCountOfAvailableOneTimeUsePowerup(SaveMe.cSaveMe));
        hub.Writer.Flush();
        Assert.True(File.Exists(Path.Combine(host.Context.PersistentDataPath, "NewControlSystem.txt")), "the ride's end was not saved");
        Assert.False(ads.IsShowingInterstitialAd);

        // "Ride again" has the focus: Enter.
        RideFlow.Submit(host);
        Assert.Equal([eGameState.GameStarted, eGameState.ResultScreen, eGameState.GameStarted], _announced);
        Assert.Equal("hud", Shown());
        Countdown(host, hud, firstRide: false);
        host.RunSeconds(2f);

        // A second crash: the item is spent with Enter and the ride goes on at once, without a countdown.
        bike.m_triggerCatcher.OnAccident(null);
        host.RunFrames(2);
        Assert.Equal("save-me", Shown());
        RideFlow.Submit(host);
        Assert.Equal("hud", Shown());
        Assert.False(hud.IsCountingDown);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(hub.m_SessionPaused);
        Assert.Equal(0, hub.getCountOfAvailableOneTimeUsePowerup(SaveMe.cSaveMe));
        host.RunSeconds(1f);
        Assert.False(bike.m_triggerCatcher.IsPlayerCrashed());

        // Escape pauses, with the objectives listed; Escape again resumes through the countdown.
        RideFlow.Back(host);
        Assert.Equal("pause", Shown());
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(hub.m_SessionPaused);
        Assert.Equal(hub.getCurrentObjectives().Count, RideFlow.Processor.m_pauseScreenUIController!.GetComponent<PauseUIController>()!.m_CurrentObjectivesScrollview!.m_subViewsList.Count);
        RideFlow.Back(host);
        Assert.Equal("hud", Shown());
        Assert.False(hub.m_SessionPaused);
        Countdown(host, hud, firstRide: false);

        // The mouse on the pause button, then "EXIT"; the confirmation's focus rests on "no": Enter keeps the ride.
        PowerupsInARideTests.Tap(host, hud.m_pauseButtonRef!.GameObject);
        Assert.Equal("pause", Shown());
        PowerupsInARideTests.Tap(host, GameObject.Find(ButtonsDB.cPause_Menu)!);
        Assert.Equal("alert", Shown());
        RideFlow.Submit(host);
        Assert.Equal("pause", Shown());
        // Again, and the left arrow to "yes".
        PowerupsInARideTests.Tap(host, GameObject.Find(ButtonsDB.cPause_Menu)!);
        host.RunFrames(2);
        RideFlow.Press(host, BikeSteeringInput.kButton_Left);
        RideFlow.Submit(host);
        host.RunFrames(2);
        Assert.Equal(SceneNames.Menu, SceneManager.ActiveSceneName);
        // The menu scene opens on the menu screen, as the ride asked.
        var menu = GameObject.Find(UICentralisedProcessor.ObjectName)!.GetComponent<UICentralisedProcessor>()!;
        Assert.True(menu.m_IsInHome);
        Assert.True(menu.m_menuScreenUIController is { GameObject.ActiveSelf: true });
        Assert.Equal(0, PlayerPrefs.GetInt(UICentralisedProcessor.kGotoMenu));
        Assert.Equal(2, hub.getTotalGamesPlayed());
        Assert.Equal([eGameState.GameStarted, eGameState.ResultScreen, eGameState.GameStarted, eGameState.Homescreen], _announced);
        Assert.False(ads.IsShowingInterstitialAd);

        // Home, then the exit question: "yes" saves and the game quits.
        RideFlow.Back(host);
        Assert.True(GameObject.Find(MenuScene.HomeScreenName) is { ActiveInHierarchy: true });
        RideFlow.Back(host);
        RideFlow.Press(host, BikeSteeringInput.kButton_Left);
        RideFlow.Submit(host);
        Assert.Equal(AppQuitScene.Name, SceneManager.ActiveSceneName);
        host.RunSeconds(AppQuit.Delay + 0.05f);
        Assert.True(host.Context.Application.QuitRequested);
    }
}
