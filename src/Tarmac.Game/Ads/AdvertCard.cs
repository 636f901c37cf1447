using System.Globalization;
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Ride;
using Tarmac.Game.UI;

namespace Tarmac.Game.Ads;

/// <summary>
/// A full-screen advert card of the local advert service, over whatever screen is up. An
/// interstitial offers its close button after <see cref="m_closeAfterSeconds"/>; a rewarded
/// "video" runs <see cref="m_videoSeconds"/> with a countdown and a filling bar, tells
/// <see cref="finished"/> when it ran to the end, and can be skipped at any time (for nothing).
/// All timing is on the real clock: the save-me offer shows it over a frozen game.
/// </summary>
/// <remarks>
/// Mouse: the close button lights up under the pointer and closes on a click. Keyboard and
/// gamepad: Escape (B) closes whenever the close button is up, Enter (A) once nothing is lost by
/// it (an interstitial's button is up, or the video has paid). While the card is up it takes
/// every touch, as an alert does. The card is built by <c>Content/UI/AdvertCards</c>.
/// </remarks>
public class AdvertCard : Behaviour
{
    public const string SubmitButton = UIKeyFocus.SubmitButton;
    public const float HoverScale = 1.08f;

    public eAdvertCardKind m_kind;
    public float m_closeAfterSeconds = 2f;
    public float m_videoSeconds = 5f;
    public AdvertCloseButton? m_closeButton;
    public UILabel? m_countdownLabel;
    public UILabel? m_statusLabel;
    public Transform? m_progressFill;
    public Transform? m_runner;
    public Vector3 m_runnerFrom;
    public Vector3 m_runnerTo;
    public Vector2 m_closeButtonSize = new(150f, 52f);

    private readonly UIListCover _lists = new();
    private float _elapsed;
    private int _shownCount = -1;
    private bool _finished;
    private bool _closed;
    private bool _hovered;
    [NotCopied] private Action? _closeHandler;
    [NotCopied] private TouchDetectionHandler? _touchHandler;

    /// <summary>The video ran to its end: its reward is due.</summary>
    public event Action? finished;

    /// <summary>A click on the card anywhere but its close button, as a click on a real advert.</summary>
    public event Action? clicked;

    /// <summary>The card went away (closed by the player, or skipped).</summary>
    public event Action? closed;

    public bool IsCloseAllowed => m_closeButton is not null && m_closeButton.GameObject.ActiveSelf;

    public bool IsFinished => _finished;

    public float Elapsed => _elapsed;

    protected override void Awake() =>
        // The result screen asks for the menu scene and then shows its interstitial: the card stays up over the new scene.
        DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        _lists.Cover();
        TouchInputManager.openModal(GameObject);
        _closeHandler ??= Close;
        if (m_closeButton is not null)
        {
            m_closeButton.pressed += _closeHandler;
            m_closeButton.GameObject.SetActive(m_kind == eAdvertCardKind.RewardedVideo);
        }
        Refresh();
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

    private void OnTouch(GameObject? touched, TouchPrint[] touches)
    {
        // While the card is up the dispatcher names the card for every touch off its button.
        if (touched == GameObject && touches.Length > 0 && touches[0].phase == TouchPhase.Ended) clicked?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (m_closeButton is not null && _closeHandler is not null) m_closeButton.pressed -= _closeHandler;
        Release();
    }

    protected override void Update()
    {
        if (_closed) return;
        _elapsed += Time.UnscaledDeltaTime;
        Refresh();
        UpdateHover();
        if (!IsCloseAllowed || !TouchInputManager.answersKeys(GameObject)) return;
        var enterAllowed = m_kind == eAdvertCardKind.Interstitial || _finished;
        if (Input.BackKeyDown || (enterAllowed && Input.GetButtonDown(SubmitButton))) Close();
    }

    /// <summary>Takes the card away; a video closed before its end pays nothing.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        Release();
        GameObject.SetActive(false);
        Destroy(GameObject);
        closed?.Invoke();
    }

    private void Refresh()
    {
        if (m_kind == eAdvertCardKind.Interstitial)
        {
            if (!IsCloseAllowed && _elapsed >= m_closeAfterSeconds) m_closeButton?.GameObject.SetActive(true);
            return;
        }
        var length = MathF.Max(m_videoSeconds, 0.001f);
        var part = Math.Clamp(_elapsed / length, 0f, 1f);
        if (m_progressFill is not null) m_progressFill.LocalScale = new Vector3(part, 1f, 1f);
        if (m_runner is not null) m_runner.LocalPosition = Vector3.Lerp(m_runnerFrom, m_runnerTo, part);
        var left = (int)MathF.Ceiling(MathF.Max(0f, m_videoSeconds - _elapsed));
        if (left != _shownCount)
        {
            _shownCount = left;
            m_countdownLabel?.setText(left.ToString(CultureInfo.InvariantCulture));
        }
        if (_finished || _elapsed < m_videoSeconds) return;
        _finished = true;
        m_statusLabel?.setText("REWARD EARNED!");
        m_closeButton?.setText("COLLECT");
        finished?.Invoke();
    }

    private void UpdateHover()
    {
        var button = m_closeButton;
        var over = button is not null && IsCloseAllowed && Input.PointerPosition is { } pointer && Contains(button.Transform.Position, ToLayout(pointer));
        if (over == _hovered) return;
        _hovered = over;
        button!.Transform.LocalScale = Vector3.One * (over ? HoverScale : 1f);
    }

    private bool Contains(Vector3 centre, Vector2 point) =>
        MathF.Abs(point.X - centre.X) <= m_closeButtonSize.X / 2f && MathF.Abs(point.Y - centre.Y) <= m_closeButtonSize.Y / 2f;

    private static Vector2 ToLayout(Vector2 pixel) => UIKeyFocus.ToLayout(pixel);

    private void Release()
    {
        _lists.Uncover();
        TouchInputManager.closeModal(GameObject);
    }
}
