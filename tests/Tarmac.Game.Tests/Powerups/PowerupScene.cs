/*
 * Builds the physical objects that power-up tests put around a recording bike: a trigger volume
 * carrying a behaviour, a box to run into, and a traffic vehicle made from the game's own builder.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.Track;
using Tarmac.Game.Track;

namespace Tarmac.Game.Tests.Powerups;

/// <summary>Small physical props for the attachment tests.</summary>
internal static class PowerupScene
{
    /// <summary>
    /// Keeping the local pose leaves the new object at the bike's own origin and turned with it,
    /// wherever the bike stands. The behaviour is added last, when its collider and body are
    /// already there to be found.
    /// </summary>
    public static T Attach<T>(RecordingBike bike, string name, Vector3 size) where T : Behaviour, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(bike.Transform, worldPositionStays: false);
        var volume = go.AddComponent<BoxCollider>();
        volume.Size = size;
        volume.IsTrigger = true;
        // Its own weightless body, as on the real bike: its volume is not part of the bike's, and it meets static props.
        go.AddComponent<Rigidbody>().UseGravity = false;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// A one-metre cube centred on the position. With a body it is kinematic, so contacts and
    /// gravity do not move it.
    /// </summary>
    public static GameObject Obstacle(string tag, Vector3 position, bool withBody = false)
    {
        var go = new GameObject(tag + "Obstacle") { Tag = tag };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        if (withBody)
        {
            var body = go.AddComponent<Rigidbody>();
            body.IsKinematic = true;
        }
        return go;
    }

    /// <summary>
    /// The oncoming flag is set on the finished copy and does not turn it: the vehicle keeps the
    /// identity rotation either way.
    /// </summary>
    public static CVehicle Vehicle(Vector3 position, bool oncoming = false)
    {
        var template = Templates.Build(() => VehicleBuilder.Build(VehicleCatalogue.Of(CVehicle.eVehicleType.eVehicleTypeTaxi)));
        var vehicle = EngineObject.Instantiate(template, position, Quaternion.Identity).GetComponent<CVehicle>()!;
        vehicle.m_isInOppDirection = oncoming;
        return vehicle;
    }
}
