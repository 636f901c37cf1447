using Tarmac.Engine;
using Tarmac.Game.Ads;
using Tarmac.Game.Core;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>
/// The store: the coin counter, the way into the bike and costume garages and the power-up store,
/// and the rewarded video for 200 coins. Its sub-screens come back here; while one is in front the
/// sub-screen coin counter shows over it. A purchase the balance cannot pay brings up the hub's
/// "not enough coins" alert over whichever store screen is in front.
/// </summary>
public class StoreUIController : UIController
{
    public const int VideoCoins = 200;
    public const string VideoPlacement = "store_ui";
    public const string VideoButtonText = "WATCH VIDEO\nGet 200 Coins";

    public GameObject? m_subUIControllers;
    public UIController? m_bikeStoreController;
    public UIController? m_costumesStoreController;
    public UIController? m_powerupStoreController;
    public UILabel? m_currentCoinsCountLabelRef;
    public UILabel? m_currentSubUICoinsCountLabelRef;
    /// <summary>What shows and hides with the sub-screen counter (its plate and coin too); the label itself when unset.</summary>
    public GameObject? m_subUICoinsCounterGO;
    public UILabeledButton? m_leftBottomButtonRef;
    [NotCopied] public UIController? m_showingController;
    [NotCopied] public UICentralisedProcessor? m_centralisedProcessor;
    public GameObject? m_watchBtnGO;
    public int m_totalCoinsUserHas;

    [NotCopied] private UpdateUIHandler? _hubListener;
    [NotCopied] private Action? _reward;
    private bool _waitingForReward;

    public StoreUIController() => m_isSubMenu = false;

