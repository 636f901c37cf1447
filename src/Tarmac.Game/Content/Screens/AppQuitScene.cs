using Tarmac.Engine;
using Tarmac.Game.Content.UI;
using Tarmac.Game.Screens;

namespace Tarmac.Game.Content.Screens;

/// <summary>Builds "AppQuitScene": a dark frame while the game ends, a moment after the progress was saved.</summary>
public static class AppQuitScene
{
    public const string Name = SceneNames.AppQuit;

    [GameScene(Name)]
    public static void Build(Scene scene)
    {
        Time.TimeScale = 1f;
        var camera = new GameObject("QuitCamera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = UIPalette.NightTop;
        camera.CullingMask = 0;
        new GameObject("AppQuit").AddComponent<AppQuit>();
    }
}
