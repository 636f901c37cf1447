using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.Track;
using Tarmac.Game.Core;
using Tarmac.Game.Pursuers;
using Tarmac.Game.Ride;
using Tarmac.Game.Track;

namespace Tarmac.Game.Content.Ride;

/// <summary>The kinds of crash <see cref="CrashStaging"/> can set up in front of the bike.</summary>
public enum StagedCrash
{
    VehicleHeadOn,
    SideWall,
    ConcreteBlock,
    Pole,
    Explosion,
}

/// <summary>
/// Sets up a crash for a picture or a test: puts a stopped car, a concrete block or a pole in the
/// bike's path, turns the bike into the side wall, or sets off the helicopter's rocket beside it.
/// The bike then meets it through the ride's own physics and rules. Showcase scripting, not a game rule.
/// </summary>
public static class CrashStaging
{
    public static void Stage(StagedCrash kind, BikeController bike, float ahead = 22f)
    {
        var t = bike.Transform;
        var forward = Vector3.Normalize(new Vector3(t.Forward.X, 0f, t.Forward.Z));
        var right = Vector3.Cross(Vector3.UnitY, forward);
        var at = t.Position + forward * ahead;
        var ground = new Vector3(at.X, RoadHeight(at, t.Position.Y), at.Z);
        switch (kind)
        {
            case StagedCrash.VehicleHeadOn:
                var car = VehicleBuilder.Build(VehicleCatalogue.Of(CVehicle.eVehicleType.eVehicleTypeBlueCar));
                car.Transform.SetPositionAndRotation(ground, Mathf.LookRotation(forward));
                break;
            case StagedCrash.ConcreteBlock:
                Obstacle("ConcreteBlock", ChunkBuilder.tFinish, ground, forward, new Vector3(2.8f, 1.1f, 1.4f), Color.FromHex("#B0ADA5"));
                break;
            case StagedCrash.Pole:
                // Off the bike's centre, so it is met by the frame, not only the head-on probe.
                Obstacle("Pole", SetBuilder.tPole, ground + right * 0.25f, forward, new Vector3(0.4f, 4f, 0.4f), Color.FromHex("#607D8B"));
                break;
            case StagedCrash.SideWall:
                // Nearly square on to the right-hand wall, close enough to meet it at once.
                var wall = WallDistance(t.Position, right);
                var start = t.Position + right * MathF.Max(0f, wall - 5f);
                var heading = Mathf.LookRotation(Vector3.Normalize(forward * 0.3f + right), Vector3.UnitY);
                t.SetPositionAndRotation(start, heading);
                var body = bike.GetComponent<Rigidbody>();
                if (body is not null) body.Velocity = Vector3.Transform(Vector3.UnitZ, heading) * MathF.Max(15f, body.Velocity.Length());
                break;
            case StagedCrash.Explosion:
                var heli = GameObject.Find(HelicopterAttack.ObjectName)?.GetComponent<HelicopterAttack>()?.m_heli;
                if (heli?.m_rocket is null) break;
                heli.m_rocket.SetActive(true);
                heli.m_rocketFired = true;
                heli.ExplodeRocket(t.Position + forward * 1.5f + right * 0.8f);
                break;
        }
    }

    /// <summary>
    /// The helicopter's bomb taken off it and shown <paramref name="ahead"/> metres in front of the
    /// bike and <paramref name="left"/> to its left (<paramref name="up"/> above it), ready to be set
    /// off; null when the ride has no helicopter.
    /// </summary>
    public static Bomb? PlaceBomb(BikeController bike, float ahead, float left, float up = 0f)
    {
        var bomb = GameObject.Find(HelicopterAttack.ObjectName)?.GetComponent<HelicopterAttack>()?.m_heli?.m_bomb;
        if (bomb is null) return null;
        var t = bike.Transform;
        bomb.Transform.SetParent(null, worldPositionStays: true);
        bomb.Transform.Position = t.Position + t.Forward * ahead - t.Right * left + Vector3.UnitY * up;
        bomb.GameObject.SetActive(true);
        return bomb;
    }

    private static void Obstacle(string name, string tag, Vector3 at, Vector3 forward, Vector3 size, Color color)
    {
        var go = new GameObject(name) { Tag = tag, Layer = GameLayers.Enviroment };
        go.Transform.SetPositionAndRotation(at, Mathf.LookRotation(forward));
        go.AddComponent<MeshFilter>().Mesh = new MeshBuilder().WithColor(color).Box(size, new Vector3(0f, size.Y / 2f, 0f)).ToMesh("staged-" + name);
        go.AddComponent<MeshRenderer>().Material = new Material(Color.White) { Name = "staged-" + name };
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, size.Y / 2f, 0f);
        box.Size = size;
    }

    private static float RoadHeight(Vector3 at, float fallback) =>
        Physics.Raycast(at + Vector3.UnitY * 3f, -Vector3.UnitY, out var hit, 10f, 1 << GameLayers.Road) ? hit.Point.Y : fallback;

    private static float WallDistance(Vector3 from, Vector3 right) =>
        Physics.Raycast(from + Vector3.UnitY * 0.5f, right, out var hit, 40f, 1 << GameLayers.Enviroment) ? hit.Distance : 0f;
}
