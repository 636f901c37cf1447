using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Powerups;

namespace Tarmac.Game.Ride;

/// <summary>
/// Local stand-in for the in-game HUD's power-up banners and the save-me screen, on the ride's
/// overlay: banners go to the overlay's banner line; the rescue is offered for a few seconds of
/// real time, taken with the hand-brake key (or a touch), and the result screens are the overlay's
/// ride-over panel. The real screens replace it without changes to the save-me logic.
/// </summary>
public sealed class SaveMeOffer : Behaviour, IInGameHud
{
    public const float OfferSeconds = 3f;

    public RideOverlay? m_overlay;

    /// <summary>Takes every offered rescue by itself.</summary>
    public bool m_acceptAutomatically;

    /// <summary>Turns every offer down at once (the autopilot, which rides on to the result and restarts).</summary>
    public bool m_declineAutomatically;

    private SaveMe? _saveMe;
    private float _offerEnds = -1f;
    private int _shownSecond = -1;
    private int _answerFromFrame;

    public bool IsOffering => _offerEnds >= 0f;

    public int Offers { get; private set; }

    public int Rescues { get; private set; }

    protected override void Awake() => m_overlay ??= GameObject.GetComponent<RideOverlay>();

    public void displayNotification(string text) => m_overlay?.displayObjectiveNotification(text);

    public void gotoSaveMe()
    {
        _saveMe = GameController.SharedInstance()?.m_CurrentActiveBike?.m_SaveMeRef;
        if (_saveMe is null) return;
        Offers++;
        _offerEnds = Time.UnscaledTime + OfferSeconds;
        _shownSecond = -1;
    }

    public void gotoResultScreen() => m_overlay?.OnRideOver();

    public void gotoLevelCompleteScreen() => m_overlay?.OnRideOver();

    // The offer's line for each second left, made once.
    private static readonly string[] OfferTexts = MakeOfferTexts();

    private static string[] MakeOfferTexts()
    {
        var texts = new string[(int)MathF.Ceiling(OfferSeconds) + 1];
        for (var i = 0; i < texts.Length; i++) texts[i] = "SAVE ME?  SPACE  " + i;
        return texts;
    }

    private static string OfferText(int second) =>
        (uint)second < (uint)OfferTexts.Length ? OfferTexts[second] : "SAVE ME?  SPACE  " + second;

    private static bool TouchBegan()
    {
        for (var i = 0; i < Input.TouchCount; i++)
            if (Input.GetTouch(i).Phase == TouchPhase.Began) return true;
        return false;
    }

    protected override void Update()
    {
        if (!IsOffering || _saveMe is null) return;
        var left = _offerEnds - Time.UnscaledTime;
        var second = (int)MathF.Ceiling(MathF.Max(left, 0f));
        if (second != _shownSecond)
        {
            // Space is also the hand brake: a press in the frame of the crash came before the offer was on screen.
            if (_shownSecond < 0) _answerFromFrame = Time.FrameCount + 1;
            _shownSecond = second;
            m_overlay?.displayObjectiveNotification(OfferText(second));
        }
        var answered = Time.FrameCount >= _answerFromFrame && (Input.GetButtonDown("Jump") || TouchBegan());
        if (!m_declineAutomatically && (m_acceptAutomatically || answered))
        {
            _offerEnds = -1f;
            m_overlay?.HideBanner();
            Rescues++;
            var hub = ControlSystem.GlobalReference;
            var byVideo = (hub?.getCountOfAvailableOneTimeUsePowerup(SaveMe.cSaveMe) ?? 0) <= 0;
            _saveMe.SavePlayer(byVideo);
            return;
        }
        if (left > 0f && !m_declineAutomatically) return;
        _offerEnds = -1f;
        m_overlay?.HideBanner();
        _saveMe.PauseTimer(false);
        _saveMe.ContinueWithCrash();
    }
}
