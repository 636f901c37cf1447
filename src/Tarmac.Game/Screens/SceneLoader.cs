using Tarmac.Engine;

namespace Tarmac.Game.Screens;

/// <summary>
/// The loading scene's component: shows a tip and a bar while the scene named in
/// <see cref="m_LoadSceneName"/> loads ("UI" when none is named).
/// </summary>
public class SceneLoader : Behaviour
{
    /// <summary>The scene the loading scene goes on to; empty means the menu scene.</summary>
    public static string m_LoadSceneName
    {
        get => EngineContext.Current.Shared.Get(() => new Target()).Name;
        set => EngineContext.Current.Shared.Get(() => new Target()).Name = value ?? string.Empty;
    }

    /// <summary>Goes through the loading scene to <paramref name="sceneName"/>.</summary>
    public static void LoadScene(string sceneName)
    {
        m_LoadSceneName = sceneName;
        SceneManager.LoadScene(SceneNames.Loading);
    }

    private sealed class Target
    {
        public string Name = string.Empty;
    }
}
