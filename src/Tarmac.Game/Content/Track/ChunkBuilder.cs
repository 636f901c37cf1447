using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Track;

namespace Tarmac.Game.Content.Track;

/// <summary>
/// Chunk templates: five lanes of way points every ten metres, the placement markers, the chunk
/// and tunnel trigger volumes, the drivable road, the side walls ("Wall", layer 13) with an unseen
/// barrier over them that keeps a bike in the air over the road, sponsor
/// markers, and the chunk's own furniture (tunnel, divider, ramps).
/// </summary>
public static class ChunkBuilder
{
    public const float WaypointSpacing = 10f;
    public const float WallHeight = 1.1f;
    public const float WallThickness = 0.6f;
    public const float TriggerDepth = 3f;

    /// <summary>
    /// How high the road holds an airborne bike: the unseen barrier over each side wall and the
    /// chunk and tunnel triggers reach this far. A bike off a ramp at top speed flies some 130 m,
    /// peaking about 7 m up (one flung by a blast goes higher), straight on while a bend turns away
    /// underneath; over the 1.1 m wall it would come down beside the road, and over a knee-high
    /// trigger it would leave the chunk sensor on the chunk behind, so that a put-back sent it to
    /// the ramps again.
    /// </summary>
    public const float AirborneReach = 20f;

    public const string BarrierName = "Barrier";
    public const float PowerUpDistance = 20f;
    public const float RoadSlab = 0.5f;

    public const string tChunkEnterTrigger = "ChunkEnterTrigger";
    public const string tChunkExitTrigger = "ChunkExitTrigger";
    public const string tTunnelEnterTrigger = "TunnelEnterTrigger";
    public const string tTunnelExitTrigger = "TunnelExitTrigger";
    public const string tWall = "Wall";
    public const string tJump = "Jump";
    public const string tFinish = "Finish";

    private static readonly Color Asphalt = Color.FromHex("#3A3D42");
    private static readonly Color Paint = Color.FromHex("#E9E9E2");
    private static readonly Color EdgeLine = Color.FromHex("#F2C230");
    private static readonly Color Concrete = Color.FromHex("#A9A9A3");
    private static readonly Color Pavement = Color.FromHex("#7B7B76");

