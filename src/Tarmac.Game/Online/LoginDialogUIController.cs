using Tarmac.Engine;
using Tarmac.Game.Ride;
using Tarmac.Game.UI;

namespace Tarmac.Game.Online;

/// <summary>
/// The sign-in dialog: the player types a display name, OK saves the profile on the game server
/// (<see cref="FacebookInterface.signIn"/>), and a refusal ("name taken", a character the boards
/// cannot show) is said under the field. Opens itself whenever the game asks for a login. Typed
/// keys go to the field; Enter (A) is OK and Escape (B) cancels; the mouse works the two buttons.
/// </summary>
public class LoginDialogUIController : UIController
{
    public const string OkButton = "LoginOk";
    public const string CancelButton = "LoginCancel";
    public const string Prompt = "Choose the name your rivals will see";

    public UILabel? m_fieldLabel;
    public UILabel? m_messageLabel;
    public UILabel? m_friendCodeLabel;

    /// <summary>What the player has typed so far.</summary>
    public string m_text = string.Empty;

    [NotCopied] private Action<object?>? _completion;
    [NotCopied] private FacebookInterface? _social;
    [NotCopied] private bool _waiting;

    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>Makes this the dialog that opens when the game asks for a login (it sleeps, hidden, until then).</summary>
    public void Attach()
    {
        if (_social is not null) return;
        _social = FacebookInterface.SharedInstance();
        _social.LoginRequested += Open;
    }

    protected override void OnDestroy()
    {
        if (_social is { IsAlive: true } social) social.LoginRequested -= Open;
    }

    /// <summary>Shows the dialog; <paramref name="completion"/> gets true once a profile is saved, false when the player cancels.</summary>
    public void Open(Action<object?> completion)
    {
        Attach();
        _completion = completion;
        m_text = _social is { m_IsLoggedIn: true } social ? social.m_loggedInUser.m_name : string.Empty;
        m_messageLabel?.setText(Prompt);
        m_friendCodeLabel?.setText(_social is { m_IsLoggedIn: true } s ? "Your friend code: " + s.friendCode : string.Empty);
        GameObject.SetActive(true);
        TouchInputManager.openModal(GameObject);
        ShowField();
    }

    protected override void Update()
    {
        if (_waiting) return;
        var typed = Input.TypedText;
        if (typed.Length > 0)
        {
            foreach (var c in typed)
            {
                if (c == '\b')
                {
                    if (m_text.Length > 0) m_text = m_text[..^1];
                }
                else if (!char.IsControl(c) && m_text.Length < FacebookInterface.MaxNameLength)
                {
                    m_text += c;
                }
            }
            ShowField();
        }
        if (Input.GetButtonDown(UIKeyFocus.SubmitButton)) Submit();
        else if (Input.BackKeyDown) Close(false);
    }

    public override void actionForButton(GameObject button)
    {
        if (button.Name == OkButton) Submit();
        else if (button.Name == CancelButton) Close(false);
    }

    private void Submit()
    {
        if (_waiting || _social is null) return;
        _waiting = true;
        m_messageLabel?.setText("Saving...");
        _social.signIn(m_text, result =>
        {
            _waiting = false;
            if (result is true)
            {
                Close(true);
                return;
            }
            m_messageLabel?.setText(Capitalised(_social.m_lastError ?? "the name was refused"));
        });
    }

    private void Close(bool signedIn)
    {
        TouchInputManager.closeModal(GameObject);
        GameObject.SetActive(false);
        var completion = _completion;
        _completion = null;
        completion?.Invoke(signedIn);
    }

    private void ShowField() => m_fieldLabel?.setText(m_text + "_");

    private static string Capitalised(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];
}
