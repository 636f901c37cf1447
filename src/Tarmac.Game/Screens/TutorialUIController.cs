using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>
/// The first ride's overlay: a second into the very first ride it stops the road and shows what to
/// collect; on "Continue" the ride goes on, and three seconds later it shows what to avoid.
/// "Continue" is pressed by a click or tap on it, Enter (the gamepad's A) or the back key.
/// </summary>
public class TutorialUIController : Behaviour
{
    public enum eTutorialState
    {
        CollectThese = 0,
        AvoidThese = 1,
        None = 2,
    }

    public const string ContinueName = "Continue";

    public GameObject? m_parentUIController;
    public Camera? m_HudCamera;
    public GameObject? m_TutorialCommon;
    public GameObject? m_TutorialCollect;
    public GameObject? m_TutorialAvoid;
    public GameObject? m_TutorialCollectTheseImageGO;
    public Texture2D? m_AvoidTexture;
    [NotCopied] public GameController? m_gameController;
    public eTutorialState m_CurrentEnumState = eTutorialState.None;

    [NotCopied] private TouchDetectionHandler? _touchHandler;

    protected override void Start()
    {
        m_gameController = GameObject.FindWithTag(Tags.tGameController)?.GetComponent<GameController>() ?? GameController.SharedInstance();
        HidePages();
        if (ControlSystem.SharedInstance().getTotalGamesPlayed() <= 0) Invoke(nameof(ShowCollectPage), 1f);
    }

    protected override void OnEnable()
    {
        _touchHandler ??= OnTouch;
        TouchInputManager.OnTouchDetection += _touchHandler;
    }

    protected override void OnDisable()
    {
        if (_touchHandler is not null) TouchInputManager.OnTouchDetection -= _touchHandler;
    }

    public void ShowCollectPage() => ShowPage(eTutorialState.CollectThese, m_TutorialCollect, m_TutorialAvoid);

    public void ShowAvoidPage()
    {
        if (m_AvoidTexture is not null) m_TutorialCollectTheseImageGO?.GetComponent<UIImageView>()?.setTexture(m_AvoidTexture);
        ShowPage(eTutorialState.AvoidThese, m_TutorialAvoid, m_TutorialCollect);
    }

    private void ShowPage(eTutorialState state, GameObject? show, GameObject? hide)
    {
        if (m_gameController?.IsPlayerCrashed() ?? false) return;
        // A ride that is already paused or waiting on a screen is not interrupted.
        if (m_parentUIController is { ActiveSelf: false }) return;
        m_CurrentEnumState = state;
        m_TutorialCommon?.SetActive(true);
        show?.SetActive(true);
        hide?.SetActive(false);
        m_parentUIController?.SetActive(false);
        Time.TimeScale = 0f;
    }

    protected override void Update()
    {
        if (m_CurrentEnumState == eTutorialState.None) return;
        if ((Input.BackKeyDown || Input.GetButtonDown(UIKeyFocus.SubmitButton)) && !TouchInputManager.modalThisFrame) Continue();
    }

    private void OnTouch(GameObject? touched, TouchPrint[] touches)
    {
        if (m_CurrentEnumState == eTutorialState.None || touched is null || touches.Length == 0) return;
        if (touched.Name == ContinueName && touches[0].phase == TouchPhase.Ended) Continue();
    }

    public void Continue()
    {
        if (m_CurrentEnumState == eTutorialState.CollectThese) Invoke(nameof(ShowAvoidPage), 3f);
        HidePages();
        m_parentUIController?.SetActive(true);
        Time.TimeScale = 1f;
        m_CurrentEnumState = eTutorialState.None;
    }

    private void HidePages()
    {
        m_TutorialCommon?.SetActive(false);
        m_TutorialCollect?.SetActive(false);
        m_TutorialAvoid?.SetActive(false);
    }
}
