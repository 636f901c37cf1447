using Tarmac.Engine;

namespace Tarmac.Game.UI;

/// <summary>
/// The furniture screens share, on the scene object "CommonUI": the common background (also the
/// alert's dimmer), the sub-screen buttons (back, home), the header and the busy spinner. The
/// current screen tells it what to show when it is entered.
/// </summary>
public class UICommon : Behaviour
{
    public GameObject? m_commonBgGO;
    public GameObject? m_commonSubControllerButtonsParentGO;
    public GameObject? m_activitySpinnerGO;
    public UILabel? m_headerLabel;
    public List<UIButton> m_buttonsComponentList = new();

    protected override void Awake()
    {
        cacheButtons();
        placeUIElementsOnScreen();
    }

    protected override void Start() => dontShowActivitySpinner();

    public void useCommonBackground(bool use) => SetActive(m_commonBgGO, use);

    public void useSubControllerButtons(bool use) => SetActive(m_commonSubControllerButtonsParentGO, use);

    public void showHeader(bool show)
    {
        if (m_headerLabel is not null && m_headerLabel.IsAlive) m_headerLabel.GameObject.SetActive(show);
    }

    /// <summary>Makes the shared buttons' presses reach the processor as coming from <paramref name="controller"/>.</summary>
    public void setParentControllerForButtons(UIController? controller)
    {
        foreach (var button in m_buttonsComponentList) button.m_parentUIController = controller;
    }

    public void showActivitySpinner() => SetActive(m_activitySpinnerGO, true);

    public void dontShowActivitySpinner() => SetActive(m_activitySpinnerGO, false);

    public void cacheButtons()
    {
        m_buttonsComponentList.Clear();
        if (m_commonSubControllerButtonsParentGO is null) return;
        m_buttonsComponentList.AddRange(m_commonSubControllerButtonsParentGO.GetComponentsInChildren<UIButton>(includeInactive: true));
    }

    public void placeUIElementsOnScreen() => UIDesign.PlaceElementsUnder(GameObject, UIUtility.Get2dCamera());

    private static void SetActive(GameObject? go, bool active)
    {
        if (go is not null && go.IsAlive) go.SetActive(active);
    }
}
