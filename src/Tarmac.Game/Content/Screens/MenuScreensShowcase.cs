/*
 * Registers one scene per menu screen, each of which builds the complete menu and then moves from
 * the home screen to the wanted one. The entry methods differ only in the functions they hand to
 * Open: one that finds the target screen on the processor and, for the store's sub-screens, a
 * second step to take after arriving. Open builds and wires the menu before it creates the opener,
 * since the processor's screen fields are filled by MenuScreens.Attach.
 */
using Tarmac.Engine;
using Tarmac.Game.Screens;
using Tarmac.Game.UI;

namespace Tarmac.Game.Content.Screens;

/// <summary>
/// The menu scene opened straight on one of the menu's screens, for looking at them and for
/// screenshots: "MenuShowcase.Store", "MenuShowcase.Bikes", ... ("MenuShowcase.SettingsColourBlind"
/// turns the colour-blind palette on first). The screens are the real ones, reached the way a
/// player reaches them.
/// </summary>
public static class MenuScreensShowcase
{
    /// <summary>
    /// Leads every scene name here; changing it renames all the scenes that callers open by name.
    /// </summary>
    public const string Prefix = "MenuShowcase.";

    [GameScene(Prefix + "Store")]
    public static void Store(Scene scene) => Open(p => p.m_storeScreenUIController);

    /// <summary>
    /// Goes to the store first and then asks it for the garage, so the garage opens from an active
    /// store.
    /// </summary>
    [GameScene(Prefix + "Bikes")]
    public static void Bikes(Scene scene) => Open(p => p.m_storeScreenUIController, s => (s as StoreUIController)?.gotoBikesStore());

    [GameScene(Prefix + "Costumes")]
    public static void Costumes(Scene scene) => Open(p => p.m_storeScreenUIController, s => (s as StoreUIController)?.gotoCostumesStore());

    [GameScene(Prefix + "Powerups")]
    public static void Powerups(Scene scene) => Open(p => p.m_storeScreenUIController, s => (s as StoreUIController)?.gotoPowerupsStore());

    [GameScene(Prefix + "Settings")]
    public static void Settings(Scene scene) => Open(p => p.m_settingsScreenUIController);

    [GameScene(Prefix + "SettingsColourBlind")]
    public static void SettingsColourBlind(Scene scene)
    {
        // Must come before Open, because the screens take their colours from the palette while
        // they are being built.
        Content.UI.UIPalette.ColourBlindSafe = true;
        Open(p => p.m_settingsScreenUIController);
    }

    /// <summary>
    /// The keys screen is reached through the settings controller, as the processor lookup has no
    /// part in it beyond that; a null settings screen yields a null target, and Run then does
    /// nothing.
    /// </summary>
    [GameScene(Prefix + "Keys")]
    public static void Keys(Scene scene) => Open(p => (p.m_settingsScreenUIController as SettingsUIController)?.m_keyBindingsController);

    [GameScene(Prefix + "Statistics")]
    public static void Statistics(Scene scene) => Open(p => p.m_statisticsScreenUIController);

    [GameScene(Prefix + "Objectives")]
    public static void Objectives(Scene scene) => Open(p => p.m_objectivesScreenUIController);

    [GameScene(Prefix + "Credits")]
    public static void Credits(Scene scene) => Open(p => p.m_creditsScreenUIController);

    [GameScene(Prefix + "About")]
    public static void About(Scene scene) => Open(p => p.m_aboutScreenUIController);

    [GameScene(Prefix + "Login")]
    public static void Login(Scene scene) => Open(p => p.m_loginPromotionUIController);

    /// <summary>
    /// The target is passed as a function because the processor does not exist until BuildParts has
    /// run.
    /// </summary>
    private static void Open(Func<UICentralisedProcessor, UIController?> target, Action<UIController>? then = null)
    {
        // A fresh install has no volumes yet; the game's first start writes them, the showcase does it here.
        if (!PlayerPrefs.HasKey(SliderButton.MusicVolumeKey)) PlayerPrefs.SetFloat(SliderButton.MusicVolumeKey, 0.8f);
        // Written only when the key is missing, so a volume the player has chosen is kept.
        if (!PlayerPrefs.HasKey(SliderButton.SfxVolumeKey)) PlayerPrefs.SetFloat(SliderButton.SfxVolumeKey, 0.55f);
        var parts = MenuScene.BuildParts();
        MenuScreens.Attach(parts);
        var opener = new Opener(parts.Processor, target, then);
        // Only hands Run over; the move to the screen happens when the component invokes it, not
        // during the build.
        new GameObject("ShowcaseOpener").AddComponent<ShowcaseOpener>().m_open = opener.Run;
    }

    private sealed class Opener(UICentralisedProcessor processor, Func<UICentralisedProcessor, UIController?> target, Action<UIController>? then)
    {
        public void Run()
        {
            var home = processor.m_homeScreenUIController;
            var screen = target(processor);
            // Without a home screen or a target there is nothing to navigate between, so the scene
            // stays as it was built.
            if (home is null || screen is null) return;
            home.gotoUIController(screen);
            // Comes after the move: for Bikes the path is home, store, then gotoBikesStore.
            then?.Invoke(screen);
        }
    }
}
