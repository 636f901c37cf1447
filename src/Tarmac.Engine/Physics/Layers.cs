namespace Tarmac.Engine;

/// <summary>
/// The engine's built-in layers by number; a game names the rest through <see cref="LayerTable.Configure"/>.
/// Objects carry one in <see cref="GameObject.Layer"/>; ray casts and cameras take masks of them
/// (<see cref="LayerMask.GetMask"/>). Ray casts skip <see cref="IgnoreRaycast"/> unless asked.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
}

/// <summary>Layer names and masks of the current context's <see cref="LayerTable"/>: a mask has bit n set for layer n.</summary>
public static class LayerMask
{
    /// <summary>The layer number of <paramref name="layerName"/>, or -1 for a name no layer has.</summary>
    public static int NameToLayer(string layerName) => EngineContext.Current.Layers.NameToLayer(layerName);

    /// <summary>The name of layer <paramref name="layer"/>; empty for an unnamed or invalid layer.</summary>
    public static string LayerToName(int layer) => EngineContext.Current.Layers.LayerToName(layer);

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var table = EngineContext.Current.Layers;
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = table.NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}
