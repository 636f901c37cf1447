using Tarmac.Engine;
using Tarmac.Game.Screens;
using Tarmac.Game.UI;

namespace Tarmac.Game.Online;

/// <summary>The processor of the leaderboard showcase: enters the screen and hands it its presses, as the menu's processor does.</summary>
public class LeaderboardShowcaseProcessor : Behaviour, IUICentralisedProcessor
{
    public LeaderBoardUIController? m_screen;
    public LoginDialogUIController? m_loginDialog;

    /// <summary>Press the sign-in button as soon as the screen is up (for a picture of the dialog).</summary>
    public bool m_openLoginAtStart;

    /// <summary>The tab to show once the lists are asked for (for a picture of each tab).</summary>
    public LeaderBoardUIController.eBoard m_startTab = LeaderBoardUIController.eBoard.Daily;

    protected override void Start()
    {
        if (m_screen is null) return;
        m_screen.onEnter();
        m_screen.Show(m_startTab);
        if (m_openLoginAtStart && GameObject.Find(LeaderBoardUIController.LoginButton) is { } login) m_screen.actionForButton(login);
    }

    public void actionForButton(UIController? controller, GameObject button) => (controller ?? m_screen)?.actionForButton(button);

    public void actionOnSliderButtonMoved(UIController? controller, SliderButton slider)
    {
    }
}
