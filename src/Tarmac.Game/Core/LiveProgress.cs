using Tarmac.Engine;

namespace Tarmac.Game.Core;

/// <summary>
/// Export, import and undo for the running game, between rides (the settings screen calls them):
/// every pending save is written first, so an export holds the newest progress and the backup an
/// import keeps is the progress the player had a moment ago; after an import or an undo the hub and
/// the preference store read the files again, so every screen shows the progress taken in at once.
/// A write that fails half-way puts the backup straight back, so the game never runs on a mix.
/// </summary>
public static class LiveProgress
{
    public const string DuringRideProblem = "progress cannot be changed during a ride; finish it first";

    private static string DataFolder => Storage.PersistentDataPath;

    /// <summary>Writes the newest progress into <paramref name="folder"/>; the file written, or null with the reason.</summary>
    public static string? Export(string folder, out string? problem)
    {
        Settle();
        return ProgressTransfer.Export(DataFolder, folder, DateTime.UtcNow, out problem);
    }

    /// <summary>Takes in the progress of <paramref name="path"/> and reloads the game on it; what it holds, or null with the reason (nothing changed).</summary>
    public static ProgressSummary? Import(string path, out string? problem)
    {
        if (InRide(out problem)) return null;
        Settle();
        var summary = ProgressTransfer.TakeIn(path, DataFolder, out problem, out var touched);
        if (summary is null)
        {
            if (touched) RollBack(ref problem);
            return null;
        }
        Reload();
        Debug.Log($"LiveProgress : imported {Path.GetFileName(path)} (level {summary.Level}, {summary.Coins} coins); the progress it replaced is kept for an undo");
        return summary;
    }

    /// <summary>Whether there is an import to undo.</summary>
    public static bool CanUndo => ProgressTransfer.CanUndoImport(DataFolder);

    /// <summary>What an undo would put back, or null when there is nothing (readable) to put back.</summary>
    public static ProgressSummary? Backup => ProgressTransfer.InspectBackup(DataFolder);

    /// <summary>Puts back the progress the last import replaced and reloads the game on it; false with the reason.</summary>
    public static bool Undo(out string? problem)
    {
        if (InRide(out problem)) return false;
        Settle();
        if (!ProgressTransfer.PutBack(DataFolder, out problem))
        {
            // Whatever was put back is read, so the files and the running game agree.
            Reload();
            return false;
        }
        Reload();
        Debug.Log("LiveProgress : the last import was undone");
        return true;
    }

    private static bool InRide(out string? problem)
    {
        problem = ControlSystem.GlobalReference is { IsAlive: true, IsSchedulerRunning: true } ? DuringRideProblem : null;
        return problem is not null;
    }

    // The hub's queued and live progress and the preferences on disk, so the files are the game as it stands.
    private static void Settle()
    {
        if (ControlSystem.GlobalReference is { IsAlive: true } hub) hub.serialise();
        PlayerPrefs.Save();
    }

    private static void Reload()
    {
        EngineContext.Current.Preferences = new Preferences(Path.Combine(DataFolder, Preferences.FileName));
        if (ControlSystem.GlobalReference is { IsAlive: true } hub) hub.ReloadProgress();
    }

    private static void RollBack(ref string? problem)
    {
        if (ProgressTransfer.PutBack(DataFolder, out var undoProblem))
        {
            problem += "; your progress was put back as it was";
        }
        else
        {
            problem += "; putting your progress back failed too (" + undoProblem + ")";
            Debug.LogError("LiveProgress : an import failed half-way and the backup could not be put back: " + undoProblem);
        }
        Reload();
    }
}
