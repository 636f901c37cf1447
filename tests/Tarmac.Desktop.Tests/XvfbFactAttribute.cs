namespace Tarmac.Desktop.Tests;

/// <summary>A test that needs a real window under Xvfb; skipped, saying why, when xvfb-run is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (XvfbRun.Path is null) Skip = "xvfb-run is not installed, so no window can be opened here (apt-get install xvfb xauth to run this test)";
    }
}

/// <summary>The table form of <see cref="XvfbFactAttribute"/>.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (XvfbRun.Path is null) Skip = "xvfb-run is not installed, so no window can be opened here (apt-get install xvfb xauth to run this test)";
    }
}

public static class XvfbRun
{
    public static string? Path { get; } = Find();

    private static string? Find()
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(System.IO.Path.PathSeparator))
        {
            if (folder.Length == 0) continue;
            var candidate = System.IO.Path.Combine(folder, "xvfb-run");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
