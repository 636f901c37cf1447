using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Ads;

/// <summary>
/// The game's one door to adverts: full-screen interstitials at a fixed point of the menu flow and
/// rewarded videos the player chooses to watch. It wraps an <see cref="IAdvertService"/> (the
/// <see cref="LocalAdvertService"/> unless another sits on its object), lives on the object
/// "AdvertManager" for the whole run, and keeps at most one advert of each kind ready, loading the
/// next when one closes. The screens call it at the moments of <see cref="AdvertPlacements"/>.
/// </summary>
/// <remarks>
/// The preference "ADSENABLED" set to 0 turns adverts off entirely: nothing loads or shows and no
/// rewarded video is ever ready. An interstitial is refused while a ride is running.
/// </remarks>
public class AdvertManager : Behaviour
{
    public const string ObjectName = "AdvertManager";

    /// <summary>The placement every rewarded video is shown under, spelled as the service was set up with it.</summary>
    public const string cRewardedPlacement = "Defualt";

    public const string kPreference_AdsEnabled = "ADSENABLED";

    public bool mIsShowingInterstitialAd;
    public int mRaceCountForAd;
    public bool mIsAdShowFromPuaseRestart;
    [NotCopied] public AdvertSettings m_settings = new();
    [NotCopied] public IAdvertService? m_service;

    private bool _started;
    private bool _initialised;

    /// <summary>Raised when an interstitial closes, unless it was shown from pause or restart.</summary>
    public static event Action? OnInterstitialAdComplete
    {
        add => Listeners.InterstitialComplete += value;
        remove => Listeners.InterstitialComplete -= value;
    }

    /// <summary>Raised when a rewarded video has run to its end and its reward is due.</summary>
    public static event Action? OnVideoAdDisplayComplete
    {
        add => Listeners.VideoComplete += value;
        remove => Listeners.VideoComplete -= value;
    }

    public bool IsShowingInterstitialAd => mIsShowingInterstitialAd;

    public int RaceCountForAd => mRaceCountForAd;

    /// <summary>False once the player (or a build) has switched adverts off.</summary>
    public static bool AdsEnabled => PlayerPrefs.GetInt(kPreference_AdsEnabled, 1) != 0;

    /// <summary>The manager of the running game if one was made; never makes one.</summary>
    public static AdvertManager? Existing => EngineContext.Current.Shared.Peek<AdvertManager>();

    private static AdvertListeners Listeners => EngineContext.Current.Shared.Get(() => new AdvertListeners());

    /// <summary>The manager, made with its object on first use.</summary>
    public static AdvertManager Instance() => EngineContext.Current.Shared.Get(() =>
        GameObject.Find(ObjectName)?.GetComponent<AdvertManager>() ?? new GameObject(ObjectName).AddComponent<AdvertManager>());

    protected override void Awake()
    {
        EngineContext.Current.Shared.Set(this);
        DontDestroyOnLoad(GameObject);
        m_service ??= GameObject.GetComponent<IAdvertService>() ?? GameObject.AddComponent<LocalAdvertService>();
    }

    protected override void Start()
    {
        if (_started || m_service is null) return;
        _started = true;
        m_service.Initialised += OnServiceInitialised;
        m_service.Initialise(m_settings.SdkKey);
    }

    protected override void OnDestroy()
    {
        if (m_service is null || !_started) return;
        m_service.Initialised -= OnServiceInitialised;
        if (!_initialised) return;
        m_service.RewardedDisplayFailed -= OnRewardedDisplayFailed;
        m_service.RewardedHidden -= OnRewardedHidden;
        m_service.RewardReceived -= OnRewardReceived;
        m_service.InterstitialLoaded -= OnInterstitialLoaded;
        m_service.InterstitialLoadFailed -= OnInterstitialLoadFailed;
        m_service.InterstitialDisplayFailed -= OnInterstitialDisplayFailed;
        m_service.InterstitialHidden -= OnInterstitialHidden;
    }

    public void IncrementRaceCountForAd() => mRaceCountForAd++;

    public void LoadVideoAd()
    {
        if (!_initialised || !AdsEnabled) return;
        m_service!.LoadRewarded(m_settings.RewardedUnitId);
    }

    public bool IsVideoAdReady() => _initialised && AdsEnabled && m_service!.IsRewardedReady(m_settings.RewardedUnitId);

