using Tarmac.Desktop;
using Tarmac.Engine;
using Tarmac.Engine.Raylib;
using Tarmac.Game.Content;
using Tarmac.Game.Content.Ride;
using Tarmac.Game.Core;
using Tarmac.Game.Online;
using Tarmac.Game.Tooling;

GameLayers.Install();

var launch = CommandLine.Parse(args, out var error);
if (launch is null)
{
    Console.Error.WriteLine($"Tarmac: {error}");
    Console.Error.WriteLine("Tarmac --help lists the flags.");
    return CommandLine.UsageError;
}
if (launch.ShowHelp)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
var options = launch.Host;
var game = launch.Game;
var scene = GameScenes.StartScene(game.Scene, game.Autopilot);

// Export and import work on the player's own data folder, window or not, and start no game.
if (game.ExportPath is not null || game.ImportPath is not null)
{
    options.DataDirectory ??= Storage.ResolveDefaultDataPath();
    error = CommandLine.Check(launch, Environment.CurrentDirectory, options.DataDirectory);
    using var progressFolder = error is null ? DataFolderLock.Take(options.DataDirectory, out error) : null;
    if (error is not null)
    {
        Console.Error.WriteLine($"Tarmac: {error}");
        return CommandLine.UsageError;
    }
    return ProgressCommands.Run(game, options.DataDirectory);
}

if (!options.Headless && !DesktopHost.DisplayAvailable)
{
    Console.Error.WriteLine("Tarmac: no display (DISPLAY is not set), so no window can open; running headless instead");
    options.Headless = true;
    game.ShotsDirectory = null;
}

// A headless run without --data-dir plays in a throwaway folder and leaves the player's own alone.
options.DataDirectory ??= options.Headless ? null : Storage.ResolveDefaultDataPath();
error = CommandLine.Check(launch, Environment.CurrentDirectory, options.DataDirectory);
if (error is not null)
{
    Console.Error.WriteLine($"Tarmac: {error}");
    return CommandLine.UsageError;
}
using var dataFolder = options.DataDirectory is { } folder ? DataFolderLock.Take(folder, out error) : null;
if (error is not null)
{
    Console.Error.WriteLine($"Tarmac: {error}");
    return CommandLine.UsageError;
}
ProgressCommands.ApplyStagedImport(options.DataDirectory);

if (game.ReplayPath is { } replayPath && !ProgressCommands.CheckReplay(replayPath)) return CommandLine.UsageError;

if (options.Headless)
{
    if (options.ScreenshotPath is not null) Console.Error.WriteLine("Tarmac: --screenshot needs a window; no screenshot is taken headless");
    // A ride run from the command line reports its errors in the log; it is not a test to fail.
    using var headless = new HeadlessHost(options.DataDirectory, echoLog: true) { FailOnErrors = false };
    GameScenes.RegisterAll();
    if (!headless.Context.Scenes.IsRegistered(scene))
    {
        Console.Error.WriteLine($"Tarmac: --scene: no scene called '{scene}' (known: {string.Join(", ", headless.Context.Scenes.RegisteredScenes.Order(StringComparer.Ordinal))})");
        return CommandLine.UsageError;
    }
    using var signals = new QuitSignals(headless.Context.Application);
    // Headless runs use a server only when told which.
    if (game.ServerAddress is { } headlessServer && !game.Offline) OnlineSettings.Install(OnlineSettings.ForAddress(headlessServer));
    ChunkTestBedScene.WithAutopilot = game.Autopilot;
    ProgressCommands.SetRideMode(game);
    if (game.Seed is { } seed) GameRandom.InitState(seed);
    headless.LoadScene(scene);
    if (game.Seconds is { } seconds)
    {
        var report = AutopilotRun.Run(headless, seconds);
        headless.Loop.Quit();
        var json = report.ToJson();
        Console.WriteLine(json);
        if (game.ReportPath is { } path)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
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
    headless.Loop.Quit();
    return 0;
}

using var host = new DesktopHost(options);
using var windowSignals = new QuitSignals(host.Context.Application);
// Leaderboards and profiles work out of the box: the game's own server, unless one is named or none is wanted.
using var inGameServer = game.Offline || game.ServerAddress is not null || options.DataDirectory is null ? null : InGameServer.Start(options.DataDirectory);
if (inGameServer is not null) OnlineSettings.Install(inGameServer.Settings);
else if (game.ServerAddress is { } server && !game.Offline) OnlineSettings.Install(OnlineSettings.ForAddress(server));
GameScenes.RegisterAll();
ChunkTestBedScene.WithAutopilot = game.Autopilot;
ProgressCommands.SetRideMode(game);
// Real frame times still vary the ride, but the chunks and traffic start out the same.
if (game.Seed is { } windowSeed) GameRandom.InitState(windowSeed);
// The ride is what stalls on first use; the warm-up rides it wherever the game starts.
using var warmUp = scene == GameScenes.DefaultScene ? new SceneWarmUp(GameScenes.AutopilotScene) : null;
if (warmUp is not null)
{
    // From the splash it is the first loading scene's work, behind its bar (and the still pictures
    // before it), so Play later starts a ride whose code is already compiled.
    Tarmac.Game.Screens.SceneLoader.AddWork(warmUp);
}
else if (host.Context.Scenes.IsRegistered(scene))
{
    var warmScene = scene == Tarmac.Game.Screens.SceneNames.Menu ? GameScenes.AutopilotScene : scene;
    host.WarmUp = () => SceneWarmUp.Run(warmScene);
}
if (game.ShotsDirectory is { } shotsDirectory)
{
    host.Load(scene);
    var shots = new RideShots(shotsDirectory);
    var limit = options.Frames ?? 60 * 600;
    while (host.FramesRun < limit && !shots.Done && !host.Context.Application.QuitRequested && !host.CloseRequested) host.Step(shots.PathForFrame());
    host.Loop.Quit();
    return 0;
}
return host.Run(scene);
