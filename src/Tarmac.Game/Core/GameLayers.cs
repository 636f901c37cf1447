namespace Tarmac.Game.Core;

/// <summary>
/// The named collision layers of the ride and their numbers. The engine numbers layers 0 to 31
/// but does not name them; until it does, this table is the one place that gives the names numbers.
/// Number 13 holds the side walls ("Enviroment"), which the crash camera's wall probe relies on.
/// </summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int Bike = 8;
    public const int Invincible = 9;
    public const int Powerups = 10;
    public const int Collectables = 11;
    public const int Vehicle = 12;
    public const int Enviroment = 13;
    public const int StoreItems = 14;

    /// <summary>The number of a layer by name, or −1 for a name the game does not use.</summary>
    public static int NameToLayer(string? name) => name switch
    {
        "Default" => Default,
        "Bike" => Bike,
        "Invincible" => Invincible,
        "Powerups" => Powerups,
        "Collectables" => Collectables,
        "Vehicle" => Vehicle,
        "Enviroment" => Enviroment,
        "StoreItems" => StoreItems,
        _ => -1,
    };
}
