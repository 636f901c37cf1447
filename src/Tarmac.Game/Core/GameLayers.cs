using Tarmac.Engine;

namespace Tarmac.Game.Core;

/// <summary>
/// The game's collision and camera layers, and which of them pass through each other. The engine
/// knows only its built-in layers; <see cref="Install"/> gives every engine context made after it
/// these names and rules. The desktop calls it before it makes a host, and so do the game's tests
/// and benchmarks (through <see cref="Content.GameScenes.RegisterAll"/> or on their own).
/// </summary>
public static class GameLayers
{
    public const int Default = Layers.Default;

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

    /// <summary>Registers the game's layers for every engine context made from now on; calling it again does nothing.</summary>
    public static void Install() => LayerTable.Configure(Apply);

    /// <summary>Names the game's layers on <paramref name="table"/> and sets who passes through whom.</summary>
    public static void Apply(LayerTable table)
    {
        table.Name(Bike, "Bike");
        table.Name(Invincible, "Invincible");
        table.Name(Powerups, "Powerups");
        table.Name(Collectables, "Collectables");
        table.Name(Vehicle, "Vehicle");
        table.Name(Enviroment, "Enviroment");
        table.Name(StoreItems, "StoreItems");
        table.Name(Road, "Road");
        table.Name(Subview, "Subview");
        // The protected bike rides through traffic and road furniture but still rides the road and crosses triggers.
        table.IgnoreCollision(Invincible, Vehicle);
        table.IgnoreCollision(Invincible, Enviroment);
    }

    /// <summary>The number of a layer by name, or −1 for a name no layer has.</summary>
    public static int NameToLayer(string? name) => name is null ? -1 : LayerMask.NameToLayer(name);
}
