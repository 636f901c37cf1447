namespace Tarmac.Engine;

/// <summary>
/// The window the player asked for: fullscreen or a window of a chosen size, a frame-rate cap and
/// vsync, kept in the preferences. The settings screen changes them; the desktop host applies
/// them when it opens its window and again whenever <see cref="Version"/> moves. A host without
/// a window ignores them.
/// </summary>
public sealed class DisplaySettings
{
    public const string kFullscreen = "FULLSCREEN";
    public const string kWindowSize = "WINDOWSIZE";
    public const string kFrameCap = "FRAMECAP";
    public const string kVSync = "VSYNC";

    /// <summary>The window sizes offered, all in the game's 3:2.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> WindowSizes = [(960, 640), (1200, 800), (1440, 960), (1920, 1280)];

    /// <summary>The frame caps offered; 0 means none.</summary>
    public static readonly IReadOnlyList<int> FrameCaps = [30, 60, 120, 144, 0];

    public const int DefaultFrameCap = 60;

    private DisplaySettings()
    {
    }

    public static DisplaySettings Current => EngineContext.Current.Shared.Get(() => new DisplaySettings());

    /// <summary>Goes up by one on every change.</summary>
    public int Version { get; private set; }

    /// <summary>True when the player has chosen anything here; until then the command line's choices stand.</summary>
    public static bool AnySaved => PlayerPrefs.HasKey(kFullscreen) || PlayerPrefs.HasKey(kWindowSize) || PlayerPrefs.HasKey(kFrameCap) || PlayerPrefs.HasKey(kVSync);

    public bool Fullscreen
    {
        get => PlayerPrefs.GetInt(kFullscreen) != 0;
        set => Store(kFullscreen, value ? 1 : 0);
    }

    /// <summary>Index into <see cref="WindowSizes"/>; a damaged value reads as the first size.</summary>
    public int WindowSizeIndex
    {
        get => Math.Clamp(PlayerPrefs.GetInt(kWindowSize), 0, WindowSizes.Count - 1);
        set => Store(kWindowSize, Math.Clamp(value, 0, WindowSizes.Count - 1));
    }

    public (int Width, int Height) WindowSize => WindowSizes[WindowSizeIndex];

    /// <summary>Frames per second, 0 for uncapped; a value not offered reads as the default.</summary>
    public int FrameCap
    {
        get
        {
            var cap = PlayerPrefs.GetInt(kFrameCap, DefaultFrameCap);
            return FrameCaps.Contains(cap) ? cap : DefaultFrameCap;
        }
        set => Store(kFrameCap, FrameCaps.Contains(value) ? value : DefaultFrameCap);
    }

    public bool VSync
    {
        get => PlayerPrefs.GetInt(kVSync, 1) != 0;
        set => Store(kVSync, value ? 1 : 0);
    }

    private void Store(string key, int value)
    {
        PlayerPrefs.SetInt(key, value);
        PlayerPrefs.Save();
        Version++;
    }
}
