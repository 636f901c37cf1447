using Tarmac.Engine;
using Tarmac.Game.Content.Ride;
using Tarmac.Game.Content.Showcase;
using Tarmac.Game.Content.UI;

namespace Tarmac.Game.Content;

/// <summary>Registers every scene the game can start in; the executable calls it once at start-up.</summary>
public static class GameScenes
{
    public const string EngineShowcase = "EngineShowcase";

    /// <summary>The scene the executable opens without <c>--scene</c>.</summary>
    public static string DefaultScene => ChunkTestBedScene.Name;

    public static void RegisterAll()
    {
        SceneManager.Register(EngineShowcase, EngineShowcaseScene.Build);
        SceneManager.Register(ChunkTestBedScene.Name, ChunkTestBedScene.Build);
        UIShowcaseScene.Register();
        Pursuers.PursuitShowcaseScene.Register();
    }
}