    /// <summary>Shows a ready video; <paramref name="placementName"/> says which screen asks and stays in the game.</summary>
    public void ShowVideoAd(string placementName)
    {
        if (!IsVideoAdReady())
        {
            Debug.Log("AdvertManager : no rewarded video ready for " + placementName);
            return;
        }
        Debug.Log("AdvertManager : rewarded video for " + placementName);
        m_service!.ShowRewarded(m_settings.RewardedUnitId, cRewardedPlacement);
    }

    public void LoadFullScreenAd()
    {
        if (!_initialised || !AdsEnabled || IsInterstitialAdLoaded()) return;
        m_service!.LoadInterstitial(m_settings.InterstitialUnitId);
    }

    public bool IsInterstitialAdLoaded() => _initialised && AdsEnabled && m_service!.IsInterstitialReady(m_settings.InterstitialUnitId);

    public void ShowFullScreenAd(bool isFromPuaseRestart)
    {
        if (!IsInterstitialAdLoaded())
        {
            mIsShowingInterstitialAd = false;
            return;
        }
        if (RideInProgress)
        {
            // The placements never ask for one mid-ride; a stray call must not cover the road.
            Debug.LogWarning("AdvertManager : no interstitial while a ride is running");
            mIsShowingInterstitialAd = false;
            return;
        }
        mIsAdShowFromPuaseRestart = isFromPuaseRestart;
        mIsShowingInterstitialAd = true;
        m_service!.ShowInterstitial(m_settings.InterstitialUnitId);
    }

    public void ShowMediationDebugger() => m_service?.ShowMediationDebugger();

    /// <summary>
    /// Does what <see cref="AdvertPlacements"/> says for <paramref name="placement"/>. Answers
    /// whether there is something for the player: an offer to show, a video or interstitial put
    /// on screen; loading answers true once asked.
    /// </summary>
    public bool atPlacement(eAdPlacement placement)
    {
        var row = AdvertPlacements.For(placement);
        switch (row.Action)
        {
            case eAdvertAction.LoadFullScreen:
                LoadFullScreenAd();
                return AdsEnabled;
            case eAdvertAction.ShowFullScreen:
                ShowFullScreenAd(false);
                return mIsShowingInterstitialAd;
            case eAdvertAction.LoadVideo:
                LoadVideoAd();
                return IsVideoAdReady();
            case eAdvertAction.OfferVideoIfReady:
                return IsVideoAdReady();
            case eAdvertAction.ShowVideo:
                if (!IsVideoAdReady()) return false;
                ShowVideoAd(row.VideoPlacement!);
                return true;
            default:
                return false;
        }
    }

    // A ride runs from the session's start to its finish; the save-me pause is still inside it.
    private static bool RideInProgress => ControlSystem.GlobalReference is { IsAlive: true, IsSchedulerRunning: true };

    private void OnServiceInitialised()
    {
        if (_initialised) return;
        _initialised = true;
        Debug.Log("AdvertManager : service initialised");
        var service = m_service!;
        service.RewardedDisplayFailed += OnRewardedDisplayFailed;
        service.RewardedHidden += OnRewardedHidden;
        service.RewardReceived += OnRewardReceived;
        LoadVideoAd();
        service.InterstitialLoaded += OnInterstitialLoaded;
        service.InterstitialLoadFailed += OnInterstitialLoadFailed;
        service.InterstitialDisplayFailed += OnInterstitialDisplayFailed;
        service.InterstitialHidden += OnInterstitialHidden;
    }

    private void OnRewardedDisplayFailed(string reason)
    {
        Debug.Log("AdvertManager : rewarded video failed to show: " + reason);
        LoadVideoAd();
    }

    private void OnRewardedHidden()
    {
        Debug.Log("AdvertManager : rewarded video closed");
        LoadVideoAd();
    }

    private void OnRewardReceived() => Listeners.VideoComplete?.Invoke();

    private void OnInterstitialLoaded() => Debug.Log("AdvertManager : interstitial loaded");

    private void OnInterstitialLoadFailed(string reason) => Debug.Log("AdvertManager : interstitial failed to load: " + reason);

    private void OnInterstitialDisplayFailed(string reason) => Debug.Log("AdvertManager : interstitial failed to show: " + reason);

    private void OnInterstitialHidden()
    {
        mIsShowingInterstitialAd = false;
        if (!mIsAdShowFromPuaseRestart) Listeners.InterstitialComplete?.Invoke();
        mIsAdShowFromPuaseRestart = false;
        LoadFullScreenAd();
    }

    /// <summary>Per-game listeners behind the static events.</summary>
    private sealed class AdvertListeners
    {
        public Action? InterstitialComplete;
        public Action? VideoComplete;
    }
}
