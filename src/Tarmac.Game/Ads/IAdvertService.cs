namespace Tarmac.Game.Ads;

/// <summary>
/// What the game needs of an advertising mediation service: one rewarded-video unit and one
/// interstitial unit, each loaded, asked whether it is ready and shown, and the callbacks a
/// mediation kit raises for them. Callbacks arrive on the main thread, never inside the call
/// that caused them. <see cref="AdvertManager"/> is the only caller.
/// </summary>
public interface IAdvertService
{
    event Action? Initialised;

    event Action? RewardedLoaded;
    event Action<string>? RewardedLoadFailed;
    event Action<string>? RewardedDisplayFailed;
    event Action? RewardedDisplayed;
    event Action? RewardedClicked;
    event Action? RewardedHidden;
    event Action? RewardReceived;

    event Action? InterstitialLoaded;
    event Action<string>? InterstitialLoadFailed;
    event Action<string>? InterstitialDisplayFailed;
    event Action? InterstitialHidden;

    void Initialise(string sdkKey);

    void LoadRewarded(string unitId);

    bool IsRewardedReady(string unitId);

    void ShowRewarded(string unitId, string placement);

    void LoadInterstitial(string unitId);

    bool IsInterstitialReady(string unitId);

    void ShowInterstitial(string unitId);

    /// <summary>The service's own test screen; a local service only logs its state.</summary>
    void ShowMediationDebugger();
}
