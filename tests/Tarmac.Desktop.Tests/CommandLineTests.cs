/*
 * Checks how the command line of the desktop game becomes options, in two stages.
 * CommandLine.Parse reads the flags and returns a launch object with separate Host and Game
 * options, or null together with a message. CommandLine.Check then takes a parsed launch and
 * judges flags against each other and output paths against the folders on disk. Most cases give
 * the command line as one string split at single spaces, so no argument in them can hold a space.
 * Error texts are compared literally, so new wording in the parser has to be repeated here.
 */
namespace Tarmac.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void EveryFlagReachesItsOptionObject()
    {
        // The list mixes both spellings, "--window=1280x720" beside "--frames" "30". The seed -7
        // shows that a value may begin with a single dash, while "--scene --headless" in
        // MistakesNameTheFlag counts as a missing value.
        var launch = CommandLine.Parse(["--scene", "UIShowcase", "--autopilot", "--seed", "-7", "--seconds", "2.5", "--report", "r.json", "--shots", "shots",
            "--headless", "--frames", "30", "--screenshot", "out/a.png", "--frame-stats", "--data-dir", "d", "--window=1280x720", "--fps", "0", "--no-vsync", "--mute", "--render-scale", "0.75"], out var error);
        Assert.Null(error);
        var (host, game) = (launch!.Host, launch.Game);
        Assert.Equal(("UIShowcase", true, -7, 2.5f), (game.Scene, game.Autopilot, game.Seed, game.Seconds));
        // Relative paths come back absolute, resolved against the current directory of the test
        // process.
        Assert.Equal((Path.GetFullPath("r.json"), Path.GetFullPath("shots")), (game.ReportPath, game.ShotsDirectory));
        Assert.Equal((true, 30, Path.GetFullPath("out/a.png"), true, Path.GetFullPath("d")), (host.Headless, host.Frames, host.ScreenshotPath, host.FrameStats, host.DataDirectory));
        // --no-vsync and --mute switch off options that are worded positively, so both are
        // expected as false.
        Assert.Equal((1280, 720, 0, false, false), (host.WindowWidth, host.WindowHeight, host.TargetFps, host.VSync, host.Audio));
        Assert.Equal("0.75", host.RenderScale);
        Assert.False(launch.ShowHelp);
    }

    [Theory]
    [InlineData("--daily 2026-12-25 --headless", "2026-12-25")]
    [InlineData("--daily=2027-01-01", "2027-01-01")]
    [InlineData("--daily --headless", "today")]
    [InlineData("--headless --daily", "today")]
    public void The_daily_road_takes_a_date_or_today(string commandLine, string expected)
    {
        // The date is optional: in "--daily --headless" the next argument is a flag, so it is not
        // consumed as a date and the current day is used.
        var launch = CommandLine.Parse(commandLine.Split(' '), out var error);
        Assert.Null(error);
        // The word "today" is only a marker in the rows and is not passed to the parser. The
        // expected day comes from the game's own DailyRoad.Today on the UTC clock, so the local
        // time zone plays no part.
        var today = Tarmac.Game.Core.DailyRoad.Today(DateTime.UtcNow);
        Assert.Equal(expected == "today" ? today : DateOnly.ParseExact(expected, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), launch!.Game.Daily);
    }

    /// <summary>
    /// Both --daily and --replay imply the scene ChunkTestBed, an explicit --scene wins over that,
    /// and with none of them Scene stays null.
    /// </summary>
    [Theory]
    [InlineData("--daily", "ChunkTestBed")]
    [InlineData("--replay run.ghost", "ChunkTestBed")]
    [InlineData("--daily --scene UI", "UI")]
    [InlineData("--mute", null)]
    public void A_ride_the_command_line_names_starts_in_the_ride(string commandLine, string? scene) =>
        Assert.Equal(scene, CommandLine.Parse(commandLine.Split(' '), out _)!.Game.Scene);

    [Fact]
    public void TheUsageListsEveryFlagTheParserTakesWithItsDefault()
    {
        // Multiline lets ^ match at the start of each usage line. Group 1 drops the two-space
        // indent and ends at the first character that is neither a lower-case letter nor a hyphen,
        // so a line starting "  --data-dir " yields "--data-dir".
        var flags = System.Text.RegularExpressions.Regex.Matches(CommandLine.Usage, @"^  (--[a-z-]+)", System.Text.RegularExpressions.RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
        // This list is written by hand, so a new flag is looked for in the usage text only once it
        // is added here.
        foreach (var flag in new[] { "--autopilot", "--seed", "--seconds", "--report", "--shots", "--headless", "--frames", "--screenshot", "--frame-stats", "--scene", "--data-dir", "--window" })
            Assert.Contains(flag, flags);
        // --help is left out because it is not required to state a default.
        foreach (var line in CommandLine.Usage.Split('\n').Where(l => l.StartsWith("  --", StringComparison.Ordinal) && !l.StartsWith("  --help", StringComparison.Ordinal)))
            Assert.Contains("(default: ", line);
    }

    /// <summary>
    /// Each row pairs one mistake with its full message. An empty value ("--report=") counts as
    /// missing, NaN is refused although it is a valid float, a sign in "+960x640" is refused
    /// although the size is large enough, and 2026-02-30 has the right form but is no real day.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames needs a value (N)")]
    [InlineData("--frames 0", "--frames needs a whole number of at least 1, not '0'")]
    [InlineData("--frames ten", "--frames needs a whole number of at least 1, not 'ten'")]
    [InlineData("--scene --headless", "--scene needs a value (NAME)")]
    [InlineData("--fps -1", "--fps needs a whole number of at least 0, not '-1'")]
    [InlineData("--seed 1.5", "--seed needs a whole number, not '1.5'")]
    [InlineData("--seconds 0", "--seconds needs a positive number of seconds, not '0'")]
    [InlineData("--seconds NaN", "--seconds needs a positive number of seconds, not 'NaN'")]
    [InlineData("--report=", "--report needs a value (PATH)")]
    [InlineData("--mute=yes", "--mute takes no value")]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("--window 100x100", "--window needs a size like 1280x720 (at least 240x160), not '100x100'")]
    [InlineData("--render-scale 2", "--render-scale needs 'auto' or a number from 0.25 to 1, not '2'")]
    [InlineData("--render-scale", "--render-scale needs a value (S)")]
    [InlineData("--window +960x640", "--window needs a size like 1280x720 (at least 240x160), not '+960x640'")]
    [InlineData("--daily 25/12/2026", "--daily needs a date like 2026-12-25, not '25/12/2026'")]
    [InlineData("--daily 2026-02-30", "--daily needs a date like 2026-12-25, not '2026-02-30'")]
    [InlineData("--replay", "--replay needs a value (FILE)")]
    public void MistakesNameTheFlag(string commandLine, string expected)
    {
        // A mistake yields null and no partly filled launch, so a caller has to look at the result
        // before using it.
        Assert.Null(CommandLine.Parse(commandLine.Split(' '), out var error));
        Assert.Equal(expected, error);
    }

    /// <summary>
    /// A null expectation marks a command line that must pass. The missing folder in
    /// new/deeper/x.png is accepted, while the missing absolute folder /nonexistent/dir is refused.
    /// </summary>
    [Theory]
    [InlineData("--headless --seconds 300", "--seconds needs --autopilot")]
    [InlineData("--autopilot --seconds 300", "--seconds needs --headless")]
    [InlineData("--headless --autopilot --report r.json", "--report needs --seconds")]
    [InlineData("--headless --shots s", "--shots needs a window")]
    [InlineData("--screenshot /nonexistent/dir/x.png", "--screenshot: the folder /nonexistent/dir does not exist")]
    [InlineData("--headless --autopilot --seconds 1 --report /nonexistent/r.json", "--report: the folder /nonexistent does not exist")]
    [InlineData("--headless --replay run.ghost", "--replay needs a window")]
    [InlineData("--replay run.ghost --daily", "--replay rides the road it was recorded on")]
    [InlineData("--export-progress a.tarmacsave --import-progress b.tarmacsave", "--export-progress and --import-progress cannot be asked at once")]
    [InlineData("--export-progress /nonexistent/dir/a.tarmacsave", "--export-progress: the folder /nonexistent/dir does not exist")]
    [InlineData("--screenshot new/deeper/x.png", null)]
    [InlineData("--screenshot /tmp/x.png", null)]
    [InlineData("--headless --autopilot --seconds 1", null)]
    public void RulesBetweenFlagsAndOutputFolders(string commandLine, string? expectedStart)
    {
        // Every row here has to parse, since only Check is under test and the parser's own message
        // is dropped.
        var launch = CommandLine.Parse(commandLine.Split(' '), out _)!;
        var error = CommandLine.Check(launch, Environment.CurrentDirectory, dataFolder: null);
        // Only the start of the message is compared, so the explanation after it can change
        // without touching the rows.
        if (expectedStart is null) Assert.Null(error);
        else Assert.StartsWith(expectedStart, error);
    }
}
