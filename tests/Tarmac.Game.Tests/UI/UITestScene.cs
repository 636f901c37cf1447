using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.UI;
using Tarmac.Game.Ride;
using Tarmac.Game.UI;

namespace Tarmac.Game.Tests.UI;

/// <summary>Records what the widgets tell the screen processor.</summary>
public sealed class RecordingProcessor : Behaviour, IUICentralisedProcessor
{
    public readonly List<(UIController? Controller, string Button)> Presses = new();
    public readonly List<(UIController? Controller, float Value)> SliderMoves = new();

    public void actionForButton(UIController? controller, GameObject button) => Presses.Add((controller, button.Name));

    public void actionOnSliderButtonMoved(UIController? controller, SliderButton slider) => SliderMoves.Add((controller, slider.currentSliderValue));
}

/// <summary>
/// A headless host with the pieces every UI test needs: the UI camera at the origin, the touch
/// dispatcher casting through it against the "UI" layer, a recording processor, and a screen root
/// to hang widgets on. Touches are given in UI space and turned into screen pixels.
/// </summary>
public sealed class UITestScene : IDisposable
{
    public UITestScene(string? layout = null)
    {
        Host = new HeadlessHost();
        Host.Context.Resources.Override("UI Design", layout ?? "{}");
        var cameraGo = new GameObject(UIUtility.OrthoCameraName) { Layer = UILayers.UI };
        Camera = cameraGo.AddComponent<Camera>();
        Camera.Orthographic = true;
        Camera.OrthographicSize = OrthoCamera.HalfHeight;
        Camera.Aspect = OrthoCamera.Aspect;
        cameraGo.AddComponent<OrthoCamera>();
        Touch = new GameObject("TouchInputManager").AddComponent<TouchInputManager>();
        Touch.mainCamera = Camera;
        Touch.layersAllowedToTouch = 1 << UILayers.UI;
        Processor = new GameObject(UIUtility.ProcessorObjectName).AddComponent<RecordingProcessor>();
        Root = new GameObject("TestScreen") { Layer = UILayers.UI };
        Root.SetActive(false);
        Controller = Root.AddComponent<UIController>();
    }

    public HeadlessHost Host { get; }

    public Camera Camera { get; }

    public TouchInputManager Touch { get; }

    public RecordingProcessor Processor { get; }

    public GameObject Root { get; }

    public UIController Controller { get; }

    /// <summary>Enters the test screen (its widgets wake) and lets one frame pass so they start.</summary>
    public void Enter()
    {
        Controller.onEnter();
        Host.RunFrames(1);
    }

    /// <summary>The screen pixel a point of UI space shows at, on the default 960 x 640 screen.</summary>
    public static Vector2 ToScreen(Vector2 ui) => new(ui.X + 480f, ui.Y + 320f);

    /// <summary>The same on this host's screen, whatever its size.</summary>
    public Vector2 ToPixels(Vector2 ui) =>
        ToScreen(ui) * new Vector2(Host.Context.ScreenWidth / 960f, Host.Context.ScreenHeight / 640f);

    /// <summary>Runs one frame with a single finger at <paramref name="ui"/> in <paramref name="phase"/>.</summary>
    public void Finger(Vector2 ui, TouchPhase phase, Vector2 delta = default, float frameSeconds = HeadlessHost.DefaultFrameSeconds)
    {
        Host.Input.SetTouches([new Engine.Touch(0, ToPixels(ui), delta, frameSeconds, 1, phase)]);
        Host.RunFrames(1, frameSeconds);
        Host.Input.ClearTouches();
    }

    /// <summary>A full tap: down, held a frame, lifted.</summary>
    public void Tap(Vector2 ui)
    {
        Finger(ui, TouchPhase.Began);
        Finger(ui, TouchPhase.Stationary);
        Finger(ui, TouchPhase.Ended);
    }

    public T Button<T>(string name, Vector3 position, float width = 100f, float height = 50f, Action<T>? configure = null, Vector2? pivot = null) where T : Behaviour, new() =>
        UIFactory.Button(Root.Transform, name, new Material(), width, height, position, configure, pivot);

    public void Dispose() => Host.Dispose();
}
