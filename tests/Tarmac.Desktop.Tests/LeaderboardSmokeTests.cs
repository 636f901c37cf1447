/*
 * Runs the executable under xvfb-run, once for each board state, and judges the saved frame by
 * counting pixels of a colour inside fixed rectangles. Shoot starts the process, checks its exit
 * code and log, and hands back the decoded picture with the output; Count and the colour
 * predicates do the measuring. The rectangles are in frame pixels with y running down, so they
 * hold only for the window size the game opens by default.
 */
using System.Diagnostics;

namespace Tarmac.Desktop.Tests;

/// <summary>The leaderboard screen in a window under a virtual display, with the game's own server and without one, read back from its frame.</summary>
public class LeaderboardSmokeTests
{
    /// <summary>
    /// Each call has its own temporary folder and data directory, so no run sees what another
    /// saved. The image is fully in memory before the folder is disposed.
    /// </summary>
    private static (PngImage Image, string Output) Shoot(string scene, params string[] flags)
    {
        using var folder = new TempFolder("tarmac-leaderboard-smoke-");
        var shot = Path.Combine(folder, "shot.png");
        var start = new ProcessStartInfo(XvfbRun.Path!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
        // With -a, xvfb-run picks a free display number, so runs at the same time do not collide.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x800x24", "dotnet", Executable.AssemblyPath(), "--scene", scene, "--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"), "--mute" }.Concat(flags))
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs; a full pipe would block it and the wait
        // would time out.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the executable did not finish within two minutes");
        }
        var output = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}:\n{output}");
        // The && binds tighter than the ||: a line starting with error: fails whatever it says, a
        // warning only if it does not mention Audio.
        Assert.DoesNotContain(output.Split('\n'), line => line.StartsWith("error:", StringComparison.Ordinal) || line.StartsWith("warning:", StringComparison.Ordinal) && !line.Contains("Audio", StringComparison.Ordinal));
        return (PngImage.Read(shot), output);
    }

    /// <summary>
    /// The right and bottom edges are excluded, so 360 to 600 covers 240 columns.
    /// </summary>
    private static int Count(PngImage image, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (match(image[x, y])) n++;
        return n;
    }

    /// <summary>
    /// The thresholds are loose so that blended and shaded pixels still count.
    /// </summary>
    private static bool Gold((byte R, byte G, byte B, byte A) c) => c.R > 200 && c.G > 160 && c.B < 120;

    private static bool Cyan((byte R, byte G, byte B, byte A) c) => c.R < 110 && c.G > 170 && c.B > 200;

    private static bool White((byte R, byte G, byte B, byte A) c) => c.R > 220 && c.G > 220 && c.B > 220;

    [XvfbFact]
    public void The_demo_board_draws_its_rows_inside_the_list_and_the_own_row_below()
    {
        var (image, _) = Shoot("LeaderboardShowcaseDemo", "--offline");
        Assert.True(Count(image, 360, 40, 600, 75, Gold) > 300, "no gold title");
        Assert.True(Count(image, 170, 175, 790, 470, Cyan) > 1500, "no rows in the list's window");
        Assert.True(Count(image, 170, 480, 790, 530, Gold) > 500, "no own row under the list");
    }

    [XvfbFact]
    public void With_the_games_own_server_the_empty_board_invites_a_ride_and_offline_it_says_there_is_no_connection()
    {
        var (online, output) = Shoot("LeaderboardShowcase");
        Assert.Contains("msgType 107", output, StringComparison.Ordinal);
        Assert.DoesNotContain("could not start", output, StringComparison.Ordinal);
        var (offline, _) = Shoot("LeaderboardShowcase", "--offline");
        // Both write one line of white text in the middle of the list; offline it is two lines, higher up.
        Assert.True(Count(online, 330, 300, 630, 320, White) > 200, "no message on the empty board");
        Assert.True(Count(offline, 300, 290, 660, 330, White) > 400, "no offline message");
        // Both frames are counted over the same rectangle, so the difference comes from the text
        // and not from the area.
        Assert.True(Count(offline, 300, 290, 660, 330, White) > Count(online, 300, 290, 660, 330, White), "the offline message should be the longer one");
    }
}
