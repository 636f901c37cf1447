using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Ads;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>
/// The bike garage. A bike that is unlocked and not owned can be bought with coins on the buy
/// button, or had for watching a rewarded video on the garage's own video button, which is usable
/// only while a video is ready.
/// </summary>
public class BikeUIController : AccessoryUIController
{
    public Vector3[] m_chasisLocalPositionList = [];
    public Vector3[] m_frontWheelPositionList = [];
    public UILabeledButton? m_watchVideoButtonRef;
    [NotCopied] public IGarageModels? m_models;

    [NotCopied] private Action? _reward;
    private bool _waitingForReward;
    private int _videoItem = -1;

    public BikeUIController() => itemType = eStoreItemType.Bikes;

    protected override void setupData()
    {
        m_dataList = ControlSystem.SharedInstance().getBikesAvailableInStore();
        m_keyInPreference = GameController.kBikeUsed;
    }

    protected override void setupModels()
    {
        if (m_models is { } models) PlaceModels(models.BikeCount, models.Bike);
    }

    protected override void Update()
    {
        base.Update();
        if (m_watchVideoButtonRef is { } video && video.GameObject.ActiveSelf) video.ChangeButtonState(VideoReady, changeFontColor: true);
    }

    public override void onExit()
    {
        base.onExit();
        StopWaitingForReward();
    }

    public override void updateBuyButton(int index)
    {
        base.updateBuyButton(index);
        var offer = !IsOwned(index) && !IsLocked(index);
        SetActive(m_watchVideoButtonRef?.GameObject, offer);
        m_watchVideoButtonRef?.setText(WATCH_VIDEO_TEXT);
        m_watchVideoButtonRef?.ChangeButtonState(VideoReady, changeFontColor: true);
    }

    public override void actionForButton(GameObject button)
    {
        if (button.Name == ButtonsDB.cStore_WatchVideoBtn) watchVideoForBike();
        else base.actionForButton(button);
    }

    /// <summary>The shown bike for a rewarded video: only while one is ready and the bike is neither owned nor locked.</summary>
    public void watchVideoForBike()
    {
        var index = m_currentIndex;
        if (index < 0 || IsLoadingItem || IsOwned(index) || IsLocked(index) || !VideoReady) return;
        StopWaitingForReward();
        _reward ??= OnVideoReward;
        AdvertManager.OnVideoAdDisplayComplete += _reward;
        _waitingForReward = true;
        _videoItem = index;
        AdvertManager.Instance().ShowVideoAd(VideoPlacement);
    }

    private static bool VideoReady => AdvertManager.Existing?.IsVideoAdReady() ?? false;

    private void OnVideoReward()
    {
        StopWaitingForReward();
        var index = _videoItem;
        if (index < 0) return;
        if (ControlSystem.SharedInstance().buyStoreItem(eStoreItemType.Bikes, index, true)) Equip(index);
        if (index == m_currentIndex) updateBuyButton(index);
    }

    private void StopWaitingForReward()
    {
        if (!_waitingForReward || _reward is null) return;
        AdvertManager.OnVideoAdDisplayComplete -= _reward;
        _waitingForReward = false;
    }
}
