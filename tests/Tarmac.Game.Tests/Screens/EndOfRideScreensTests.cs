/*
 * Runs the ride scene on a headless host and drives what follows a crash: the save-me offer, level
 * complete, the result and its objectives view, and the pause screen. Each ride test starts
 * through Ride, which sets what the player can pay a rescue with, then Crash raises the accident
 * and RideFlow walks the screens on. The properties below look up the live screens and advert
 * service through the ride's processor and the shared AdvertManager, so they can be read only once
 * a ride is up. Time passes only when the host is told to run frames or seconds, so the waits and
 * expected bar or coin values depend on the order of the steps.
 */
using Tarmac.Engine;
using Tarmac.Game.Ads;
using Tarmac.Game.Core;
using Tarmac.Game.Powerups;
using Tarmac.Game.Screens;
using Tarmac.Game.Tests.Core;
using Tarmac.Game.Tests.Powerups;
using Tarmac.Game.Tests.Ride;

namespace Tarmac.Game.Tests.Screens;

/// <summary>Save-me, level complete and result on the ride scene, answered with the keys and the mouse as a player would.</summary>
public sealed class EndOfRideScreensTests
{
    /// <summary>
    /// What is left to pay for a rescue when the crash comes. ItemLeft keeps the starting save-me
    /// item, VideoReady has spent it but can still show a video, and Nothing has neither.
    /// </summary>
    public enum Rescue { ItemLeft, VideoReady, Nothing }

    /// <summary>
    /// Starts a ride in the given rescue state. The stock callback runs against the hub and only
    /// takes things away from a starting stock of one save-me item, so ItemLeft changes nothing and
    /// Nothing takes both steps.
    /// </summary>
    private static HeadlessHost Ride(Rescue rescue, Action<HeadlessHost>? before = null) =>
        PowerupsInARideTests.Ride(before, stock: hub =>
        {
            if (rescue != Rescue.ItemLeft) hub.usePowerup(SaveMe.cSaveMe);
            if (rescue == Rescue.Nothing) Service.m_hasFill = false;
        });

    /// <summary>
    /// The cast gives the tests the local service's own switches, such as m_hasFill and ShownCard.
    /// The advert manager must already exist, which it does by the time Ride's stock callback runs.
    /// </summary>
    private static LocalAdvertService Service => (LocalAdvertService)AdvertManager.Existing!.m_service!;

    private static SaveMeUIController SaveMeScreen => (SaveMeUIController)RideFlow.Processor.m_saveMeScreenUIController!;

    private static ResultUIController ResultScreen => (ResultUIController)RideFlow.Processor.m_resultScreenUIController!;

    /// <summary>
    /// Raises the accident directly on the bike's trigger catcher, so no obstacle has to be hit.
    /// The two frames let the game react, and they also drain an open offer's bar a little, about
    /// 0.02 of its width.
    /// </summary>
    private static void Crash(HeadlessHost host)
    {
        RideSceneTests.Bike().m_triggerCatcher!.OnAccident(null);
        host.RunFrames(2);
    }

    [Theory]
    [InlineData(Rescue.ItemLeft, "SAVE ME\n1")]
    [InlineData(Rescue.VideoReady, SaveMeUIController.cWatchVideo)]
    [InlineData(Rescue.Nothing, null)]
    public void A_crash_offers_what_can_pay_for_a_rescue_and_an_unanswered_offer_drains_away(Rescue rescue, string? button)
    {
        using var host = Ride(rescue);
        host.RunSeconds(1f);
        Crash(host);
        if (button is null)
        {
            // Nothing to pay with: no offer, the run just ends.
            Assert.False(RideFlow.IsOffering);
            Assert.True(host.RunUntil(() => RideFlow.IsRideOver, 120));
            return;
        }
        Assert.True(RideFlow.IsOffering);
        Assert.Equal(button, SaveMeScreen.m_saveMeCoinsButton!.m_labelText);
        // The bar drains a physics step each frame: half of the two seconds after 50 frames.
        host.RunFrames(50);
        Assert.InRange(SaveMeScreen.m_barFill!.LocalScale.X, 0.45f, 0.55f);
        // About half the bar is left here, some 50 frames at 0.01 a frame, so 60 frames are enough
        // for the offer to close unanswered.
        Assert.True(host.RunUntil(() => !RideFlow.IsOffering, 60));
        Assert.True(host.RunUntil(() => RideFlow.IsRideOver, 120));
    }

