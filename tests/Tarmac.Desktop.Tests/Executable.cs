/*
 * Runs the built game as a child process and gives tests its output, its exit code and a way to
 * signal it. Start and StartOnDisplay launch it through dotnet, and the constructor begins
 * collecting both output streams into one buffer. A test then typically waits for a text, sends a
 * signal and waits for the exit, while Dispose kills a game that is still running. Output arrives
 * on other threads, so the buffer is only touched under its lock. Signalling reads /proc and calls
 * kill from libc, so it needs Linux.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Tarmac.Desktop.Tests;

/// <summary>The real executable, started as a child process the way a player or a script starts it.</summary>
internal sealed class Executable : IDisposable
{
    /// <summary>
    /// With a virtual display this is xvfb-run and the game is a descendant of it, which is why
    /// Send looks up the game's own process id.
    /// </summary>
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private Executable(Process process)
    {
        _process = process;
        // Both handlers are attached before reading begins, so that no early line is missed.
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static string AssemblyPath()
    {
        // tests/Tarmac.Desktop.Tests/bin/<Configuration>/<framework>/ -> src/Tarmac.Desktop/bin/<Configuration>/<framework>/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // Both names come from the test's own output folder, so tests built as Release start the
        // Release game on the same framework.
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Tarmac.sln"))) root = root.Parent;
        Assert.NotNull(root);
        var path = Path.Combine(root!.FullName, "src", "Tarmac.Desktop", "bin", configuration, framework, "Tarmac.dll");
        Assert.True(File.Exists(path), $"the executable was not built at {path}");
        return path;
    }

    /// <summary>Starts the game with no display (so headless), or in a virtual display under xvfb-run.</summary>
    public static Executable Start(string workFolder, bool window, params string[] args)
    {
        // XvfbRun.Path must not be null when a window is asked for. Redirecting the streams
        // requires UseShellExecute to be false.
        var start = new ProcessStartInfo(window ? XvfbRun.Path! : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workFolder };
        // -a makes xvfb-run pick a free display number, so runs side by side do not collide, -s
        // hands the screen size to the X server, and dotnet is the command it then runs.
        if (window) foreach (var a in new[] { "-a", "-s", "-screen 0 1280x800x24", "dotnet" }) start.ArgumentList.Add(a);
        else
        {
            // The child inherits the environment of the tests, so without these removals it would
            // find the display of a developer's desktop.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        start.ArgumentList.Add(AssemblyPath());
        foreach (var a in args) start.ArgumentList.Add(a);
        return new Executable(Process.Start(start)!);
    }

    /// <summary>Starts the game in a window on an X display the test made itself (to send it clicks and keys).</summary>
    public static Executable StartOnDisplay(string workFolder, string display, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workFolder };
        start.Environment["DISPLAY"] = display;
        // With the Wayland variable gone, the X display given above is the one left for the game
        // to find.
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.ArgumentList.Add(AssemblyPath());
        foreach (var a in args) start.ArgumentList.Add(a);
        return new Executable(Process.Start(start)!);
    }

    public static async Task<(int ExitCode, string Output)> Run(string workFolder, params string[] args)
    {
        using var game = Start(workFolder, window: false, args);
        var exit = await game.WaitForExit(TimeSpan.FromMinutes(1));
        return (exit, game.Output);
    }

    public string Output
    {
        get
        {
            lock (_output) return _output.ToString();
        }
    }

    /// <summary>Waits until the output holds <paramref name="text"/> <paramref name="times"/> times.</summary>
    public async Task WaitForOutput(string text, int times, TimeSpan limit)
    {
        // The output is polled every 100 ms and counted from its very beginning, so the number of
        // times is a total and not a count of new lines.
        var until = DateTime.UtcNow + limit;
        while (Count(Output, text) < times)
        {
            Assert.False(_process.HasExited, $"the game exited before printing '{text}' {times} times:\n{Output}");
            Assert.True(DateTime.UtcNow < until, $"the game did not print '{text}' {times} times in {limit}:\n{Output}");
            await Task.Delay(100);
        }
    }

    /// <summary>Sends <paramref name="signal"/> to the game itself, not to xvfb-run in front of it.</summary>
    public void Send(PosixSignal signal)
    {
        var pid = GamePid();
        // PosixSignal's own values are negative (SIGTERM is -4), so they are mapped to the numbers
        // that kill expects.
        var number = signal switch { PosixSignal.SIGTERM => 15, PosixSignal.SIGINT => 2, PosixSignal.SIGHUP => 1, _ => throw new ArgumentOutOfRangeException(nameof(signal)) };
        Assert.Equal(0, Kill(pid, number));
    }

    public async Task<int> WaitForExit(TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await _process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing the whole tree matters under xvfb-run, where ending only the outer process
            // could leave the game and the X server behind.
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not exit within {limit}:\n{Output}");
        }
        // The overload without a time limit also waits for the redirected streams to end, so
        // Output holds the last lines once this returns.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private int GamePid()
    {
        var assembly = AssemblyPath();
        // Searches the process tree breadth first, from the started process down to the one whose
        // command line is the game.
        var pending = new Queue<int>([_process.Id]);
        while (pending.Count > 0)
        {
            var pid = pending.Dequeue();
            // Arguments are separated by NUL characters, so the game reads as "dotnet", then the
            // assembly path. xvfb-run has the same words further along its arguments and so does
            // not match.
            var cmdline = File.ReadAllText($"/proc/{pid}/cmdline").Split('\0');
            if (cmdline.Length > 1 && cmdline[0].EndsWith("dotnet", StringComparison.Ordinal) && cmdline[1] == assembly) return pid;
            foreach (var child in Directory.GetDirectories("/proc").Select(Path.GetFileName).Where(n => n!.All(char.IsAsciiDigit)))
            {
                // A process can end between the listing and the read, which raises an IOException,
                // and it is then passed over.
                try
                {
                    var stat = File.ReadAllText($"/proc/{child}/stat");
                    // The line has the form "42 (name) S 17 ...", and the name may itself hold
                    // spaces or brackets. Cutting after the last ')' leaves "S 17 ...", where
                    // field 1 is the parent's id.
                    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    if (fields[1] == pid.ToString(System.Globalization.CultureInfo.InvariantCulture)) pending.Enqueue(int.Parse(child!, System.Globalization.CultureInfo.InvariantCulture));
                }
                catch (IOException)
                {
                }
            }
        }
        Assert.Fail("the game's process was not found");
        return 0;
    }

    private void Append(string? line)
    {
        // A null line marks the end of a stream and is not output.
        if (line is null) return;
        lock (_output) _output.Append(line).Append('\n');
    }

    private static int Count(string text, string part)
    {
        var count = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal)) count++;
        return count;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
