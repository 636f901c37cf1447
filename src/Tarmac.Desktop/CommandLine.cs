/*
 * Turns the command line into a filled Launch, or into one error text that Program prints before
 * it exits. Parse walks the arguments once, finds each in the Flags table and calls that entry's
 * Apply, which validates the value and writes it into the launch's host or game options. Check is
 * a second step for rules between flags; Program calls it after Parse, once the data folder is
 * settled, because those rules depend on both. BuildUsage turns the same table into the help text.
 * Throughout, a null string means success and any other string is the message to show.
 */
using System.Globalization;
using Tarmac.Engine.Raylib;
using Tarmac.Game.Content;
using Tarmac.Game.Tooling;

namespace Tarmac.Desktop;

/// <summary>What one command line asked for: the host's options, the game's, and whether to print the usage instead.</summary>
internal sealed class Launch
{
    /// <summary>
    /// Still changes after parsing: Program fills in DataDirectory and turns Headless on when there
    /// is no display, so Check has to be given these same objects rather than a copy made earlier.
    /// </summary>
    public DesktopOptions Host { get; } = new();

    public GameOptions Game { get; } = new();

    public bool ShowHelp { get; set; }
}

/// <summary>
/// The executable's command line. Every flag is declared once, with its value, its default and
/// what it does, and both the parser and the usage text read that one table, so neither can
/// leave a flag out. A mistake names the flag and the executable exits with code 2.
/// </summary>
internal static class CommandLine
{
    /// <summary>
    /// Program returns this for a failed Parse or Check, and also when the data folder cannot be
    /// taken, a headless scene is unknown or a replay file is refused.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>
    /// A null Value marks a switch that takes no value; otherwise Value is the placeholder shown in
    /// the usage and in "needs a value" errors. Default is only text for the usage: the parser does
    /// not apply it, so changing it here changes no behaviour. Apply returns null once it has
    /// stored the value, or the error text.
    /// </summary>
    private sealed record Flag(string Name, string? Value, string Default, string Help, Func<Launch, string, string?> Apply)
    {
        /// <summary>The value may be left out (it is then empty).</summary>
        public bool OptionalValue { get; init; }
    }

