using Tarmac.Engine;
using Tarmac.Game.Content.UI;

namespace Tarmac.Game.Ads;

/// <summary>
/// Local stand-in for the advert network: needs no network and no keys. An interstitial is a
/// full-screen card of the game's own (a riding tip or a store item) whose close button comes up
/// after two seconds; a rewarded "video" is a five-second animated card with a countdown that
/// pays only when it ran to its end. Each loads after a short simulated delay on the real clock
/// (the save-me offer loads and shows over a frozen game). With <see cref="m_hasFill"/> off every
/// load fails, so the game's "no advert ready" paths can be tried.
/// </summary>
public class LocalAdvertService : Behaviour, IAdvertService
{
    public bool m_hasFill = true;
    public float m_loadSeconds = 1.5f;
    public float m_interstitialCloseAfterSeconds = 2f;
    public float m_videoSeconds = 5f;

    private readonly List<Action> _pending = new();
    private readonly List<Action> _running = new();
    private Unit _rewarded;
    private Unit _interstitial;
    private int _houseCard;

    public event Action? Initialised;
    public event Action? RewardedLoaded;
    public event Action<string>? RewardedLoadFailed;
    public event Action<string>? RewardedDisplayFailed;
    public event Action? RewardedDisplayed;
    public event Action? RewardedClicked;
    public event Action? RewardedHidden;
    public event Action? RewardReceived;
    public event Action? InterstitialLoaded;
    public event Action<string>? InterstitialLoadFailed;
    public event Action<string>? InterstitialDisplayFailed;
    public event Action? InterstitialHidden;

    /// <summary>The card on screen, if any.</summary>
    public AdvertCard? ShownCard { get; private set; }

    public void Initialise(string sdkKey) => Later(() => Initialised?.Invoke());

    public void LoadRewarded(string unitId) => StartLoading(ref _rewarded);

    public bool IsRewardedReady(string unitId) => _rewarded.State == UnitState.Ready;

    public void ShowRewarded(string unitId, string placement)
    {
        if (!TryShow(ref _rewarded, out var reason))
        {
            Later(() => RewardedDisplayFailed?.Invoke(reason));
            return;
        }
        var card = Open(AdvertCards.RewardedVideo(m_videoSeconds));
        card.finished += () => RewardReceived?.Invoke();
        card.clicked += () => RewardedClicked?.Invoke();
        card.closed += () => Closed(ref _rewarded, RewardedHidden);
        Later(() => RewardedDisplayed?.Invoke());
    }

    public void LoadInterstitial(string unitId) => StartLoading(ref _interstitial);

    public bool IsInterstitialReady(string unitId) => _interstitial.State == UnitState.Ready;

    public void ShowInterstitial(string unitId)
    {
        if (!TryShow(ref _interstitial, out var reason))
        {
            Later(() => InterstitialDisplayFailed?.Invoke(reason));
            return;
        }
        Open(AdvertCards.Interstitial(_houseCard++, m_interstitialCloseAfterSeconds)).closed += () => Closed(ref _interstitial, InterstitialHidden);
    }

    public void ShowMediationDebugger() =>
        Debug.Log($"LocalAdvertService : fill {m_hasFill}, rewarded {_rewarded.State}, interstitial {_interstitial.State}");

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        if (ShownCard is { IsAlive: false }) ForgetLostCard();
        // No callbacks made here: this runs every frame of a ride too, and must cost nothing.
        if (Tick(ref _rewarded, dt) is { } rewarded)
        {
            if (rewarded) RewardedLoaded?.Invoke();
            else RewardedLoadFailed?.Invoke(NoFill);
        }
        if (Tick(ref _interstitial, dt) is { } interstitial)
        {
            if (interstitial) InterstitialLoaded?.Invoke();
            else InterstitialLoadFailed?.Invoke(NoFill);
        }
        if (_pending.Count == 0) return;
        // Callbacks raised by these callbacks wait for the next frame, as a real kit's would.
        _running.AddRange(_pending);
        _pending.Clear();
        foreach (var callback in _running) callback();
        _running.Clear();
    }

    private void StartLoading(ref Unit unit)
    {
        if (unit.State != UnitState.Empty) return;
        unit.State = UnitState.Loading;
        unit.LoadLeft = m_loadSeconds;
    }

    private const string NoFill = "no fill";

    // Whether a load finished in this frame as loaded (true) or failed (false); null while nothing finished.
    private bool? Tick(ref Unit unit, float dt)
    {
        if (unit.State != UnitState.Loading) return null;
        unit.LoadLeft -= dt;
        if (unit.LoadLeft > 0f) return null;
        unit.State = m_hasFill ? UnitState.Ready : UnitState.Empty;
        return m_hasFill;
    }

    private bool TryShow(ref Unit unit, out string reason)
    {
        reason = unit.State == UnitState.Showing || ShownCard is not null ? "an advert is on screen already" : "not loaded";
        if (unit.State != UnitState.Ready || ShownCard is not null) return false;
        unit.State = UnitState.Showing;
        return true;
    }

    private AdvertCard Open(AdvertCard card)
    {
        ShownCard = card;
        return card;
    }

    private void Closed(ref Unit unit, Action? hidden)
    {
        unit.State = UnitState.Empty;
        ShownCard = null;
        Later(() => hidden?.Invoke());
    }

    private void Later(Action callback) => _pending.Add(callback);

    // A card taken away without closing (its object destroyed from outside) must not leave its unit showing for good.
    private void ForgetLostCard()
    {
        Debug.LogWarning("LocalAdvertService : the advert card went away without closing");
        if (_rewarded.State == UnitState.Showing) Closed(ref _rewarded, RewardedHidden);
        if (_interstitial.State == UnitState.Showing) Closed(ref _interstitial, InterstitialHidden);
    }

    private enum UnitState
    {
        Empty,
        Loading,
        Ready,
        Showing,
    }

    private struct Unit
    {
        public UnitState State;
        public float LoadLeft;
    }
}
