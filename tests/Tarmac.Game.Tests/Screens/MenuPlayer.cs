using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content;
using Tarmac.Game.Content.Screens;
using Tarmac.Game.Core;
using Tarmac.Game.Screens;
using Tarmac.Game.UI;

namespace Tarmac.Game.Tests.Screens;

/// <summary>
/// A player in the menu scene "UI" on the headless host: taps buttons where they are drawn, drags
/// sliders, presses keys, and waits. Buttons are found by name among those on screen, the way a
/// player finds them by their caption.
/// </summary>
internal sealed class MenuPlayer : IDisposable
{
    public MenuPlayer(string? dataFolder = null)
    {
        Host = new HeadlessHost(dataFolder);
        GameScenes.RegisterAll();
        Host.LoadScene(MenuScene.Name);
        Host.RunFrames(3);
    }

    public HeadlessHost Host { get; }

    public static UICentralisedProcessor Processor => GameObject.Find(UICentralisedProcessor.ObjectName)!.GetComponent<UICentralisedProcessor>()!;

    public static ControlSystem Hub => ControlSystem.SharedInstance();

    public static T Screen<T>() where T : UIController => GameObject.FindObjectOfType<T>(includeInactive: true)!;

    public static bool Showing<T>() where T : UIController => Screen<T>().GameObject.ActiveSelf;

    /// <summary>The one button of that name on screen now.</summary>
    public static UIButton Button(string name)
    {
        var shown = GameObject.FindObjectsOfType<UIButton>().Where(b => b.GameObject.Name == name && b.GameObject.ActiveInHierarchy).ToList();
        Assert.True(shown.Count == 1, $"{shown.Count} buttons called '{name}' on screen");
        return shown[0];
    }

    public static bool OnScreen(string name) => GameObject.FindObjectsOfType<UIButton>().Any(b => b.GameObject.Name == name && b.GameObject.ActiveInHierarchy);

    public static string Caption(string button) => Button(button).GetComponent<UILabeledButton>()!.labelRef!.textMesh!.Text;

    public static string Text(UILabel? label) => label!.textMesh!.Text;

    public void Tap(string button) => Tap(Button(button));

    public void Tap(UIButton button)
    {
        var at = button.Transform.Position;
        Tap(new Vector2(at.X, at.Y));
    }

    public void Tap(Vector2 layout)
    {
        Finger(layout, TouchPhase.Began);
        Finger(layout, TouchPhase.Stationary);
        Finger(layout, TouchPhase.Ended);
        Host.RunFrames(1);
    }

    public void Finger(Vector2 layout, TouchPhase phase)
    {
        var pixel = new Vector2((layout.X + 480f) * Host.Context.ScreenWidth / 960f, (layout.Y + 320f) * Host.Context.ScreenHeight / 640f);
        Host.Input.SetTouches([new Touch(0, pixel, Vector2.Zero, HeadlessHost.DefaultFrameSeconds, 1, phase)]);
        Host.RunFrames(1);
        Host.Input.ClearTouches();
    }

    /// <summary>Puts a finger on the slider's thumb, slides it to <paramref name="value"/> of its track and lets go.</summary>
    public void Slide(SliderButton slider, float value)
    {
        var start = slider.Transform.Position;
        var to = new Vector2(slider.m_minXPosition.X + value * slider.m_dragRange, start.Y);
        Finger(new Vector2(start.X, start.Y), TouchPhase.Began);
        Finger(Vector2.Lerp(new Vector2(start.X, start.Y), to, 0.5f), TouchPhase.Moved);
        Finger(to, TouchPhase.Moved);
        Finger(to, TouchPhase.Ended);
    }

    public void Press(string button)
    {
        Host.Input.SetButton(button, true);
        Host.RunFrames(1);
        Host.Input.SetButton(button, false);
        Host.RunFrames(1);
    }

    public void Back()
    {
        Host.Input.BackKeyDown = true;
        Host.RunFrames(1);
        Host.Input.BackKeyDown = false;
        Host.RunFrames(1);
    }

    public void Key(string name)
    {
        Host.Input.KeyPressed = name;
        Host.RunFrames(1);
        Host.Input.KeyPressed = null;
        Host.RunFrames(1);
    }

    /// <summary>Past a garage's loading pause between items.</summary>
    public void WaitForItem() => Host.RunSeconds(2.2f);

    /// <summary>Leaves the game the way a window's close does, saving as it goes.</summary>
    public void Quit() => Host.Loop.Quit();

    public void Dispose() => Host.Dispose();
}
