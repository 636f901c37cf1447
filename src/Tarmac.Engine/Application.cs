using System.Diagnostics;

namespace Tarmac.Engine;

/// <summary>The application's run state of one engine context: quitting, pausing, web pages.</summary>
public sealed class ApplicationState
{
    private readonly EngineContext _context;

    internal ApplicationState(EngineContext context) => _context = context;

    // Set from a signal handler's thread as well as from the game's own.
    private volatile bool _quitRequested;

    public bool QuitRequested => _quitRequested;

    public bool IsPaused { get; private set; }

    /// <summary>Opens a web page; the default starts the desktop's opener without a shell. Tests replace it.</summary>
    public Action<Uri> UrlOpener { get; set; } = OpenWithDesktop;

    /// <summary>
    /// Puts text on the system clipboard; a desktop host connects the real one. Without a host's
    /// clipboard the text is only kept in <see cref="ClipboardText"/>, which tests read.
    /// </summary>
    public Action<string>? ClipboardWriter { get; set; }

    /// <summary>The last text the game put on the clipboard.</summary>
    public string ClipboardText { get; private set; } = string.Empty;

    /// <summary>Puts <paramref name="text"/> on the clipboard; false when the host's clipboard refused it.</summary>
    public bool SetClipboardText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        ClipboardText = text;
        if (ClipboardWriter is not { } writer) return true;
        try
        {
            writer(text);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.Runtime.InteropServices.ExternalException)
        {
            Debug.LogWarning($"Application : the clipboard refused the text: {e.Message}");
            return false;
        }
    }

    /// <summary>Asks to quit: the loop sends <c>OnApplicationQuit</c> at the end of the frame, and the host stops. Safe to call from any thread.</summary>
    public void Quit() => _quitRequested = true;

    /// <summary>Sends <c>OnApplicationPause</c> to every live behaviour when the state changes.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        _context.World.BroadcastPause(paused);
    }

    internal void NotifyQuitting() => _context.World.BroadcastQuit();

    /// <summary>Opens <paramref name="url"/> in the browser; only absolute http and https addresses are accepted.</summary>
    public bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning($"Application : refused to open '{url}': only http and https pages are opened");
            return false;
        }
        try
        {
            UrlOpener(uri);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Debug.LogWarning($"Application : could not open {uri}: {e.Message}");
            return false;
        }
    }

    private static void OpenWithDesktop(Uri uri)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        using var _ = Process.Start(start);
    }
}

/// <summary>Front for the current context's application state.</summary>
public static class Application
{
    private static ApplicationState State => EngineContext.Current.Application;

    public static void Quit() => State.Quit();

    public static bool IsPaused => State.IsPaused;

    public static bool OpenUrl(string url) => State.OpenUrl(url);

    public static bool SetClipboardText(string text) => State.SetClipboardText(text);

    public static string PersistentDataPath => Storage.PersistentDataPath;
}
