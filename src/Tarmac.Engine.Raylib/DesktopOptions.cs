using System.Globalization;

namespace Tarmac.Engine.Raylib;

/// <summary>How the desktop executable runs, from its command line.</summary>
public sealed class DesktopOptions
{
    public const string Usage = """
        usage: Tarmac [--scene NAME] [--frames N] [--screenshot PATH] [--headless] [--data-dir DIR] [--fps N] [--no-vsync] [--mute] [--window WxH] [--frame-stats] [--render-scale S]
          --scene NAME       start in the scene NAME
          --frames N         quit after N frames
          --screenshot PATH  save the last frame as a PNG before quitting
          --headless         no window and no sound: run the scene on the headless host
          --data-dir DIR     the folder for saved progress and preferences
          --fps N            frame limit (default 60, 0 for none)
          --no-vsync         do not wait for the display's refresh
          --mute             do not open the sound device
          --window WxH       the window's starting size (default 960x640)
          --frame-stats      print frame-time figures (update, draw, whole frame) when quitting
          --render-scale S   draw the 3D scene at S (0.25 to 1) of the window's size, or "auto" to
                             follow the frame time (default: the saved preference, else 1)
        """;

    public string Title { get; set; } = "Tarmac";

    public int WindowWidth { get; set; } = 960;

    public int WindowHeight { get; set; } = 640;

    public string? Scene { get; set; }

    public int? Frames { get; set; }

    public string? ScreenshotPath { get; set; }

    public bool Headless { get; set; }

    public string? DataDirectory { get; set; }

    public int TargetFps { get; set; } = 60;

    public bool VSync { get; set; } = true;

    public bool Audio { get; set; } = true;

    public bool ShowHelp { get; set; }

    public bool FrameStats { get; set; }

    /// <summary>"auto" or a number from 0.25 to 1; null leaves it to the saved preference.</summary>
    public string? RenderScale { get; set; }

    /// <summary>Reads the command line; on a mistake returns null and says what was wrong in <paramref name="error"/>.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new DesktopOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--headless": options.Headless = true; break;
                case "--no-vsync": options.VSync = false; break;
                case "--mute": options.Audio = false; break;
                case "--frame-stats": options.FrameStats = true; break;
                case "-h" or "--help": options.ShowHelp = true; break;
                case "--scene":
                    if (!TakeValue(args, ref i, arg, out var scene, out error)) return null;
                    options.Scene = scene;
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, arg, out var shot, out error)) return null;
                    options.ScreenshotPath = Path.GetFullPath(shot);
                    break;
                case "--data-dir":
                    if (!TakeValue(args, ref i, arg, out var dir, out error)) return null;
                    options.DataDirectory = Path.GetFullPath(dir);
                    break;
                case "--frames":
                    if (!TakeInt(args, ref i, arg, 1, out var frames, out error)) return null;
                    options.Frames = frames;
                    break;
                case "--window":
                    if (!TakeValue(args, ref i, arg, out var size, out error)) return null;
                    var parts = size.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) ||
                        !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) || w < 240 || h < 160 || w > 16384 || h > 16384)
                    {
                        error = $"--window needs a size like 1280x720 (at least 240x160), not '{size}'";
                        return null;
                    }
                    options.WindowWidth = w;
                    options.WindowHeight = h;
                    break;
                case "--render-scale":
                    if (!TakeValue(args, ref i, arg, out var renderScale, out error)) return null;
                    if (!QualityState.TryParseRenderScale(renderScale, out _, out _))
                    {
                        error = $"--render-scale needs 'auto' or a number from 0.25 to 1, not '{renderScale}'";
                        return null;
                    }
                    options.RenderScale = renderScale;
                    break;
                case "--fps":
                    if (!TakeInt(args, ref i, arg, 0, out var fps, out error)) return null;
                    options.TargetFps = fps;
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }
        return options;
    }

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, out string value, out string? error)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            value = string.Empty;
            error = $"{name} needs a value";
            return false;
        }
        value = args[++i];
        error = null;
        return true;
    }

    private static bool TakeInt(IReadOnlyList<string> args, ref int i, string name, int minimum, out int value, out string? error)
    {
        value = 0;
        if (!TakeValue(args, ref i, name, out var text, out error)) return false;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) || value < minimum)
        {
            error = $"{name} needs a whole number of at least {minimum}, not '{text}'";
            return false;
        }
        return true;
    }
}