    /// <summary>
    /// Has to stay above Usage, since static initialisers run in textual order and BuildUsage reads
    /// this array. The order here is also the order of the help text. Paths are made absolute as
    /// they are stored, so the folder tests in Check work on full paths; Path.GetFullPath throws on
    /// an empty string, which Parse has already refused for these flags.
    /// </summary>
    private static readonly Flag[] Flags =
    [
        new("--scene", "NAME", GameScenes.DefaultScene + " (" + GameScenes.AutopilotScene + " with --autopilot, --daily or --replay)", "start in the scene NAME", (l, v) => Set(() => l.Game.Scene = v)),
        new("--autopilot", null, "off", "the built-in rider steers, through the same input path a player uses", (l, _) => Set(() => l.Game.Autopilot = true)),
        new("--seed", "N", "fixed when headless, none with a window", "seed the game's random draws, so a ride starts out the same", (l, v) =>
            int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed) ? Set(() => l.Game.Seed = seed) : $"--seed needs a whole number, not '{v}'"),
        new("--seconds", "S", "none", "with --headless --autopilot: ride S seconds of game time and print a JSON report", (l, v) =>
            float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0f && float.IsFinite(s)
                ? Set(() => l.Game.Seconds = s) : $"--seconds needs a positive number of seconds, not '{v}'"),
        new("--report", "PATH", "none", "with --seconds: also write the report to PATH", (l, v) => Set(() => l.Game.ReportPath = Path.GetFullPath(v))),
        new("--shots", "DIR", "none", "with a window: save the start, traffic, a tunnel, a jump and the crash into DIR, then quit", (l, v) => Set(() => l.Game.ShotsDirectory = Path.GetFullPath(v))),
        new("--headless", null, "off", "no window and no sound: run the scene on the headless host", (l, _) => Set(() => l.Host.Headless = true)),
        new("--frames", "N", "until the window closes; 600 headless", "quit after N frames, saving as any quit does", (l, v) => WholeNumber("--frames", v, 1, n => l.Host.Frames = n)),
        new("--screenshot", "PATH", "none", "save the last frame as a PNG before quitting", (l, v) => Set(() => l.Host.ScreenshotPath = Path.GetFullPath(v))),
        new("--frame-stats", null, "off", "print frame-time figures (update, draw, whole frame) when quitting", (l, _) => Set(() => l.Host.FrameStats = true)),
        new("--data-dir", "DIR", "$TARMAC_DATA_DIR, else $XDG_DATA_HOME/Tarmac, else ~/.local/share/Tarmac; headless, a throwaway folder",
            "the folder for saved progress, preferences and F12 screenshots", (l, v) => Set(() => l.Host.DataDirectory = Path.GetFullPath(v))),
        new("--window", "WxH", string.Create(CultureInfo.InvariantCulture, $"{DesktopOptions.DefaultWindowWidth}x{DesktopOptions.DefaultWindowHeight}"),
            "the window's starting size, at least 240x160", WindowSize),
        new("--fps", "N", DesktopOptions.DefaultTargetFps.ToString(CultureInfo.InvariantCulture), "frame limit, 0 for none", (l, v) => WholeNumber("--fps", v, 0, n => l.Host.TargetFps = n)),
        new("--render-scale", "S", "the RenderScale preference, else 1", "draw the 3D scene at S (0.25 to 1) of the window's size and scale it up, or 'auto' to follow the frame time",
            (l, v) => Tarmac.Engine.QualityState.TryParseRenderScale(v, out _, out _) ? Set(() => l.Host.RenderScale = v) : $"--render-scale needs 'auto' or a number from 0.25 to 1, not '{v}'"),
        new("--no-vsync", null, "off", "do not wait for the display's refresh", (l, _) => Set(() => l.Host.VSync = false)),
        new("--mute", null, "off", "do not open the sound device", (l, _) => Set(() => l.Host.Audio = false)),
        new("--record-audio", "FILE", "none", "with a window: write the game's mixed sound to FILE (16-bit WAV) in real time, sound card or not",
            (l, v) => Set(() => l.Host.RecordAudioPath = Path.GetFullPath(v))),
        new("--server", "URL", "a server started inside the game; none headless", "use the game server at URL (http or https) for leaderboards, profiles and friends",
            (l, v) => Uri.TryCreate(v, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                ? Set(() => l.Game.ServerAddress = uri) : $"--server needs an http:// or https:// address, not '{v}'"),
        new("--offline", null, "off", "play without any game server: scores wait in the outbox for a run with one", (l, _) => Set(() => l.Game.Offline = true)),
        new("--daily", "[YYYY-MM-DD]", "off; the date defaults to today (UTC)", "ride the daily road of that day, the same road every player gets, from the start (at home PLAY rides the normal road, DAILY today's)", DailyRoadDate) { OptionalValue = true },
        new("--replay", "FILE", "none", "with a window: play a recorded ghost file from the rider's view, then quit", (l, v) => Set(() => l.Game.ReplayPath = Path.GetFullPath(v))),
        new("--export-progress", "FILE", "none", "write every progress file and the preferences into FILE and exit", (l, v) => Set(() => l.Game.ExportPath = Path.GetFullPath(v))),
        new("--import-progress", "FILE", "none", "check FILE, keep the current progress as the undo backup, take FILE's progress in and exit", (l, v) => Set(() => l.Game.ImportPath = Path.GetFullPath(v))),
        new("--help", null, "", "print this text and exit", (l, _) => Set(() => l.ShowHelp = true)),
    ];

    /// <summary>
    /// Built once when the class is initialised, after Flags.
    /// </summary>
    public static string Usage { get; } = BuildUsage();

