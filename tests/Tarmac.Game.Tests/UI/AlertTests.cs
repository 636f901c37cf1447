/*
 * Drives an alert view in a headless UI scene with taps and back-key presses, and checks which
 * answer callback runs and when the alert closes. Tests build their view through Alert, which
 * wires buttons and labels by hand, enters the scene and leaves the alert inactive; show then
 * opens it, and a frame has to run before input is sent. Results come from counters the callbacks
 * raise and from the presses the scene's processor records. The later tests put buttons or a home
 * screen behind the alert to check what they hear while it is open and after it closes.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.UI;
using Tarmac.Game.UI;

namespace Tarmac.Game.Tests.UI;

public class AlertTests
{
    /// <summary>
    /// The two answer places mirror each other about x = 0. Buttons 100 wide around x = 60 and x =
    /// -60 cover 10 to 110 and -110 to -10, so a tap at either place can hit only one of them.
    /// </summary>
    private static readonly Vector3 OkPlace = new(60f, -50f, -1f);
    private static readonly Vector3 CancelPlace = new(-60f, -50f, -1f);
    private static readonly Vector3 AlonePlace = new(0f, -50f, -1f);

    internal static UIAlertView Alert(UITestScene scene)
    {
        var root = new GameObject("AlertView") { Layer = UILayers.UI };
        // The object is inactive before the component is added, so the view's references and
        // positions are filled in before it can become active; show is what turns it on.
        root.SetActive(false);
        var alert = root.AddComponent<UIAlertView>();
        var material = new Material();
        // Both buttons start at AlonePlace, so finding them at OkPlace or CancelPlace later proves
        // that show moved them.
        alert.m_okButtonRef = UIFactory.Button<UILabeledButtonWithCallback>(root.Transform, "Ok", material, 100f, 40f, AlonePlace);
        alert.m_cancelButtonRef = UIFactory.Button<UILabeledButtonWithCallback>(root.Transform, "Cancel", material, 100f, 40f, AlonePlace);
        alert.m_titleLabelRef = UIFactory.Label(root.Transform, "Title", "t", 3f, new Vector3(0f, 50f, -1f));
        alert.m_descriptionLabelRef = UIFactory.Label(root.Transform, "Description", "d", 2f, Vector3.Zero);
        alert.m_localPositionOfOkButton = OkPlace;
        alert.m_localPositionOfCancelButton = CancelPlace;
        alert.m_localPositionWhenOnlyOkButtonIsActive = AlonePlace;
        // Entering comes last, so widgets a test adds to the scene before calling Alert are part
        // of the screen when it is entered.
        scene.Enter();
        return alert;
    }

    [Fact]
    public void AOneButtonAlertClosesOnTheBackKeyThroughOk()
    {
        using var scene = new UITestScene();
        var alert = Alert(scene);
        var ok = 0;
        alert.show("Title", "Text", "OK", () => ok++, false);
        scene.Host.RunFrames(1);

        Assert.True(alert.GameObject.ActiveSelf);
        // The root ends at z 5, so buttons at local z -1 stand at 4. Smaller z is nearer the
        // viewer, which puts them in front of screen widgets at z 20.
        Assert.Equal(new Vector3(0f, 0f, 5f), alert.Transform.Position);
        Assert.False(alert.m_cancelButtonRef!.GameObject.ActiveSelf);
        Assert.Equal(AlonePlace, alert.m_okButtonRef!.Transform.LocalPosition);
        Assert.Equal("Title", alert.m_titleLabelRef!.textMesh!.Text);

        scene.Host.Input.BackKeyDown = true;
        // One key press is followed by three frames, so a count of 1 also shows that the answer is
        // not given again on later frames.
        scene.Host.RunFrames(3);
        Assert.False(alert.GameObject.ActiveSelf);
        Assert.Equal(1, ok);
    }

    [Fact]
    public void ATwoButtonAlertPutsTheButtonsCrosswiseAndAnswersThroughTouches()
    {
        using var scene = new UITestScene();
        var alert = Alert(scene);
        var answers = new List<string>();
        alert.show("Quit?", "Sure?", "YES", "NO", () => answers.Add("ok"), () => answers.Add("cancel"), false);
        scene.Host.RunFrames(1);

        // The places are swapped on purpose in this check: with two answers the OK button takes
        // the cancel position and the cancel button takes the OK position.
        Assert.Equal(CancelPlace, alert.m_okButtonRef!.Transform.LocalPosition);
        Assert.Equal(OkPlace, alert.m_cancelButtonRef!.Transform.LocalPosition);
        Assert.Equal("NO", alert.m_cancelButtonRef.labelRef!.textMesh!.Text);

        // Because of the swap, a tap at x = 60 lands on the NO button and must add "cancel".
        scene.Tap(new Vector2(OkPlace.X, OkPlace.Y));
        Assert.Equal(["cancel"], answers);
        Assert.False(alert.GameObject.ActiveSelf);

        // The closed alert is shown again to reach the other answer. The list is not cleared, so
        // it must then hold both answers in the order given.
        alert.show("Quit?", "Sure?", "YES", "NO", () => answers.Add("ok"), () => answers.Add("cancel"), false);
        scene.Host.RunFrames(1);
        scene.Tap(new Vector2(CancelPlace.X, CancelPlace.Y));
        Assert.Equal(["cancel", "ok"], answers);
    }

    [Fact]
    public void AnAlertWithNoTextsShowsNoButtonAndTheBackKeyStillClosesIt()
    {
        using var scene = new UITestScene();
        var alert = Alert(scene);
        var ok = 0;
        // An empty button text hides the OK button, yet its callback still has to run on the back
        // key, since no button is left to tap.
        alert.show("Wait", "Working", "", () => ok++, false);
        scene.Host.RunFrames(1);
        Assert.False(alert.m_okButtonRef!.GameObject.ActiveSelf);
        Assert.False(alert.m_cancelButtonRef!.GameObject.ActiveSelf);
        scene.Host.Input.BackKeyDown = true;
        scene.Host.RunFrames(1);
        Assert.Equal(1, ok);
    }

    [Fact]
    public void AnOpenAlertTakesEveryTouchAndTheScreenBehindGetsItsTouchesBackWhenItCloses()
    {
        using var scene = new UITestScene();
        // One button far from the alert's answers, one right behind its OK answer.
        scene.Button<UIButton>("Behind", new Vector3(300f, 200f, 20f));
        // This button shares the x and y of the alert's single OK button but lies at z 20, so a
        // tap there would reach it if the alert let touches through.
        scene.Button<UIButton>("UnderOk", AlonePlace with { Z = 20f });
        var alert = Alert(scene);
        var ok = 0;
        alert.show("Title", "Text", "OK", () => ok++, false);
        scene.Host.RunFrames(1);
        var namedNothing = 0;
        // Counts touch reports that name no object, which is how a touch on empty screen is
        // announced to listeners.
        Tarmac.Game.Ride.TouchDetectionHandler watch = (go, _) => namedNothing += go is null ? 1 : 0;
        Tarmac.Game.Ride.TouchInputManager.OnTouchDetection += watch;

        scene.Tap(new Vector2(300f, 200f));
        scene.Tap(new Vector2(-400f, -280f)); // empty screen: not even the bike's steering may hear it
        Assert.Empty(scene.Processor.Presses);
        Assert.Equal(0, namedNothing);

        // This tap closes the alert, and the same touch must not go on to the button underneath.
        scene.Tap(new Vector2(AlonePlace.X, AlonePlace.Y));
        Assert.Equal(1, ok);
        Assert.DoesNotContain(scene.Processor.Presses, p => p.Button == "UnderOk");

        // The same two taps as before, now with the alert closed: one must be recorded as a press
        // and the other must be reported with no object.
        scene.Tap(new Vector2(300f, 200f));
        scene.Tap(new Vector2(-400f, -280f));
        // The event is static and outlives the scene, so the handler has to be removed or it would
        // keep counting touches from other tests.
        Tarmac.Game.Ride.TouchInputManager.OnTouchDetection -= watch;
        Assert.Contains(scene.Processor.Presses, p => p.Button == "Behind");
        Assert.True(namedNothing > 0);
    }

    [Fact]
    public void TheBackKeyThatClosesAnAlertLeavesTheScreenBehindWhereItIs()
    {
        using var scene = new UITestScene();
        var homeGo = new GameObject("HomeScreen");
        homeGo.SetActive(false);
        var home = homeGo.AddComponent<UIController>();
        // A top-level screen with a pop-to screen would itself answer the back key. That makes
        // home staying inactive below real proof that the alert used up the press.
        scene.Controller.m_isSubMenu = false;
        scene.Controller.m_popToController = home;
        var alert = Alert(scene);
        var ok = 0;
        alert.show("Title", "Text", "OK", () => ok++, false);
        scene.Host.RunFrames(1);

        scene.Host.Input.BackKeyDown = true;
        scene.Host.RunFrames(1);
        Assert.Equal(1, ok);
        Assert.True(scene.Root.ActiveSelf);
        Assert.False(home.GameObject.ActiveSelf);

        // With the alert gone the back key is the screen's again.
        scene.Host.Input.BackKeyDown = true;
        scene.Host.RunFrames(1);
        Assert.True(home.GameObject.ActiveSelf);
    }
}
