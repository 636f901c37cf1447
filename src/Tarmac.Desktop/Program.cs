using Tarmac.Engine;
using Tarmac.Desktop;
using Tarmac.Engine.Raylib;
using Tarmac.Game.Content;
using Tarmac.Game.Content.Ride;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;

GameLayers.Install();

var ride = RideFlags.Take(args, out var hostArgs, out var rideError);
if (ride is null)
{
    Console.Error.WriteLine($"Tarmac: {rideError}");
    return 2;
}
var options = DesktopOptions.Parse(hostArgs, out var error);
if (options is null)
{
    Console.Error.WriteLine($"Tarmac: {error}");
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}
var scene = options.Scene ?? GameScenes.DefaultScene;

if (!options.Headless && !DesktopHost.DisplayAvailable)
{
    Console.Error.WriteLine("Tarmac: no display (DISPLAY is not set), so no window can open; running headless instead");
    options.Headless = true;
}

if (options.Headless)
{
    if (options.ScreenshotPath is not null) Console.Error.WriteLine("Tarmac: --screenshot needs a window; no screenshot is taken headless");
    // A ride run from the command line reports its errors in the log; it is not a test to fail.
    using var headless = new HeadlessHost(options.DataDirectory, echoLog: true) { FailOnErrors = false };
    GameScenes.RegisterAll();
    if (!headless.Context.Scenes.IsRegistered(scene))
    {
        Console.Error.WriteLine($"Tarmac: no scene called '{scene}' (known: {string.Join(", ", headless.Context.Scenes.RegisteredScenes.Order(StringComparer.Ordinal))})");
        return 2;
    }
    ChunkTestBedScene.WithAutopilot = ride.Autopilot;
    if (ride.Seed is { } seed) GameRandom.InitState(seed);
    headless.LoadScene(scene);
    if (ride.Autopilot && ride.Seconds is { } seconds)
    {
        var report = AutopilotRun.Run(headless, seconds);
        var json = report.ToJson();
        Console.WriteLine(json);
        if (ride.ReportPath is { } path)
        {
            try
            {
                File.WriteAllText(path, json);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Tarmac: the report could not be written to {path}: {e.Message}");
                return 1;
            }
        }
        return 0;
    }
    headless.RunFrames(options.Frames ?? 600);
    return 0;
}

using var host = new DesktopHost(options);
GameScenes.RegisterAll();
ChunkTestBedScene.WithAutopilot = ride.Autopilot;
// Real frame times still vary the ride, but the chunks and traffic start out the same.
if (ride.Seed is { } windowSeed) GameRandom.InitState(windowSeed);
if (host.Context.Scenes.IsRegistered(scene)) host.WarmUp = () => SceneWarmUp.Run(scene);
if (ride.ShotsDirectory is { } shotsDirectory)
{
    host.Load(scene);
    var shots = new RideShots(shotsDirectory);
    var limit = options.Frames ?? 60 * 600;
    while (host.FramesRun < limit && !shots.Done && !host.Context.Application.QuitRequested) host.Step(shots.PathForFrame());
    return 0;
}
return host.Run(scene);
