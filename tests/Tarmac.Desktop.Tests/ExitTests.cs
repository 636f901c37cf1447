/*
 * Starts the real game on temporary data folders, ends it by signal or frame limit, and checks the
 * exit code and what is left on disk. Exit code 0 means a normal quit, also after a signal, and 2
 * means the game refused to start. Where the content of the saved files matters, Reload opens the
 * folder in a headless host inside the test process, after the child has gone. The other tests
 * cover the refusals: a data folder already in use, one that cannot be written, and command lines
 * that cannot work.
 */
using System.Runtime.InteropServices;
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Desktop.Tests;

/// <summary>Every way out of the game keeps the player's progress, and the game refuses to start where it could not keep it.</summary>
public class ExitTests
{
    private static readonly string[] ProgressFiles = ["NewControlSystem.txt", "NewScoreHistory.txt", "NewObjectivesList.txt", "NewPowerupList.txt", "NewStore.txt"];

    /// <summary>Starts the game again on <paramref name="dataFolder"/> and reads what the last one left.</summary>
    private static (int Games, int Coins, int[] Objectives) Reload(string? dataFolder)
    {
        // The host has to live while the shared ControlSystem is read, so the results are copied
        // into plain numbers and an array before it is disposed. A null folder gives the state of
        // a game without saved progress.
        using var host = new HeadlessHost(dataFolder);
        var hub = ControlSystem.SharedInstance();
        var objectives = hub.m_objectivesSystemBehaviourHandler.currentObjectivesList.Select(o => o.GetInt(ControlSystemConstants.kObjctvId)).ToArray();
        return (hub.getTotalGamesPlayed(), hub.getTotalCoinsInLifetime(), objectives);
    }

    public static TheoryData<PosixSignal> Signals => new() { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP };

    [Theory]
    [MemberData(nameof(Signals))]
    public async Task A_signal_mid_ride_saves_the_rides_before_the_process_ends(PosixSignal signal)
    {
        using var folder = new TempFolder("tarmac-exit-");
        var data = Path.Combine(folder, "data");
        // The time limit is far beyond the length of the test, so it is the signal that ends the
        // run.
        using (var game = Executable.Start(folder, window: false, "--headless", "--autopilot", "--seconds", "100000", "--data-dir", data))
        {
            // Two rides over, the third under way.
            await game.WaitForOutput("ControlSystem : resetAfterSession", 2, TimeSpan.FromMinutes(2));
            game.Send(signal);
            // A process killed by an unhandled signal would not report 0, so this shows that the
            // game caught it and left in order.
            Assert.Equal(0, await game.WaitForExit(TimeSpan.FromSeconds(30)));
            Assert.Contains($"{signal} received: saving and quitting", game.Output);
        }
        foreach (var file in ProgressFiles) Assert.True(File.Exists(Path.Combine(data, file)), $"{file} was not saved");
        // The objectives of a new game serve as the baseline: had nothing been saved, the reloaded
        // list would be expected to equal them.
        var fresh = Reload(null);
        var (games, coins, objectives) = Reload(data);
        // At least two, not exactly two, because the autopilot rides on between the second reset
        // line and the signal.
        Assert.True(games >= 2, $"{games} games on disk after two rides");
        Assert.True(coins > 0, "no coins on disk");
        Assert.NotEqual(fresh.Objectives, objectives);
    }

    [XvfbFact]
    public async Task A_window_quits_and_saves_alike_on_a_signal_and_at_its_frame_limit()
    {
        using var folder = new TempFolder("tarmac-exit-");
        var byFrames = Path.Combine(folder, "frames");
        using (var game = Executable.Start(folder, window: true, "--autopilot", "--frames", "300", "--fps", "0", "--mute", "--data-dir", byFrames))
            Assert.Equal(0, await game.WaitForExit(TimeSpan.FromMinutes(2)));
        // The second run gets its own folder, so files left by the first cannot make it pass.
        var bySignal = Path.Combine(folder, "signal");
        using (var game = Executable.Start(folder, window: true, "--autopilot", "--mute", "--data-dir", bySignal))
        {
            await game.WaitForOutput("loaded in", 1, TimeSpan.FromMinutes(2));
            // The pause lets the window run for a while after loading, so the signal meets a game
            // in play.
            await Task.Delay(2000);
            game.Send(PosixSignal.SIGTERM);
            Assert.Equal(0, await game.WaitForExit(TimeSpan.FromSeconds(30)));
        }
        foreach (var data in new[] { byFrames, bySignal })
            foreach (var file in ProgressFiles) Assert.True(File.Exists(Path.Combine(data, file)), $"{file} was not saved in {data}");
    }

    [Fact]
    public async Task A_second_game_on_the_same_data_folder_is_refused_until_the_first_exits()
    {
        using var folder = new TempFolder("tarmac-exit-");
        var data = Path.Combine(folder, "data");
        using (var first = Executable.Start(folder, window: false, "--headless", "--autopilot", "--seconds", "100000", "--data-dir", data))
        {
            // Waiting for this line makes sure the first game is up before the second one tries
            // the same folder.
            await first.WaitForOutput("Current objectives are", 1, TimeSpan.FromMinutes(1));
            var (exit, output) = await Executable.Run(folder, "--headless", "--frames", "1", "--data-dir", data);
            Assert.Equal(2, exit);
            Assert.Contains("another Tarmac is already running on the data folder " + data, output);
            first.Send(PosixSignal.SIGTERM);
            Assert.Equal(0, await first.WaitForExit(TimeSpan.FromSeconds(30)));
        }
        // The same command that was refused now succeeds, so the hold on the folder ends with the
        // first process.
        Assert.Equal(0, (await Executable.Run(folder, "--headless", "--frames", "1", "--data-dir", data)).ExitCode);
    }

    /// <summary>
    /// The columns are the arguments, a part of the expected message, and a folder that the refused
    /// start must not have created, empty where there is none to check. {folder} stands for the
    /// test's temporary folder.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "--data-dir /proc/nope", "the data folder /proc/nope cannot be written", "" },
        { "--data-dir {folder}/a-file", "cannot be written", "" },
        { "--screenshot /nonexistent/dir/x.png", "--screenshot: the folder /nonexistent/dir does not exist", "/nonexistent" },
        { "--headless --seconds 300", "--seconds needs --autopilot", "" },
        { "--frames 10 --bogus", "unknown option '--bogus'", "" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_command_line_that_cannot_work_is_refused_with_code_2(string commandLine, string message, string mustNotExist)
    {
        using var folder = new TempFolder("tarmac-exit-");
        // A plain file where the data folder should be gives the second row its unwritable path.
        File.WriteAllText(Path.Combine(folder, "a-file"), "not a folder");
        // The split comes after the replacement, so the temporary path must not contain a space.
        var args = commandLine.Replace("{folder}", folder, StringComparison.Ordinal).Split(' ');
        // Rows that do not name a data folder get one inside the temporary folder, which keeps
        // these runs away from the default one.
        if (!commandLine.Contains("--data-dir", StringComparison.Ordinal)) args = [.. args, "--data-dir", Path.Combine(folder, "data")];
        var (exit, output) = await Executable.Run(folder, args);
        Assert.True(exit == 2, $"exit code {exit}:\n{output}");
        Assert.Contains(message, output);
        if (mustNotExist.Length > 0) Assert.False(Directory.Exists(mustNotExist));
    }
}
