using Tarmac.Engine;
using Tarmac.Game.Content;
using Tarmac.Game.Ride;
using Tarmac.Game.Content.Ride;

namespace Tarmac.Desktop;

/// <summary>
/// Rides a throwaway copy of a scene headless, in its own engine context and data folder, before
/// the window's scene loads: the first physics step, the first chunks laid, the traffic, the
/// pursuers and the sounds' synthesis are compiled and made then, behind the loading screen,
/// instead of stalling the first seconds of the real ride. Nothing of it reaches the real
/// context: its random draws, saved files and log stay its own.
/// </summary>
internal static class SceneWarmUp
{
    /// <summary>Long enough to lay the first few chunks of each kind and meet traffic.</summary>
    public const int Frames = 600;

    /// <summary>How long the rider is left alone to crash before the warm-up gives up on it.</summary>
    public const int CrashFrames = 1200;

    public static void Run(string scene, int frames = Frames)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var crashed = false;
        try
        {
            using var warm = new HeadlessHost { FailOnErrors = false };
            GameScenes.RegisterAll();
            ChunkTestBedScene.WithAutopilot = true;
            warm.LoadScene(scene);
            warm.RunFrames(frames);
            // Left alone, the rider meets something soon: the crash, the save-me offer, the
            // result and the restart are the ride's heaviest first times.
            if (GameObject.Find("Autopilot") is { } pilot)
            {
                pilot.SetActive(false);
                crashed = warm.RunUntil(Crashed, maxFrames: CrashFrames);
                pilot.SetActive(true);
                warm.RunFrames(frames);
            }
        }
        catch (Exception e)
        {
            // Only the first frames' smoothness depends on it; the real scene still loads.
            Console.Error.WriteLine($"Tarmac: the warm-up ride of '{scene}' failed ({e.GetType().Name}: {e.Message}); the first frames may stutter");
        }
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Desktop : warm-up ride in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds:F2} s{(crashed ? ", with a crash" : "")}"));
    }

    private static bool Crashed() =>
        GameController.SharedInstance()?.m_CurrentActiveBike?.m_BikeControllerRef?.m_triggerCatcher?.IsPlayerCrashed() ?? false;
}
