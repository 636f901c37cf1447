using System.Globalization;
using Tarmac.Engine;
using Tarmac.Game.UI;

namespace Tarmac.Game.Ads.Showcase;

/// <summary>
/// The screen processor of the "AdvertShowcase" scene: one screen whose buttons show a house
/// interstitial, watch a rewarded card for 200 coins, and switch the local service's fill and
/// the advert preference, with a line that says what is ready. It exists so both cards and every
/// "nothing ready" path can be seen and tried by hand.
/// </summary>
public class AdvertShowcaseProcessor : Behaviour, IUICentralisedProcessor
{
    public const string InterstitialButton = "ShowInterstitial";
    public const string VideoButton = "WatchVideo";
    public const string FillButton = "ToggleFill";
    public const string AdsButton = "ToggleAds";
    public const int CoinsPerVideo = 200;

    public UIController? m_screen;
    public UILabel? m_statusLabel;
    public UILabeledButton? m_fillButton;
    public UILabeledButton? m_adsButton;

    /// <summary>Open this card as soon as the service has it (for a picture of it).</summary>
    public eAdvertCardKind? m_openAtStart;

    /// <summary>Load delay the showcase gives its service; the pictures want the card at once.</summary>
    public float m_loadSeconds = 1.5f;

    public int m_coinsEarned;
    public string LastAction { get; private set; } = string.Empty;

    private AdvertManager? _manager;
    private Action? _rewardHandler;
    private int _shownState = -1;

    private LocalAdvertService? Local => _manager?.m_service as LocalAdvertService;

    protected override void Start()
    {
        _manager = AdvertManager.Instance();
        if (Local is { } local) local.m_loadSeconds = m_loadSeconds;
        m_screen?.onEnter();
        _manager.LoadFullScreenAd();
    }

    protected override void OnEnable()
    {
        _rewardHandler ??= OnReward;
        AdvertManager.OnVideoAdDisplayComplete += _rewardHandler;
    }

    protected override void OnDisable()
    {
        if (_rewardHandler is not null) AdvertManager.OnVideoAdDisplayComplete -= _rewardHandler;
    }

    protected override void Update()
    {
        var manager = _manager;
        if (manager is null) return;
        // The manager asks for its first video itself once the service is up; the interstitial is ours to ask for.
        manager.LoadFullScreenAd();
        if (m_openAtStart is { } kind && Open(kind)) m_openAtStart = null;
        RefreshStatus(manager);
    }

    public void actionForButton(UIController? controller, GameObject button)
    {
        LastAction = button.Name;
        switch (button.Name)
        {
            case InterstitialButton:
                Open(eAdvertCardKind.Interstitial);
                break;
            case VideoButton:
                Open(eAdvertCardKind.RewardedVideo);
                break;
            case FillButton:
                if (Local is { } local) local.m_hasFill = !local.m_hasFill;
                break;
            case AdsButton:
                PlayerPrefs.SetInt(AdvertManager.kPreference_AdsEnabled, AdvertManager.AdsEnabled ? 0 : 1);
                break;
        }
        RefreshStatus(_manager);
    }

    public void actionOnSliderButtonMoved(UIController? controller, SliderButton slider) { }

    private bool Open(eAdvertCardKind kind)
    {
        var manager = _manager;
        if (manager is null) return false;
        if (kind == eAdvertCardKind.Interstitial)
        {
            manager.ShowFullScreenAd(false);
            return manager.IsShowingInterstitialAd;
        }
        return manager.atPlacement(eAdPlacement.StoreWatchVideo);
    }

    private void OnReward()
    {
        m_coinsEarned += CoinsPerVideo;
        _shownState = -1;
    }

    private void RefreshStatus(AdvertManager? manager)
    {
        if (manager is null) return;
        var fill = Local?.m_hasFill ?? true;
        var enabled = AdvertManager.AdsEnabled;
        var interstitial = manager.IsInterstitialAdLoaded();
        var video = manager.IsVideoAdReady();
        var state = (fill ? 1 : 0) | (enabled ? 2 : 0) | (interstitial ? 4 : 0) | (video ? 8 : 0);
        if (state == _shownState) return;
        _shownState = state;
        m_statusLabel?.setText(string.Create(CultureInfo.InvariantCulture,
            $"Interstitial: {(interstitial ? "ready" : "not ready")}    Video: {(video ? "ready" : "not ready")}\nCoins earned by videos: {m_coinsEarned}"));
        m_fillButton?.setText(fill ? "FILL: ON" : "FILL: OFF");
        m_adsButton?.setText(enabled ? "ADS: ON" : "ADS: OFF");
    }
}
