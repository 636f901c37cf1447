/*
 * Runs the executable as a separate process and judges it by its exit code, its output and the
 * screenshot it leaves. Most tests go through RunWith, which puts the process under xvfb-run,
 * collects both output streams and enforces a time limit; Run and RunWithHome only choose the
 * environment. The last test starts dotnet directly, because it needs a process with no display at
 * all. Each test works in a temporary folder of its own, and the pixel positions it checks are in
 * frame coordinates with y running down.
 */
using System.Diagnostics;
using System.Globalization;

namespace Tarmac.Desktop.Tests;

/// <summary>Starts the real executable in a virtual display and looks at the frame it saved.</summary>
public class SmokeTests
{
    private static string DesktopAssembly() => Executable.AssemblyPath();

    /// <summary>
    /// Adds nothing to the environment, so the process inherits the test runner's.
    /// </summary>
    private static Task<(int ExitCode, string Output)> Run(string workFolder, params string[] args) => RunWith(workFolder, new Dictionary<string, string>(), args);

    private static Task<(int ExitCode, string Output)> RunWithHome(string workFolder, string home, params string[] args) =>
        RunWith(workFolder, new Dictionary<string, string> { ["HOME"] = home }, args);

    /// <summary>
    /// Returns whatever exit code the process gave, since some tests expect a failure; only running
    /// past the time limit fails here. The output is all of stdout followed by all of stderr, so
    /// the order of lines between the two streams is lost.
    /// </summary>
    private static async Task<(int ExitCode, string Output)> RunWith(string workFolder, Dictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo(XvfbRun.Path!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workFolder };
        // These override inherited variables of the same name and leave the others alone.
        foreach (var (name, value) in environment) start.Environment[name] = value;
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x800x24", "dotnet", DesktopAssembly() }) start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Reading starts before the wait, because a child writing into a full pipe would stop and
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the token ends only the wait. The whole tree is killed because the game
            // is a descendant of xvfb-run, not the process started here.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the executable did not finish within two minutes");
        }
        return (process.ExitCode, await stdout + await stderr);
    }

    [XvfbFact]
    public async Task ShowcaseDrawsTheWorldAndTheUiText()
    {
        using var folder = new TempFolder("tarmac-smoke-");
        // The shots folder does not exist yet, so the game has to create it to save the picture.
        var shot = Path.Combine(folder, "shots", "showcase.png");
        var (exit, output) = await Run(folder, "--scene", "EngineShowcase", "--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"));
        // The output goes into the failure message, as the child's log is the best clue to what
        // went wrong.
        Assert.True(exit == 0, $"exit code {exit}:\n{output}");
        Assert.True(File.Exists(shot), $"no screenshot:\n{output}");
        // Our log's errors start their line; the sound library's own complaints do not.
        Assert.DoesNotContain(output.Split('\n'), line => line.StartsWith("error:", StringComparison.Ordinal));

        var image = PngImage.Read(shot);
        // No window size was asked for, so this pins the default, on which the pixel positions
        // below rely.
        Assert.Equal(960, image.Width);
        Assert.Equal(640, image.Height);

        // Counts distinct colours over every second pixel of every second row, 153600 samples in
        // all. A blank or plain frame gives only a few.
        var colours = new HashSet<int>();
        for (var y = 0; y < image.Height; y += 2)
            for (var x = 0; x < image.Width; x += 2)
            {
                var (r, g, b, _) = image[x, y];
                // Packs the three channels into one number so the set can compare them: (1, 2, 3)
                // becomes 66051.
                colours.Add((r << 16) | (g << 8) | b);
            }
        Assert.True(colours.Count > 500, $"only {colours.Count} colours: the frame looks blank");

        // The title sits in the top-left corner over the sky: white letters with dark shadows.
        int bright = 0, dark = 0;
        for (var y = 12; y < 52; y++)
            for (var x = 15; x < 420; x++)
            {
                var (r, g, b, _) = image[x, y];
                if (r > 235 && g > 235 && b > 235) bright++;
                if (r < 80 && g < 80 && b < 80) dark++;
            }
        // White alone could come from a bright sky, so the dark shadow pixels are needed as well
        // to show that text was drawn.
        Assert.True(bright > 800, $"{bright} white title pixels");
        Assert.True(dark > 300, $"{dark} shadow pixels");

        // Sky above the horizon, ground below it: the world camera drew under the UI.
        var sky = image[480, 120];
        // Blue has to exceed red too, or a plain white or grey background would pass.
        Assert.True(sky.B > sky.R && sky.B > 150, $"sky is {sky}");
    }

    [XvfbFact]
    public async Task AWiderWindowKeepsTheGameAtThreeToTwoBetweenBars()
    {
        using var folder = new TempFolder("tarmac-smoke-");
        var shot = Path.Combine(folder, "wide.png");
        var (exit, output) = await Run(folder, "--scene", "EngineShowcase", "--frames", "30", "--screenshot", shot, "--data-dir", folder, "--mute", "--window", "1200x640");
        Assert.True(exit == 0, output);
        var image = PngImage.Read(shot);
        // The screenshot covers the whole window with its bars, not just the game area.
        Assert.Equal((1200, 640), (image.Width, image.Height));
        // 960 x 640 in the middle, 120-pixel black bars on either side.
        foreach (var (x, y) in new[] { (5, 320), (115, 50), (1085, 600), (1195, 320) })
            Assert.Equal((byte)0, Math.Max(image[x, y].R, Math.Max(image[x, y].G, image[x, y].B)));
        // Column 600 is the middle of the wide window, which is column 480 of the game area.
        var sky = image[600, 120];
        Assert.True(sky.B > 150, $"sky is {sky}");
        // The title starts 20 layout pixels into the game area, not into the window.
        var titleRow = Enumerable.Range(120, 300).Count(x => image[x, 30].R > 235 && image[x, 30].G > 235);
        // The range covers window columns 120 to 419, the first 300 columns of the game area.
        Assert.True(titleRow > 10, $"{titleRow} title pixels on row 30");
    }

    [XvfbFact]
    public async Task SoundPlaysThroughANullSoundCard()
    {
        using var folder = new TempFolder("tarmac-smoke-");
        // ALSA reads the user's configuration from HOME: a null card accepts sound and throws it away.
        File.WriteAllText(Path.Combine(folder, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        // The work folder also serves as HOME, so that the configuration just written is found.
        // The run is not muted, as the sound device has to open.
        var (exit, output) = await RunWithHome(folder, folder, "--scene", "EngineShowcase", "--frames", "150", "--data-dir", Path.Combine(folder, "data"));
        Assert.True(exit == 0, $"exit code {exit}:\n{output}");
        Assert.Contains("Audio : sound device ready", output);
        // The counts come from the game's own report, since a null card leaves no sound to
        // examine.
        var report = System.Text.RegularExpressions.Regex.Match(output, @"Audio : (\d+) stream buffers queued, (\d+) one-shots played");
        Assert.True(report.Success, output);
        // At least three stream buffers shows that the stream went on being fed, and one one-shot
        // that effects play too.
        Assert.True(int.Parse(report.Groups[1].Value, CultureInfo.InvariantCulture) > 2, report.Value);
        Assert.True(int.Parse(report.Groups[2].Value, CultureInfo.InvariantCulture) >= 1, report.Value);
    }

    [XvfbFact]
    public async Task WithoutTheFontFilesTextFallsBackToRaylibsFontWithOneWarning()
    {
        using var folder = new TempFolder("tarmac-smoke-");
        var shot = Path.Combine(folder, "fallback.png");
        // The variable points to a folder that was never created, so the font lookup fails even
        // where the fonts are installed.
        var (exit, output) = await RunWith(folder, new Dictionary<string, string> { ["TARMAC_FONT_DIR"] = Path.Combine(folder, "no-fonts-here") },
            "--scene", "EngineShowcase", "--frames", "20", "--screenshot", shot, "--data-dir", folder, "--mute");
        Assert.True(exit == 0, output);
        // Exactly one line may mention it: a warning for each text or frame would fail here, and
        // so would silence.
        Assert.Single(output.Split('\n'), line => line.Contains("DejaVu Sans not found", StringComparison.Ordinal));
        var image = PngImage.Read(shot);
        var bright = 0;
        for (var y = 12; y < 52; y++)
            for (var x = 15; x < 420; x++)
                if (image[x, y].R > 235 && image[x, y].G > 235 && image[x, y].B > 235) bright++;
        // The region is that of the showcase title, but the limit is lower than the 800 used
        // there, as the fallback font has different letter shapes.
        Assert.True(bright > 200, $"{bright} title pixels with the fallback font");
    }

    [XvfbTheory]
    [InlineData("1")]
    // Drawn at half size off screen and scaled up into its place: the same picture, only softer.
    [InlineData("0.5")]
    public async Task PlusXIsOnTheRightAndBackFacesAreCulled(string renderScale)
    {
        using var folder = new TempFolder("tarmac-smoke-");
        var shot = Path.Combine(folder, "check.png");
        // A few frames are enough, as only the final picture is examined.
        var (exit, output) = await Run(folder, "--scene", "RenderCheck", "--frames", "5", "--screenshot", shot, "--data-dir", folder, "--mute", "--render-scale", renderScale);
        Assert.True(exit == 0, output);
        var image = PngImage.Read(shot);
        // Quads 3 units wide, 2 units either side of the middle, 10 units ahead with a 60 degree view.
        var right = image[480 + 111, 320];
        // Half the view at distance 10 is 10 * tan 30 = 5.77 units for 320 pixels, about 55.4
        // pixels a unit, so 2 units come to 111 pixels. Each quad spans 0.5 to 3.5 units from the
        // middle, which leaves room around the sampled point at either render scale.
        var left = image[480 - 111, 320];
        var middle = image[480, 320];
        // Red belongs on the right and blue on the left, so a mirrored x axis would swap them and
        // fail both checks.
        Assert.True(right.R > 200 && right.B < 50, $"right of the middle is {right}");
        Assert.True(left.B > 200 && left.R < 50, $"left of the middle is {left}");
        Assert.True(middle.G < 50, $"the quad facing away was drawn: {middle}");
    }

    [XvfbFact]
    public async Task TheRideUploadsNoMeshAfterItsLoadingStep()
    {
        // A mesh first put on the card during the ride stalls that frame; the loading step is
        // there to find every one the ride can show, pooled and inactive ones included.
        using var folder = new TempFolder("tarmac-smoke-");
        // The fixed seed asks for the same ride on each run, and 900 frames give late uploads time
        // to show up.
        var (exit, output) = await Run(folder, "--autopilot", "--seed", "3", "--frames", "900", "--fps", "0", "--mute", "--data-dir", Path.Combine(folder, "data"));
        Assert.True(exit == 0, $"exit code {exit}:\n{output}");
        Assert.Contains("Desktop : warm-up ride in", output);
        // The first crash, bomb landing and blast run code for the first time: the warm-up has them so the ride does not.
        Assert.Contains("with a crash", output);
        Assert.Contains("a bomb dropped", output);
        // The count is read from the log, as an upload during the ride leaves no trace in a
        // picture.
        Assert.Contains("Renderer : 0 meshes uploaded after the loading step", output);
    }

    [XvfbFact]
    public async Task UnknownSceneFailsWithAClearMessage()
    {
        using var folder = new TempFolder("tarmac-smoke-");
        var (exit, output) = await Run(folder, "--scene", "NoSuchScene", "--frames", "5", "--data-dir", folder, "--mute");
        // The exact code tells a refused argument from a crash, which would also be nonzero.
        Assert.Equal(2, exit);
        Assert.Contains("NoSuchScene", output);
    }

    [Fact]
    public async Task WithoutADisplayItRunsHeadlessInsteadOfCrashing()
    {
        using var folder = new TempFolder("tarmac-smoke-");
        // Started without xvfb-run, which would provide a display; this is why the test is a plain
        // Fact and runs on machines without Xvfb.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
        foreach (var a in new[] { DesktopAssembly(), "--scene", "EngineShowcase", "--frames", "30", "--data-dir", folder }) start.ArgumentList.Add(a);
        // The start info begins with a copy of the runner's environment, so both variables must be
        // removed or a developer's own desktop would be used.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start)!;
        var output = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await process.WaitForExitAsync(timeout.Token);
        // Falling back to headless counts as success, so the exit code is zero and only the
        // message on stderr tells of it.
        Assert.Equal(0, process.ExitCode);
        Assert.Contains("running headless instead", await output);
    }
}
