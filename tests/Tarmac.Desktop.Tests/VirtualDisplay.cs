using System.Diagnostics;

namespace Tarmac.Desktop.Tests;

/// <summary>
/// An X display of the test's own (Xvfb), so the test can move the mouse, click and type into the
/// game's window with xdotool and photograph the screen, as a player at the desk would.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    public VirtualDisplay()
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Xvfb picks a free display number and writes it on the descriptor given.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x800x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        _server = Process.Start(start)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var number = _server.StandardOutput.ReadLine();
        Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb did not say which display it opened");
        Name = ":" + number!.Trim();
    }

    public string Name { get; }

    public static bool Available => OnPath("Xvfb") && OnPath("xdotool");

    /// <summary>Runs xdotool with <paramref name="args"/> on this display and returns what it printed.</summary>
    public string Xdotool(params string[] args) => Tool("xdotool", args);

    /// <summary>The game's window: waits until it is mapped, then returns its id.</summary>
    public async Task<string> GameWindow(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (true)
        {
            var found = Tool("xdotool", "search", "--onlyvisible", "--name", "^Tarmac$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (found.Length > 0) return found[0];
            Assert.True(DateTime.UtcNow < until, "the game's window never appeared");
            await Task.Delay(200);
        }
    }

    /// <summary>Clicks the left button at a point of the 960 x 640 layout (origin at its centre) in a 960 x 640 window.</summary>
    public void ClickAtLayout(string window, float x, float y)
    {
        var px = ((int)(480 + x)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var py = ((int)(320 - y)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Xdotool("mousemove", "--window", window, px, py);
        Thread.Sleep(300);
        // Held across a few frames, as a finger would be.
        Xdotool("mousedown", "1");
        Thread.Sleep(120);
        Xdotool("mouseup", "1");
    }

    /// <summary>
    /// Types <paramref name="key"/> into the window. Without a window manager the keyboard follows
    /// the pointer, so the pointer is parked over the window first, where <paramref name="restX"/>,
    /// <paramref name="restY"/> (layout units) name a spot with no button under it.
    /// </summary>
    public void Key(string window, string key, float restX = 0f, float restY = 250f)
    {
        Xdotool("mousemove", "--window", window, ((int)(480 + restX)).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)(320 - restY)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Sent as a real key (XTEST): the window library ignores keys sent to a window as synthetic events.
        // Held across a few frames: a press and release between two frames would go unseen by a game reading held keys.
        Xdotool("keydown", key);
        Thread.Sleep(120);
        Xdotool("keyup", key);
        Thread.Sleep(120);
    }

    /// <summary>Saves what <paramref name="window"/> shows to <paramref name="path"/> as a PNG.</summary>
    public void Photograph(string window, string path) => Tool("import", "-window", window, path);

    private string Tool(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = Name;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit(10_000);
        return output;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator).Any(folder => folder.Length > 0 && File.Exists(Path.Combine(folder, tool)));

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit(5_000);
        _server.Dispose();
    }
}

/// <summary>A test that sends clicks and keys to a real window; skipped, saying why, without Xvfb and xdotool.</summary>
public sealed class DesktopInputFactAttribute : FactAttribute
{
    public DesktopInputFactAttribute()
    {
        if (!VirtualDisplay.Available) Skip = "Xvfb and xdotool are needed to click into a real window (apt-get install xvfb xdotool)";
    }
}
