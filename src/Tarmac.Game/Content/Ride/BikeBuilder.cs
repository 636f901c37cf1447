/*
 * Assembles rideable motorbikes, and display-only models of them, entirely in code from a
 * BikeLook. Build makes the physics root first, then hangs the visual model from Model under it,
 * adds effects and sound, and finally wires the pieces into a BikeController; BuildModel uses the
 * same Model method without the rest. Model gets its meshes from Body, Wheel and TailLamp, and
 * Flame and Emitter make the exhaust fires. Two frames of reference meet here: the root lies
 * midway between the axles and rides MountHeight above the road, while the model has its origin on
 * the ground below the rear axle. The wheel constants feed both the colliders and the meshes, so
 * changing one moves the two together.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Powerups;
using Tarmac.Game.Ride;
using static Tarmac.Game.Content.ContentObjects;

namespace Tarmac.Game.Content.Ride;

/// <summary>
/// Bike templates: a rigid body on four wheel colliders (a narrow track, so it rides like two
/// wheels but cannot fall over), the bike's trigger volume and wall sensor, and a visual chassis
/// that leans about the road while the body stays upright. The visual frame has the rear axle at
/// its origin, ground at y = 0 and the front axle 1.44 ahead.
/// </summary>
public static class BikeBuilder
{
    public const float WheelRadius = 0.33f;
    public const float SuspensionTravel = 0.26f;
    public const float WheelBase = 1.44f;
    public const float TrackHalfWidth = 0.22f;

    /// <summary>How far above the road the rear mount rides, once settled.</summary>
    public const float MountHeight = 0.5f;

    /// <summary>
    /// Order matters here: the controller is created only after the parts it refers to exist, and
    /// the parts that refer back to it are linked afterwards. The returned root is fully wired,
    /// with its effects hidden.
    /// </summary>
    public static GameObject Build(BikeLook look, RideSounds sounds)
    {
        var root = new GameObject(look.Name) { Tag = Tags.tPlayer, Layer = GameLayers.Bike };
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1000f;
        body.Drag = 0.005f;
        // Heavy angular drag: a bike that leaves a ramp lip crooked should not cartwheel in the air.
        body.AngularDrag = 6f;
        // With the root riding 0.5 above the road, this puts the centre of mass 0.1 below the road
        // surface, which makes the narrow four-wheel body strongly resist tipping over.
        body.CenterOfMass = new Vector3(0f, -0.6f, 0f);

        // The frame: a body box clear of the road, and the volume that meets coins, ramps and triggers.
        var frame = Child(root, "Frame", new Vector3(0f, 0.28f, 0f));
        // The box's underside is at 0.28 - 0.375 = -0.095 from the root, so about 0.4 above the
        // road once the bike has settled.
        frame.AddComponent<BoxCollider>().Size = new Vector3(0.7f, 0.75f, 2.0f);
        var catcher = Child(root, "TriggerVolume", new Vector3(0f, 0.35f, 0f));
        var volume = catcher.AddComponent<BoxCollider>();
        // Larger than the frame on every side, so pickups and triggers are met before the solid
        // box reaches them. Its underside is at 0.35 - 0.85 = -0.5, level with the road at the
        // settled height.
        volume.Size = new Vector3(1.1f, 1.7f, 2.3f);
        volume.IsTrigger = true;
        var wallSensorObject = Child(root, "WallSensor", new Vector3(0f, 0.2f, 0f));
        var wallVolume = wallSensorObject.AddComponent<BoxCollider>();
        // Just inside the side-wall clearance: it only touches when the bike is pressed into the wall.
        wallVolume.Size = new Vector3(1.96f, 0.6f, 1.4f);
        // As a trigger it reports the wall without pushing the bike away from it.
        wallVolume.IsTrigger = true;
        var wallSensor = wallSensorObject.AddComponent<WallSensor>();

        // The order front left, front right, rear left, rear right is relied on below, where the
        // wheels are handed to the controller by index.
        var wheels = new WheelCollider[4];
        var names = new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };
        for (var i = 0; i < 4; i++)
        {
            // Even indices are left and the first two are front: index 2 gives x = -0.22 and z =
            // -0.72, the rear left wheel.
            var x = i % 2 == 0 ? -TrackHalfWidth : TrackHalfWidth;
            var z = i < 2 ? WheelBase / 2f : -WheelBase / 2f;
            var w = Child(root, names[i], new Vector3(x, 0f, z)).AddComponent<WheelCollider>();
            w.Radius = WheelRadius;
            w.SuspensionDistance = SuspensionTravel;
            // A quarter of the 1000 mass weighs about 2450 under a gravity of 9.81, which a spring
            // of 60000 carries with roughly 0.04 of compression out of the 0.26 travel.
            w.SuspensionSpring = new JointSpring(60000f, 7000f, 0.5f);
            w.Mass = 15f;
            w.ForwardFriction = new WheelFrictionCurve { ExtremumSlip = 0.4f, ExtremumValue = 1.2f, AsymptoteSlip = 0.8f, AsymptoteValue = 0.8f, Stiffness = 1f };
            // Sideways grip is set above forward grip, both at its peak (1.6 against 1.2) and when
            // sliding (1.1 against 0.8), so the tyres hold a line better than they hold traction.
            w.SidewaysFriction = new WheelFrictionCurve { ExtremumSlip = 0.3f, ExtremumValue = 1.6f, AsymptoteSlip = 1.2f, AsymptoteValue = 1.1f, Stiffness = 1f };
            wheels[i] = w;
        }

        // Visuals.
        var chassis = Child(root, "Chassis", new Vector3(0f, 0f, -WheelBase / 2f));
        // The chassis sits half a wheel base behind the root, which brings the model's rear axle
        // over the rear colliders and its front axle to 1.44 - 0.72 = 0.72, over the front ones.
        // Lowering the model by MountHeight puts its ground level on the road once the suspension
        // has settled.
        var model = Model(chassis, look, new Vector3(0f, -MountHeight, 0f));
        var (lean, wheelLean, light, seat, rearWheel, frontWheel) = (model.Lean, model.WheelLean, model.Headlight, model.Seat, model.RearWheel, model.FrontWheel);
        var brakeLights = root.AddComponent<Tarmac.Game.Track.BrakeLights>();
        brakeLights.m_lamps = model.BrakeLamp;
        // The hand brake's button; it slows the bike too gently for the lights to see it by speed alone.
        brakeLights.m_brakeButton = "Jump";

        // The flames hang from the lean node, so they tilt with the bodywork; the shield and rings
        // below hang from the root and stay upright.
        var leftFire = Flame(lean, "LeftEngineFire", new Vector3(-0.17f, 0.5f, -0.45f), nitro: true);
        var rightFire = Flame(lean, "RightEngineFire", new Vector3(0.17f, 0.5f, -0.45f), nitro: true);
        var leftHeadStart = Flame(lean, "LeftHeadStartFire", new Vector3(-0.3f, 0.35f, -0.3f), nitro: false);
        var rightHeadStart = Flame(lean, "RightHeadStartFire", new Vector3(0.3f, 0.35f, -0.3f), nitro: false);
        var shield = Visual(root, "Shield", new MeshBuilder().WithColor(new Color(0.45f, 0.8f, 1f, 0.28f)).Sphere(1.5f, 18, 10, new Vector3(0f, 0.3f, 0f)).ToMesh("shield"),
            new Material(Color.White) { Name = "shield", Unlit = true, Transparent = true });
        // One ring mesh and one material serve the sonic, sonic-clear and magnet effects, which
        // differ here only in their height above the root.
        var ring = new MeshBuilder().WithColor(new Color(1f, 0.85f, 0.3f, 0.5f)).Frustum(1.8f, 1.8f, 0.05f, 24, default, caps: false).ToMesh("ring");
        var ringMaterial = new Material(Color.White) { Name = "ring", Unlit = true, Transparent = true };
        var sonic = Visual(root, "Sonic", ring, ringMaterial, new Vector3(0f, 0.1f, 0f));
        var sonicClear = Visual(root, "SonicClear", ring, ringMaterial, new Vector3(0f, 0.4f, 0f));
        var magnet = Visual(root, "Magnet", ring, ringMaterial, new Vector3(0f, 1.2f, 0f));
        var collect = Child(root, "CollectEffect");
        var burst = collect.AddComponent<ParticleEmitter>();
        // This object is not among those hidden further down, so the flag is what keeps the burst
        // from playing as soon as the bike appears.
        burst.PlayOnAwake = false;
        burst.MinSpeed = 4f;
        burst.MaxSpeed = 9f;
        burst.SpreadAngle = 180f;
        burst.MinSize = 0.15f;
        burst.MaxSize = 0.35f;
        burst.MinLifetime = 0.3f;
        burst.MaxLifetime = 0.6f;
        burst.Gravity = new Vector3(0f, -4f, 0f);
        burst.StartColor = Color.FromHex("#FFE066");
        burst.EndColor = new Color(1f, 0.6f, 0.1f, 0f);
        burst.Additive = true;
        var collectEffect = collect.AddComponent<CollectEffect>();

        var sound = root.AddComponent<BikeSoundController>();
        var voice = sounds.Engine(look);
        sound.m_D = voice.D;
        sound.m_E = voice.E;
        sound.m_L = voice.L;
        sound.m_DVolume = 0.55f;
        sound.m_EVolume = 0.5f;
        sound.m_LVolume = 0.3f;
        sound.m_WallCollision = sounds.WallScrape;
        sound.m_WallCollision_Volume = 0.6f;

        var bike = root.AddComponent<BikeController>();
        bike.m_rigidBody = body;
        bike.m_wheelFL = wheels[0];
        bike.m_wheelFR = wheels[1];
        bike.m_wheelRL = wheels[2];
        bike.m_wheelRR = wheels[3];
        bike.m_chassis = chassis.Transform;
        // Bodywork and wheels are handed over as separate nodes, so the controller can lean each
        // by its own amount.
        bike.m_chassisMesh = lean.Transform;
        bike.m_Wheel = wheelLean.Transform;
        bike.m_wheelFTrans = frontWheel.Transform;
        bike.m_wheelRTrans = rearWheel.Transform;
        bike.m_ridersReferencePositionTransform = seat.Transform;
        bike.m_lightMesh = light;
        bike.m_leftEngineFire = leftFire;
        bike.m_rightEngineFire = rightFire;
        bike.m_leftHeadStartFire = leftHeadStart;
        bike.m_rightHeadStartFire = rightHeadStart;
        bike.m_shield = shield;
        bike.m_sonic = sonic;
        bike.m_sonicClear = sonicClear;
        bike.m_magnet = magnet;
        bike.m_collectEffect = collectEffect;
        bike.m_bikesound = sound;
        // The road surfaces, and layer 13 with the side walls and the road furniture.
        bike.m_chunkLayer = (1 << GameLayers.Road) | (1 << GameLayers.Enviroment);
        bike.m_gearBoostFactor = look.GearBoost;
        // The controller needed the sound, wall sensor and collect effect to exist first, so their
        // links back to the bike can only be filled in now.
        sound.m_BikeController = bike;
        wallSensor.bc = bike;
        collectEffect.m_bikeTransform = root.Transform;
        // Hidden only after the controller holds its references, through which each effect can be
        // switched on again.
        foreach (var hidden in new[] { leftFire, rightFire, leftHeadStart, rightHeadStart, shield, sonic, sonicClear, magnet }) hidden.SetActive(false);

        var shadow = root.AddComponent<BlobShadow>();
        shadow.Size = new Vector2(1.3f, 2.9f);
        shadow.Opacity = 0.7f;
        // Only the road counts as ground for the shadow, unlike the controller's mask above, which
        // also takes in the walls and road furniture.
        root.AddComponent<ShadowGroundProbe>().m_groundMask = 1 << GameLayers.Road;

        root.AddComponent<TriggerCatcher>();
        root.AddComponent<ChunkSensor>();
        root.AddComponent<CrashSceneController>();
        root.AddComponent<SaveMe>();
        // Comes last because it is given the controller as well as the root, and by now both are
        // complete.
        Tarmac.Game.Content.Powerups.PowerupAttachmentsBuilder.Equip(root, bike);
        return root;
    }

    /// <summary>The parts of one bike's model, as the ride moves them.</summary>
    public sealed record BikeModel(GameObject Lean, GameObject WheelLean, GameObject Headlight, GameObject Seat, GameObject RearWheel, GameObject FrontWheel, MeshRenderer BrakeLamp);

    /// <summary>
    /// Just the look of bike <paramref name="bikeId"/> ("Bike01".."Bike04"): body, spinning wheels and
    /// lamps, ground at y = 0 and the rear axle at the origin, no physics or sound; for a garage
    /// turntable. Null for an unknown id.
    /// </summary>
    public static GameObject? BuildModel(string bikeId)
    {
        // The match is exact and case-sensitive, so "bike01" finds nothing.
        var look = BikeCatalogue.All.FirstOrDefault(l => l.Name == bikeId);
        if (look is null) return null;
        var root = new GameObject(look.Name + "Model");
        // The returned parts are dropped, since nothing drives them on a display model; a zero
        // offset keeps the tyres at y = 0 of the new root.
        Model(root, look, Vector3.Zero);
        return root;
    }

    /// <summary>
    /// The ground offset is applied to both pivots, Lean and WheelLean, so each rolls about a line
    /// at road level and the tyres keep touching the road while the bike leans.
    /// </summary>
    private static BikeModel Model(GameObject parent, BikeLook look, Vector3 ground)
    {
        // The materials are white because the colours are in the meshes. The tail lamp has a
        // material of its own, so dimming it leaves the headlight's glow alone.
        var paint = new Material(Color.White) { Name = look.Name + "-paint" };
        var glow = new Material(Color.White) { Name = look.Name + "-glow", Unlit = true };
        var brake = new Material(Color.White) { Name = look.Name + "-brake", Unlit = true };
        var lean = Child(parent, "Lean", ground);
        Visual(lean, "Body", Body(look), paint);
        var light = Visual(lean, "Headlight", new MeshBuilder().WithColor(Color.FromHex("#FFF6D5")).Sphere(0.1f, 12, 8, new Vector3(0f, HeadlightHeight(look), WheelBase + 0.1f)).ToMesh("headlight"), glow);
        var tail = Visual(lean, "TailLight", TailLamp(), brake);
        // A child of the lean node, so whoever is placed by this marker tilts with the bike.
        var seat = Child(lean, "RiderSeat", new Vector3(0f, SeatHeight(look), 0.42f));
        var wheelLean = Child(parent, "WheelLean", ground);
        var rearWheel = Visual(wheelLean, "RearWheel", Wheel(look, 0.2f, "rear"), paint, new Vector3(0f, WheelRadius, 0f));
        // The front wheel is an empty pivot with its mesh in a child, so the pivot can be turned
        // separately from the spinning mesh; the rear wheel carries its mesh directly.
        var frontWheel = Child(wheelLean, "FrontWheel", new Vector3(0f, WheelRadius, WheelBase));
        Visual(frontWheel, "Spin", Wheel(look, 0.15f, "front"), paint);
        // BrakeLights works on this renderer, so Visual has to give the tail object a
        // MeshRenderer.
        return new BikeModel(lean, wheelLean, light, seat, rearWheel, frontWheel, tail.GetComponent<MeshRenderer>()!);
    }

    /// <summary>A wide red lamp on the tail and two indicators: the brake-light material dims it while riding.</summary>
    private static Mesh TailLamp()
    {
        var b = new MeshBuilder();
        // Only the red lamp is made here; the amber indicators belong to Body and so use the paint
        // material. The lamp reaches back to z = -0.46, standing 0.02 out of its housing, which
        // ends at -0.44.
        b.WithColor(Color.FromHex("#FF2418")).Box(new Vector3(0.24f, 0.07f, 0.04f), new Vector3(0f, 0.84f, -0.44f));
        return b.ToMesh("taillight");
    }

    /// <summary>
    /// These heights lie 0.03 to 0.04 below the top of each style's seat box in Body: for Sport the
    /// box ends at 0.86 + 0.05 = 0.91 against 0.88 here. Move the two together, or the rider will
    /// float or sink. Sport and Hyper share the default.
    /// </summary>
    private static float SeatHeight(BikeLook look) => look.Style switch
    {
        BikeStyle.Tourer => 0.86f,
        BikeStyle.Naked => 0.84f,
        _ => 0.88f,
    };

    /// <summary>
    /// The Naked value matches the chrome lamp bowl that Body places at y = 0.95; the other styles
    /// carry the lamp lower, in the nose.
    /// </summary>
    private static float HeadlightHeight(BikeLook look) => look.Style == BikeStyle.Naked ? 0.95f : 0.82f;

    /// <summary>
    /// Builds the whole body as one mesh: first the parts shared by every style, then the bodywork
    /// picked by look.Style. The builder's placement stays in force for the shapes that follow, so
    /// each tilted part has to be followed by a reset before anything is placed in plain model
    /// coordinates.
    /// </summary>
    private static Mesh Body(BikeLook look)
    {
        var b = new MeshBuilder();
        var p = look.Paint;
        var a = look.Accent;
        var t = look.Trim;
        var chrome = Color.FromHex("#C9CED6");
        // Engine block and frame rails, common to every model.
        b.WithColor(t).Box(new Vector3(0.34f, 0.32f, 0.5f), new Vector3(0f, 0.42f, 0.62f));
        b.WithColor(chrome).Cylinder(0.05f, 0.7f, 8, new Vector3(0f, 0.55f, 0.2f));
        // Forks from the front axle up to the bars.
        b.Transform = Matrix4x4.CreateRotationX(-0.42f) * Matrix4x4.CreateTranslation(0.11f, 0.62f, WheelBase - 0.12f);
        // The tilt of -0.42 radians leans the top of the tube back towards the rider. Centred at y
        // = 0.62 and 0.72 long, it runs from about 0.29, near the axle, to about 0.95, just under
        // the bars.
        b.WithColor(chrome).Cylinder(0.03f, 0.72f, 6);
        b.Transform = Matrix4x4.CreateRotationX(-0.42f) * Matrix4x4.CreateTranslation(-0.11f, 0.62f, WheelBase - 0.12f);
        b.WithColor(chrome).Cylinder(0.03f, 0.72f, 6);
        b.Transform = Matrix4x4.Identity;
        // Swing arm and exhaust.
        b.WithColor(t).Box(new Vector3(0.08f, 0.08f, 0.62f), new Vector3(0.16f, 0.36f, 0.3f));
        b.WithColor(t).Box(new Vector3(0.08f, 0.08f, 0.62f), new Vector3(-0.16f, 0.36f, 0.3f));
        // Brushed steel silencers with dark tips, darker than the chrome so they do not read as legs.
        var steel = Color.FromHex("#7D838B");
        for (var side = -1; side <= 1; side += 2)
        {
            // A quarter turn would lay the upright shape flat along the bike; stopping 0.12
            // radians short leaves its rear end slightly lower than its front.
            b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f - 0.12f) * Matrix4x4.CreateTranslation(side * 0.2f, 0.5f, -0.1f);
            b.WithColor(steel).Frustum(0.07f, 0.085f, 0.55f, 10);
            // The tip follows the same slope: 0.28 further back it has to sit about 0.034 lower,
            // hence 0.467 instead of 0.5.
            b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f - 0.12f) * Matrix4x4.CreateTranslation(side * 0.2f, 0.467f, -0.38f);
            b.WithColor(Color.FromHex("#222222")).Cylinder(0.06f, 0.03f, 10);
        }
        b.Transform = Matrix4x4.Identity;
        // Bars, with mirrors on stalks.
        b.WithColor(t).Box(new Vector3(0.7f, 0.04f, 0.04f), new Vector3(0f, 1.0f, WheelBase - 0.36f));
        for (var side = -1; side <= 1; side += 2)
        {
            b.WithColor(t).Box(new Vector3(0.02f, 0.16f, 0.02f), new Vector3(side * 0.3f, 1.09f, WheelBase - 0.34f));
            b.WithColor(chrome).Box(new Vector3(0.11f, 0.06f, 0.02f), new Vector3(side * 0.33f, 1.18f, WheelBase - 0.34f));
            // Foot pegs, where the rider's boots rest.
            b.WithColor(chrome).Box(new Vector3(0.12f, 0.03f, 0.04f), new Vector3(side * 0.22f, 0.36f, 0.2f));
        }
        // Cylinder fins on the engine and a dark sump: it reads as an engine from the side.
        for (var i = 0; i < 4; i++) b.WithColor(chrome).Box(new Vector3(0.38f, 0.02f, 0.3f), new Vector3(0f, 0.5f + i * 0.05f, 0.66f));
        // The top of the sump, at 0.29, overlaps the engine block's underside at 0.26, so no gap
        // shows between them.
        b.WithColor(Color.FromHex("#101010")).Box(new Vector3(0.28f, 0.1f, 0.44f), new Vector3(0f, 0.24f, 0.62f));
        // The back as the chasing camera sees it: a mudguard hugging the rear tyre, the number
        // plate on its hanger under the tail, and the tail light's housing.
        for (var i = 0; i < 5; i++)
        {
            // The five plates run from 45 degrees, ahead of the axle, over the top to about 146
            // degrees behind it. They lie on a circle 0.05 outside the tyre, and turning each by a
            // quarter turn less its angle keeps it tangent to the tyre; at 90 degrees it would lie
            // flat.
            var angle = MathF.PI * (0.25f + i * 0.14f);
            var at = new Vector3(0f, WheelRadius + MathF.Sin(angle) * (WheelRadius + 0.05f), MathF.Cos(angle) * (WheelRadius + 0.05f));
            b.At(at, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f - angle)).WithColor(t).Box(new Vector3(0.22f, 0.025f, 0.13f));
        }
        b.ResetPlacement();
        b.WithColor(t).Box(new Vector3(0.05f, 0.2f, 0.04f), new Vector3(0f, 0.72f, -0.47f));
        // The turn tips the top of the plate forwards, so its rear face looks slightly upwards.
        b.At(new Vector3(0f, 0.62f, -0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f));
        b.WithColor(Color.FromHex("#1A1A1A")).Box(new Vector3(0.23f, 0.15f, 0.012f));
        // Smaller but thicker than the dark plate behind it: it stands 0.004 proud of that face
        // and leaves a dark border 0.01 wide, and the two surfaces do not flicker against each
        // other.
        b.WithColor(Color.FromHex("#F2D24B")).Box(new Vector3(0.21f, 0.13f, 0.02f));
        b.ResetPlacement();
        b.WithColor(t).Box(new Vector3(0.28f, 0.1f, 0.08f), new Vector3(0f, 0.84f, -0.4f));
        for (var side = -1; side <= 1; side += 2) b.WithColor(Color.FromHex("#FF9A1F")).Box(new Vector3(0.05f, 0.04f, 0.05f), new Vector3(side * 0.17f, 0.76f, -0.46f));

        // The styles differ only in looks here; the colliders in Build are the same for each of
        // them. A style without a case would still get the shared parts.
        switch (look.Style)
        {
            case BikeStyle.Sport:
                b.WithColor(p).Box(new Vector3(0.44f, 0.34f, 0.62f), new Vector3(0f, 0.78f, 0.92f));
                b.WithColor(p).Wedge(new Vector3(0.46f, 0.42f, 0.5f), new Vector3(0f, 0.7f, 1.38f));
                b.WithColor(a).Box(new Vector3(0.46f, 0.06f, 0.9f), new Vector3(0f, 0.63f, 0.95f));
                b.WithColor(t).Box(new Vector3(0.3f, 0.1f, 0.5f), new Vector3(0f, 0.86f, 0.38f));
                b.WithColor(p).Wedge(new Vector3(0.3f, 0.22f, 0.55f), new Vector3(0f, 0.85f, -0.1f));
                // The windscreen is tinted but has full alpha, as it is part of the body mesh and
                // shares its paint material, which is not set up as transparent.
                b.WithColor(new Color(0.6f, 0.8f, 1f, 1f)).Box(new Vector3(0.32f, 0.22f, 0.04f), new Vector3(0f, 1.05f, 1.2f));
                break;
            case BikeStyle.Naked:
                b.WithColor(p).Sphere(0.26f, 14, 8, new Vector3(0f, 0.86f, 0.86f));
                b.WithColor(a).Box(new Vector3(0.06f, 0.06f, 0.5f), new Vector3(0f, 1.1f, 0.85f));
                b.WithColor(t).Box(new Vector3(0.3f, 0.1f, 0.6f), new Vector3(0f, 0.82f, 0.32f));
                b.WithColor(p).Box(new Vector3(0.22f, 0.12f, 0.35f), new Vector3(0f, 0.86f, -0.12f));
                // The bowl reaches z = 1.60 and the headlight sphere 1.64, so the lamp shows 0.04
                // in front of the chrome.
                b.WithColor(chrome).Cylinder(0.14f, 0.12f, 12, new Vector3(0f, 0.95f, WheelBase + 0.02f));
                break;
            case BikeStyle.Tourer:
                b.WithColor(p).Box(new Vector3(0.56f, 0.42f, 0.7f), new Vector3(0f, 0.8f, 0.96f));
                b.WithColor(p).Box(new Vector3(0.62f, 0.3f, 0.22f), new Vector3(0f, 0.92f, 1.36f));
                b.WithColor(new Color(0.7f, 0.85f, 1f, 1f)).Box(new Vector3(0.5f, 0.36f, 0.04f), new Vector3(0f, 1.2f, 1.42f));
                b.WithColor(t).Box(new Vector3(0.42f, 0.12f, 0.7f), new Vector3(0f, 0.84f, 0.3f));
                // The panniers start 0.17 from the centre line, clear of the rear tyre, whose half
                // width is 0.1.
                b.WithColor(p).Box(new Vector3(0.34f, 0.34f, 0.34f), new Vector3(0.34f, 0.7f, -0.22f));
                b.WithColor(p).Box(new Vector3(0.34f, 0.34f, 0.34f), new Vector3(-0.34f, 0.7f, -0.22f));
                b.WithColor(a).Box(new Vector3(0.5f, 0.3f, 0.36f), new Vector3(0f, 1.02f, -0.28f));
                break;
            case BikeStyle.Hyper:
                b.WithColor(p).Wedge(new Vector3(0.5f, 0.4f, 0.9f), new Vector3(0f, 0.76f, 1.2f));
                b.WithColor(p).Box(new Vector3(0.48f, 0.3f, 0.6f), new Vector3(0f, 0.74f, 0.64f));
                b.WithColor(a).Box(new Vector3(0.5f, 0.05f, 1.2f), new Vector3(0f, 0.6f, 0.9f));
                // The side panels reach 0.275 from the centre against 0.24 for the painted body,
                // so the accent colour stands out from it.
                b.WithColor(a).Box(new Vector3(0.05f, 0.32f, 0.6f), new Vector3(0.25f, 0.74f, 0.64f));
                b.WithColor(a).Box(new Vector3(0.05f, 0.32f, 0.6f), new Vector3(-0.25f, 0.74f, 0.64f));
                b.WithColor(t).Box(new Vector3(0.28f, 0.08f, 0.45f), new Vector3(0f, 0.88f, 0.34f));
                b.WithColor(p).Wedge(new Vector3(0.26f, 0.26f, 0.7f), new Vector3(0f, 0.86f, -0.12f));
                break;
        }
        return b.ToMesh(look.Name + "-body");
    }

    /// <summary>A tyre <paramref name="width"/> wide on a dark rim with five bright spokes, a disc and its hub: the spokes show the spin.</summary>
    private static Mesh Wheel(BikeLook look, float width, string which)
    {
        var b = new MeshBuilder();
        // Cylinders are built upright, so a quarter turn about Z lays their axis across the bike,
        // along the axle.
        b.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        b.WithColor(Color.FromHex("#141414")).Cylinder(WheelRadius, width, 24);
        // The layers get wider towards the hub so that none is buried in the tyre: beyond the
        // tyre's side the rim stands out by 0.005, the spokes by 0.015 and the hub by 0.03.
        b.WithColor(Color.FromHex("#2A2A2A")).Cylinder(WheelRadius * 0.74f, width + 0.01f, 20);
        // The offset along the axle puts the brake disc on one side of the wheel only, the left
        // after the quarter turn.
        b.WithColor(Color.FromHex("#B8BEC6")).Cylinder(WheelRadius * 0.5f, 0.02f, 16, new Vector3(0f, width * 0.5f + 0.012f, 0f));
        b.WithColor(Color.FromHex("#C9CED6")).Cylinder(0.05f, width + 0.06f, 10);
        for (var i = 0; i < 5; i++)
        {
            // The spoke is moved out from the axle first and then swung round it in steps of 72
            // degrees; the other order would stack all five in one place. It reaches from 0.01 to
            // 0.73 of the wheel radius, just inside the rim at 0.74.
            b.Transform = Matrix4x4.CreateTranslation(0f, WheelRadius * 0.37f, 0f) * Matrix4x4.CreateRotationX(i * MathF.Tau / 5f);
            b.WithColor(look.Accent).Box(new Vector3(width + 0.03f, WheelRadius * 0.72f, 0.035f));
        }
        b.Transform = Matrix4x4.Identity;
        return b.ToMesh(look.Name + "-wheel-" + which);
    }

    /// <summary>
    /// Makes one exhaust fire from three emitters: a steady flame, a dense flash for the start and
    /// grey smoke for the end. The nitro flag changes only the steady flame's colours, blue instead
    /// of orange.
    /// </summary>
    private static GameObject Flame(GameObject parent, string name, Vector3 position, bool nitro)
    {
        var go = Child(parent, name, position);
        // Flames blow out backwards.
        go.Transform.LocalRotation = Mathf.Euler(0f, 180f, 0f);
        var fire = go.AddComponent<EngineFireSystem>();
        fire.m_engineFlame = Emitter(go, "EngineFlame", nitro ? "#4FC3F7" : "#FF7043", nitro ? "#1A237E" : "#FFD54F", 90f, 0.14f, 0.26f);
        fire.m_beginFlame = Emitter(go, "BeginFlame", "#FFFFFF", "#FFB74D", 400f, 0.25f, 0.4f);
        fire.m_endFlame = Emitter(go, "EndFlame", "#9E9E9E", "#424242", 120f, 0.2f, 0.35f);
        return go;
    }

    /// <summary>
    /// Sets up one short jet that waits to be started. At up to 6 units a second for at most 0.25
    /// seconds, particles travel no more than 1.5 units; a rate of 90 keeps about 11 to 23 of them
    /// alive at once.
    /// </summary>
    private static ParticleEmitter Emitter(GameObject parent, string name, string start, string end, float rate, float minSize, float maxSize)
    {
        var e = Child(parent, name).AddComponent<ParticleEmitter>();
        e.PlayOnAwake = false;
        e.EmissionRate = rate;
        e.MinSpeed = 3f;
        e.MaxSpeed = 6f;
        e.SpreadAngle = 12f;
        e.MinLifetime = 0.12f;
        e.MaxLifetime = 0.25f;
        e.MinSize = minSize;
        e.MaxSize = maxSize;
        e.Gravity = Vector3.Zero;
        e.StartColor = Color.FromHex(start);
        // The end colour's alpha is forced to zero, so particles fade out instead of vanishing
        // abruptly.
        e.EndColor = Color.FromHex(end).WithAlpha(0f);
        e.Additive = true;
        return e;
    }
}
