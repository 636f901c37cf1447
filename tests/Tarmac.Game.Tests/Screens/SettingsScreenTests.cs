/*
 * Plays the settings screen and the screens reached from it with taps, slides and key presses,
 * then checks both the stored preference and the effect it has on the running game. Tests about
 * persistence run two MenuPlayers in turn on one temporary folder: the first changes things and
 * quits, the second starts from what was saved. The others need one game and follow where taps or
 * the keyboard lead. ToSettings is the common way in and also serves the progress transfer tests.
 */
using Tarmac.Engine;
using Tarmac.Game.Audio;
using Tarmac.Game.Content.Ride;
using Tarmac.Game.Content.UI;
using Tarmac.Game.Ride;
using Tarmac.Game.Screens;
using Tarmac.Game.UI;
using static Tarmac.Game.Tests.Screens.MenuPlayer;

namespace Tarmac.Game.Tests.Screens;

public class SettingsScreenTests
{
    /// <summary>
    /// Expects the home screen to be showing, since it goes through the menu button there. The
    /// extra frames run before the screen is checked or used.
    /// </summary>
    internal static void ToSettings(MenuPlayer player)
    {
        player.Tap(ButtonsDB.cHome_MenuBtn);
        player.Tap(ButtonsDB.cMenu_SettingsBtn);
        player.Host.RunFrames(2);
        Assert.True(Showing<SettingsUIController>());
    }

    /// <summary>
    /// Reads the volume of the playing source, not the stored preference, so a test can tell that a
    /// change was really applied. At full preference the source stands at 0.85.
    /// </summary>
    private static float MusicSourceVolume() =>
        AudioManager.SharedInstance!.m_AudioSources.First(s => s.m_SourceType == Audiotype.Music).m_Source!.Volume;

