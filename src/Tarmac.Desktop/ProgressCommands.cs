using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Ride;
using Tarmac.Game.Tooling;

namespace Tarmac.Desktop;

/// <summary>The command line's ride modes and its progress export and import, which run before any game does.</summary>
internal static class ProgressCommands
{
    /// <summary>Sets the ride mode the flags ask for on the current context, before the scene loads.</summary>
    public static void SetRideMode(GameOptions game)
    {
        if (game.ReplayPath is { } path && GhostStore.Load(path, out _) is { } log)
            RideMode.Current = RideMode.Replay(log.Kind, log.Date, log.RoadSeed, path);
        else if (game.Daily is { } day)
            RideMode.Current = RideMode.Daily(day);
    }

    /// <summary>Whether a replay file can be played by this build; says why not.</summary>
    public static bool CheckReplay(string path)
    {
        var log = GhostStore.Load(path, out var problem);
        if (log is not null && log.Build != GhostLog.ThisBuild) problem = "it was recorded by another build of the game, whose road and riding may differ";
        if (problem is null) return true;
        Console.Error.WriteLine($"Tarmac: --replay: {path} cannot be played: {problem}");
        return false;
    }

    /// <summary>Takes in an import the settings screen staged last time, before any game loads the progress.</summary>
    public static void ApplyStagedImport(string? dataFolder)
    {
        if (dataFolder is null || !File.Exists(Path.Combine(dataFolder, ProgressTransfer.PendingImportFileName))) return;
        using var host = new HeadlessHost { FailOnErrors = false };
        var summary = ProgressTransfer.ApplyStagedImport(dataFolder, out var problem);
        if (summary is not null) Console.WriteLine($"Tarmac: the staged progress was imported{Describe(summary)}");
        else Console.Error.WriteLine($"Tarmac: the staged progress import was refused and nothing was changed: {problem}");
    }

    /// <summary>Export or import with no game running: exit code 0 when done, 2 when refused.</summary>
    public static int Run(GameOptions game, string dataFolder)
    {
        // A throwaway context for the save key; the player's data folder is only touched through the files.
        using var host = new HeadlessHost { FailOnErrors = false };
        if (game.ExportPath is { } export)
        {
            var written = ProgressTransfer.Export(dataFolder, export, DateTime.UtcNow, out var problem);
            if (written is null)
            {
                Console.Error.WriteLine($"Tarmac: --export-progress: {problem}");
                return CommandLine.UsageError;
            }
            var summary = ProgressTransfer.Inspect(written, out _);
            Console.WriteLine($"Tarmac: progress exported to {written}{Describe(summary)}");
            return 0;
        }
        var imported = ProgressTransfer.Import(game.ImportPath!, dataFolder, out var refused);
        if (imported is null)
        {
            Console.Error.WriteLine($"Tarmac: --import-progress: {game.ImportPath} is refused and nothing was changed: {refused}");
            return CommandLine.UsageError;
        }
        Console.WriteLine($"Tarmac: progress imported{Describe(imported)}; the progress it replaced is kept in {Path.Combine(dataFolder, ProgressTransfer.BackupFolderName)}");
        return 0;
    }

    private static string Describe(ProgressSummary? summary) => summary is null ? string.Empty
        : string.Create(System.Globalization.CultureInfo.InvariantCulture, $": level {summary.Level}, {summary.Stars} stars, {summary.Coins} coins, {summary.BikesOwned} {(summary.BikesOwned == 1 ? "bike" : "bikes")}");
}