    [Theory]
    [InlineData(5.4f, true)]
    [InlineData(1f, false)]
    public void A_rescue_by_video_is_paid_only_by_a_video_watched_to_its_end(float watched, bool rescued)
    {
        using var host = Ride(Rescue.VideoReady);
        host.RunSeconds(1f);
        Crash(host);
        RideFlow.Submit(host);
        Assert.NotNull(Service.ShownCard);
        // Read with the video already up, so the exact comparison below shows that the bar did not
        // move at all while the card covered it.
        var fill = SaveMeScreen.m_barFill!.LocalScale.X;
        host.RunSeconds(watched);
        if (!rescued)
        {
            // Closed early: the bar holds while the video shows, then drains on and the run ends.
            Assert.Equal(fill, SaveMeScreen.m_barFill.LocalScale.X);
            RideFlow.Back(host);
            Assert.Null(Service.ShownCard);
            Assert.True(host.RunUntil(() => RideFlow.IsRideOver, 300));
            return;
        }
        // The card may still be up after its full length and then needs the back key. Closing it
        // at this point still counts as watched to the end.
        if (Service.ShownCard is not null) RideFlow.Back(host);
        Assert.False(RideFlow.IsOffering);
        Assert.Equal("hud", RideFlow.Hud.GameObject.ActiveSelf ? "hud" : "no hud");
        // Ride spent the only item beforehand, so zero here with the bike upright means that the
        // video paid for the rescue and left no item behind.
        Assert.Equal(0, ControlSystem.GlobalReference!.getCountOfAvailableOneTimeUsePowerup(SaveMe.cSaveMe));
        host.RunSeconds(1f);
        Assert.False(RideSceneTests.Bike().m_triggerCatcher!.IsPlayerCrashed());
    }

    [Fact]
    public void A_second_crash_is_offered_again_with_a_full_bar()
    {
        using var host = Ride(Rescue.ItemLeft, h => h.ExpectErrors());
        var hub = ControlSystem.GlobalReference!;
        hub.setTotalCoins(1_000_000);
        // A second item on top of the starting one: the first rescue takes one of the two, which
        // is why the second offer's button reads 1.
        hub.buyPowerup(SaveMe.cSaveMe, false);
        host.RunSeconds(1f);
        Crash(host);
        // Lets the first offer drain to roughly 0.7 before it is accepted. A bar that carried on
        // from there would miss the 0.97 checked after the second crash, while a refilled one
        // stands near 0.98 after Crash's two frames.
        host.RunFrames(30);
        RideFlow.Submit(host);
        host.RunSeconds(2f);
        Crash(host);
        Assert.True(RideFlow.IsOffering);
        Assert.InRange(SaveMeScreen.m_barFill!.LocalScale.X, 0.97f, 1f);
        Assert.Equal("SAVE ME\n1", SaveMeScreen.m_saveMeCoinsButton!.m_labelText);
    }

