using Tarmac.Engine;
using Tarmac.Engine.Raylib;
using Tarmac.Game.Content;

var options = DesktopOptions.Parse(args, out var error);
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
    using var headless = new HeadlessHost(options.DataDirectory, echoLog: true);
    GameScenes.RegisterAll();
    if (!headless.Context.Scenes.IsRegistered(scene))
    {
        Console.Error.WriteLine($"Tarmac: no scene called '{scene}'");
        return 2;
    }
    headless.LoadScene(scene);
    headless.RunFrames(options.Frames ?? 600);
    return 0;
}

using var host = new DesktopHost(options);
GameScenes.RegisterAll();
return host.Run(scene);
