/*
 * Checks how UI controllers answer the back key, push and pop one another, set up the shared
 * furniture on entering, and log a button they have no action for. The screen under test is the
 * scene's own controller; other screens are made on inactive objects, so that becoming active can
 * only come from navigation. Tests set the controller's fields first, then enter the scene, then
 * act and compare active flags.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.UI;
using Tarmac.Game.UI;

namespace Tarmac.Game.Tests.UI;

public class ControllerTests
{
    /// <summary>
    /// Sets the fields the back key depends on but does not enter the scene; the caller does that
    /// afterwards. Home starts inactive, so its active flag tells whether the screen went back.
    /// </summary>
    private static (UIController Screen, UIController Home) TwoScreens(UITestScene scene, bool subMenu)
    {
        var homeGo = new GameObject("HomeScreen");
        homeGo.SetActive(false);
        var home = homeGo.AddComponent<UIController>();
        home.m_isSubMenu = false;
        var screen = scene.Controller;
        screen.m_isSubMenu = subMenu;
        screen.m_popToController = home;
        return (screen, home);
    }

    private static void PressBack(UITestScene scene)
    {
        // The key flag is set before the frame runs, because the controllers read it during that
        // frame.
        scene.Host.Input.BackKeyDown = true;
        scene.Host.RunFrames(1);
    }

    [Theory]
    [InlineData(true, false, false)] // a sub-screen leaves the back key to the shared back button
    [InlineData(false, false, true)] // a top-level screen goes back to its pop-to screen
    [InlineData(false, true, false)] // a screen with another pushed over it stays put
    public void TheBackKey(bool subMenu, bool somethingPushedOver, bool goesBack)
    {
        using var scene = new UITestScene();
        var (screen, home) = TwoScreens(scene, subMenu);
        scene.Enter();
        if (somethingPushedOver)
        {
            // The overlay goes on after the scene is entered, so the screen is already in use when
            // it becomes the one in the background.
            var overlayGo = new GameObject("Overlay");
            overlayGo.SetActive(false);
            var overlay = overlayGo.AddComponent<UIController>();
            screen.pushController(overlay);
            scene.Host.RunFrames(1);
        }

        PressBack(scene);

        // Going back turns home on and the screen off together; otherwise both keep their state.
        // For the case (false, false), home must be active and the screen inactive.
        Assert.Equal(goesBack, home.GameObject.ActiveSelf);
        Assert.Equal(!goesBack, screen.GameObject.ActiveSelf);
    }

    [Fact]
    public void PushAndPopKeepTheScreenUnderneathVisibleAndBringItToTheFrontAgain()
    {
        using var scene = new UITestScene();
        var under = scene.Controller;
        scene.Enter();
        var pushedGo = new GameObject("Pushed");
        pushedGo.SetActive(false);
        var pushed = pushedGo.AddComponent<UIController>();
        pushed.m_popToController = under;

        // A push leaves the lower screen active and only marks it as background, so its visibility
        // and its place in front are separate states.
        under.pushController(pushed);
        Assert.True(under.GameObject.ActiveSelf);
        Assert.True(under.m_isInBackground);
        Assert.True(pushed.GameObject.ActiveSelf);

        // Popping is asked of the upper screen and names the one to return to: the upper one is
        // switched off and the lower one's background mark is cleared.
        pushed.popController(under);
        Assert.False(pushed.GameObject.ActiveSelf);
        Assert.False(under.m_isInBackground);
        Assert.True(under.GameObject.ActiveSelf);
    }

    [Fact]
    public void EnteringAScreenSetsUpTheSharedFurnitureAndLeavingClearsIt()
    {
        using var scene = new UITestScene();
        var commonGo = new GameObject(UIUtility.CommonUIName);
        // The object carries the name by which the shared furniture is known, and stays inactive
        // until its background, buttons and header are assigned.
        commonGo.SetActive(false);
        var common = commonGo.AddComponent<UICommon>();
        var background = new GameObject("Bg");
        background.Transform.SetParent(commonGo.Transform);
        var buttons = new GameObject("Buttons") { Layer = UILayers.UI };
        buttons.Transform.SetParent(commonGo.Transform);
        var back = UIFactory.Button<UIButton>(buttons.Transform, "BackButton", new Material(), 80f, 40f, new Vector3(-400f, 280f, 10f));
        var header = UIFactory.Label(commonGo.Transform, "Header", "x", 3f, new Vector3(0f, 290f, 10f));
        common.m_commonBgGO = background;
        common.m_commonSubControllerButtonsParentGO = buttons;
        common.m_headerLabel = header;
        commonGo.SetActive(true);
        var screen = scene.Controller;
        screen.m_headerText = "STORE";
        // The screen declines the shared background, so entering must switch that off while still
        // showing the buttons and header.
        screen.m_needsCommonBackground = false;

        scene.Enter();
        Assert.False(background.ActiveSelf);
        Assert.True(buttons.ActiveSelf);
        Assert.Equal("STORE", header.textMesh!.Text);
        // Entering makes this screen the shared back button's parent, which is why the press below
        // is reported with this controller.
        Assert.Same(screen, back.m_parentUIController);

        scene.Tap(new Vector2(-400f, 280f));
        // Single throws unless there is exactly one recorded press, so a tap handled twice fails
        // here too.
        Assert.Equal(("BackButton", screen), (scene.Processor.Presses.Single().Button, scene.Processor.Presses.Single().Controller));

        screen.onExit();
        Assert.False(buttons.ActiveSelf);
        Assert.False(header.GameObject.ActiveSelf);
        // Leaving must also drop the parent reference, or the shared button would still point at a
        // screen that is gone.
        Assert.Null(back.m_parentUIController);
    }

    [Fact]
    public void TheBaseActionForButtonLogsTheButton()
    {
        using var scene = new UITestScene();
        scene.Enter();
        scene.Controller.actionForButton(new GameObject("Mystery"));
        Assert.Contains(scene.Host.Log.Lines, l => l.Message == "UIController: actionForButton Mystery");
    }
}