    /// <summary>Reads <paramref name="args"/>; on a mistake returns null and says what was wrong, naming the flag.</summary>
    public static Launch? Parse(IReadOnlyList<string> args, out string? error)
    {
        var launch = new Launch();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            // The first equals sign splits the argument, so later ones stay in the value:
            // --report=a=b.json gives --report and a=b.json. The test for more than 2 asks for at
            // least one character after the dashes; --=x stays whole and ends as an unknown
            // option.
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                inline = arg[(equals + 1)..];
                arg = arg[..equals];
            }
            if (arg == "-h") arg = "--help";
            // The match is exact and case-sensitive, with no abbreviations: --Seed or --see is
            // unknown.
            var flag = Array.Find(Flags, f => f.Name == arg);
            if (flag is null)
            {
                // Quotes args[i], not arg, so the message shows what was typed, including a value
                // cut off at the equals sign.
                error = $"unknown option '{args[i]}'";
                return null;
            }
            string value;
            if (flag.Value is null)
            {
                if (inline is not null)
                {
                    error = $"{flag.Name} takes no value";
                    return null;
                }
                value = string.Empty;
            }
            else if (inline is not null)
            {
                // A value after an equals sign is taken as it stands, even when it begins with two
                // dashes, which the separate form below would read as the next flag.
                value = inline;
            }
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                // Moving i on consumes the value, so the loop does not look it up as a flag. Only
                // a double dash rules an argument out as a value, which lets --seed -5 give the
                // seed -5.
                value = args[++i];
            }
            else if (flag.OptionalValue)
            {
                value = string.Empty;
            }
            else
            {
                error = $"{flag.Name} needs a value ({flag.Value})";
                return null;
            }
            // Catches --report= and an empty argument passed as the value; both got past the
            // branches above. A flag with an optional value goes on with the empty string, so
            // --daily= means the same as --daily.
            if (flag.Value is not null && value.Length == 0 && !flag.OptionalValue)
            {
                error = $"{flag.Name} needs a value ({flag.Value})";
                return null;
            }
            // Flags are applied in the order typed, so a repeated one overwrites the earlier:
            // --seed 1 --seed 2 leaves 2. The first mistake ends parsing and the half-filled
            // launch is dropped.
            error = flag.Apply(launch, value);
            if (error is not null) return null;
        }
        // A ride the command line names starts at once: from home, PLAY would ride the normal road.
        if (launch.Game.Scene is null && (launch.Game.Daily is not null || launch.Game.ReplayPath is not null)) launch.Game.Scene = GameScenes.AutopilotScene;
        // Scene may still be null here; Program hands it with Autopilot to GameScenes.StartScene
        // to settle the scene.
        return launch;
    }

    /// <summary>
    /// The rules between flags, once it is known whether a window opens. Output files may go
    /// into folders that exist, or be given new folders inside the working or the data folder:
    /// a typing slip elsewhere is refused rather than making folders anywhere on the disk.
    /// </summary>
    public static string? Check(Launch launch, string workingFolder, string? dataFolder)
    {
        var game = launch.Game;
        var host = launch.Host;
        // The first broken rule wins, so --seconds alone is told about --autopilot before
        // --headless.
        if (game.Seconds is not null && !game.Autopilot) return "--seconds needs --autopilot (without the built-in rider the ride ends in the first crash)";
        if (game.Seconds is not null && !host.Headless) return "--seconds needs --headless";
        if (game.ReportPath is not null && game.Seconds is null) return "--report needs --seconds";
        // Program clears ShotsDirectory when it falls back to headless for want of a display, so
        // this refuses only a --headless that was typed.
        if (game.ShotsDirectory is not null && host.Headless) return "--shots needs a window";
        if (host.RecordAudioPath is not null && host.Headless) return "--record-audio needs a window";
        if (game.Offline && game.ServerAddress is not null) return "--offline and --server cannot go together";
        if (game.ReplayPath is not null && host.Headless) return "--replay needs a window";
        if (game.ReplayPath is not null && game.Daily is not null) return "--replay rides the road it was recorded on; leave out --daily";
        if (game.ExportPath is not null && game.ImportPath is not null) return "--export-progress and --import-progress cannot be asked at once";
        // The chain stops at the first folder refused. Flags that name a file pass its parent
        // folder, while --shots is itself a folder. --import-progress is absent because its file
        // is read, not written.
        return OutputFolderError("--screenshot", host.ScreenshotPath is { } shot ? Path.GetDirectoryName(shot) : null, workingFolder, dataFolder)
            ?? OutputFolderError("--report", game.ReportPath is { } report ? Path.GetDirectoryName(report) : null, workingFolder, dataFolder)
            ?? OutputFolderError("--shots", game.ShotsDirectory, workingFolder, dataFolder)
            ?? OutputFolderError("--record-audio", host.RecordAudioPath is { } wav ? Path.GetDirectoryName(wav) : null, workingFolder, dataFolder)
            ?? OutputFolderError("--export-progress", game.ExportPath is { } export ? Path.GetDirectoryName(export) : null, workingFolder, dataFolder);
    }

    private static string? OutputFolderError(string flag, string? folder, string workingFolder, string? dataFolder)
    {
        // Null or empty means the flag was not given or the file sits in the root, which has no
        // parent. An existing folder passes wherever it is.
        if (string.IsNullOrEmpty(folder) || Directory.Exists(folder)) return null;
        if (Inside(folder, workingFolder) || (dataFolder is not null && Inside(folder, dataFolder))) return null;
        return $"{flag}: the folder {folder} does not exist (new folders are made only inside the working folder or the data folder)";
    }

    /// <summary>
    /// Judges by the relative path from root. With root /home/p, /home/p/out gives "out" and is
    /// inside, /home/q gives "../q" and is outside, and root itself gives "." and counts as inside.
    /// Testing for ".." plus a separator keeps a folder named "..x" inside. A rooted result means
    /// there is no relative path, as between two Windows drives.
    /// </summary>
    private static bool Inside(string folder, string root)
    {
        var relative = Path.GetRelativePath(Path.GetFullPath(root), Path.GetFullPath(folder));
        return relative != ".." && !relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) && !Path.IsPathRooted(relative);
    }

    /// <summary>
    /// Lets an assignment serve as an Apply expression: it runs and reports success. In the table's
    /// conditionals it sits on the valid branch, so a refused value stores nothing.
    /// </summary>
    private static string? Set(Action apply)
    {
        apply();
        return null;
    }

    private static string? WholeNumber(string name, string text, int minimum, Action<int> apply)
    {
        // Text too large for an int, such as 3000000000, fails to parse and gets the same message
        // as a word or a number below the minimum.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < minimum)
            return $"{name} needs a whole number of at least {minimum.ToString(CultureInfo.InvariantCulture)}, not '{text}'";
        apply(value);
        return null;
    }

    private static string? DailyRoadDate(Launch launch, string text)
    {
        // Parse passes the empty string when --daily has no date. The day is taken from UTC, so it
        // does not depend on the machine's time zone.
        if (text.Length == 0)
        {
            launch.Game.Daily = Tarmac.Game.Core.DailyRoad.Today(DateTime.UtcNow);
            return null;
        }
        if (!Tarmac.Game.Core.DailyRoad.TryParseDate(text, out var date)) return $"--daily needs a date like 2026-12-25, not '{text}'";
        launch.Game.Daily = date;
        return null;
    }

    private static string? WindowSize(Launch launch, string size)
    {
        // Exactly two parts are needed, split at a lower-case x, so 1280X720 and 1280x720x2 are
        // refused. NumberStyles.None allows digits only, without signs or spaces. Both sides are
        // checked before either is stored.
        var parts = size.Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 240 || h < 160 || w > 16384 || h > 16384)
            return $"--window needs a size like 1280x720 (at least 240x160), not '{size}'";
        launch.Host.WindowWidth = w;
        launch.Host.WindowHeight = h;
        return null;
    }

    private static string BuildUsage()
    {
        var heads = Flags.Select(f => f.Value is null ? f.Name : f.Name + " " + f.Value).ToArray();
        // The longest head plus two spaces sets the column: --export-progress FILE has 22
        // characters, so the help starts 24 after the indent. heads and Flags share their indexes,
        // which the loop relies on.
        var width = heads.Max(h => h.Length) + 2;
        var text = new System.Text.StringBuilder("usage: Tarmac [flags]\n");
        for (var i = 0; i < Flags.Length; i++)
        {
            var flag = Flags[i];
            text.Append("  ").Append(heads[i].PadRight(width)).Append(flag.Help);
            // An empty Default, as --help has, leaves the bracket out.
            if (flag.Default.Length > 0) text.Append(" (default: ").Append(flag.Default).Append(')');
            text.Append('\n');
        }
        text.Append("A flag's value may also follow an equals sign (--seed=7). Mistakes exit with code 2.");
        return text.ToString();
    }
}
