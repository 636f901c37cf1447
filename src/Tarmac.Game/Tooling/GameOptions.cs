namespace Tarmac.Game.Tooling;

/// <summary>What the executable's command line asks of the game: the first scene, the built-in rider and its measured runs.</summary>
public sealed class GameOptions
{
    /// <summary>The scene to start in; null for the game's default.</summary>
    public string? Scene { get; set; }

    /// <summary>The built-in rider steers (see <see cref="RideAutopilot"/>).</summary>
    public bool Autopilot { get; set; }

    /// <summary>Seeds the game's random draws, so that a ride can be ridden again exactly.</summary>
    public int? Seed { get; set; }

    /// <summary>Headless with the autopilot: ride this much game time and print a run report.</summary>
    public float? Seconds { get; set; }

    /// <summary>Also write the run report to this file.</summary>
    public string? ReportPath { get; set; }

    /// <summary>A game server to use instead of the one the game starts itself.</summary>
    public Uri? ServerAddress { get; set; }

    /// <summary>Play without any game server.</summary>
    public bool Offline { get; set; }

    /// <summary>With a window: save the ride's telling moments into this folder (see <see cref="RideShots"/>).</summary>
    public string? ShotsDirectory { get; set; }

    /// <summary>Ride the daily road of this date instead of the normal road.</summary>
    public DateOnly? Daily { get; set; }

    /// <summary>With a window: play this recorded ghost file from the rider's view.</summary>
    public string? ReplayPath { get; set; }

    /// <summary>Write the progress and preferences into this file and exit.</summary>
    public string? ExportPath { get; set; }

    /// <summary>Take in the progress of this exported file and exit.</summary>
    public string? ImportPath { get; set; }
}
