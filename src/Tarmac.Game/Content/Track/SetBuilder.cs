/*
 * Turns an authored SetDefinition into a tree of game objects under one root carrying
 * CTrackElementSet. Build makes three containers, registers them on that component, then walks the
 * items once and places each by asking the chunk pair for the road pose at its distance. Vehicles
 * are set up inline, road furniture goes through Furniture and coins through Coin, which attach
 * tag, layer, collider and components. The remaining methods draw the meshes, with the origin at
 * road level for furniture and at the centre for coins.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Powerups;
using Tarmac.Game.Track;

namespace Tarmac.Game.Content.Track;

/// <summary>Track element set templates from their definitions: traffic, road furniture and coins in the first chunk's frame.</summary>
public static class SetBuilder
{
    /// <summary>
    /// Barricades and cones carry this tag, while poles have their own and concrete blocks take
    /// theirs from ChunkBuilder.
    /// </summary>
    public const string tStumble = "Stumble";
    public const string tPole = "Pole";
    /// <summary>
    /// Coins of a line get this tag and coins of a group get tChildCoin, which also decides in Coin
    /// whether a mover is attached.
    /// </summary>
    public const string tCoins = "Coins";
    public const string tChildCoin = "ChildCoin";
    /// <summary>
    /// The built object bears exactly this spelling, so look it up through the constant.
    /// </summary>
    public const string BarricadeName = "Baricade";

    public static GameObject Build(SetDefinition def)
    {
        var kit = TrackKit.Shared;
        var root = new GameObject(def.Name);
        var set = root.AddComponent<CTrackElementSet>();
        set.m_trackElemSetId = def.Name;
        var vehicles = ContentObjects.Child(root, "Vehicles");
        var obstacles = ContentObjects.Child(root, "Obstacles");
        var collectables = ContentObjects.Child(root, "Collectables");
        set.m_vehiclesContainer = vehicles;
        set.m_obstacleContainer = obstacles;
        set.m_collectableContainer = collectables;
        var span = def.Pair.Length;

        foreach (var item in def.Items)
        {
            // Only the furniture cases use this pose; vehicles and coins work out their own from
            // other distances.
            var pose = def.Pair.PoseAt(item.Distance);
            switch (item.Kind)
            {
                case SetItemKind.Vehicle:
                    // A Vehicle item must carry its drive; with null the next line throws.
                    var drive = item.Vehicle!;
                    var look = VehicleCatalogue.Of(drive.Type);
                    var go = VehicleBuilder.Build(look);
                    go.Transform.SetParent(vehicles.Transform, worldPositionStays: false);
                    var start = def.Pair.PoseAt(drive.FromDistance);
                    // Oncoming vehicles run towards smaller distances, so their heading is
                    // reversed to face the way they drive.
                    go.Transform.SetLocalPositionAndRotation(start.LanePoint(item.Lane), Mathf.LookRotation(drive.Oncoming ? -start.Heading : start.Heading));
                    var vehicle = go.GetComponent<CVehicle>()!;
                    // The cast relies on the enum's numbers being the lane indexes, 0 for the
                    // leftmost.
                    vehicle.m_laneType = (CChunk.eLaneType)item.Lane;
                    // Metres become a 0 to 2 scale over the whole pair, with 1 at its midpoint.
                    // With a span of 240, a drive from 90 to 150 gives 0.75 to 1.25; an oncoming
                    // one has m_from above m_to.
                    vehicle.m_from = drive.FromDistance * 2f / span;
                    vehicle.m_to = drive.ToDistance * 2f / span;
                    vehicle.m_speed = drive.Speed;
                    vehicle.m_delay = drive.Delay;
                    break;
                case SetItemKind.Barricade:
                    Furniture(obstacles, BarricadeName, tStumble, pose, item.Lane, kit.Mesh("barricade", Barricade), new Vector3(2.6f, 1.2f, 0.5f), TrackSounds.Shared.Wood);
                    break;
                case SetItemKind.Cone:
                    Furniture(obstacles, "TrafficCones", tStumble, pose, item.Lane, kit.Mesh("cones", Cones), new Vector3(2.6f, 0.9f, 0.6f), TrackSounds.Shared.Plastic);
                    break;
                case SetItemKind.Pole:
                    Furniture(obstacles, "Pole", tPole, pose, item.Lane, kit.Mesh("pole", Pole), new Vector3(0.4f, 4f, 0.4f), TrackSounds.Shared.Metal);
                    break;
                case SetItemKind.FinishBlock:
                    Furniture(obstacles, "ConcreteBlock", ChunkBuilder.tFinish, pose, item.Lane, kit.Mesh("concrete-block", Block), new Vector3(2.8f, 1.1f, 1.4f), TrackSounds.Shared.Concrete);
                    break;
                case SetItemKind.CoinLine:
                    var line = ContentObjects.Child(collectables, "CoinLine");
                    // The item's distance is the middle of the line, so step back half its length.
                    // Six coins around 100 start at 85 and end at 115. Each coin then asks for its
                    // own pose, so the line follows a bend.
                    var first = item.Distance - (item.Count - 1) * SetCatalogue.CoinSpacing / 2f;
                    for (var i = 0; i < item.Count; i++) Coin(line, tCoins, def.Pair.PoseAt(first + i * SetCatalogue.CoinSpacing).LanePoint(item.Lane));
                    break;
                case SetItemKind.CoinGroup:
                    var group = ContentObjects.Child(collectables, "CoinGroup");
                    // One coin in the middle and four at the corners, as (sideways, along the
                    // road) offsets in metres. The pattern is fixed at five and does not read
                    // item.Count.
                    foreach (var (dx, dd) in new[] { (0f, 0f), (-1.1f, 2f), (1.1f, 2f), (-1.1f, -2f), (1.1f, -2f) })
                    {
                        Coin(group, tChildCoin, def.Pair.PoseAt(item.Distance + dd).LanePoint(item.Lane, dx));
                    }
                    break;
            }
        }
        return root;
    }

    /// <summary>
    /// Places one obstacle at the lane's centre, turned with the road. The size is that of the
    /// collider, not the mesh, and the box is raised by half its height because the mesh stands on
    /// its origin; centred on the origin, half of it would be under the road.
    /// </summary>
    private static void Furniture(GameObject parent, string name, string tag, RoadPose pose, int lane, Mesh mesh, Vector3 size, AudioClip sound)
    {
        var go = ContentObjects.Visual(parent, name, mesh, TrackKit.Shared.Painted, pose.LanePoint(lane), pose.Rotation);
        go.Tag = tag;
        go.Layer = GameLayers.Enviroment;
        TrackPhysics.Box(go, new Vector3(0f, size.Y / 2f, 0f), size);
        go.AddComponent<CTrackElement>().m_CollionSoundClip = sound;
    }

    private static void Coin(GameObject parent, string tag, Vector3 position)
    {
        // The coin hangs one metre above the road, and its 0.7 trigger is wider than the 0.45
        // disc, so a near pass still touches it.
        var coin = ContentObjects.Visual(parent, "Coin", TrackKit.Shared.Mesh("coin", CoinMesh), TrackKit.Shared.Glowing, position + Vector3.UnitY * 1.0f);
        coin.Tag = tag;
        coin.Layer = GameLayers.Collectables;
        TrackPhysics.Sphere(coin, Vector3.Zero, 0.7f, trigger: true);
        coin.AddComponent<CTrackElement>();
        var glint = coin.AddComponent<Glint>();
        glint.Size = 1.1f;
        coin.AddComponent<PickupFlair>().m_glint = glint;
        var shadow = coin.AddComponent<BlobShadow>();
        shadow.Size = new Vector2(0.9f, 0.9f);
        shadow.Opacity = 0.4f;
        // A coin the magnet can pull carries its mover from the start, so that the magnet adds nothing on the road.
        if (tag == tChildCoin) coin.AddComponent<Movebytransfrom>();
    }

    /// <summary>
    /// Draws the coin upright and turned a quarter about X, so its faces look along z. The inner
    /// disc is 0.02 thicker than the rim and so shows on both sides.
    /// </summary>
    private static MeshBuilder CoinMesh(MeshBuilder b)
    {
        b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        b.WithColor(Color.FromHex("#FFC93C")).Cylinder(0.45f, 0.1f, 16);
        b.WithColor(Color.FromHex("#FFE9A0")).Cylinder(0.28f, 0.12f, 12);
        b.ResetPlacement();
        return b;
    }

    internal static MeshBuilder Barricade(MeshBuilder b)
    {
        var wood = Color.FromHex("#B07A3C");
        for (var side = -1; side <= 1; side += 2) b.WithColor(wood).Box(new Vector3(0.12f, 1.2f, 0.5f), new Vector3(side * 1.1f, 0.6f, 0f));
        // Six boards of 0.43 laid edge to edge from -1.29 to 1.29 fill the 2.6 wide collider.
        for (var i = 0; i < 6; i++)
        {
            b.WithColor(i % 2 == 0 ? Color.FromHex("#E23B2E") : Color.FromHex("#F4F1EA")).Box(new Vector3(0.43f, 0.3f, 0.08f), new Vector3(-1.075f + i * 0.43f, 0.95f, 0f));
        }
        b.WithColor(wood).Box(new Vector3(2.4f, 0.12f, 0.08f), new Vector3(0f, 0.45f, 0f));
        return b;
    }

    /// <summary>
    /// Three cones 0.9 apart form one obstacle under a single collider; their feet reach from -1.25
    /// to 1.25, just inside its 2.6 width.
    /// </summary>
    private static MeshBuilder Cones(MeshBuilder b)
    {
        for (var i = 0; i < 3; i++)
        {
            var x = -0.9f + i * 0.9f;
            b.WithColor(Color.FromHex("#FF6A13")).Frustum(0.3f, 0.05f, 0.8f, 12, new Vector3(x, 0.45f, 0f));
            // The white band must stay outside the tapering cone: at its top edge, height 0.57,
            // the cone's radius is 0.1375 and the band's 0.14.
            b.WithColor(Color.FromHex("#F5F5F5")).Frustum(0.2f, 0.14f, 0.14f, 12, new Vector3(x, 0.5f, 0f));
            b.WithColor(Color.FromHex("#222222")).Box(new Vector3(0.7f, 0.05f, 0.7f), new Vector3(x, 0.025f, 0f));
        }
        return b;
    }

    private static MeshBuilder Pole(MeshBuilder b)
    {
        b.WithColor(Color.FromHex("#E8E8E8")).Cylinder(0.15f, 4f, 10, new Vector3(0f, 2f, 0f));
        // The red bands, at heights 0.8, 2.0 and 3.2, are 0.01 wider in radius than the pole, or
        // they would be hidden by it.
        for (var i = 0; i < 3; i++) b.WithColor(Color.FromHex("#D62828")).Cylinder(0.16f, 0.4f, 10, new Vector3(0f, 0.8f + i * 1.2f, 0f));
        b.WithColor(Color.FromHex("#444444")).Cylinder(0.3f, 0.15f, 10, new Vector3(0f, 0.075f, 0f));
        return b;
    }

    private static MeshBuilder Block(MeshBuilder b)
    {
        b.WithColor(Color.FromHex("#B9B6AE")).Box(new Vector3(2.8f, 1.0f, 1.4f), new Vector3(0f, 0.5f, 0f));
        // Four 0.7 stripes cover the block's 2.8 width, and their 1.42 depth leaves them 0.01
        // proud of the front and back.
        for (var i = 0; i < 4; i++) b.WithColor(i % 2 == 0 ? Color.FromHex("#F2C230") : Color.FromHex("#1A1A1A")).Box(new Vector3(0.7f, 0.25f, 1.42f), new Vector3(-1.05f + i * 0.7f, 0.75f, 0f));
        return b;
    }
}
