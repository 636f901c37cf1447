using Tarmac.Engine;
using Tarmac.Game.Audio;
using Tarmac.Game.Core;
using Tarmac.Game.Track;

namespace Tarmac.Game.Ride;

/// <summary>
/// Stand-in for the in-game HUD and the result screen until the screens are built: it starts the
/// session on the hub, shows score, coins, speed and distance, flashes the distance milestones,
/// and after a crash finishes the session and offers a restart through the level reset (the
/// restart button, or the hand-brake key).
/// </summary>
public class RideOverlay : Behaviour, IRideHud
{
    public const float RefreshSeconds = 0.1f;
    public const float BannerSeconds = 1.6f;

    /// <summary>Real seconds of the crash scene the player sees before the restart panel covers it.</summary>
    public const float PanelDelaySeconds = 2.2f;

    public TextMesh? m_scoreText;
    public TextMesh? m_coinsText;
    public TextMesh? m_speedText;
    public TextMesh? m_distanceText;
    public TextMesh? m_bannerText;
    public GameObject? m_crashPanel;
    public GameObject? m_restartButton;
    public ResetLevel? m_resetLevel;

    [NotCopied] private BikeController? _bike;
    private float _nextRefresh;
    private float _bannerUntil;
    private bool _rideOver;
    private bool _sessionRunning;
    private float _panelAt = float.PositiveInfinity;
    private int _shownSpeed = -1;
    private int _shownCoins = -1;
    private int _shownDistance = -1;
    private long _shownScore = -1;

    /// <summary>Rides finished since the scene started.</summary>
    public int RidesOver { get; private set; }

    public bool IsRideOver => _rideOver;

    private bool IsResultShown => m_crashPanel?.ActiveSelf ?? Time.UnscaledTime >= _panelAt;

    protected override void Awake() => GameController.OnNewBikeSelected += OnNewBikeSelected;

    protected override void OnDestroy() => GameController.OnNewBikeSelected -= OnNewBikeSelected;

    protected override void OnEnable() => TouchInputManager.OnTouchDetection += OnTouchDetection;

    protected override void OnDisable() => TouchInputManager.OnTouchDetection -= OnTouchDetection;

    private void OnNewBikeSelected(BikeEssentialComponents bike) => _bike = bike.m_BikeControllerRef;

    protected override void Start()
    {
        _bike ??= GameController.SharedInstance()?.m_CurrentActiveBike?.m_BikeControllerRef;
        m_crashPanel?.SetActive(false);
        m_bannerText?.GameObject.SetActive(false);
        StartSession();
    }

    private void StartSession()
    {
        var hub = ControlSystem.SharedInstance();
        hub.onSessionStart();
        _sessionRunning = true;
        _rideOver = false;
        AudioManager.SharedInstance?.OnEnteringGameScene();
    }

    public void displayObjectiveNotification(string text)
    {
        if (m_bannerText is null) return;
        m_bannerText.Text = text;
        m_bannerText.GameObject.SetActive(true);
        _bannerUntil = Time.UnscaledTime + BannerSeconds;
    }

    public void HideBanner() => m_bannerText?.GameObject.SetActive(false);

    public void onCrash()
    {
        if (m_bannerText is not null) m_bannerText.GameObject.SetActive(false);
    }

    /// <summary>The crash scene has played: the ride's result is in, and a restart is offered.</summary>
    public void OnRideOver()
    {
        if (_rideOver) return;
        _rideOver = true;
        RidesOver++;
        if (_sessionRunning) ControlSystem.GlobalReference?.onSessionFinished();
        _sessionRunning = false;
        Refresh(force: true);
        _panelAt = Time.UnscaledTime + PanelDelaySeconds;
    }

    /// <summary>What the restart button does: a fresh session on a reset road, in the same scene.</summary>
    public void Restart()
    {
        if (_sessionRunning) ControlSystem.GlobalReference?.onSessionFinished();
        Time.TimeScale = 1f;
        ControlSystem.GlobalReference?.resetAfterSession();
        m_crashPanel?.SetActive(false);
        _panelAt = float.PositiveInfinity;
        if (m_resetLevel is not null) m_resetLevel.Reset();
        StartSession();
        _shownScore = -1;
        Refresh(force: true);
    }

    private void OnTouchDetection(GameObject? touched, TouchPrint[] touches)
    {
        if (!_rideOver || touched is null || touched != m_restartButton || touches.Length == 0) return;
        if (touches[0].phase == TouchPhase.Ended) Restart();
    }

    protected override void Update()
    {
        if (_rideOver && Time.UnscaledTime >= _panelAt && m_crashPanel is { ActiveSelf: false }) m_crashPanel.SetActive(true);
        // A key pressed while the crash still plays is not an answer to a panel the player has not seen.
        if (_rideOver && IsResultShown && Input.GetButtonDown("Jump")) Restart();
        if (m_bannerText is not null && m_bannerText.GameObject.ActiveSelf && Time.UnscaledTime > _bannerUntil) m_bannerText.GameObject.SetActive(false);
        if (Time.UnscaledTime < _nextRefresh) return;
        _nextRefresh = Time.UnscaledTime + RefreshSeconds;
        Refresh(force: false);
    }

    private void Refresh(bool force)
    {
        var hub = ControlSystem.GlobalReference;
        if (hub is null) return;
        var speed = _bike is null ? 0 : (int)(_bike.m_currentSpeed + 0.5f);
        if (force || speed != _shownSpeed)
        {
            _shownSpeed = speed;
            m_speedText?.SetNumber(speed);
        }
        var coins = hub.getSessionCoins();
        if (force || coins != _shownCoins)
        {
            _shownCoins = coins;
            m_coinsText?.SetNumber(coins);
        }
        var distance = _bike is null ? 0 : (int)_bike.m_distanceCovered;
        if (force || distance != _shownDistance)
        {
            _shownDistance = distance;
            m_distanceText?.SetNumber(distance);
        }
        var score = hub.getSessionScore();
        if (force || score != _shownScore)
        {
            _shownScore = score;
            m_scoreText?.SetNumber(score);
        }
    }
}
