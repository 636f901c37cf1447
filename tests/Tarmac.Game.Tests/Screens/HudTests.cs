/*
 * Drives the in-ride HUD on a headless host and checks its read-outs, countdown, notification
 * banner, item buttons and sensitivity question. Each test gets its host and controller from
 * Screens, which builds the ride's screens and, unless told otherwise, runs frames until the
 * countdown is over; the test then disposes the host. The hub, the saved preferences and the
 * clocks are reached statically, so a test that needs purchases or past sessions sets them through
 * the stock callback. Input goes in as keys, taps or direct calls, and results are read back from
 * labels, buttons and hub counts.
 */
using Tarmac.Engine;
using Tarmac.Game.Content;
using Tarmac.Game.Content.Screens;
using Tarmac.Game.Core;
using Tarmac.Game.Screens;
using Tarmac.Game.Tests.Powerups;
using Tarmac.Game.UI;

namespace Tarmac.Game.Tests.Screens;

/// <summary>The HUD on its own (the ride's screens and processor, no road), driven by keys, clicks and the hub's events.</summary>
public sealed class HudTests
{
    /// <summary>The ride's screens with nothing to ride: the HUD enters and counts down as it does on the road.</summary>
    internal static (HeadlessHost Host, InGameUIController Hud) Screens(Action<ControlSystem>? stock = null, bool skipCountdown = true)
    {
        var host = new HeadlessHost();
        GameScenes.RegisterAll();
        var screens = RideScreens.Build(reset: null);
        var tutorial = screens.Tutorial;
        tutorial.Enabled = false;
        // Stocking happens before the first frame runs, so what the HUD reads as it enters is
        // already in the hub.
        stock?.Invoke(ControlSystem.SharedInstance());
        // The countdown has to have begun before the wait below, which would end at once on a HUD
        // that is not counting yet.
        host.RunFrames(2);
        if (skipCountdown) host.RunUntil(() => !screens.Hud.IsCountingDown, 600);
        return (host, screens.Hud);
    }