    public static GameObject Build(ChunkDefinition def)
    {
        var kit = TrackKit.Shared;
        var shape = def.Shape;
        var root = new GameObject(def.Name);
        var chunk = root.AddComponent<CChunk>();
        chunk.m_chunkIndex = def.Index;
        chunk.m_hasTunnel = def.HasTunnel;

        // Lanes: the way points are the descendants of each lane object, in order.
        var lanes = ContentObjects.Child(root, "Lanes");
        for (var lane = 0; lane < RoadShape.Lanes; lane++)
        {
            var laneObject = ContentObjects.Child(lanes, "Lane" + lane);
            var i = 0;
            for (var d = 0f; d < shape.Length - 0.01f; d += WaypointSpacing) ContentObjects.Child(laneObject, "WP_" + i++, shape.PoseAt(d).LanePoint(lane));
            ContentObjects.Child(laneObject, "WP_" + i, shape.PoseAt(shape.Length).LanePoint(lane));
            chunk.m_lanes[lane] = laneObject;
        }

        var markers = ContentObjects.Child(root, "Markers");
        chunk.m_PlacementMarkers.Add(ContentObjects.Child(markers, "Start", shape.PoseAt(0f).Position));
        chunk.m_PlacementMarkers.Add(ContentObjects.Child(markers, "End", shape.EndMarker, shape.NextRotation));
        chunk.m_PlacementMarkers.Add(ContentObjects.Child(markers, "PostEnd", shape.PostEndMarker, shape.NextRotation));
        if (def.HasPowerUpMarker)
        {
            // The divided chunk's middle lane is closed: its pickup goes on the right-hand lane.
            var lane = def.Kind == ChunkKind.Divided ? 3 : RoadShape.MiddleLane;
            var pose = shape.PoseAt(PowerUpDistance);
            chunk.m_PlacementMarkers.Add(ContentObjects.Child(markers, "PowerUp", pose.LanePoint(lane), pose.Rotation));
        }

        var triggers = ContentObjects.Child(root, "Triggers");
        Trigger(triggers, tChunkEnterTrigger, shape.PoseAt(TriggerDepth / 2f));
        Trigger(triggers, tChunkExitTrigger, shape.PoseAt(shape.Length - TriggerDepth / 2f));
        if (def.HasTunnel)
        {
            Trigger(triggers, tTunnelEnterTrigger, shape.PoseAt(def.TunnelFrom));
            Trigger(triggers, tTunnelExitTrigger, shape.PoseAt(def.TunnelTo));
        }

        var path = TrackKit.Path(shape, 0f, shape.Length, 5f);
        // Colliders follow bends every ten metres (5 cm off the arc) and straights in one piece: every triangle costs the physics
        // work each time a pooled chunk comes back into play.
        var colliderPath = TrackKit.Path(shape, 0f, shape.Length, def.Kind is ChunkKind.LeftBend or ChunkKind.RightBend ? 10f : shape.Length);
        var road = ContentObjects.Visual(root, "Road", kit.Mesh("road-" + def.Name, b => RoadSurface(b, path)), kit.Painted);
        road.Layer = GameLayers.Road;
        // A half-metre slab rather than a flat sheet, so a fast wheel cannot pass through a surface of no thickness.
        TrackPhysics.MeshShape(road, kit.Mesh("road-collider-" + def.Name, b => TrackKit.Wall(b, colliderPath, -RoadShape.HalfWidth - WallThickness, RoadShape.HalfWidth + WallThickness, -RoadSlab, 0f)));
        chunk.m_collider = road.GetComponent<Collider>();
        ContentObjects.Visual(root, "Markings", kit.Mesh("markings-" + def.Name, b => Markings(b, shape, def)), kit.Painted);
        ContentObjects.Visual(root, "Verge", kit.Mesh("verge-" + def.Name, b => Verge(b, path)), kit.Painted);

        var walls = ContentObjects.Child(root, "Walls");
        for (var side = -1; side <= 1; side += 2)
        {
            var inner = side * RoadShape.HalfWidth;
            var outer = side * (RoadShape.HalfWidth + WallThickness);
            var wall = ContentObjects.Visual(walls, side < 0 ? "WallLeft" : "WallRight", kit.Mesh($"wall-{def.Name}-{side}", b => TrackKit.Wall(b.WithColor(Concrete), path, inner, outer, 0f, WallHeight)), kit.Painted);
            wall.Tag = tWall;
            wall.Layer = GameLayers.Enviroment;
            TrackPhysics.MeshShape(wall, kit.Mesh($"wall-collider-{def.Name}-{side}", b => TrackKit.Wall(b, colliderPath, inner, outer, 0f, WallHeight)));
            // Untagged, so that the bike's wall probe and wall sensor keep to the wall it rides along.
            var barrier = ContentObjects.Child(wall, BarrierName);
            TrackPhysics.MeshShape(barrier, kit.Mesh($"barrier-collider-{def.Name}-{side}", b => TrackKit.Wall(b, colliderPath, inner, outer, WallHeight, AirborneReach)));
        }

        var sponsors = ContentObjects.Child(root, "Sponsors");
        var sponsorPose = shape.PoseAt(shape.Length * 0.5f);
        var hoarding = ContentObjects.Visual(sponsors, "Sponsor_Hoarding", kit.Mesh("sponsor-hoarding", b => b.WithColor(Color.FromHex("#FF00FF")).Box(new Vector3(0.3f, 3f, 8f), new Vector3(0f, 3f, 0f))), kit.Glowing,
            sponsorPose.LanePoint(RoadShape.MiddleLane, RoadShape.HalfWidth + 3f), sponsorPose.Rotation);
        var sponsor = hoarding.AddComponent<Sponsor>();
        sponsor.m_sponsorAdType = Sponsor.eSponsorAdType.eSponsorAdType_Hoarding;
        sponsor.m_hoardingType = Sponsor.eHoardingType.eHoardingTypeBig;
        chunk.m_Sponsors.Add(sponsor);

        switch (def.Kind)
        {
            case ChunkKind.Tunnel:
                AddTunnel(root, def);
                break;
            case ChunkKind.Divided:
                AddDivider(root, def);
                break;
            case ChunkKind.Ramps:
                AddRamps(root, def);
                break;
        }
        return root;
    }

    private static void Trigger(GameObject parent, string tag, RoadPose pose)
    {
        var go = ContentObjects.Child(parent, tag, pose.Position, pose.Rotation);
        go.Tag = tag;
        go.Layer = Layers.IgnoreRaycast;
        TrackPhysics.Box(go, new Vector3(0f, AirborneReach / 2f, 0f), new Vector3(RoadShape.HalfWidth * 2f, AirborneReach, TriggerDepth), trigger: true);
    }

