namespace Tarmac.Game.Screens;

/// <summary>The scenes of the route through the game, loaded by these names.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string Loading = "LoadingScene";
    public const string Menu = "UI";
    public const string Ride = "ChunkTestBed";
    public const string AppQuit = "AppQuitScene";
}
