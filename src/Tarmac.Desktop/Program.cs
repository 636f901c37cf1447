using Tarmac.Engine;

// Until the window backend lands the executable runs the engine headless for a moment.
using var host = new HeadlessHost(Storage.ResolveDefaultDataPath(), echoLog: true);
host.RunFrames(60);
Console.WriteLine($"Tarmac engine started: {host.Context.Clock.FrameCount} frames, {Time.GameTime:0.00} s of game time");