    [Fact]
    public void EveryControlChangesItsPreferenceAndItsEffectAtOnceAndAllSurviveARestart()
    {
        // The folder outlives both games so the second finds what the first saved; the finally
        // block removes it even when an assertion fails.
        var folder = Directory.CreateTempSubdirectory("tarmac-settings-").FullName;
        try
        {
            using (var player = new MenuPlayer(folder))
            {
                ToSettings(player);
                var settings = Screen<SettingsUIController>();

                player.Tap(ButtonsDB.cSettings_AccelormeterInputBtn);
                Assert.Equal(0, PlayerPrefs.GetInt(BikeSteeringInput.kPreference_UseTouch, -1));
                player.Tap(ButtonsDB.cSettings_TouchInputBtn);
                Assert.Equal(1, PlayerPrefs.GetInt(BikeSteeringInput.kPreference_UseTouch, -1));
                // Going back to the accelerometer leaves 0 stored, the value the restarted game
                // and its ride are checked for below.
                player.Tap(ButtonsDB.cSettings_AccelormeterInputBtn);

                // The music follows the finger while it is still on the slider.
                var music = settings.m_musicSliderRef!;
                var start = music.Transform.Position;
                player.Finger(new(start.X, start.Y), TouchPhase.Began);
                // A quarter of the way along the track gives a preference of 0.25 and a source
                // volume of 0.85 * 0.25 = 0.2125. Both are checked before the finger lifts, so
                // saving only on release would fail.
                player.Finger(new(music.m_minXPosition.X + 0.25f * music.m_dragRange, start.Y), TouchPhase.Moved);
                Assert.Equal(0.25f, PlayerPrefs.GetFloat(SliderButton.MusicVolumeKey), 0.02f);
                Assert.Equal(0.85f * 0.25f, MusicSourceVolume(), 0.02f);
                player.Finger(new(music.m_minXPosition.X + 0.25f * music.m_dragRange, start.Y), TouchPhase.Ended);
                player.Tap(ButtonsDB.cSettings_Music);
                Assert.Equal(0f, PlayerPrefs.GetFloat(SliderButton.MusicVolumeKey));
                Assert.Equal(0f, MusicSourceVolume());
                // The second tap goes to full volume, not back to the 0.25 set by the slider.
                player.Tap(ButtonsDB.cSettings_Music);
                Assert.Equal(1f, PlayerPrefs.GetFloat(SliderButton.MusicVolumeKey));
                Assert.Equal(0.85f, MusicSourceVolume(), 0.01f);

                player.Slide(settings.m_sensitivitySliderRef!, 0.9f);
                Assert.Equal(0.9f, PlayerPrefs.GetFloat(BikeSteeringInput.kPreference_Sensitivity), 0.02f);
                // The slider is continuous but the quality is a whole level: 0.1 gives level 0 and
                // 0.6 gives level 2.
                player.Slide(settings.m_qualitySliderRef!, 0.1f);
                Assert.Equal(0, QualitySettings.GetQualityLevel());
                player.Slide(settings.m_qualitySliderRef!, 0.6f);
                Assert.Equal(2, QualitySettings.GetQualityLevel());

                // Kept from before the switch, so the test can show that the colour really differs
                // and not just that another set is in use.
                var hudGood = UIPalette.Signals.Good;
                player.Tap(SettingsUIController.ColourBlindButton);
                Assert.Same(SignalColours.ColourBlindSafe, UIPalette.Signals);
                Assert.NotEqual(hudGood, UIPalette.Signals.Good);
                Assert.Equal(UIPalette.Signals.Good, settings.GameObject.GetComponentInChildren<PaletteSwatches>()!.m_swatches[0].m_materialUsed!.Color);
                Assert.Equal("COLOURS: COLOUR-BLIND SAFE", Caption(SettingsUIController.ColourBlindButton));

                // Confirms that the streaks are on beforehand; otherwise finding them off
                // afterwards would prove nothing.
                Assert.True(RideMotionSettings.Current.SpeedStreaks);
                player.Tap(SettingsUIController.ReduceMotionButton);
                Assert.True(SettingsUIController.ReduceMotion);
                Assert.Equal((0f, 0f, false), (RideMotionSettings.Current.ShakeScale, RideMotionSettings.Current.NitroExtraFov, RideMotionSettings.Current.SpeedStreaks));
                var display = DisplaySettings.Current;
                // Each of the four taps below has to raise the version by exactly one, hence the +
                // 4.
                var version = display.Version;
                player.Tap(SettingsUIController.FullscreenButton);
                player.Tap(SettingsUIController.WindowSizeButton);
                player.Tap(SettingsUIController.FrameCapButton);
                player.Tap(SettingsUIController.VSyncButton);
                Assert.Equal((true, 1, 120, false), (display.Fullscreen, display.WindowSizeIndex, display.FrameCap, display.VSync));
                Assert.Equal(version + 4, display.Version);
                Assert.Equal("FRAME CAP: 120", Caption(SettingsUIController.FrameCapButton));

                player.Tap(ButtonsDB.cSettings_Support);
                // Exactly one address may have been opened. A closing slash is trimmed so that it
                // does not decide the comparison.
                Assert.Equal(ScreenLinks.DefaultSupport, Assert.Single(player.Host.OpenedUrls).OriginalString.TrimEnd('/'));
                player.Quit();
            }
            using (var player = new MenuPlayer(folder))
            {
                // These are read before the settings screen is opened, so the values must be back
                // from the launch itself and not from visiting the screen.
                Assert.Equal(0, PlayerPrefs.GetInt(BikeSteeringInput.kPreference_UseTouch, -1));
                Assert.Equal(1f, PlayerPrefs.GetFloat(SliderButton.MusicVolumeKey));
                Assert.True(UIPalette.ColourBlindSafe);
                Assert.True(SettingsUIController.ReduceMotion);
                Assert.Equal((true, 1, 120, false), (DisplaySettings.Current.Fullscreen, DisplaySettings.Current.WindowSizeIndex, DisplaySettings.Current.FrameCap, DisplaySettings.Current.VSync));
                ToSettings(player);
                Assert.Equal(0.9f, Screen<SettingsUIController>().m_sensitivitySliderRef!.currentSliderValue, 0.02f);
                Assert.Equal("COLOURS: COLOUR-BLIND SAFE", Caption(SettingsUIController.ColourBlindButton));

                // The ride takes the steering the settings chose.
                player.Host.LoadScene(ChunkTestBedScene.Name);
                player.Host.RunFrames(2);
                var steering = GameController.SharedInstance()!.m_CurrentActiveBike!.m_BikeControllerRef.m_steering;
                Assert.False(steering.m_useTouch);
                // The slider value is spread between the minimum and 1. With a minimum of 0.2, for
                // example, 0.9 would give 0.2 + 0.9 * 0.8 = 0.92, and a slider at 0 would still
                // give 0.2.
                Assert.Equal(steering.m_sensitivityMinLimit + 0.9f * (1f - steering.m_sensitivityMinLimit), steering.m_sensitivityFactor, 0.02f);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AKeyIsRebound_AKeyInUseIsRefused_AndTheTableStaysAfterARestart()
    {
        var folder = Directory.CreateTempSubdirectory("tarmac-keys-").FullName;
        try
        {
            using (var player = new MenuPlayer(folder))
            {
                ToSettings(player);
                player.Tap(SettingsUIController.KeysButton);
                Assert.True(Showing<KeyBindingsUIController>());
                Assert.Equal("P", Caption("Bind_" + KeyBindings.Pause));

                player.Tap("Bind_" + KeyBindings.Pause);
                Assert.Equal(KeyBindingsUIController.WaitingText, Caption("Bind_" + KeyBindings.Pause));
                player.Key("Q");
                Assert.Equal("Q", Caption("Bind_" + KeyBindings.Pause));
                // The caption and the table are checked separately, as either could change without
                // the other. Q replaces P and is not added beside it.
                Assert.Equal(["Q"], KeyBindings.Current.KeysFor(KeyBindings.Pause));

                player.Tap("Bind_" + KeyBindings.Item1);
                // Q now belongs to Pause, so Item1 must be refused it and keep "One"; one key may
                // not serve both.
                player.Key("Q");
                var alert = Processor.m_alertViewRef!;
                Assert.True(alert.GameObject.ActiveSelf);
                Assert.Equal("key in use", Text(alert.m_titleLabelRef));
                Assert.Equal(["One"], KeyBindings.Current.KeysFor(KeyBindings.Item1));
                // The first back closes only the alert and leaves the key table showing.
                player.Back();
                Assert.True(Showing<KeyBindingsUIController>());

                // Escape while waiting keeps the key; a second Escape leaves the screen.
                player.Tap("Bind_" + KeyBindings.Left);
                player.Key("Escape");
                // Both of the action's keys survive the cancelled rebind, not just the first.
                Assert.Equal("Left / A", Caption("Bind_" + KeyBindings.Left));
                player.Back();
                Assert.True(Showing<SettingsUIController>());
                player.Quit();
            }
            using (new MenuPlayer(folder))
            {
                // Looks the binding up both ways, from action to key and from key to action, since
                // the restarted game has to restore the two in agreement.
                Assert.Equal(["Q"], KeyBindings.Current.KeysFor(KeyBindings.Pause));
                Assert.Equal(KeyBindings.Pause, KeyBindings.Current.ButtonFor("Q"));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheLoginPromotionSaysLoginIsUnavailableAndCloses()
    {
        using var player = new MenuPlayer();
        ToSettings(player);
        player.Tap(SettingsUIController.LoginButton);
        var login = Screen<LoginPromotionUIController>();
        Assert.True(login.GameObject.ActiveSelf);
        Assert.Equal("750", Text(login.m_coinLabel));
        player.Tap(ButtonsDB.cLoginPromotion_Fblogin);
        // Login asks for a display name first; a player who backs out of it is not logged in.
        var dialog = GameObject.FindObjectOfType<Tarmac.Game.Online.LoginDialogUIController>()!;
        Assert.True(dialog.IsOpen);
        player.Tap(Tarmac.Game.Online.LoginDialogUIController.CancelButton);
        Assert.False(dialog.IsOpen);
        // Backing out of the name dialog returns to the promotion, which stays open with its
        // status text until its own close button is tapped.
        Assert.Equal(LoginPromotionUIController.UnavailableText, Text(login.m_statusLabel));
        Assert.True(login.GameObject.ActiveSelf);
        player.Tap(ButtonsDB.cLoginPromotion_Close);
        Assert.False(login.GameObject.ActiveSelf);
        Assert.True(Showing<SettingsUIController>());
        Assert.Null(login.m_popToController);
    }

    [Fact]
    public void TheStoreAndSettingsAreReachedWithTheKeyboardAlone()
    {
        using var player = new MenuPlayer();
        // Home: PLAY has the focus; right once is DAILY, twice MENU.
        player.Press(BikeSteeringInput.kButton_Right);
        player.Press(BikeSteeringInput.kButton_Right);
        player.Press(UIKeyFocus.SubmitButton);
        Assert.True(Showing<MenuUIController>());
        // Settings is three steps right of the menu's first focus, so reordering the menu's
        // buttons changes this count.
        for (var i = 0; i < 3; i++) player.Press(BikeSteeringInput.kButton_Right);
        player.Press(UIKeyFocus.SubmitButton);
        Assert.True(Showing<SettingsUIController>());
        // One step back per screen: settings to menu, then menu to home.
        player.Back();
        player.Back();
        Assert.True(Showing<HomeScreenUIController>());
        // Counted from PLAY again, the store is one step past MENU.
        player.Press(BikeSteeringInput.kButton_Right);
        player.Press(BikeSteeringInput.kButton_Right);
        player.Press(BikeSteeringInput.kButton_Right);
        player.Press(UIKeyFocus.SubmitButton);
        Assert.True(Showing<StoreUIController>());
        player.Press(UIKeyFocus.SubmitButton);
        // The store's first focus leads to the bikes, and the wait comes before the check because
        // that screen is not taken to be ready right after the key press.
        player.WaitForItem();
        Assert.True(Showing<BikeUIController>());
    }
}