    private static MeshBuilder RoadSurface(MeshBuilder b, List<RoadPose> path)
    {
        b.WithColor(Asphalt);
        return TrackKit.Strip(b, path, -RoadShape.HalfWidth, RoadShape.HalfWidth, 0f);
    }

    private static MeshBuilder Verge(MeshBuilder b, List<RoadPose> path)
    {
        b.WithColor(Pavement);
        TrackKit.Strip(b, path, -RoadShape.HalfWidth - 14f, -RoadShape.HalfWidth - WallThickness, -0.02f);
        TrackKit.Strip(b, path, RoadShape.HalfWidth + WallThickness, RoadShape.HalfWidth + 14f, -0.02f);
        b.WithColor(Color.FromHex("#4F7A3A"));
        TrackKit.Strip(b, path, -RoadShape.HalfWidth - 150f, -RoadShape.HalfWidth - 14f, -0.04f);
        TrackKit.Strip(b, path, RoadShape.HalfWidth + 14f, RoadShape.HalfWidth + 150f, -0.04f);
        return b;
    }

    private static MeshBuilder Markings(MeshBuilder b, RoadShape shape, ChunkDefinition def)
    {
        var edge = RoadShape.Lanes * RoadShape.LaneWidth / 2f;
        var full = TrackKit.Path(shape, 0f, shape.Length, 5f);
        b.WithColor(EdgeLine);
        TrackKit.Strip(b, full, -edge - 0.1f, -edge + 0.1f, 0.02f);
        TrackKit.Strip(b, full, edge - 0.1f, edge + 0.1f, 0.02f);
        b.WithColor(Paint);
        for (var line = 1; line < RoadShape.Lanes; line++)
        {
            var lateral = -edge + line * RoadShape.LaneWidth;
            // Dashes of 4 m every 10 m line up across chunks, which all have lengths in whole tens.
            for (var d = 1f; d + 4f <= shape.Length; d += 10f) TrackKit.Strip(b, TrackKit.Path(shape, d, d + 4f, 2f), lateral - 0.08f, lateral + 0.08f, 0.02f);
        }
        return b;
    }

    private static void AddTunnel(GameObject root, ChunkDefinition def)
    {
        var kit = TrackKit.Shared;
        var shape = def.Shape;
        var path = TrackKit.Path(shape, def.TunnelFrom, def.TunnelTo, 5f);
        var tunnel = ContentObjects.Visual(root, "Tunnel", kit.Mesh("tunnel-" + def.Name, b =>
        {
            b.WithColor(Color.FromHex("#6E6A63"));
            TrackKit.Wall(b, path, -RoadShape.HalfWidth - WallThickness, -RoadShape.HalfWidth - 2f, 0f, 7.5f);
            TrackKit.Wall(b, path, RoadShape.HalfWidth + WallThickness, RoadShape.HalfWidth + 2f, 0f, 7.5f);
            b.WithColor(Color.FromHex("#55524C"));
            TrackKit.Wall(b, path, -RoadShape.HalfWidth - 2f, RoadShape.HalfWidth + 2f, 7f, 8f);
            // The portals: a thick face at each mouth so the tunnel reads from afar.
            foreach (var d in new[] { def.TunnelFrom, def.TunnelTo })
            {
                var pose = shape.PoseAt(d);
                b.At(pose.Position + Vector3.UnitY * 8.5f, pose.Rotation).WithColor(Color.FromHex("#8C4A2F"))
                    .Box(new Vector3(RoadShape.HalfWidth * 2f + 8f, 3f, 1.5f));
            }
            b.ResetPlacement();
            return b;
        }), kit.Painted);
        tunnel.Layer = GameLayers.Enviroment;
        var lamps = ContentObjects.Visual(root, "TunnelLamps", kit.Mesh("tunnel-lamps-" + def.Name, b =>
        {
            b.WithColor(Color.FromHex("#FFE9A8"));
            for (var d = def.TunnelFrom + 5f; d < def.TunnelTo; d += 10f)
            {
                var pose = shape.PoseAt(d);
                for (var side = -1; side <= 1; side += 2)
                {
                    b.At(pose.Position + pose.Right * side * (RoadShape.HalfWidth + 0.4f) + Vector3.UnitY * 5.5f, pose.Rotation).Box(new Vector3(0.3f, 0.3f, 2.5f));
                }
            }
            b.ResetPlacement();
            return b;
        }), kit.Glowing);
        lamps.Layer = GameLayers.Enviroment;
    }

