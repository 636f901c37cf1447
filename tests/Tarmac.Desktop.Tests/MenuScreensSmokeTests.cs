using System.Diagnostics;
using System.Globalization;

namespace Tarmac.Desktop.Tests;

/// <summary>
/// The menu scene in a real window under Xvfb, driven by a real keyboard and mouse (xdotool):
/// the store reached with a click, settings with the keyboard alone, read back from the frame.
/// </summary>
public class MenuScreensSmokeTests
{
    // Once the home screen is up: the player's input, a pause after each step for the frames to see it.
    private static PngImage Play(string input)
    {
        using var folder = new TempFolder("tarmac-menu-smoke-");
        var shot = Path.Combine(folder, "shot.png");
        var log = Path.Combine(folder, "game.log");
        var script = Path.Combine(folder, "play.sh");
        File.WriteAllText(script, string.Join('\n',
            "set -e",
            "press() { xdotool keydown \"$1\"; sleep 0.12; xdotool keyup \"$1\"; sleep 0.6; }",
            "click() { xdotool mousemove --window \"$win\" \"$1\" \"$2\"; sleep 0.2; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep 0.6; }",
            $"dotnet '{Executable.AssemblyPath()}' --scene UI --frames 1500 --screenshot '{shot}' --data-dir '{Path.Combine(folder, "data")}' --mute > '{log}' 2>&1 &",
            "game=$!",
            $"for i in $(seq 120); do grep -q 'game state Homescreen' '{log}' && break; sleep 0.5; done",
            "sleep 1",
            "win=$(xdotool search --name Tarmac | head -1)",
            "xdotool windowfocus \"$win\" || true",
            input,
            "wait $game",
            ""));
        var start = new ProcessStartInfo(XvfbRun.Path!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x800x24", "bash", script }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish within three minutes");
        }
        var output = File.Exists(log) ? File.ReadAllText(log) : string.Empty;
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}:\n{stdout.GetAwaiter().GetResult()}{stderr.GetAwaiter().GetResult()}\n{output}");
        Assert.DoesNotContain(output.Split('\n'), line => line.StartsWith("error:", StringComparison.Ordinal));
        Assert.DoesNotContain("game state GameStarted", output, StringComparison.Ordinal);
        return PngImage.Read(shot);
    }

    private static int Count(PngImage image, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (match(image[x, y])) n++;
        return n;
    }

    private static bool Lime((byte R, byte G, byte B, byte A) c) => c.G > 200 && c.R is > 70 and < 180 && c.B < 130;

    private static bool Pink((byte R, byte G, byte B, byte A) c) => c.R > 200 && c.G < 120 && c.B > 120;

    private static bool Cyan((byte R, byte G, byte B, byte A) c) => c.R < 110 && c.G > 170 && c.B > 200;

    [XdotoolFact]
    public void AClickOnStoreOpensTheStore()
    {
        // The home screen's STORE button sits at (0, -215) of the 960 x 640 layout: 480, 535 in the window.
        var image = Play(string.Create(CultureInfo.InvariantCulture, $"click 480 535"));
        // The store's lime panel with its three green buttons.
        Assert.True(Count(image, 60, 300, 900, 370, Lime) > 5000, "no store buttons");
    }

    [XdotoolFact]
    public void TheKeyboardAloneReachesSettings()
    {
        // Home: right past DAILY to MENU, Enter; menu: right three times to SETTINGS, Enter.
        var image = Play("press Right; press Right; press Return; press Right; press Right; press Right; press Return");
        Assert.True(Count(image, 40, 120, 52, 560, Pink) > 300, "no settings panel on the left");
        Assert.True(Count(image, 490, 120, 502, 560, Cyan) > 300, "no settings panel on the right");
    }
}

/// <summary>A window test that also types and clicks with xdotool; skipped, saying why, without xvfb-run or xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (XvfbRun.Path is null) Skip = "xvfb-run is not installed, so no window can be opened here (apt-get install xvfb xauth to run this test)";
        else if (!new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.Any(File.Exists)) Skip = "xdotool is not installed, so no keys or clicks can reach the window (apt-get install xdotool to run this test)";
    }
}