    /// <summary>
    /// The score is padded with zeros to nine digits and coins with spaces to five; longer numbers
    /// grow instead of being cut. A level of -1 blanks its label.
    /// </summary>
    [Theory]
    [InlineData("score", 1234L, "000001234")]
    [InlineData("score", 1234567890L, "1234567890")]
    [InlineData("coins", 42L, "   42")]
    [InlineData("coins", 123456L, "123456")]
    [InlineData("level", -1L, "")]
    [InlineData("level", 3L, "x3")]
    public void The_read_outs_show_their_formats_and_setting_a_shown_value_again_costs_nothing(string readout, long value, string shown)
    {
        var (host, hud) = Screens();
        using var _ = host;
        // The level label follows the hub every frame; stop that so the row's value stays.
        hud.Enabled = false;
        // The delegate is built once, ahead of the measurement, so calling it in the loop adds no
        // allocation of its own.
        Action set = readout switch
        {
            "score" => () => hud.m_MyScoreValue = value,
            "coins" => () => hud.m_CoinValue = (int)value,
            _ => () => hud.m_LevelValue = (int)value,
        };
        var label = readout switch { "score" => hud.m_ScoreLabelRef!, "coins" => hud.m_CoinsLabelRef!, _ => hud.m_LevelLabelRef! };
        set();
        Assert.Equal(shown, label.shownText);

        // The first set has already built the text, so these hundred calls repeat a shown value.
        // The counter covers this thread alone, and a difference of zero means no string was
        // formatted again.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) set();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_countdown_runs_on_real_time_while_the_game_clock_stands_still()
    {
        var (host, hud) = Screens(skipCountdown: false);
        using var _ = host;
        var gameTime = Time.GameTime;
        var changes = new List<(string Text, float At)>();
        var start = Time.UnscaledTime;
        // The text is sampled before each 0.05 s frame and noted only when it differs from the
        // last one, so each entry's time is when that step was first seen, at most about a frame
        // late.
        while (hud.IsCountingDown)
        {
            var text = hud.m_countdown!.shownText;
            if (changes.Count == 0 || changes[^1].Text != text) changes.Add((text, Time.UnscaledTime - start));
            host.RunFrames(1, frameSeconds: 0.05f);
        }
        Assert.Equal(gameTime, Time.GameTime, 3);
        Assert.Equal([" 3", " 2", " 1", "GO"], changes.Select(c => c.Text));
        // A step a second, on the real clock, whatever the frames.
        for (var i = 1; i < changes.Count; i++) Assert.InRange(changes[i].At - changes[i - 1].At, 0.9f, 1.1f);
        // Four texts of one second each give about 4 s; the margin takes up the frame steps and
        // the frames run before the start was read.
        Assert.InRange(Time.UnscaledTime - start, 3.9f, 4.15f);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(NotificationDB.c_Notificaton_Nearmiss, NotificationDB.c_Notificaton_Nitro)]
    [InlineData(NotificationDB.c_Notificaton_Highscore, NotificationDB.c_Notificaton_LevelUp)]
    public void A_notification_that_comes_while_one_plays_is_dropped(string first, string second)
    {
        var (host, hud) = Screens();
        using var _ = host;
        hud.displayNotification(first);
        hud.displayNotification(second);
        // Ten frames are too few to end the first banner, so a second text that replaced it would
        // be seen here.
        host.RunFrames(10);
        Assert.Equal(first, hud.m_Notification!.ShownText);
        Assert.True(host.RunUntil(() => !hud.m_Notification.IsPlaying, 200));
        // Nothing was queued: the banner stays away until something new happens.
        host.RunFrames(10);
        Assert.Null(hud.m_Notification.ShownText);
        hud.displayNotification(second);
        // No frame runs in between: the call itself puts the text up once the banner is free.
        Assert.Equal(second, hud.m_Notification.ShownText);
        // A text the banner does not know shows nothing.
        hud.m_Notification.StopNotificationAnim();
        // The banner had to be stopped first; while it played, this text would be dropped for
        // being late, not for being unknown.
        hud.displayNotification("WHEELIE");
        Assert.Null(hud.m_Notification.ShownText);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, 1, 0)]
    [InlineData(0, 0, 3)]
    public void The_item_buttons_show_what_is_owned_and_their_keys_fire_only_what_is_there(int headStarts, int armours, int sonics)
    {
        var (host, hud) = Screens(hub =>
        {
            // Enough coins that every purchase in the rows can be paid for.
            hub.setTotalCoins(1_000_000);
            for (var i = 0; i < headStarts; i++) hub.buyPowerup(nameof(Powerup.Headstart), false);
            for (var i = 0; i < armours; i++) hub.buyPowerup(nameof(Powerup.Armour), false);
            for (var i = 0; i < sonics; i++) hub.buyPowerup(nameof(Powerup.SonicPulse), false);
        });
        using var _ = host;
        var hub = ControlSystem.GlobalReference!;
        (UILabeledButton Button, string Name, int Owned, string Key)[] items =
        [
            (hud.m_HeadStartBtnRef!, nameof(Powerup.Headstart), headStarts, InGameUIController.kButton_Item1),
            (hud.m_ArmourBtnRef!, nameof(Powerup.Armour), armours, InGameUIController.kButton_Item2),
            (hud.m_SonicBtnRef!, nameof(Powerup.SonicPulse), sonics, InGameUIController.kButton_Item3),
        ];
        foreach (var (button, _, owned, _) in items)
        {
            Assert.Equal(owned.ToString(System.Globalization.CultureInfo.InvariantCulture), button.m_labelText);
            Assert.Equal(owned > 0, button.Enabled);
        }
        // The head start button blinks while there is one to take, and goes 2 s into the ride either way.
        Assert.Equal(headStarts > 0, hud.IsInvoking(nameof(InGameUIController.BlinkHeadStartButton)));

        // Keys are pressed in button order up to the first item owned. With 2, 1, 0 the head start
        // goes from 2 to 1 and the loop ends; with 0, 0, 3 the first two keys leave 0 and the
        // third takes 3 to 2.
        foreach (var (button, name, owned, key) in items)
        {
            RideFlow.Press(host, key);
            Assert.Equal(Math.Max(0, owned - 1), hub.getCountOfAvailableOneTimeUsePowerup(name));
            // A power-up that is running blocks the other items, so later keys could not be
            // expected to lower their counts.
            if (owned > 0) break;
        }
        host.RunSeconds(2.1f);
        Assert.False(hud.m_HeadStartBtnRef!.GameObject.ActiveSelf);
    }

