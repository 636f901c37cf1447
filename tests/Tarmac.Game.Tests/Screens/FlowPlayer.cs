using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Ride;
using Tarmac.Game.UI;

namespace Tarmac.Game.Tests.Screens;

/// <summary>
/// A scripted player for the route through the game on a headless host: taps land through the touch dispatcher at
/// layout points (or on a named object's centre), keys go in as the desktop sends them (Left,
/// Right, Submit for Enter, the back key for Escape).
/// </summary>
internal sealed class FlowPlayer(HeadlessHost host)
{
    public HeadlessHost Host { get; } = host;

    /// <summary>Down, held a frame, lifted: one tap at <paramref name="ui"/> in the 960 x 640 layout.</summary>
    public void Tap(Vector2 ui)
    {
        var pixel = new Vector2((ui.X + 480f) * Host.Context.ScreenWidth / 960f, (ui.Y + 320f) * Host.Context.ScreenHeight / 640f);
        foreach (var phase in new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Ended })
        {
            Host.Input.SetTouches([new Touch(0, pixel, Vector2.Zero, HeadlessHost.DefaultFrameSeconds, 1, phase)]);
            Host.RunFrames(1);
        }
        Host.Input.ClearTouches();
        Host.RunFrames(1);
    }

    /// <summary>Taps the centre of the active object called <paramref name="name"/>.</summary>
    public void Tap(string name)
    {
        var target = GameObject.Find(name) ?? throw new InvalidOperationException($"nothing called '{name}' is showing");
        var at = target.Transform.Position;
        Tap(new Vector2(at.X, at.Y));
    }

    /// <summary>Holds <paramref name="button"/> for one frame and lets go.</summary>
    public void Key(string button)
    {
        Host.Input.SetButton(button, true);
        Host.RunFrames(1);
        Host.Input.SetButton(button, false);
        Host.RunFrames(1);
    }

    public void Right() => Key(BikeSteeringInput.kButton_Right);

    public void Left() => Key(BikeSteeringInput.kButton_Left);

    public void Enter() => Key(UIKeyFocus.SubmitButton);

    public void Back()
    {
        Host.Input.BackKeyDown = true;
        Host.RunFrames(2);
    }

    /// <summary>Runs until <paramref name="scene"/> is the active scene; false if it never was.</summary>
    public bool WaitForScene(string scene, int maxFrames = 2_000) => Host.RunUntil(() => SceneManager.ActiveSceneName == scene, maxFrames);

    public static bool Showing(string name) => GameObject.Find(name) is { ActiveInHierarchy: true };
}
