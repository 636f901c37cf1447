using Tarmac.Engine;

namespace Tarmac.Game.Core;

/// <summary>The parent object of the long-lived services (level speed table, server and social interfaces, advert configuration).</summary>
public static class InterfaceUtility
{
    /// <summary>The object named "InterfaceUtility": found by name, or created and kept across scene loads.</summary>
    public static GameObject GetInterfaceUtilityParent()
    {
        var parent = GameObject.Find(Constants.cInterface_UtilityParent);
        if (parent is not null) return parent;
        parent = new GameObject(Constants.cInterface_UtilityParent);
        EngineObject.DontDestroyOnLoad(parent);
        return parent;
    }
}
