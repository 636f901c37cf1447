using Tarmac.Engine;

namespace Tarmac.Game.Powerups;

/// <summary>Finds the bike for the attachments that hang on it: the object tagged "Player" and the component on it that speaks for it.</summary>
internal static class PowerupAttachment
{
    public const string tPlayer = "Player";

    public static Transform? FindBike(Transform self)
    {
        // Attachments sit under the bike; the tag search is the fallback for one that does not.
        for (var t = self.Parent; t is not null; t = t.Parent)
            if (t.GameObject.CompareTag(tPlayer)) return t;
        return GameObject.FindWithTag(tPlayer)?.Transform;
    }

    public static IPowerupBike? BikeOf(Transform? bike) => bike?.GameObject.GetComponent<IPowerupBike>();

    /// <summary>The vehicle object of a traffic or police collider: two levels above it.</summary>
    public static GameObject? VehicleOf(Collider collider) => collider.Transform.Parent?.Parent?.GameObject;
}
