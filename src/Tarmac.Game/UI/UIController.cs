using Tarmac.Engine;
using Tarmac.Game.Ride;

namespace Tarmac.Game.UI;

/// <summary>
/// One screen: the component on a screen's root object. The screen processor enters and leaves
/// screens through it (enter, exit, go to, push over, pop back); entering configures the shared
/// furniture (<see cref="UICommon"/>). When created it places its widgets from "UI Design".
/// </summary>
/// <remarks>
/// A screen is inactive (exited), active in front, or active in the background with another
/// screen pushed over it. A top-level screen in front goes back to <see cref="m_popToController"/>
/// on the back key; sub-screens leave that to the shared back button.
/// </remarks>
public class UIController : Behaviour
{
    public UIController? m_popToController;
    public string m_headerText = "header";
    public bool m_isMasterController;
    public bool m_isSubMenu = true;
    public bool m_showHeader = true;
    public bool m_needsCommonBackground = true;
    [NotCopied] public Camera? m_orthoCamera;
    [NotCopied] public UICommon? m_commonUIComponent;
    public bool m_checkForFBLogin;
    public bool m_isInBackground;

    public UICommon? commonUIComponent => m_commonUIComponent;

    protected override void Awake()
    {
        m_orthoCamera = UIUtility.Get2dCamera();
        m_commonUIComponent = GameObject.Find(UIUtility.CommonUIName)?.GetComponent<UICommon>();
        UIDesign.PlaceElementsUnder(GameObject, m_orthoCamera);
    }

    protected override void Update()
    {
        if (!m_isInBackground && !m_isSubMenu && Input.BackKeyDown && !TouchInputManager.modalThisFrame) popController();
    }

    public virtual void gotoUIController(UIController other)
    {
        onExit();
        other.onEnter();
    }

    public virtual void onEnter()
    {
        GameObject.SetActive(true);
        var common = Common;
        if (common is null) return;
        common.useCommonBackground(m_needsCommonBackground);
        common.useSubControllerButtons(m_isSubMenu);
        common.setParentControllerForButtons(this);
        common.showHeader(m_showHeader);
        common.m_headerLabel?.setText(m_headerText);
    }

    public virtual void onExit()
    {
        GameObject.SetActive(false);
        var common = Common;
        if (common is null) return;
        common.useCommonBackground(false);
        common.useSubControllerButtons(false);
        common.showHeader(false);
        common.setParentControllerForButtons(null);
    }

    /// <summary>Goes back to the screen this one returns to, if it has one.</summary>
    public virtual void popController()
    {
        if (m_popToController is not null && m_popToController.IsAlive) gotoUIController(m_popToController);
    }

    /// <summary>A screen's own button handling; the processor passes presses on to it.</summary>
    public virtual void actionForButton(GameObject button) => Debug.Log("UIController: actionForButton " + button.Name);

    /// <summary>Enters <paramref name="other"/> over this screen, which stays visible underneath.</summary>
    public virtual void pushController(UIController other)
    {
        other.onEnter();
        m_isInBackground = true;
    }

    /// <summary>Closes this pushed screen; the screen underneath was never hidden, so it is not entered again.</summary>
    public virtual void popController(UIController? controller)
    {
        onExit();
        if (m_popToController is not null && m_popToController.IsAlive) m_popToController.m_isInBackground = false;
    }

    /// <summary>Re-reads and redisplays the screen's data; screens with data override it.</summary>
    public virtual void refreshController()
    {
    }

    // The furniture is looked up once when the screen is created; a screen entered before it woke finds it now.
    private UICommon? Common
    {
        get
        {
            if (m_commonUIComponent is not null && !m_commonUIComponent.IsAlive) m_commonUIComponent = null;
            return m_commonUIComponent;
        }
    }
}
