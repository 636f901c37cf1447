using Tarmac.Engine;

namespace Tarmac.Game.Screens;

/// <summary>Makes the garages' display models: the ride's own bike and rider, without their physics, sound or behaviour.</summary>
public interface IGarageModels
{
    int BikeCount { get; }

    int CostumeCount { get; }

    /// <summary>Bike <paramref name="index"/> as the ride builds it, under <paramref name="parent"/>.</summary>
    GameObject Bike(int index, Transform parent);

    /// <summary>The rider in costume <paramref name="index"/>, seated on the first bike, under <paramref name="parent"/>.</summary>
    GameObject Costume(int index, Transform parent);
}
