using Tarmac.Engine;

namespace Tarmac.Game.Content.Ride;

/// <summary>The silhouette of a bike model.</summary>
public enum BikeStyle
{
    Sport,
    Naked,
    Tourer,
    Hyper,
}

/// <summary>One bike model: its shape, paint and engine voice.</summary>
/// <remarks><paramref name="GearBoost"/> scales the gear table's torques: the physics wheel turns torque into push by its radius, so the tables' own factor of 10 would crawl.</remarks>
public sealed record BikeLook(string Name, BikeStyle Style, Color Paint, Color Accent, Color Trim, float EngineHz, float Rasp, float GearBoost);

public static class BikeCatalogue
{
    public static readonly IReadOnlyList<BikeLook> All =
    [
        new("Bike01", BikeStyle.Sport, Color.FromHex("#D7263D"), Color.FromHex("#F4F4F4"), Color.FromHex("#1B1B1E"), 46f, 0.35f, 40f),
        new("Bike02", BikeStyle.Naked, Color.FromHex("#1E88E5"), Color.FromHex("#FFC857"), Color.FromHex("#2B2D42"), 38f, 0.55f, 43f),
        new("Bike03", BikeStyle.Tourer, Color.FromHex("#2E7D32"), Color.FromHex("#E0E0E0"), Color.FromHex("#3E2723"), 32f, 0.25f, 36f),
        new("Bike04", BikeStyle.Hyper, Color.FromHex("#212121"), Color.FromHex("#FFB300"), Color.FromHex("#B0BEC5"), 54f, 0.45f, 47f),
    ];
}
