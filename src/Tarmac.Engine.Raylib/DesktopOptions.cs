namespace Tarmac.Engine.Raylib;

/// <summary>How the desktop host runs: the window, pacing, sound and the way out. Filled in by the executable's command line.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWindowWidth = 960;

    public const int DefaultWindowHeight = 640;

    public const int DefaultTargetFps = 60;

    public string Title { get; set; } = "Tarmac";

    public int WindowWidth { get; set; } = DefaultWindowWidth;

    public int WindowHeight { get; set; } = DefaultWindowHeight;

    /// <summary>Quit after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; set; }

    /// <summary>Save the last frame here as a PNG.</summary>
    public string? ScreenshotPath { get; set; }

    public bool Headless { get; set; }

    /// <summary>The persistent data folder; null for the default one (see <see cref="Storage.ResolveDefaultDataPath"/>).</summary>
    public string? DataDirectory { get; set; }

    public int TargetFps { get; set; } = DefaultTargetFps;

    public bool VSync { get; set; } = true;

    public bool Audio { get; set; } = true;

    /// <summary>Write the game's mixed sound to this 16-bit WAV as it plays, sound card or not.</summary>
    public string? RecordAudioPath { get; set; }

    public bool FrameStats { get; set; }

    /// <summary>"auto" or a number from 0.25 to 1 for the 3D scene's share of the window; null leaves it to the saved preference.</summary>
    public string? RenderScale { get; set; }
}