    [Fact]
    public void Level_complete_ticks_the_finished_objectives_replaces_them_adds_their_stars_and_announces_the_level_up_once()
    {
        // The last number is the stars an objective pays and the one before it the amount to
        // reach. The first three fill the current slots; 1 and 3 finish early in the ride, 2 is
        // out of reach, and 4 and 5 wait as replacements. The stars paid, 2 + 3 = 5, make exactly
        // one level.
        var objectives = Catalogues.ObjectiveFile(
            Catalogues.Objective(1, "Play", "Game", 1, 2),
            Catalogues.Objective(2, "Run", "Distance", 100000, 1),
            Catalogues.Objective(3, "Get", "Score", 1, 3),
            Catalogues.Objective(4, "Get", "Coins", 5000, 1),
            Catalogues.Objective(5, "Run", "Distance", 50000, 1));
        using var host = PowerupsInARideTests.Ride(h => h.Context.Resources.Override("ObjectivesList", PropertyText.Write(objectives)),
            stock: hub => hub.usePowerup(SaveMe.cSaveMe));
        var hub = ControlSystem.GlobalReference!;
        // With the item spent and no video to offer, the crash leads to level complete without a
        // save-me offer in between.
        Service.m_hasFill = false;
        Assert.True(host.RunUntil(() => hub.getCurrentObjectives()[2].GetInt("curState") == (int)ObjectivesState.Finished, 60 * 5));
        Crash(host);
        Assert.True(host.RunUntil(() => RideFlow.Processor.m_IsInLevelComplete, 200));
        var screen = (LevelCompleteUIController)RideFlow.Processor.m_levelCompleteUIController!;
        var list = screen.m_objectivesScrollview!;
        host.RunFrames(2);

        // These are slot positions, not objective ids: slots 0 and 2 hold objectives 1 and 3, and
        // the star list follows the same order.
        Assert.Equal([0, 2], screen.m_completedObjectiveIndexList);
        Assert.Equal([2, 3], screen.m_completedObjectiveStarList);
        Assert.True(((SubviewObjectiveScrollview)list.m_subViewsList[0]).m_rightMarkRef!.GameObject.ActiveSelf);
        Assert.False(((SubviewObjectiveScrollview)list.m_subViewsList[1]).m_rightMarkRef!.GameObject.ActiveSelf);
        Assert.Equal("level 1", screen.m_levelLabelRef!.m_text);

        // A second on, the rows blink away and the next objectives slide in; the stars go 2, then 0 (a fifth: a level).
        host.RunSeconds(1.1f);
        Assert.Equal(0, screen.m_enabledStarCount);
        var alert = RideFlow.Processor.m_alertViewRef!;
        Assert.True(host.RunUntil(() => alert.GameObject.ActiveSelf, 60 * 5));
        Assert.Equal("Level Up", alert.m_titleLabelRef!.m_text);
        var titles = list.m_subViewsList.Select(r => r.m_property?.GetInt("id")).ToArray();
        // Slot 1 keeps its unfinished objective 2. The next in line, 4, has gone to slot 2 and 5
        // to slot 0, so the slots are not refilled from the top down.
        Assert.Equal([5, 2, 4], titles);

        // Enter on "OK": the new level blinks in; the second replacement raised no second alert.
        RideFlow.Submit(host);
        host.RunSeconds(2f);
        Assert.False(alert.GameObject.ActiveSelf);
        Assert.Equal(2, hub.m_CurrentLevelNumber);
        Assert.Equal("level 2", screen.m_levelLabelRef.m_text);
        Assert.True(screen.m_levelLabelRef.isVisible());
        // With the alert gone, Enter now acts on the level complete screen itself and moves on to
        // the result.
        RideFlow.Submit(host);
        Assert.True(RideFlow.Processor.m_IsInResult);
    }

    /// <summary>
    /// Thousands are the largest unit, so 2500000 reads 2500k.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(99999, "99999")]
    [InlineData(100000, "100k")]
    [InlineData(123456, "123k")]
    [InlineData(2500000, "2500k")]
    public void The_result_s_balance_goes_to_thousands_past_five_digits(int balance, string shown) =>
        Assert.Equal(shown, ResultUIController.CoinBalanceText(balance));

