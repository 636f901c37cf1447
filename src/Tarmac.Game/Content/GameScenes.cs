using System.Reflection;
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Content;

/// <summary>
/// Registers every scene the game can start in: each static method of this assembly marked
/// <see cref="GameSceneAttribute"/> that takes a <see cref="Scene"/>. The executable calls
/// <see cref="RegisterAll"/> once at start-up; tests call it on their headless host.
/// </summary>
public static class GameScenes
{
    public const string EngineShowcase = "EngineShowcase";

    /// <summary>The scene the executable opens without <c>--scene</c>: where the game starts, its splash pictures.</summary>
    public static string DefaultScene => Screens.SplashScene.Name;

    /// <summary>The scene the built-in rider starts in when no <c>--scene</c> is given: the ride itself.</summary>
    public static string AutopilotScene => Ride.ChunkTestBedScene.Name;

    /// <summary>The start scene for a command line: the one named, else the ride for the built-in rider, else the splash.</summary>
    public static string StartScene(string? named, bool autopilot) => named ?? (autopilot ? AutopilotScene : DefaultScene);

    /// <summary>The scene names found, sorted.</summary>
    public static IReadOnlyList<string> Names => Builders.Select(b => b.Name).Order(StringComparer.Ordinal).ToArray();

    public static void RegisterAll()
    {
        // A host made before this call gets the game's layers too.
        GameLayers.Install();
        GameLayers.Apply(EngineContext.Current.Layers);
        foreach (var (name, build) in Builders) SceneManager.Register(name, build);
    }

    private static IEnumerable<(string Name, Action<Scene> Build)> Builders
    {
        get
        {
            foreach (var type in typeof(GameScenes).Assembly.GetTypes())
            {
                foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    foreach (var attribute in method.GetCustomAttributes<GameSceneAttribute>())
                    {
                        var parameters = method.GetParameters();
                        if (method.ReturnType != typeof(void) || parameters.Length != 1 || parameters[0].ParameterType != typeof(Scene))
                        {
                            Debug.LogError($"GameScenes : {type.Name}.{method.Name} is marked as scene '{attribute.Name}' but is not a static void method taking a Scene");
                            continue;
                        }
                        yield return (attribute.Name, method.CreateDelegate<Action<Scene>>());
                    }
                }
            }
        }
    }
}
