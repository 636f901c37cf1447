using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Raylib;
using Tarmac.Game.Content.UI;

// Measures what steady frames of the UI showcase allocate: the screen is built, left to settle
// (rows replaced, first blinks done), then frames are counted while nothing but the blinking
// label and the spinning decoration changes, and again while a finger rests on a button.
// Prints bytes per frame; the goal is zero. "--window" runs the same in a real window (under
// Xvfb: xvfb-run -a -s "-screen 0 1280x800x24"), drawing included. "--menu" measures the menu's
// screens (store, garages, power-ups, settings, keys, statistics, objectives, about, login) instead.
var window = args.Contains("--window");
var frames = args.FirstOrDefault(a => int.TryParse(a, CultureInfo.InvariantCulture, out _)) is { } n ? int.Parse(n, CultureInfo.InvariantCulture) : 1000;

if (window)
{
    if (!DesktopHost.DisplayAvailable)
    {
        Console.Error.WriteLine("no display: run under xvfb-run");
        return 2;
    }
    var options = new DesktopOptions { TargetFps = 0, VSync = false, Audio = false, DataDirectory = Path.Combine(Path.GetTempPath(), "tarmac-ui-bench") };
    using var desktop = new DesktopHost(options);
    desktop.Open();
    // "--empty" measures the window with nothing in it, to tell the toolkit's share from the host's.
    if (args.Contains("--empty")) new GameObject("Camera").AddComponent<Camera>();
    else UIShowcaseScene.Build();
    Measure("window", () => desktop.Step(), desktop.Context.Input);
    return 0;
}

if (args.Contains("--paint"))
{
    // What each kind of picture costs to paint, to keep the menus' start-up short.
    Time("background", () => UIArt.Background(1440, 960));
    Time("panel tile", () => UIArt.Panel(UISkin.PanelTileSize, UISkin.PanelTileSize, UIPalette.Neon));
    Time("button 240x68", () => UIArt.Button(240f, 68f, UIButtonStyle.Ride));
    Time("tab 96x44", () => UIArt.Tab(96f, 44f, true));
    Time("coin", UIArt.Coin);
    Time("star", () => UIArt.StarIcon(true));
    Time("power-up badge", () => UIArt.PowerupIcon(Tarmac.Game.Core.Powerup.Nitro));
    Time("burst", UIArt.Burst);
    return 0;
}

if (args.Contains("--menu"))
{
    // The menu's own screens, each opened as a player opens it and left alone: the garages'
    // models keep turning, the rest stands still. "--menu" then the screens by name, or all of them.
    string[] all = ["Store", "Bikes", "Costumes", "Powerups", "Settings", "Keys", "Statistics", "Objectives", "About", "Login"];
    var named = args.Where(a => all.Contains(a)).ToArray();
    foreach (var screen in named.Length > 0 ? named : all)
    {
        using var menuHost = new HeadlessHost();
        Tarmac.Game.Content.GameScenes.RegisterAll();
        menuHost.LoadScene(Tarmac.Game.Content.Screens.MenuScreensShowcase.Prefix + screen);
        // Past the garages' loading pause and the rows' first layout.
        for (var i = 0; i < 300; i++) menuHost.RunFrames(1);
        Report("menu " + screen + ", idle", () => menuHost.RunFrames(1));
    }
    return 0;
}

Tarmac.Game.Core.GameLayers.Install();
using var host = new HeadlessHost();
var paintStart = Stopwatch.GetTimestamp();
UIShowcaseScene.Build();
Console.WriteLine($"building the showcase (pictures painted): {Stopwatch.GetElapsedTime(paintStart).TotalMilliseconds:F0} ms");
Measure("headless", () => host.RunFrames(1), host.Input);
return 0;

static void Time(string what, Func<Texture2D> paint)
{
    paint();
    var start = Stopwatch.GetTimestamp();
    var picture = paint();
    Console.WriteLine($"{what} ({picture.Width}x{picture.Height}): {Stopwatch.GetElapsedTime(start).TotalMilliseconds:F1} ms");
}

void Measure(string where, Action frame, InputState input)
{
    for (var i = 0; i < 600; i++) frame();
    Report(where + ", idle", frame);
    var finger = new Vector2(-315f + 480f, -5f + 320f);
    input.SetTouches([new Touch(0, finger, Vector2.Zero, 0f, 1, TouchPhase.Began)]);
    frame();
    input.SetTouches([new Touch(0, finger, Vector2.Zero, 1f / 60f, 1, TouchPhase.Stationary)]);
    Report(where + ", finger resting on a button", frame);
}

void Report(string what, Action frame)
{
    for (var i = 0; i < 60; i++) frame();
    var before = GC.GetAllocatedBytesForCurrentThread();
    var start = Stopwatch.GetTimestamp();
    for (var i = 0; i < frames; i++) frame();
    var elapsed = Stopwatch.GetElapsedTime(start);
    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine($"{what}: {frames} frames, {bytes} bytes allocated ({(double)bytes / frames:F1} per frame), {elapsed.TotalMilliseconds * 1000.0 / frames:F1} us per frame");
}
