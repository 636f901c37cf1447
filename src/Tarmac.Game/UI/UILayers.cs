using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.UI;

/// <summary>The layers the screens draw and take touches on: "UI" for widgets, "Subview" for the rows of scroll views.</summary>
public static class UILayers
{
    public static int UI => Named("UI", 5);

    public static int Subview => Named("Subview", GameLayers.Subview);

    private static int Named(string name, int fallback)
    {
        var layer = LayerMask.NameToLayer(name);
        return layer >= 0 ? layer : fallback;
    }
}
