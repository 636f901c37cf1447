using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.Ride;
using Tarmac.Game.Ride;
using Tarmac.Game.Screens;

namespace Tarmac.Game.Content.Screens;

/// <summary>
/// The garages' models, copied from the very templates the ride loads: the bike's visual chassis
/// (body, lights, wheels) without its rigid body, wheel colliders, sensors, sound or controller,
/// and for a costume the rider wearing that costume's material, seated on the first bike.
/// </summary>
public sealed class GarageModels : IGarageModels
{
    private const string ChassisName = "Chassis";
    private const string SeatPath = "Lean/RiderSeat";

    public GarageModels() => ChunkTestBedScene.Register();

    public int BikeCount => GameController.m_bikePrefabsPathInResource.Length;

    public int CostumeCount => GameController.m_costumesMaterialPathInResource.Length;

    public GameObject Bike(int index, Transform parent)
    {
        var root = new GameObject("Bike") { Layer = parent.GameObject.Layer };
        root.Transform.SetParent(parent, worldPositionStays: false);
        CopyChassis(index, root.Transform);
        return root;
    }

    public GameObject Costume(int index, Transform parent)
    {
        var root = new GameObject("Costume") { Layer = parent.GameObject.Layer };
        root.Transform.SetParent(parent, worldPositionStays: false);
        var chassis = CopyChassis(0, root.Transform);
        var suitParts = new List<MeshRenderer>();
        var rider = RiderBuilder.Build(suitParts);
        // The pose follows a riding bike; standing in a garage it keeps the seated pose it was built in.
        if (rider.GetComponent<RiderPose>() is { } pose) pose.Enabled = false;
        var seat = chassis?.Transform.Find(SeatPath) ?? root.Transform;
        rider.Transform.SetParent(seat, worldPositionStays: false);
        rider.Transform.LocalPosition = Vector3.Zero;
        rider.Transform.LocalRotation = Quaternion.Identity;
        var material = RideLibrary.Shared.LoadMaterial(GameController.m_costumesMaterialPathInResource[index]);
        if (material is not null)
        {
            foreach (var part in suitParts) part.Material = material;
        }
        return root;
    }

    private static GameObject? CopyChassis(int index, Transform parent)
    {
        var path = GameController.m_bikePrefabsPathInResource[index];
        var template = Templates.Load(path);
        var chassis = template?.Transform.Find(ChassisName);
        if (chassis is null)
        {
            Debug.LogError($"GarageModels : no bike chassis at {path}");
            return null;
        }
        var copy = EngineObject.Instantiate(chassis.GameObject, Vector3.Zero, Quaternion.Identity, parent);
        copy.Name = ChassisName;
        copy.Transform.LocalPosition = chassis.LocalPosition;
        copy.Transform.LocalRotation = chassis.LocalRotation;
        return copy;
    }
}
