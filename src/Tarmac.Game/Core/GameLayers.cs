using Tarmac.Engine;

namespace Tarmac.Game.Core;

/// <summary>
/// The ride's named collision layers. The numbers are the engine's one table (<see cref="Layers"/>);
/// these names are kept for the progression code that reads them. Number 13 holds the side
/// walls ("Enviroment"), which the crash camera's wall probe relies on.
/// </summary>
public static class GameLayers
{
    public const int Default = Layers.Default;
    public const int Bike = Layers.Bike;
    public const int Invincible = Layers.Invincible;
    public const int Powerups = Layers.Powerups;
    public const int Collectables = Layers.Collectables;
    public const int Vehicle = Layers.Vehicle;
    public const int Enviroment = Layers.Enviroment;
    public const int StoreItems = Layers.StoreItems;

    /// <summary>The number of a layer by name, or −1 for a name no layer has.</summary>
    public static int NameToLayer(string? name) => name is null ? -1 : LayerMask.NameToLayer(name);
}
