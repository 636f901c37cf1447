/*
 * Lists the traffic vehicles as plain data, one look per vehicle type, for VehicleBuilder to turn
 * into objects. Size and axle count drive the colliders, shadow and wheel places, while style
 * picks the hull shape. Of finds a look by type, and the test scene's line-up walks the whole
 * list.
 */
using Tarmac.Engine;
using Tarmac.Game.Track;

namespace Tarmac.Game.Content.Track;

/// <summary>
/// Besides the hull, the style decides tyre radius, lamp height and whether there is a high centre
/// brake lamp, so a new value needs checking in each of those places in VehicleBuilder.
/// </summary>
public enum VehicleBodyStyle
{
    Car,
    Van,
    Pickup,
    Bus,
    Truck,
    Articulated,
}

/// <summary>What a traffic vehicle looks like: its size, body style and paint, so each type reads at a glance.</summary>
public sealed record VehicleLook(CVehicle.eVehicleType Type, string Name, float Length, float Width, float Height, VehicleBodyStyle Style, Color Body, Color Trim, int Axles);

public static class VehicleCatalogue
{
    /// <summary>
    /// The order sets the line-up's places, seven to a row: the taxi, at index 11, stands in the
    /// second row, fifth column. Names also complete the template path there, so renaming a look
    /// changes what is loaded.
    /// </summary>
    public static readonly IReadOnlyList<VehicleLook> All = new[]
    {
        new VehicleLook(CVehicle.eVehicleType.eVehicleTypePoliceCar, "PoliceCar", 4.8f, 1.9f, 1.5f, VehicleBodyStyle.Car, Color.FromHex("#F2F2F2"), Color.FromHex("#1B1F2A"), 2),
        new VehicleLook(CVehicle.eVehicleType.eVehicleTypeBus, "Bus", 11f, 2.5f, 3.1f, VehicleBodyStyle.Bus, Color.FromHex("#F4B41A"), Color.FromHex("#222222"), 2),
        new VehicleLook(CVehicle.eVehicleType.eVehicleTypeGarbageTruck, "GarbageTruck", 8.5f, 2.5f, 3.3f, VehicleBodyStyle.Truck, Color.FromHex("#3E8E41"), Color.FromHex("#DDDDDD"), 3),
        new VehicleLook(CVehicle.eVehicleType.eVehicleTypeHeavyHaulageTruck, "HeavyHaulageTruck", 15f, 2.5f, 3.8f, VehicleBodyStyle.Articulated, Color.FromHex("#8A8F96"), Color.FromHex("#C8102E"), 4),
        new VehicleLook(CVehicle.eVehicleType.eVehicleTypeBlueHaulageTruck, "BlueHaulageTruck", 13.5f, 2.5f, 3.6f, VehicleBodyStyle.Articulated, Color.FromHex("#1F5FBF"), Color.FromHex("#E8E8E8"), 4),
        new VehicleLook(CVehicle.eVehicleType.eVehicleTypeRedHaulageTruck, "RedHaulageTruck", 13.5f, 2.5f, 3.6f, VehicleBodyStyle.Articulated, Color.FromHex("#C62828"), Color.FromHex("#E8E8E8"), 4),
        new VehicleLook(CVehicle.eVehicleType.eVehicleTypePassengerBus, "PassengerBus", 12f, 2.55f, 3.3f, VehicleBodyStyle.Bus, Color.FromHex("#EDEDED"), Color.FromHex("#0E8C8C"), 2),
        new VehicleLook(CVehicle.eVehicleType.eVehicleTypePickupTruck, "PickupTruck", 5.4f, 2f, 1.8f, VehicleBodyStyle.Pickup, Color.FromHex("#E0672B"), Color.FromHex("#2B2B2B"), 2),
        new VehicleLook(CVehicle.eVehicleType.eVehicleTypeSuvJeep, "SuvJeep", 4.7f, 2f, 1.9f, VehicleBodyStyle.Van, Color.FromHex("#3D5A3A"), Color.FromHex("#1A1A1A"), 2),
        new VehicleLook(CVehicle.eVehicleType.eVehicleTypeSwatVan, "SwatVan", 6f, 2.2f, 2.6f, VehicleBodyStyle.Van, Color.FromHex("#1C2333"), Color.FromHex("#F2F2F2"), 2),
        new VehicleLook(CVehicle.eVehicleType.eVehicleTypeVan, "Van", 5.2f, 2f, 2.3f, VehicleBodyStyle.Van, Color.FromHex("#F5F5F0"), Color.FromHex("#5A6B7A"), 2),
        new VehicleLook(CVehicle.eVehicleType.eVehicleTypeTaxi, "Taxi", 4.6f, 1.8f, 1.5f, VehicleBodyStyle.Car, Color.FromHex("#FFD21F"), Color.FromHex("#111111"), 2),
        new VehicleLook(CVehicle.eVehicleType.eVehicleTypeBrownVan, "BrownVan", 5.2f, 2f, 2.3f, VehicleBodyStyle.Van, Color.FromHex("#6B4A2B"), Color.FromHex("#E6C89A"), 2),
        new VehicleLook(CVehicle.eVehicleType.eVehicleTypeBlueCar, "BlueCar", 4.4f, 1.8f, 1.4f, VehicleBodyStyle.Car, Color.FromHex("#2D6CDF"), Color.FromHex("#D0D7E0"), 2),
    };

    /// <summary>
    /// Searches from the start and returns the first match; a type with no entry throws
    /// InvalidOperationException rather than giving null.
    /// </summary>
    public static VehicleLook Of(CVehicle.eVehicleType type) => All.First(v => v.Type == type);
}
