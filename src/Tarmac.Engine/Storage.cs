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
    public static void WriteAllTextAtomic(string path, string contents)
    {
        var temp = TempPathFor(path);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
        {
            writer.Write(contents);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Writes <paramref name="contents"/> to a temporary file beside <paramref name="path"/>, flushes it to disk and moves it into place.</summary>
    public static void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> contents)
    {
        var temp = TempPathFor(path);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
        {
            stream.Write(contents);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    private static string TempPathFor(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
    }
}
