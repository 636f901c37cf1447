using System.Globalization;
using Tarmac.Engine;
using Tarmac.Game.Ads;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>
/// The short offer after a crash to ride on, by spending a save-me item or, with none owned, by
/// watching a rewarded video. A bar drains while it shows; when it is empty the crash goes on and the
/// run ends. The game clock is stopped, so the bar drains one physics step per frame.
/// </summary>
public class SaveMeUIController : UIController
{
    public const string cWatchVideo = "WATCH VIDEO";
    public const string cSaveMePrefix = "SAVE ME\n";
    public const string cCollectMore = "COLLECT MORE SAVE ME'S\nFROM STORE";

    /// <summary>What fills the bar: the whole offer, in seconds of drain.</summary>
    public SliderButton? m_timeOutSlider;
    public InGameUIController? m_inGameUIController;
    public UILabeledButton? m_saveMeCoinsButton;
    public UILabel? m_savemeMore;
    public float m_timeOut = 2f;
    public float m_timeCounter;
    [NotCopied] public Powerups.SaveMe? m_saveMe;
    public bool m_saveMebyWatchingVideo;
    public bool m_startedWatchingVideo;

    /// <summary>The fill of the draining bar (0..1); the slider's fill is scaled to it.</summary>
    public Transform? m_barFill;

    [NotCopied] private Action<BikeEssentialComponents>? _bikeHandler;
    [NotCopied] private VideoRewardListener? _reward;
    private int _shownCount = -1;
    private bool _videoSeen;
    private float _videoAskedAt;

    /// <summary>Offers made and rescues taken since the scene started, for the soak runs' figures.</summary>
    public int Offers { get; private set; }

    public int Rescues { get; private set; }

    /// <summary>How long a video asked for may take to come on screen before the offer gives up waiting.</summary>
    public const float VideoShowWaitSeconds = 1f;
    private bool _shownVideo;

    protected override void Awake()
    {
        base.Awake();
        _bikeHandler = OnNewBikeSelected;
        _reward = new VideoRewardListener(OnVideoReward);
        GameController.OnNewBikeSelected += _bikeHandler;
        m_saveMe ??= GameController.SharedInstance()?.m_CurrentActiveBike?.m_SaveMeRef;
    }

    protected override void OnDestroy()
    {
        if (_bikeHandler is not null) GameController.OnNewBikeSelected -= _bikeHandler;
        _reward?.Stop();
    }

    private void OnNewBikeSelected(BikeEssentialComponents bike) => m_saveMe = bike.m_SaveMeRef;

    protected override void Start()
    {
        m_timeCounter = m_timeOut;
        m_saveMeCoinsButton?.labelRef?.setTextAlignment(TextAlignment.Center);
        m_savemeMore?.setText(cCollectMore);
        m_savemeMore?.setTextAlignment(TextAlignment.Center);
    }

    public override void onEnter()
    {
        base.onEnter();
        Offers++;
        m_saveMe ??= GameController.SharedInstance()?.m_CurrentActiveBike?.m_SaveMeRef;
        m_timeCounter = m_timeOut;
        m_startedWatchingVideo = false;
        m_saveMebyWatchingVideo = OwnedItems() <= 0 && (AdvertManager.Existing?.IsVideoAdReady() ?? false);
        _shownCount = -1;
        SetBar(1f);
        RefreshButton();
    }

    protected override void Update()
    {
        RefreshButton();
        if (Input.BackKeyDown && !TouchInputManager.modalThisFrame) m_timeCounter = 0f;
        if (m_timeCounter > 0f)
        {
            if (m_saveMebyWatchingVideo && m_startedWatchingVideo) return;
            m_timeCounter -= Time.FixedDeltaTime;
            SetBar(m_timeCounter / m_timeOut);
            if (m_timeCounter > 0f) return;
        }
        ResumeGame();
        m_saveMe?.ContinueWithCrash();
    }

    private void RefreshButton()
    {
        if (m_saveMeCoinsButton is null) return;
        if (m_saveMebyWatchingVideo)
        {
            if (_shownVideo) return;
            _shownVideo = true;
            m_saveMeCoinsButton.setText(cWatchVideo);
            return;
        }
        var count = OwnedItems();
        if (!_shownVideo && count == _shownCount) return;
        _shownVideo = false;
        _shownCount = count;
        m_saveMeCoinsButton.setText(cSaveMePrefix + count.ToString(CultureInfo.InvariantCulture));
    }

    private void SetBar(float fill)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        if (m_timeOutSlider is not null) m_timeOutSlider.m_currentSliderValue = fill;
        if (m_barFill is not null) m_barFill.LocalScale = m_barFill.LocalScale with { X = fill };
    }

    private static int OwnedItems() => ControlSystem.SharedInstance().getCountOfAvailableOneTimeUsePowerup(Powerups.SaveMe.cSaveMe);

    public virtual void SaveMe()
    {
        if (!m_saveMebyWatchingVideo)
        {
            ResumeGame();
            Rescues++;
            m_saveMe?.SavePlayer(false);
            return;
        }
        if (m_startedWatchingVideo) return;
        var ads = AdvertManager.Existing;
        if (ads is null || !ads.IsVideoAdReady())
        {
            // The video went away after the offer was made: the offer runs on as a plain timer.
            m_saveMebyWatchingVideo = false;
            _shownCount = -1;
            return;
        }
        m_startedWatchingVideo = true;
        _videoSeen = false;
        _videoAskedAt = Time.UnscaledTime;
        _reward?.Listen();
        ads.ShowVideoAd("save_me");
    }

    protected override void LateUpdate()
    {
        if (!m_startedWatchingVideo) return;
        // The video is a card in front of everything. Closed before its end (no reward), or never
        // shown at all, it leaves the offer to drain on from where it stood.
        if (TouchInputManager.modalThisFrame) _videoSeen = true;
        else if (_videoSeen || Time.UnscaledTime - _videoAskedAt > VideoShowWaitSeconds) m_startedWatchingVideo = false;
    }

    private void OnVideoReward()
    {
        _reward?.Stop();
        ResumeGame();
        Rescues++;
        m_saveMe?.SavePlayer(true);
        m_saveMebyWatchingVideo = false;
        m_startedWatchingVideo = false;
    }


    /// <summary>Back to the ride without its countdown: the HUD is shown, not entered.</summary>
    public void ResumeGame()
    {
        _reward?.Stop();
        AudioListener.Pause = false;
        Time.TimeScale = 1f;
        m_inGameUIController?.GameObject.SetActive(true);
        onExit();
        m_timeCounter = m_timeOut;
    }
}
