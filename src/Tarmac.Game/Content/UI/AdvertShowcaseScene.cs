/*
 * Puts together a test screen of advert buttons driven by an AdvertShowcaseProcessor. The three
 * scene entry points differ only in the card kind they hand to the shared Build, which lays the
 * stage, then makes the processor, then the screen with its panel, labels and buttons. The
 * processor object stays inactive until its label, button and screen fields are filled, so
 * switching it on is the last step. The screen root is left inactive here and is reached through
 * the processor's m_screen.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Ads;
using Tarmac.Game.Ads.Showcase;
using Tarmac.Game.UI;

namespace Tarmac.Game.Content.UI;

/// <summary>
/// Builds the "AdvertShowcase" scene: the local advert service behind a screen of four buttons
/// (show an interstitial, watch a video, switch the fill, switch adverts off). "AdvertInterstitial"
/// and "AdvertRewardedVideo" open their card as soon as it has loaded, for pictures of them.
/// </summary>
public static class AdvertShowcaseScene
{
    public const string SceneName = "AdvertShowcase";
    public const string InterstitialSceneName = "AdvertInterstitial";
    public const string RewardedSceneName = "AdvertRewardedVideo";
    public const string ScreenName = "AdvertShowcaseScreen";

    public static readonly Vector2 ButtonSize = new(190f, 58f);

    /// <summary>
    /// The argument is named so that the call binds to the overload taking a card kind and not to
    /// the one taking a Scene.
    /// </summary>
    [GameScene(SceneName)]
    public static void Build(Scene scene) => Build(openAtStart: null);

    [GameScene(InterstitialSceneName)]
    public static void BuildWithInterstitial(Scene scene) => Build(eAdvertCardKind.Interstitial);

    [GameScene(RewardedSceneName)]
    public static void BuildWithVideo(Scene scene) => Build(eAdvertCardKind.RewardedVideo);

    public static AdvertShowcaseProcessor Build(eAdvertCardKind? openAtStart)
    {
        var layer = UILayers.UI;
        UIShowcaseScene.BuildStage(layer);

        var processorGo = new GameObject(UIUtility.ProcessorObjectName);
        processorGo.SetActive(false);
        var processor = processorGo.AddComponent<AdvertShowcaseProcessor>();
        processor.m_openAtStart = openAtStart;
        // A scene that opens a card at once cuts the load to 0.1 seconds; with null the processor
        // keeps its own default.
        if (openAtStart is not null) processor.m_loadSeconds = 0.1f;

        var root = new GameObject(ScreenName) { Layer = layer };
        root.SetActive(false);
        var screen = root.AddComponent<UIController>();
        screen.m_headerText = "ADVERTS";
        screen.m_needsCommonBackground = false;
        var t = root.Transform;
        const float z = 20f;
        UIFactory.Panel(t, "AdvertsPanel", UIPalette.Neon, 880f, 360f, new Vector3(0f, 0f, z + 5f));
        UIFactory.Label(t, "AdvertsTitle", "ADVERTS", UIFactory.TitleSize, new Vector3(0f, 130f, z - 1f), color: UIPalette.Gold, bold: true);
        processor.m_statusLabel = UIFactory.Label(t, "AdvertsStatus", "status", UIFactory.TextSize, new Vector3(0f, 60f, z - 1f));
        var focus = root.AddComponent<UIKeyFocus>();
        focus.m_buttonSize = ButtonSize;
        // Centres run -315, -105, 105, 315, even about the middle; buttons 190 wide at a step of
        // 210 leave gaps of 20. Adding a button means working out a new start, or the row drifts
        // to the right.
        var x = -315f;
        foreach (var (name, text, style) in new[]
        {
            (AdvertShowcaseProcessor.InterstitialButton, "INTERSTITIAL", UIButtonStyle.Neon),
            (AdvertShowcaseProcessor.VideoButton, "WATCH VIDEO", UIButtonStyle.Ride),
            (AdvertShowcaseProcessor.FillButton, "FILL: ON", UIButtonStyle.Cool),
            (AdvertShowcaseProcessor.AdsButton, "ADS: ON", UIButtonStyle.Quiet),
        })
        {
            var button = UIFactory.LabeledButton<UILabeledButton>(t, name, text, style, ButtonSize.X, ButtonSize.Y, new Vector3(x, -30f, z));
            // Buttons join the focus list in the order they are laid out, left to right.
            focus.m_buttons.Add(button);
            if (name == AdvertShowcaseProcessor.FillButton) processor.m_fillButton = button;
            if (name == AdvertShowcaseProcessor.AdsButton) processor.m_adsButton = button;
            x += 210f;
        }
        UIFactory.Label(t, "AdvertsHint", "Click, or move with the arrows (stick) and press Enter (A)", 2.4f, new Vector3(0f, -120f, z - 1f), color: new Color(0.7f, 0.72f, 0.9f, 1f));
        processor.m_screen = screen;
        processorGo.SetActive(true);
        return processor;
    }
}
