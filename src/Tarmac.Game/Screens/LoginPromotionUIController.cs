using System.Globalization;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Online;
using Tarmac.Game.Ride;
using Tarmac.Game.UI;

namespace Tarmac.Game.Screens;

/// <summary>
/// The invitation to log in with the social network: the best score to show friends and the coin
/// bonus for logging in. It stands alone, without the shared background or buttons. A login that
/// does not go through keeps it open and says the login is unavailable rather than doing nothing.
/// </summary>
public class LoginPromotionUIController : UIController
{
    public const string UnavailableText = "login is unavailable right now";

    public static int m_loginBonus = 750;

    public eCallingScene m_callingScene = eCallingScene.eCallingScene_None;
    public UILabel? m_scoreLabel;
    public UILabel? m_coinLabel;
    public UILabel? m_statusLabel;

    public LoginPromotionUIController()
    {
        m_isSubMenu = false;
        m_showHeader = false;
        m_needsCommonBackground = false;
    }

    public eCallingScene callingScene
    {
        get => m_callingScene;
        set => m_callingScene = value;
    }

    public override void onEnter()
    {
        base.onEnter();
        m_scoreLabel?.setText(ControlSystem.SharedInstance().getHighestScoreInLifetime().ToString(CultureInfo.InvariantCulture));
        m_coinLabel?.setText(m_loginBonus.ToString(CultureInfo.InvariantCulture));
        m_statusLabel?.setText(string.Empty);
    }

    protected override void Update()
    {
        if (!m_isInBackground && Input.BackKeyDown && !TouchInputManager.modalThisFrame) CloseLoginPromotion();
    }

    public override void actionForButton(GameObject button)
    {
        switch (button.Name)
        {
            case ButtonsDB.cLoginPromotion_Fblogin: LoginToFacebook(); break;
            case ButtonsDB.cLoginPromotion_Close: CloseLoginPromotion(); break;
            default: base.actionForButton(button); break;
        }
    }

    public void LoginToFacebook()
    {
        FacebookInterface.SharedInstance().login(result =>
        {
            if (result is true) CloseLoginPromotion();
            else m_statusLabel?.setText(UnavailableText);
        });
    }

    public void CloseLoginPromotion()
    {
        popController();
        m_popToController = null;
        m_callingScene = eCallingScene.eCallingScene_None;
    }
}
