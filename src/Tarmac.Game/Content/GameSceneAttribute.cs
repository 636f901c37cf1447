namespace Tarmac.Game.Content;

/// <summary>
/// Marks a static <c>Build(Scene)</c> method as the builder of a scene the executable can start
/// in, so a subsystem adds its scenes (showcases, test tracks) without touching <see cref="GameScenes"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class GameSceneAttribute : Attribute
{
    public GameSceneAttribute(string name) => Name = name;

    public string Name { get; }
}
