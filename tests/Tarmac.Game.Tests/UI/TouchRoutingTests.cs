/*
 * Follows simulated fingers from screen pixels through the touch dispatcher to the widgets under
 * them, and on to the recording processor. Tests build their buttons first and then call Enter,
 * which wakes and starts them, before any touch is sent. Some tests watch the results on widgets
 * and in the processor's recorded presses. Others attach a listener to the dispatcher's static
 * event to see the raw notifications, and detach it in a finally block.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Ride;
using Tarmac.Game.UI;

namespace Tarmac.Game.Tests.UI;

public class TouchRoutingTests
{
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    [Fact]
    public void ATapLandsOnTheProcessorWithTheButtonsNameAndScreen()
    {
        using var scene = new UITestScene();
        // The controller is assigned only after Enter, so it is in place for the tap whatever the
        // widget did with the null while waking.
        var button = scene.Button<UIButton>("PlayButton", new Vector3(100f, 50f, 10f), configure: b => b.m_parentUIController = null);
        scene.Enter();
        button.m_parentUIController = scene.Controller;

        scene.Finger(new Vector2(100f, 50f), TouchPhase.Began);
        Assert.All(button.m_buttonMeshRef!.Colors, c => Assert.Equal(Grey, c));
        Assert.Empty(scene.Processor.Presses);
        // The finger lifts two units from where it landed, still inside the 100 x 50 quad, so a
        // small drift counts as a press.
        scene.Finger(new Vector2(102f, 48f), TouchPhase.Ended);

        var press = Assert.Single(scene.Processor.Presses);
        Assert.Equal("PlayButton", press.Button);
        Assert.Same(scene.Controller, press.Controller);
        Assert.All(button.m_buttonMeshRef!.Colors, c => Assert.Equal(Color.White, c));
    }

    [Fact]
    public void AFingerThatSlidesOffAButtonCancelsItWithoutAPress()
    {
        using var scene = new UITestScene();
        var button = scene.Button<UIButton>("PlayButton", new Vector3(0f, 0f, 10f));
        scene.Enter();

        scene.Finger(Vector2.Zero, TouchPhase.Began);
        Assert.True(button.IsHighlighted);
        // This point lies far outside the 100 x 50 quad at the origin. The highlight goes on the
        // move itself, before the finger lifts, so the later release has nothing left to press.
        scene.Finger(new Vector2(300f, 200f), TouchPhase.Moved);
        Assert.False(button.IsHighlighted);
        Assert.All(button.m_buttonMeshRef!.Colors, c => Assert.Equal(Color.White, c));
        scene.Finger(new Vector2(300f, 200f), TouchPhase.Ended);

        Assert.Empty(scene.Processor.Presses);
    }

    [Fact]
    public void OnlyTheFirstObjectTheRayHitsIsTold()
    {
        using var scene = new UITestScene();
        // Both buttons lie on the ray through the origin, the near one at depth 10 and the far one
        // at 30. The far one is 200 wide and reaches x = 100, the near one only x = 50, so a tap
        // at x = 80 meets the far one alone.
        var far = scene.Button<UIButton>("FarButton", new Vector3(0f, 0f, 30f), 200f, 100f);
        var near = scene.Button<UIButton>("NearButton", new Vector3(0f, 0f, 10f), 100f, 50f);
        scene.Enter();

        scene.Finger(Vector2.Zero, TouchPhase.Began);
        Assert.True(near.IsHighlighted);
        Assert.False(far.IsHighlighted);
        scene.Finger(Vector2.Zero, TouchPhase.Ended);
        Assert.Equal(["NearButton"], scene.Processor.Presses.Select(p => p.Button));

        // Beside the near button the far one is first in line.
        scene.Tap(new Vector2(80f, 0f));
        Assert.Equal(["NearButton", "FarButton"], scene.Processor.Presses.Select(p => p.Button));
    }

    [Fact]
    public void CallbackVariantsTellTheirListenersAfterTheProcessor()
    {
        using var scene = new UITestScene();
        var order = new List<string>();
        var button = scene.Button<UILabeledButtonWithCallback>("OkButton", new Vector3(0f, 0f, 10f));
        scene.Enter();
        // The entry holds the number of presses already recorded when the callback runs.
        // "callback:1" therefore proves the processor was told first; the reverse order would give
        // "callback:0".
        button.callBackOnButtonPressed += () => order.Add("callback:" + scene.Processor.Presses.Count);

        scene.Tap(Vector2.Zero);

        Assert.Equal(["callback:1"], order);
    }

    [Fact]
    public void ACopyOfAButtonHasItsOwnQuadAndListenersAndAnswersTouchesItself()
    {
        using var scene = new UITestScene();
        var original = scene.Button<UILabeledButtonWithCallback>("Original", new Vector3(-200f, 0f, 10f), configure: b => b.m_labelText = "A");
        scene.Enter();
        var heard = new List<string>();
        original.callBackOnButtonPressed += () => heard.Add("original");

        // The copy is taken after the original has started and gained a listener. If that listener
        // were carried over, tapping the copy would also add "original" to the heard list.
        var copyGo = EngineObject.Instantiate(original.GameObject, new Vector3(200f, 0f, 10f), Quaternion.Identity, scene.Root.Transform);
        copyGo.Name = "Copy";
        var copy = copyGo.GetComponent<UILabeledButtonWithCallback>()!;
        copy.callBackOnButtonPressed += () => heard.Add("copy");
        // One frame passes so the copy can start and have its own quad and label before they are
        // compared and touched.
        scene.Host.RunFrames(1);

        Assert.NotSame(original.m_buttonMeshRef, copy.m_buttonMeshRef);
        Assert.NotSame(original.labelRef, copy.labelRef);
        scene.Finger(new Vector2(200f, 0f), TouchPhase.Began);
        Assert.True(copy.IsHighlighted);
        Assert.False(original.IsHighlighted);
        scene.Finger(new Vector2(200f, 0f), TouchPhase.Ended);

        Assert.Equal(["copy"], heard);
        Assert.Equal(["Copy"], scene.Processor.Presses.Select(p => p.Button));
    }

    [Fact]
    public void DispatchSendsOneNotificationPerFrameAndRepeatsTheCancelToTheLastHitObject()
    {
        using var scene = new UITestScene();
        scene.Button<UIButton>("Target", new Vector3(0f, 0f, 10f));
        scene.Enter();
        var seen = new List<string>();
        // Each entry reads as object name, phase of the first touch and number of touches, with
        // "none" when no object was hit.
        TouchDetectionHandler listener = (go, touches) => seen.Add($"{go?.Name ?? "none"}:{touches[0].phase}:{touches.Length}");
        TouchInputManager.OnTouchDetection += listener;
        // The event is static, so a listener left behind by a failing assertion would outlast this
        // scene and hear touches from other tests.
        try
        {
            // A frame without any finger sends nothing.
            scene.Host.RunFrames(1);
            Assert.Empty(seen);

            scene.Finger(Vector2.Zero, TouchPhase.Began);
            scene.Finger(new Vector2(400f, 0f), TouchPhase.Moved);
            scene.Finger(new Vector2(400f, 0f), TouchPhase.Ended);
        }
        finally
        {
            TouchInputManager.OnTouchDetection -= listener;
        }

        // Three touch frames give five notifications. Landing sends one to the target. Sliding off
        // sends the target a cancel, then the move with no object. Lifting sends the same pair
        // again, because the target is still remembered as the last object hit, so widgets must
        // tolerate a repeated cancel.
        Assert.Equal(["Target:Began:1", "Target:Canceled:1", "none:Moved:1", "Target:Canceled:1", "none:Ended:1"], seen);
    }

    [Fact]
    public void ACancelledTouchIsSkippedAndTheNextFingerMayHit()
    {
        using var scene = new UITestScene();
        scene.Button<UIButton>("Target", new Vector3(0f, 0f, 10f));
        scene.Enter();
        GameObject? touched = null;
        TouchPrint[] sent = [];
        // Each call overwrites the previous one, so the final notification is what gets checked.
        TouchDetectionHandler listener = (go, touches) => (touched, sent) = (go, touches.ToArray());
        TouchInputManager.OnTouchDetection += listener;
        try
        {
            scene.Host.Input.SetTouches([
                new Engine.Touch(3, UITestScene.ToScreen(Vector2.Zero), Vector2.Zero, 0f, 1, TouchPhase.Canceled),
                new Engine.Touch(4, UITestScene.ToScreen(new Vector2(10f, 5f)), Vector2.Zero, 0f, 1, TouchPhase.Began),
            ]);
            scene.Host.RunFrames(1);
        }
        finally
        {
            TouchInputManager.OnTouchDetection -= listener;
        }

        Assert.Equal("Target", touched?.Name);
        Assert.Equal(4, Assert.Single(sent).fingerId);
    }

    [Fact]
    public void WithTwoFingersTheFirstThatHitsWinsAndASteeringFingerOnEmptyRoadIsPassedOver()
    {
        using var scene = new UITestScene();
        var button = scene.Button<UIButton>("Pause", new Vector3(400f, 280f, 10f));
        scene.Enter();
        var notifications = new List<(string? Object, int Finger, int Count)>();
        TouchDetectionHandler listener = (go, touches) => notifications.Add((go?.Name, touches[0].fingerId, touches.Length));
        TouchInputManager.OnTouchDetection += listener;
        try
        {
            scene.Host.Input.SetTouches([
                new Engine.Touch(1, UITestScene.ToScreen(new Vector2(-300f, -100f)), Vector2.Zero, 0f, 1, TouchPhase.Stationary),
                new Engine.Touch(2, UITestScene.ToScreen(new Vector2(400f, 280f)), Vector2.Zero, 0f, 1, TouchPhase.Began),
            ]);
            scene.Host.RunFrames(1);
            // Finger 2 vanishes without ever reporting an Ended phase, and the button must still
            // be released.
            scene.Host.Input.SetTouches([
                new Engine.Touch(1, UITestScene.ToScreen(new Vector2(-300f, -100f)), Vector2.Zero, 0f, 1, TouchPhase.Stationary),
            ]);
            scene.Host.RunFrames(1);
        }
        finally
        {
            TouchInputManager.OnTouchDetection -= listener;
        }

        // The button hears the second finger alone; once it lifts, the steering finger goes out with no object.
        Assert.Equal([("Pause", 2, 1), ("Pause", 0, 1), (null, 1, 1)], notifications);
        Assert.False(button.IsHighlighted);
    }

    [Fact]
    public void ATouchPrintMadeFromAPhaseAloneIsZeroElsewhere()
    {
        var print = new TouchPrint(TouchPhase.Canceled);
        // Comparing whole prints also covers the fields that are not checked by name below.
        Assert.Equal(new TouchPrint { phase = TouchPhase.Canceled }, print);
        Assert.Equal(0, print.fingerId);
        Assert.Equal(Vector2.Zero, print.position);
    }

    [Fact]
    public void ADisabledLabelledButtonIsFaintAndItsTextGrey()
    {
        using var scene = new UITestScene();
        var button = scene.Button<UILabeledButton>("Locked", new Vector3(0f, 0f, 10f), configure: b => b.m_labelText = "LOCKED");
        scene.Enter();

        button.ChangeButtonState(false, true);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.3f), button.labelRef!.textMesh!.Color);
        // The disabled look is set on the material's colour, whereas the pressed tint in the tap
        // tests shows up in the mesh's vertex colours.
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 0.3f), button.buttonMeshRenderer!.Material.Color);

        button.ChangeButtonState(true, true);
        Assert.Equal(Color.White, button.labelRef.textMesh.Color);
        Assert.Equal(Color.White, button.buttonMeshRenderer.Material.Color);
    }
}
