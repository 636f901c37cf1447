using System.Collections;
using Tarmac.Engine;
using Tarmac.Game.Ride;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>
/// The pictures shown at launch, one after another: each stays <see cref="m_waitPeriod"/> seconds
/// or until a finger lifts on it (or Enter is pressed), then the next is revealed; after the last the loading scene
/// takes over. Counts the launch ("lnchCount") for the home screen's rate request.
/// </summary>
/// <remarks>
/// The pictures are stacked front to back in <see cref="m_splashScreens"/>: hiding picture i is
/// what reveals picture i + 1, so nothing else has to be shown.
/// </remarks>
public class Splash : Behaviour
{
    public const string kLaunchCount = "lnchCount";

    public float m_waitPeriod = 2f;
    public GameObject[] m_splashScreens = [];
    public int m_currentScreenIndex;
    public bool m_screenTapped;

    /// <summary>Frames the first picture is drawn before the loading work starts behind it.</summary>
    public const int FramesBeforeWork = 3;

    [NotCopied] private TouchDetectionHandler? _onTouch;
    private int _framesShown;

    protected override void Start()
    {
        m_screenTapped = false;
        m_currentScreenIndex = 0;
        PlayerPrefs.SetInt(kLaunchCount, PlayerPrefs.GetInt(kLaunchCount) + 1);
        PlayerPrefs.Save();
        StartCoroutine(Wait());
    }

    protected override void OnEnable()
    {
        _onTouch ??= onTouchDetection;
        TouchInputManager.OnTouchDetection += _onTouch;
    }

    protected override void OnDisable()
    {
        if (_onTouch is not null) TouchInputManager.OnTouchDetection -= _onTouch;
    }

    // The pictures stand still, so the loading scene's work can begin behind them, once the first
    // picture is on screen: its first slice is the longest and would keep the window blank.
    protected override void Update()
    {
        // Enter (a gamepad's A) skips a picture as a tap on it does.
        if (Input.GetButtonDown(UIKeyFocus.SubmitButton)) m_screenTapped = true;
        if (_framesShown++ >= FramesBeforeWork && SceneLoader.HasWork) SceneLoader.StepWork();
    }

    private IEnumerator Wait()
    {
        var counter = 0f;
        while (!m_screenTapped && counter < m_waitPeriod)
        {
            counter += Time.DeltaTime;
            yield return null;
        }
        nextPicture();
    }

    private void nextPicture()
    {
        if (m_currentScreenIndex >= m_splashScreens.Length) return;
        m_screenTapped = false;
        if (m_currentScreenIndex == m_splashScreens.Length - 1)
        {
            // With no scene named, the loading scene goes on to the menu scene.
            SceneLoader.m_LoadSceneName = string.Empty;
            SceneManager.LoadScene(SceneNames.Loading);
        }
        else
        {
            m_splashScreens[m_currentScreenIndex].SetActive(false);
            StartCoroutine(Wait());
        }
        m_currentScreenIndex++;
    }

    private void onTouchDetection(GameObject? touchedObject, TouchPrint[] touches)
    {
        if (touches.Length == 0 || touchedObject is null) return;
        if ((uint)m_currentScreenIndex >= (uint)m_splashScreens.Length || touchedObject != m_splashScreens[m_currentScreenIndex]) return;
        if (touches[0].phase == TouchPhase.Ended) m_screenTapped = true;
    }
}
