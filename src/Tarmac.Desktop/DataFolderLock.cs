namespace Tarmac.Desktop;

/// <summary>
/// The data folder, checked and held for one running game: it must be a folder this user can
/// write (a probe file is written and removed), and a lock file in it is kept open without
/// sharing until the game exits, so that a second game on the same folder cannot quietly
/// overwrite the first one's progress with its own.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string LockFileName = "tarmac.lock";

    private readonly FileStream _lock;

    private DataFolderLock(FileStream held) => _lock = held;

    /// <summary>Checks and locks <paramref name="folder"/>; null with the reason in <paramref name="error"/> when it cannot be used.</summary>
    public static DataFolderLock? Take(string folder, out string? error)
    {
        error = null;
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".write-probe-{Environment.ProcessId}");
            File.WriteAllText(probe, "probe");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"the data folder {folder} cannot be written, so no progress could be saved: {e.Message}. Pass another folder with --data-dir DIR";
            return null;
        }
        var path = Path.Combine(folder, LockFileName);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException)
        {
            error = $"another Tarmac is already running on the data folder {folder} (it holds {path}); close that one first, or pass another folder with --data-dir DIR";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            error = $"the data folder's lock file {path} cannot be opened: {e.Message}";
            return null;
        }
    }

    public void Dispose() => _lock.Dispose();
}
