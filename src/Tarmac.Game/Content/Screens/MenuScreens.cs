using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Audio;
using Tarmac.Game.Content.Ride;
using Tarmac.Game.Content.UI;
using Tarmac.Game.UI;

namespace Tarmac.Game.Content.Screens;

/// <summary>
/// Hangs the menu's own screens into the menu scene: the store with its garages and power-up
/// store, settings with the keys screen, statistics, objectives, credits, about and the login
/// promotion; wires them to the processor and to each other; and gives the scene its music and
/// the widgets their sound. Every screen has keyboard, gamepad and hover focus on its buttons.
/// </summary>
public static partial class MenuScreens
{
    public const string StoreScreenName = "StoreScreen";
    public const string BikesScreenName = "BikeGarage";
    public const string CostumesScreenName = "CostumeGarage";
    public const string PowerupsScreenName = "PowerupStore";
    public const string SettingsScreenName = "SettingsScreen";
    public const string KeysScreenName = "KeysScreen";
    public const string StatisticsScreenName = "StatisticsScreen";
    public const string ObjectivesScreenName = "ObjectivesScreen";
    public const string CreditsScreenName = "CreditsScreen";
    public const string AboutScreenName = "AboutScreen";
    public const string LoginScreenName = "LoginPromotionScreen";

    private const float Z = 20f;

    /// <summary>Where the garages put their models: in front of their own camera, above the middle of the screen.</summary>
    public static readonly Vector3 ModelPosition = new(0f, 2.2f, 10f);

    public static void Attach(MenuScene.Parts parts)
    {
        var processor = parts.Processor;
        var layer = UILayers.UI;
        BuildAudio();
        // The power-up store's rows carry buttons; the list's own layer must be touchable too.
        if (processor.m_inputManager is { } touch) touch.layersAllowedToTouch |= 1 << UILayers.Subview;

        var screens = parts.Screens.Transform;
        var store = BuildStore(screens, layer);
        processor.m_storeScreenUIController = store;
        processor.m_bikeStoreUIController = store.m_bikeStoreController;
        processor.m_costumesStoreUIController = store.m_costumesStoreController;

        var menu = parts.Menu;
        var subScreens = menu.m_subUIControllers!.Transform;
        var settings = BuildSettings(subScreens, layer);
        var statistics = BuildStatistics(subScreens, layer);
        var objectives = BuildObjectives(subScreens, layer);
        var credits = BuildCredits(subScreens, layer);
        var about = BuildAbout(subScreens, layer);
        var login = BuildLoginPromotion(screens, layer);
        foreach (var screen in new UIController[] { settings, statistics, objectives, credits }) screen.m_popToController = menu;
        about.m_popToController = settings;
        login.m_popToController = settings;
        settings.m_aboutController = about;
        settings.m_loginPromotionController = login;
        processor.m_settingsScreenUIController = settings;
        processor.m_statisticsScreenUIController = statistics;
        processor.m_objectivesScreenUIController = objectives;
        processor.m_creditsScreenUIController = credits;
        processor.m_aboutScreenUIController = about;
        processor.m_loginPromotionUIController = login;
    }

    // The menu's music, the click and the power-up sound the effects slider plays; the widgets reach them through the UI sound.
    private static void BuildAudio()
    {
        if (EngineContext.Current.Shared.Peek<IUIAudio>() is null) EngineContext.Current.Shared.Set<IUIAudio>(new UIAudio());
        if (AudioManager.SharedInstance is not null) return;
        var sounds = RideSounds.Shared;
        var go = new GameObject("AudioManager");
        go.SetActive(false);
        var manager = go.AddComponent<AudioManager>();
        manager.m_CurrentScene = AudioManager.eScene.Menu;
        Sound(go, AudioLibrary.c_MenuBg_Music, sounds.Music(AudioLibrary.c_MenuBg_Music), Audiotype.Music, 0.85f, loop: true, playOnStart: true);
        Sound(go, AudioLibrary.c_Button_Sfx, sounds.Button, Audiotype.Sfx, 0.8f, loop: false, playOnStart: false);
        Sound(go, AudioLibrary.c_PowerUp_Sfx, sounds.Powerup, Audiotype.Sfx, 0.8f, loop: false, playOnStart: false);
        go.SetActive(true);
    }

    private static void Sound(GameObject parent, string name, AudioClip clip, Audiotype type, float volume, bool loop, bool playOnStart)
    {
        var go = ContentObjects.Child(parent, name);
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Volume = volume;
        var component = go.AddComponent<AudioSourceComponent>();
        component.m_SourceType = type;
        component.m_Loop = loop;
        component.m_SourceName = name;
        component.m_PlayOnStart = playOnStart;
    }

    private static T Screen<T>(Transform parent, string name, int layer, string header) where T : UIController, new()
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.SetActive(false);
        var screen = go.AddComponent<T>();
        screen.m_headerText = header;
        return screen;
    }

    private static void Focus(UIController owner, List<UIButton> buttons, int defaultFocus = 0)
    {
        var focus = owner.GameObject.AddComponent<UIKeyFocus>();
        focus.m_buttons = buttons;
        focus.m_defaultFocus = defaultFocus;
    }

    private static UILabel CoinCounterLabel(Transform parent, string name, Vector3 at)
    {
        var skin = UISkin.SharedInstance();
        var group = UIFactory.Group(parent, name, at);
        UIFactory.Panel(group.Transform, "Plate", UIPalette.Gold, 170f, 50f, new Vector3(0f, 0f, 2f));
        UIFactory.Image(group.Transform, "Coin", skin.Coin(), 34f, 34f, new Vector3(-58f, 0f, 0f));
        return UIFactory.Label(group.Transform, "Count", "0", UIFactory.ButtonTextSize, new Vector3(12f, 1f, -1f), color: UIPalette.Gold, bold: true);
    }

    private static UILabeledButton Button(Transform parent, string name, string text, UIButtonStyle style, float width, float height, Vector3 at) =>
        UIFactory.LabeledButton<UILabeledButton>(parent, name, text, style, width, height, at);
}
