using Tarmac.Engine;
using Tarmac.Game.Content.Ride;
using Tarmac.Game.Screens;
using Tarmac.Game.Tooling;

namespace Tarmac.Game.Content.Screens;

/// <summary>
/// The ride scene taken to one of its screens and held there, for screenshots:
/// "RideTourHud" (a banner up), "RideTourPause", "RideTourSaveMe" (its bar draining slowly),
/// "RideTourLevelComplete", "RideTourResult" and "RideTourTutorial" (use a fresh data folder).
/// </summary>
public static class RideTourScenes
{
    [GameScene("RideTourHud")]
    public static void Hud(Scene scene) => Build(scene, RideScreensTour.eStop.Hud);

    [GameScene("RideTourPause")]
    public static void Pause(Scene scene) => Build(scene, RideScreensTour.eStop.Pause);

    [GameScene("RideTourSaveMe")]
    public static void SaveMe(Scene scene) => Build(scene, RideScreensTour.eStop.SaveMe);

    [GameScene("RideTourLevelComplete")]
    public static void LevelComplete(Scene scene) => Build(scene, RideScreensTour.eStop.LevelComplete);

    [GameScene("RideTourResult")]
    public static void Result(Scene scene) => Build(scene, RideScreensTour.eStop.Result);

    [GameScene("RideTourTutorial")]
    public static void Tutorial(Scene scene) => Build(scene, RideScreensTour.eStop.Tutorial);

    private static void Build(Scene scene, RideScreensTour.eStop stop)
    {
        // Made first, so its keys are down before anything else in the frame reads them.
        var tour = new GameObject("RideScreensTour").AddComponent<RideScreensTour>();
        tour.m_stop = stop;
        ChunkTestBedScene.WithAutopilot = stop == RideScreensTour.eStop.Hud;
        ChunkTestBedScene.Build(scene);
        // The offer holds long enough to be photographed.
        if (stop == RideScreensTour.eStop.SaveMe && GameObject.FindObjectOfType<SaveMeUIController>(includeInactive: true) is { } saveMe) saveMe.m_timeOut = 60f;
    }
}
