/*
 * Runs the desktop executable as a separate process under a virtual X display and checks what it
 * drew by counting coloured pixels. Each test passes a scene name and a frame count to Shoot,
 * which starts the process, waits for it, checks its exit code and output, and returns the decoded
 * screenshot. The tests then hand fixed rectangles of that image to Count with a colour predicate
 * such as Gold or Cyan, and compare the totals with loose thresholds.
 */
using System.Diagnostics;

namespace Tarmac.Desktop.Tests;

/// <summary>Starts the executable on the UI showcase in a virtual display and looks at the saved frame.</summary>
public class UIShowcaseSmokeTests
{
    private static string DesktopAssembly() => Executable.AssemblyPath();

    /// <summary>
    /// The working and data folders lie in a temporary folder that is deleted on return, so the
    /// image is decoded before the method ends.
    /// </summary>
    private static PngImage Shoot(string scene, int frames)
    {
        using var folder = new TempFolder("tarmac-ui-smoke-");
        var shot = Path.Combine(folder, "shot.png");
        // Path can be taken as non-null because the callers carry XvfbFact, which skips them when
        // xvfb-run is not found.
        var start = new ProcessStartInfo(XvfbRun.Path!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
        // The -a option lets xvfb-run look for a free display number, and -s takes the whole
        // "-screen ..." text as one argument, which ArgumentList keeps together.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x800x24", "dotnet", DesktopAssembly(), "--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"), "--mute" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs; a child that filled an unread pipe would
        // block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // xvfb-run has children of its own, so the whole tree has to go.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the executable did not finish within two minutes");
        }
        var output = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}:\n{output}");
        // && binds tighter than ||, so the Audio exemption covers warnings only: an "error:" line
        // fails even if it mentions Audio.
        Assert.DoesNotContain(output.Split('\n'), line => line.StartsWith("error:", StringComparison.Ordinal) || line.StartsWith("warning:", StringComparison.Ordinal) && !line.Contains("Audio", StringComparison.Ordinal));
        return PngImage.Read(shot);
    }

    /// <summary>
    /// The right and bottom edges are exclusive: 380,10 to 580,45 looks at 200 x 35 = 7000 pixels.
    /// </summary>
    private static int Count(PngImage image, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (match(image[x, y])) n++;
        return n;
    }

    private static bool Gold((byte R, byte G, byte B, byte A) c) => c.R > 200 && c.G > 160 && c.B < 120;

    private static bool Cyan((byte R, byte G, byte B, byte A) c) => c.R < 110 && c.G > 170 && c.B > 200;

    [XvfbFact]
    public void TheShowcaseDrawsItsWidgetsAndTheListsRowsInsideTheirWindow()
    {
        var image = Shoot("UIShowcase", 150);
        // Checked first, because the rectangles below are absolute pixel positions in a 960 x 640
        // frame.
        Assert.Equal((960, 640), (image.Width, image.Height));
        // The gold header text, and the neon edges of the list's rows, drawn by the list's own camera.
        Assert.True(Count(image, 380, 10, 580, 45, Gold) > 300, "no gold header text");
        Assert.True(Count(image, 670, 140, 940, 570, Cyan) > 1500, "no list rows in the list's window");
        // Nothing of the rows outside the window: above it sits only the panel's title.
        Assert.True(Count(image, 670, 90, 940, 128, Cyan) < 20, "rows drawn outside the window");
    }

    [XvfbFact]
    public void AnAlertCoversTheListsRows()
    {
        var image = Shoot("UIShowcaseAlert", 60);
        Assert.True(Count(image, 300, 220, 660, 260, Gold) > 300, "no gold alert title");
        // A darkened cyan falls below the green and blue limits in Cyan, so rows under the dimmer
        // stop counting.
        Assert.True(Count(image, 710, 140, 940, 570, Cyan) < 50, "the list's rows show through the alert's dimmer");
    }

    [XvfbFact]
    public void TheAdvertCardsDrawInFrontWithTheirTitleAndTheVideosCountdown()
    {
        var video = Shoot("AdvertRewardedVideo", 150);
        Assert.True(Count(video, 350, 150, 610, 190, Gold) > 300, "no gold title on the rewarded card");
        Assert.True(Count(video, 440, 260, 520, 330, Cyan) > 200, "no countdown on the rewarded card");
        // The showcase's buttons behind the card are dimmed out, not drawn over it.
        Assert.True(Count(video, 60, 320, 160, 370, c => c.R > 180) < 50, "the screen behind shows through the card");

        var interstitial = Shoot("AdvertInterstitial", 60);
        Assert.True(Count(interstitial, 380, 150, 580, 190, Gold) > 300, "no gold title on the interstitial");
    }
}