    [Theory]
    [InlineData(5.4f, 80)]
    [InlineData(2f, 40)]
    public void The_double_coins_video_pays_the_ride_s_coins_once_more_only_when_watched_to_its_end(float watched, int collected)
    {
        using var host = Ride(Rescue.Nothing);
        // Ride switched the fill off, so it has to be on again before a rewarded video can be
        // loaded for the result's button.
        Service.m_hasFill = true;
        Service.LoadRewarded(AdvertManager.Existing!.m_settings.RewardedUnitId);
        var hub = ControlSystem.GlobalReference!;
        host.RunSeconds(2f);
        hub.updateSessionCoins(40);
        Crash(host);
        Assert.True(RideFlow.ToResult(host));
        // Taken on the result screen, when the ride's 40 coins are already in the lifetime total.
        // A full video therefore adds 80 - 40 = 40 more, and a video closed early adds 40 - 40 =
        // 0.
        var balance = hub.getTotalCoinsInLifetime();
        Assert.True(ResultScreen.m_watchVideoGO!.GameObject.ActiveSelf);
        Assert.True(ResultScreen.m_bestScoreMarker!.ActiveSelf);
        Assert.False(AdvertManager.Existing.IsShowingInterstitialAd);

        PowerupsInARideTests.Tap(host, ResultScreen.m_watchVideoGO.GameObject);
        Assert.NotNull(Service.ShownCard);
        host.RunSeconds(watched);
        if (Service.ShownCard is not null) RideFlow.Back(host);
        host.RunSeconds(1.2f);
        Assert.Equal(balance + collected - 40, hub.getTotalCoinsInLifetime());
        Assert.Equal("collected: " + collected, ResultScreen.m_CollectedCoinsLabelRef!.shownText);
        // The button goes once the video has paid, and stays for another try when it was closed
        // early.
        Assert.Equal(collected == 40, ResultScreen.m_watchVideoGO.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_interstitial_comes_only_after_menu_on_the_result_and_never_in_a_ride()
    {
        using var host = Ride(Rescue.Nothing);
        Service.m_hasFill = true;
        var ads = AdvertManager.Existing!;
        ads.LoadFullScreenAd();
        host.RunSeconds(2f);
        Assert.True(ads.IsInterstitialAdLoaded());
        // Mid-ride, even asked directly, nothing covers the road.
        ads.ShowFullScreenAd(false);
        Assert.False(ads.IsShowingInterstitialAd);
        host.ExpectErrors();
        Crash(host);
        Assert.True(RideFlow.ToResult(host));
        // Enter on the result rides again, so this path checks that neither the restart nor the
        // second result brings up the loaded advert.
        RideFlow.Submit(host);
        RideFlow.ToTheRoad(host);
        Assert.False(ads.IsShowingInterstitialAd);
        Crash(host);
        Assert.True(RideFlow.ToResult(host));
        Assert.False(ads.IsShowingInterstitialAd);
        // Back on the result goes to the menu scene, so a bare scene is registered under that name
        // when the ride's host has none.
        if (!host.Context.Scenes.IsRegistered(SceneNames.Menu)) SceneManager.Register(SceneNames.Menu, _ => new GameObject("MenuStandIn"));
        RideFlow.Back(host);
        Assert.True(ads.IsShowingInterstitialAd);
    }

    [Fact]
    public void The_result_s_objectives_button_opens_the_objectives_and_back_returns_to_the_result()
    {
        using var host = Ride(Rescue.Nothing);
        host.RunSeconds(1f);
        Crash(host);
        Assert.True(RideFlow.ToResult(host));
        var objectives = (ObjectiveUIController)RideFlow.Processor.m_objectivesScreenUIController!;

        PowerupsInARideTests.Tap(host, ResultScreen.m_ObjectivesButton!);
        Assert.True(objectives.GameObject.ActiveSelf);
        Assert.False(ResultScreen.GameObject.ActiveSelf);
        Assert.Equal(ControlSystem.GlobalReference!.getCurrentObjectives().Count, objectives.m_currentObjectivesScrollview!.m_subViewsList.Count);

        // Back closes only the objectives here; the processor still counts as being in the result.
        RideFlow.Back(host);
        Assert.False(objectives.GameObject.ActiveSelf);
        Assert.True(ResultScreen.GameObject.ActiveSelf);
        Assert.True(RideFlow.Processor.m_IsInResult);
    }

    [Fact]
    public void Losing_the_window_s_focus_pauses_the_ride_and_coming_back_counts_down_after_resume()
    {
        using var host = Ride(Rescue.ItemLeft);
        host.RunSeconds(1f);
        host.SetFocus(false);
        host.RunFrames(5);
        host.SetFocus(true);
        host.RunFrames(2);
        // Checked after the focus has returned, so getting the focus back does not by itself
        // resume the ride. The back key does that, and through a countdown.
        Assert.True(RideFlow.Processor.m_pauseScreenUIController!.GameObject.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        RideFlow.Back(host);
        Assert.True(RideFlow.Hud.IsCountingDown);
    }

    [Fact]
    public void The_pause_screen_switches_between_objectives_and_lifetime_statistics_by_mouse()
    {
        using var host = Ride(Rescue.ItemLeft);
        host.RunSeconds(1f);
        // The back key during a ride opens the pause screen, which starts on the objectives view.
        RideFlow.Back(host);
        var pause = (PauseUIController)RideFlow.Processor.m_pauseScreenUIController!;
        Assert.True(pause.m_objectivesViewObject!.ActiveSelf);
        Assert.False(pause.m_statisticsViewObject!.ActiveSelf);
        PowerupsInARideTests.Tap(host, pause.m_statisticsButton!.GameObject);
        Assert.True(pause.m_statisticsViewObject.ActiveSelf);
        Assert.False(pause.m_objectivesViewObject.ActiveSelf);
        // A new player's stored longest run is -100: it reads as 0.
        Assert.Equal("longest run: 0m", pause.m_longestRunLabelRef!.shownText);
        Assert.Equal("total games: 0", pause.m_totalGamesLabelRef!.shownText);
        PowerupsInARideTests.Tap(host, pause.m_objectivesButton!.GameObject);
        Assert.True(pause.m_objectivesViewObject.ActiveSelf);
        // "Restart", then "no": back on the pause screen as it was.
        PowerupsInARideTests.Tap(host, GameObject.Find(ButtonsDB.cPause_Restart)!);
        RideFlow.Submit(host);
        Assert.True(pause.GameObject.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
    }
}
