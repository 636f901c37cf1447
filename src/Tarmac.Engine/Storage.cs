namespace Tarmac.Engine;

/// <summary>
/// Where the game keeps its files. The persistent data folder is, in order of precedence:
/// an explicit setting (the host's <c>--data-dir</c>), the <c>TARMAC_DATA_DIR</c> environment
/// variable, <c>$XDG_DATA_HOME/Tarmac</c>, then <c>~/.local/share/Tarmac</c>.
/// </summary>
public static class Storage
{
    public const string DataDirVariable = "TARMAC_DATA_DIR";

    public static string PersistentDataPath => EngineContext.Current.PersistentDataPath;

    public static string ResolveDefaultDataPath()
    {
        var fromEnv = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Tarmac");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "Tarmac");
    }

    /// <summary>
    /// A file of the data folder by its plain name. Names with folders or ".." in them are
    /// refused so that no caller can be talked into writing outside the folder.
    /// </summary>
    public static string PathFor(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName) || fileName is "." or "..")
            throw new ArgumentException($"not a plain file name: '{fileName}'", nameof(fileName));
        return Path.Combine(PersistentDataPath, fileName);
    }

    /// <summary>
    /// Writes a whole file so that a crash at any moment leaves either the old or the new
    /// content: a temporary file beside it is written and flushed to disk, then renamed over it.
    /// </summary>
    public static void WriteAllTextAtomic(string path, string contents) =>
        WriteAtomic(path, stream =>
        {
            using var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false), leaveOpen: true);
            writer.Write(contents);
        });

    /// <summary>The same for bytes: the old file or the new one, never a part of either.</summary>
    public static void WriteAllBytesAtomic(string path, byte[] contents, int count) =>
        WriteAtomic(path, stream => stream.Write(contents, 0, count));

    private static void WriteAtomic(string path, Action<Stream> write)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // A half-written temporary file is no use to anyone: leave the folder as it was.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