    private static void AddDivider(GameObject root, ChunkDefinition def)
    {
        var kit = TrackKit.Shared;
        var shape = def.Shape;
        var divider = ContentObjects.Child(root, "Divider");
        divider.Layer = GameLayers.Enviroment;
        var lateral = (RoadShape.MiddleLane - RoadShape.MiddleLane) * RoadShape.LaneWidth;
        var from = ChunkDefinition.DividerFrom;
        var to = ChunkDefinition.DividerTo;
        var path = TrackKit.Path(shape, from, to, 5f);
        var barrier = ContentObjects.Visual(divider, "DividerBarrier", kit.Mesh("divider-" + def.Name, b =>
        {
            b.WithColor(Concrete);
            TrackKit.Wall(b, path, lateral - 1.2f, lateral + 1.2f, 0f, 1.0f);
            b.WithColor(Color.FromHex("#4F7A3A"));
            TrackKit.Strip(b, path, lateral - 1.0f, lateral + 1.0f, 1.02f);
            return b;
        }), kit.Painted);
        barrier.Tag = tFinish;
        barrier.Layer = GameLayers.Enviroment;
        TrackPhysics.MeshShape(barrier, barrier.GetComponent<MeshFilter>()!.Mesh!);
        // Chevrons and lamp posts along the divider: the closed lane must be seen from a long way back.
        var nose = shape.PoseAt(from - 1f);
        var chevron = ContentObjects.Visual(divider, "DividerNose", kit.Mesh("divider-nose", b =>
        {
            for (var i = 0; i < 4; i++) b.WithColor(i % 2 == 0 ? Color.FromHex("#FFD200") : Color.FromHex("#111111")).Box(new Vector3(0.6f, 1.4f, 0.2f), new Vector3(-0.9f + i * 0.6f, 0.9f, 0f));
            return b;
        }), kit.Glowing, nose.LanePoint(RoadShape.MiddleLane), nose.Rotation);
        chevron.Tag = tFinish;
        TrackPhysics.Box(chevron, new Vector3(0f, 0.9f, 0f), new Vector3(2.4f, 1.8f, 0.6f));
        // The lamp posts stand still on the divider and touch nothing: one mesh, one draw call.
        var post = kit.Mesh("street-light", PropSetBuilder.StreetLight);
        ContentObjects.Visual(divider, "DividerLamps", kit.Mesh("divider-lamps-" + def.Name, b =>
        {
            for (var d = from + 8f; d < to; d += 18f)
            {
                var pose = shape.PoseAt(d);
                b.At(pose.LanePoint(RoadShape.MiddleLane), pose.Rotation).Add(post);
            }
            return b.ResetPlacement();
        }), kit.Painted);
    }

    private static void AddRamps(GameObject root, ChunkDefinition def)
    {
        var kit = TrackKit.Shared;
        var ramps = ContentObjects.Child(root, "Ramps");
        foreach (var (lane, distance) in def.Ramps)
        {
            var pose = def.Shape.PoseAt(distance);
            // The wedge rises towards +z of its frame: turn it to rise along the road.
            var ramp = ContentObjects.Visual(ramps, "Ramp", kit.Mesh("ramp", b =>
            {
                b.WithColor(Color.FromHex("#C8A24A")).Wedge(new Vector3(3f, 1.2f, 7f), new Vector3(0f, 0.6f, 0f));
                b.WithColor(Color.FromHex("#222222")).Box(new Vector3(3.02f, 0.1f, 0.6f), new Vector3(0f, 0.05f, -3.2f));
                return b;
            }), kit.Painted, pose.LanePoint(lane), pose.Rotation);
            ramp.Layer = GameLayers.Road;
            TrackPhysics.MeshShape(ramp, ramp.GetComponent<MeshFilter>()!.Mesh!);
            var jump = ContentObjects.Child(ramp, tJump, new Vector3(0f, 1.2f, 2.5f));
            jump.Tag = tJump;
            jump.Layer = Layers.IgnoreRaycast;
            TrackPhysics.Box(jump, Vector3.Zero, new Vector3(3f, 2f, 2f), trigger: true);
        }
    }
}
