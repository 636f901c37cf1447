using System.Text;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Track;

namespace Tarmac.Game.Ride;

/// <summary>
/// Where the ghosts live: the best normal run and the best run of the latest daily road, each one
/// file in the data folder, written atomically like the saves, and the replays the result screen
/// saves into the "Replays" folder beside them. Also the "GHOSTENABLED" preference
/// (default on) that the settings screen shows, and the checks a file must pass before it is shown
/// or replayed.
/// </summary>
public static class GhostStore
{
    public const string kPreference_GhostEnabled = "GHOSTENABLED";
    public const string NormalFileName = "GhostNormal.ghost";
    public const string DailyFileName = "GhostDaily.ghost";

    /// <summary>No real ghost comes near this (two hours is about 1.6 MB); a larger file is not read.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    /// <summary>Whether the best run is shown on the next attempt at its road.</summary>
    public static bool Enabled
    {
        get => PlayerPrefs.GetInt(kPreference_GhostEnabled, 1) != 0;
        set => PlayerPrefs.SetInt(kPreference_GhostEnabled, value ? 1 : 0);
    }

    /// <summary>The folder in the data folder where the result screen saves replays.</summary>
    public const string ReplaysFolderName = "Replays";

    /// <summary>
    /// A new replay's file in the "Replays" folder, named by the UTC date and time of <paramref name="utc"/>
    /// ("replay-2026-12-25-22-30-15.ghost"); a second save in the same second gets "-2", and so on.
    /// </summary>
    public static string ReplayPathFor(DateTimeOffset utc)
    {
        var folder = Storage.PathFor(ReplaysFolderName);
        var stem = "replay-" + utc.UtcDateTime.ToString("yyyy-MM-dd-HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".ghost");
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, stem + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".ghost");
        return path;
    }

    public static string PathFor(eRideKind kind) => Storage.PathFor(kind == eRideKind.Daily ? DailyFileName : NormalFileName);

    /// <summary>Reads a ghost file; null with a reason a player can read when it is missing, too large or damaged.</summary>
    public static GhostLog? Load(string path, out string? problem)
    {
        var bytes = BoundedFile.Read(path, MaxFileBytes, "a ghost file", out problem);
        return bytes is null ? null : GhostLog.Read(bytes, out problem);
    }

    /// <summary>The stored best run for the road about to be ridden, or null (none, another day, another road, or switched off).</summary>
    public static GhostLog? BestFor(RideMode mode, int roadSeed, uint road)
    {
        var path = PathFor(mode.Kind);
        if (!File.Exists(path)) return null;
        var log = Load(path, out var problem);
        if (log is null)
        {
            Debug.LogWarning($"GhostStore : the ghost {Path.GetFileName(path)} is not shown: {problem}");
            return null;
        }
        return Fits(log, mode, roadSeed, road) ? log : null;
    }

    /// <summary>Whether a recorded run rode the road <paramref name="mode"/> lays now: the same day, the same seed, the same track data.</summary>
    public static bool Fits(GhostLog log, RideMode mode, int roadSeed, uint road) =>
        log.Kind == mode.Kind && log.Road == road && log.RoadSeed == roadSeed && (!mode.IsDaily || log.Date == mode.Date);

    /// <summary>
    /// Whether a stored best is the one a new run measures against: the same kind of road on the same
    /// track data, and on the daily road the same day. Normal runs compete across their random roads.
    /// </summary>
    public static bool SameContest(GhostLog best, eRideKind kind, DateOnly date, uint road) =>
        best.Kind == kind && best.Road == road && (kind != eRideKind.Daily || best.Date == date);

    /// <summary>
    /// Hands <paramref name="log"/>'s file to the saves' background writer, so the flushed write never
    /// holds up the frame a run ends in; a refusal is logged from there. Without a writer it is written now.
    /// </summary>
    public static void SaveInBackground(GhostLog log, string path, ProgressWriter? writer, ref byte[] buffer)
    {
        if (writer is null)
        {
            Save(log, path, ref buffer);
            return;
        }
        var bytes = ProgressFileBytes.Rent(log.FileBytes);
        var count = log.WriteTo(bytes);
        writer.EnqueueFile(nameof(GhostStore), path, ProgressFileBytes.Own(bytes, count));
    }

    /// <summary>Writes <paramref name="log"/> to <paramref name="path"/> atomically through <paramref name="buffer"/>; false (logged) when the disk refused.</summary>
    public static bool Save(GhostLog log, string path, ref byte[] buffer)
    {
        if (buffer.Length < log.FileBytes) buffer = new byte[log.FileBytes];
        var count = log.WriteTo(buffer);
        try
        {
            Storage.WriteAllBytesAtomic(path, buffer.AsSpan(0, count));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"GhostStore : cannot write the ghost {Path.GetFileName(path)} ({e.Message}); the previous one is kept");
            return false;
        }
    }

    /// <summary>
    /// A mark of the track data the road is laid from (the placement list and the set catalogue),
    /// so that a ghost recorded on other track data is not shown riding through walls.
    /// </summary>
    public static uint RoadFingerprint(CChunkManager? manager)
    {
        var text = new StringBuilder(Resources.LoadText(CChunkManager.PlacementResourceName) ?? string.Empty);
        if (manager is not null)
        {
            foreach (var pair in manager.trackElementSetCatalogue.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                foreach (var category in pair.Value.OrderBy(c => c.Key))
                    text.Append('|').Append(pair.Key).Append(category.Key).Append(category.Value.ToArray());
            }
        }
        var hash = 2166136261u;
        foreach (var c in text.ToString())
        {
            hash = (hash ^ c) * 16777619u;
        }
        return hash;
    }
}