    /// <summary>The balance shown; setting it writes both counters.</summary>
    public int m_TotalCoinsUserHas
    {
        get => m_totalCoinsUserHas;
        set
        {
            m_totalCoinsUserHas = value;
            var text = CoinCounter.Text(value);
            m_currentCoinsCountLabelRef?.setText(text);
            m_currentSubUICoinsCountLabelRef?.setText(text);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (m_watchBtnGO?.GetComponent<UILabeledButton>() is { } video) video.setText(VideoButtonText);
    }

    protected override void Start()
    {
        m_centralisedProcessor = GameObject.Find(UICentralisedProcessor.ObjectName)?.GetComponent<UICentralisedProcessor>();
        _hubListener ??= OnHubChanged;
        ControlSystem.UpdateUI += _hubListener;
        m_TotalCoinsUserHas = ControlSystem.SharedInstance().getTotalCoinsInLifetime();
    }

    protected override void OnDestroy()
    {
        if (_hubListener is not null) ControlSystem.UpdateUI -= _hubListener;
        StopWaitingForReward();
    }

    public override void onEnter()
    {
        base.onEnter();
        m_showingController = this;
        SetActive(SubCounter, false);
        m_TotalCoinsUserHas = ControlSystem.SharedInstance().getTotalCoinsInLifetime();
        AdvertManager.Instance().LoadVideoAd();
        RefreshVideoButton();
    }

    public override void onExit()
    {
        base.onExit();
        // A video closed without its reward leaves no listener behind to pay for a later one.
        StopWaitingForReward();
    }

    protected override void Update()
    {
        base.Update();
        // The video loads a moment after the store opens: the button appears when it is ready.
        RefreshVideoButton();
    }

    /// <summary>The store was reached from the home screen: its bottom-left button reads "home".</summary>
    public virtual void enteredHomeScreen() => m_leftBottomButtonRef?.setText("home");

    /// <summary>Leaves every store sub-screen and hides their coin counter.</summary>
    public virtual void disableAllSubUI()
    {
        var parent = m_subUIControllers;
        if (parent is not null)
        {
            for (var i = 0; i < parent.Transform.ChildCount; i++)
            {
                var screen = parent.Transform.GetChild(i).GameObject.GetComponent<UIController>();
                if (screen is not null && screen.GameObject.ActiveSelf) screen.onExit();
            }
        }
        SetActive(SubCounter, false);
    }

    public void gotoBikesStore() => OpenSubScreen(m_bikeStoreController);

    public void gotoCostumesStore() => OpenSubScreen(m_costumesStoreController);

    public void gotoPowerupsStore() => OpenSubScreen(m_powerupStoreController);

    /// <summary>The rewarded video for coins, only when one is ready.</summary>
    public void goWatchVideo()
    {
        var ads = AdvertManager.Instance();
        if (!ads.IsVideoAdReady()) return;
        StopWaitingForReward();
        _reward ??= OnVideoReward;
        AdvertManager.OnVideoAdDisplayComplete += _reward;
        _waitingForReward = true;
        ads.ShowVideoAd(VideoPlacement);
    }

    public override void actionForButton(GameObject button)
    {
        switch (button.Name)
        {
            case ButtonsDB.cStore_BikesBtn: gotoBikesStore(); break;
            case ButtonsDB.cStore_CostumesBtn: gotoCostumesStore(); break;
            case ButtonsDB.cStore_PowerupsBtn: gotoPowerupsStore(); break;
            case ButtonsDB.cStore_WatchVideoBtn: goWatchVideo(); break;
            default: base.actionForButton(button); break;
        }
    }

    private void OpenSubScreen(UIController? screen)
    {
        if (screen is null || !screen.IsAlive) return;
        SetActive(SubCounter, true);
        m_showingController = screen;
        gotoUIController(screen);
    }

    private void OnVideoReward()
    {
        StopWaitingForReward();
        ControlSystem.SharedInstance().updateCoins(VideoCoins);
        RefreshVideoButton();
    }

    private void StopWaitingForReward()
    {
        if (!_waitingForReward || _reward is null) return;
        AdvertManager.OnVideoAdDisplayComplete -= _reward;
        _waitingForReward = false;
    }

    private void OnHubChanged(UINotificationType type, PropertyDictionary? userInfo)
    {
        switch (type)
        {
            case UINotificationType.TotalCoinsValueChanged:
                m_TotalCoinsUserHas = userInfo?.GetInt(ControlSystemConstants.kCntlUserInfoTotalCoins) ?? ControlSystem.SharedInstance().getTotalCoinsInLifetime();
                break;
            case UINotificationType.InsufficientBalance:
                ShowShortfall(userInfo);
                break;
        }
    }

    // The hub refused a purchase for lack of coins: say so over the store screen in front; its OK brings that screen back.
    private void ShowShortfall(PropertyDictionary? userInfo)
    {
        var front = m_showingController is { IsAlive: true } s && s.GameObject.ActiveSelf ? s : null;
        var processor = m_centralisedProcessor is { IsAlive: true } p ? p : null;
        if (front is null || processor is null) return;
        var title = userInfo?.GetString(ControlSystemConstants.kCntlUserInfoErrorTitle) ?? ControlSystemConstants.cErrorNoSufficientMoneyTitle;
        var message = userInfo?.GetString(ControlSystemConstants.kCntlUserInfoErrorMsg) ?? string.Empty;
        var wasSubScreen = front != this;
        processor.showAlertView(front, title, message, "ok", () =>
        {
            front.onEnter();
            if (wasSubScreen) SetActive(SubCounter, true);
        });
    }

    private GameObject? SubCounter => m_subUICoinsCounterGO ?? m_currentSubUICoinsCountLabelRef?.GameObject;

    /// <summary>True while the sub-screen coin counter shows.</summary>
    public bool SubCounterShown => SubCounter is { ActiveInHierarchy: true };

    private void RefreshVideoButton()
    {
        if (m_watchBtnGO is null || !m_watchBtnGO.IsAlive) return;
        var ready = AdvertManager.Existing?.IsVideoAdReady() ?? false;
        if (m_watchBtnGO.ActiveSelf != ready) m_watchBtnGO.SetActive(ready);
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go is not null && go.IsAlive && go.ActiveSelf != active) go.SetActive(active);
    }
}
