namespace Tarmac.Game.Core;

/// <summary>Reads a whole file a player handed in, refusing one too large to be what it claims before reading it.</summary>
public static class BoundedFile
{
    /// <summary>The file's bytes, or null with a reason a player can read; <paramref name="what"/> names the kind ("a ghost file").</summary>
    public static byte[]? Read(string path, long maxBytes, string what, out string? problem)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = "there is no such file";
                return null;
            }
            if (info.Length > maxBytes)
            {
                problem = "it is far too large to be " + what;
                return null;
            }
            problem = null;
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read (" + e.Message + ")";
            return null;
        }
    }
}
