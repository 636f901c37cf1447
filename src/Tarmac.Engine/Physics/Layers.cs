namespace Tarmac.Engine;

/// <summary>
/// The game's collision and camera layers by number (the numbers the game's own layer table in
/// Core uses too, so either may be asked). Objects carry one in <see cref="GameObject.Layer"/>;
/// ray casts and cameras take masks of them (<see cref="LayerMask.GetMask"/>).
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    /// <summary>The player's bike while riding normally.</summary>
    public const int Bike = 8;

    /// <summary>The bike while protected: passes through traffic and road furniture but still rides the road and crosses trigger volumes.</summary>
    public const int Invincible = 9;

    public const int Powerups = 10;
    public const int Collectables = 11;

    /// <summary>Traffic and police cars.</summary>
    public const int Vehicle = 12;

    /// <summary>
    /// Road furniture, and the side walls of the chunks: the crash camera's wall probe asks for
    /// layer 13 by number. The spelling is the one the game looks up.
    /// </summary>
    public const int Enviroment = 13;

    /// <summary>The garage's bikes and costumes.</summary>
    public const int StoreItems = 14;

    /// <summary>Road surfaces and ramps: what the bike rides on, also while protected.</summary>
    public const int Road = 15;

    /// <summary>Rows of scrolling lists, drawn by their own camera.</summary>
    public const int Subview = 16;

    internal static readonly string[] Names = CreateNames();

    private static string[] CreateNames()
    {
        var names = new string[32];
        Array.Fill(names, string.Empty);
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
        names[Bike] = "Bike";
        names[Invincible] = "Invincible";
        names[Powerups] = "Powerups";
        names[Collectables] = "Collectables";
        names[Vehicle] = "Vehicle";
        names[Enviroment] = "Enviroment";
        names[StoreItems] = "StoreItems";
        names[Road] = "Road";
        names[Subview] = "Subview";
        return names;
    }
}

/// <summary>Layer names and masks: a mask has bit n set for layer n.</summary>
public static class LayerMask
{
    /// <summary>The layer number of <paramref name="layerName"/>, or -1 for a name no layer has.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        return Array.IndexOf(Layers.Names, layerName);
    }

    /// <summary>The name of layer <paramref name="layer"/>; empty for an unnamed or invalid layer.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32 ? Layers.Names[layer] : string.Empty;

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}