    [Fact]
    public void While_any_power_up_runs_no_item_can_be_fired()
    {
        var (host, hud) = Screens(hub =>
        {
            hub.setTotalCoins(1_000_000);
            hub.buyPowerup(nameof(Powerup.SonicPulse), false);
        });
        using var _ = host;
        var hub = ControlSystem.GlobalReference!;
        // The hub's event is imitated by a direct call, so the HUD believes a magnet is running
        // without one being picked up. Both ways of firing, key and tap, must then leave the count
        // at 1.
        hud.powerupNotification(Powerup.CoinMagnet, PowerState.Started);
        RideFlow.Press(host, InGameUIController.kButton_Item3);
        PowerupsInARideTests.Tap(host, hud.m_SonicBtnRef!.GameObject);
        Assert.Equal(1, hub.getCountOfAvailableOneTimeUsePowerup(nameof(Powerup.SonicPulse)));
        hud.powerupNotification(Powerup.CoinMagnet, PowerState.Finished);
        RideFlow.Press(host, InGameUIController.kButton_Item3);
        Assert.Equal(0, hub.getCountOfAvailableOneTimeUsePowerup(nameof(Powerup.SonicPulse)));
    }

    [Fact]
    public void An_item_key_during_the_countdown_does_nothing()
    {
        var (host, hud) = Screens(hub =>
        {
            hub.setTotalCoins(1_000_000);
            hub.buyPowerup(nameof(Powerup.Armour), false);
        }, skipCountdown: false);
        using var _ = host;
        // The key proves something only if it lands while the countdown is running.
        Assert.True(host.RunUntil(() => hud.IsCountingDown, 10));
        RideFlow.Press(host, InGameUIController.kButton_Item2);
        Assert.Equal(1, ControlSystem.GlobalReference!.getCountOfAvailableOneTimeUsePowerup(nameof(Powerup.Armour)));
    }

    [Fact]
    public void The_sensitivity_question_comes_once_from_the_third_ride_on_and_no_keeps_the_ride()
    {
        // Two sessions already counted make this ride the third.
        var (host, hud) = Screens(hub => hub.m_scoringSystemBehaviourHandler.cumulativeScore.sessionCount = 2, skipCountdown: false);
        using var _ = host;
        var alert = RideFlow.Processor.m_alertViewRef!;
        host.RunFrames(2);
        Assert.True(alert.GameObject.ActiveSelf);
        Assert.Equal("sensitivity control", alert.m_titleLabelRef!.m_text);
        // The question holds the game clock at zero, and the countdown does not start until it is
        // answered.
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(hud.IsCountingDown);

        // Escape answers "no": the ride counts down and goes on.
        RideFlow.Back(host);
        Assert.False(alert.GameObject.ActiveSelf);
        Assert.True(host.RunUntil(() => hud.IsCountingDown, 10));
        Assert.True(host.RunUntil(() => !hud.IsCountingDown, 600));
        // This saved flag outlives the ride, and it is set even though the answer was "no".
        Assert.Equal(1, PlayerPrefs.GetInt(InGameUIController.kShownSensitivityDialogue));

        // The next ride starts without it.
        RideFlow.Back(host);
        PowerupsInARideTests.Tap(host, GameObject.Find(ButtonsDB.cPause_Restart)!);
        host.RunFrames(2);
        RideFlow.Press(host, Tarmac.Game.Ride.BikeSteeringInput.kButton_Left);
        RideFlow.Submit(host);
        host.RunFrames(3);
        Assert.False(alert.GameObject.ActiveSelf);
        Assert.True(hud.IsCountingDown);
    }
}
