/*
 * Assembles the police patrol and the helicopter attack from meshes made in code, and returns the
 * component that runs each one. Both public methods work in the same order: materials and shapes
 * first, then sounds, then the controlling component, whose fields are filled with the parts just
 * made. Small helpers build the repeated pieces, and hand inner objects back through out
 * parameters where the controller needs them. The mirror cue and the scorch marks are made without
 * a parent, so they do not move or hide with the patrol or the helicopter; components hold
 * references to them instead.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Powerups;
using Tarmac.Game.Pursuers;
using static Tarmac.Game.Content.ContentObjects;
using Tarmac.Game.Content.UI;

namespace Tarmac.Game.Content.Pursuers;

/// <summary>
/// Builds the pursuers of the ride scene: the police patrol (a patrol car and the motorcycle
/// officers "Vesk" and "Dorn", all with flashing light bars and a siren) and the helicopter attack
/// (the helicopter with spinning rotors and a searchlight, its bomb and its rocket with the target
/// marker it lays on the road, and the explosions).
/// </summary>
public static class PursuitBuilder
{
    /// <summary>
    /// Set on a patrol vehicle, its Body and its Hull alike, so code that starts from the collider
    /// or from the vehicle meets the same tag.
    /// </summary>
    public const string tPoliceCar = "PoliceCar";

    private static readonly Color Red = Color.FromHex("#FF1A3C");
    private static readonly Color Blue = Color.FromHex("#1F6BFF");

    public static PolicePatrol BuildPatrol()
    {
        var root = new GameObject(PolicePatrol.ObjectName);
        // White lets the colours painted into the meshes show unchanged, so one lit and one unlit
        // material serve the car and both officers.
        var paint = new Material(Color.White) { Name = "patrol-paint" };
        var glow = new Material(Color.White) { Name = "patrol-glow", Unlit = true };

        // The car keeps to the next lane and further back, so that it never stands between the camera and the rider.
        var car = Vehicle(root, "PatrolCar", new Vector3(-3.4f, 0f, -5.5f));
        var body = new MeshBuilder();
        body.WithColor(Color.FromHex("#F4F6F8")).Box(new Vector3(1.9f, 0.62f, 4.5f), new Vector3(0f, 0.62f, 0f));
        // Wider than the body by 0.03, so the band stands 0.015 proud on each side and does not
        // flicker against the paint.
        body.WithColor(Color.FromHex("#111A4A")).Box(new Vector3(1.93f, 0.34f, 2.3f), new Vector3(0f, 0.66f, 0.1f));
        body.WithColor(Color.FromHex("#1C2430")).Box(new Vector3(1.7f, 0.5f, 2.2f), new Vector3(0f, 1.18f, -0.25f));
        body.WithColor(Color.FromHex("#F4F6F8")).Box(new Vector3(1.72f, 0.06f, 2.0f), new Vector3(0f, 1.45f, -0.25f));
        body.WithColor(Color.FromHex("#0B0B0B")).Box(new Vector3(1.98f, 0.2f, 0.3f), new Vector3(0f, 0.42f, 2.25f));
        // The cylinder stands upright until the 90 degree turn about z lays its axle across the
        // car. Its centre is one radius, 0.36, above the ground, so the tyres just touch the road.
        foreach (var z in new[] { 1.45f, -1.45f })
            foreach (var x in new[] { -0.86f, 0.86f })
                body.WithColor(Color.FromHex("#151515")).At(new Vector3(x, 0.36f, z), Mathf.Euler(0f, 0f, 90f)).Cylinder(0.36f, 0.26f, 14).ResetPlacement();
        Hull(car, body.ToMesh("patrol-car"), paint, new Vector3(1.9f, 1.3f, 4.5f), new Vector3(0f, 0.75f, 0f));
        var lamps = new MeshBuilder().WithColor(Color.FromHex("#FFF4C8")).Box(new Vector3(0.35f, 0.12f, 0.05f), new Vector3(-0.6f, 0.7f, 2.26f)).Box(new Vector3(0.35f, 0.12f, 0.05f), new Vector3(0.6f, 0.7f, 2.26f));
        Visual(car, "Headlamps", lamps.ToMesh("patrol-headlamps"), glow);
        LightBar(car, new Vector3(0f, 1.55f, -0.25f), 1.2f, glow, 0f);

        // Only the two officers go into this list. The patrol car is left out and keeps its place
        // under the root, so PolicePatrol does not receive it among its vehicles.
        var officers = new List<Transform>();
        // Each officer gets a side and a flash phase of its own; with the car at phase 0, the
        // three light bars do not flash in step.
        foreach (var (name, x, phase) in new[] { ("Vesk", 1.0f, 0.13f), ("Dorn", -1.0f, 0.37f) })
        {
            var officer = Vehicle(root, name, new Vector3(x, 0f, -0.6f));
            // The scale also shrinks all that hangs under the officer, distances included. The
            // look placed at -7.6 below ends up 6.23 behind the officer, and the 1.6 high trigger
            // becomes about 1.31 high.
            officer.Transform.LocalScale = new Vector3(0.82f, 0.82f, 0.82f);
            var bike = new MeshBuilder();
            bike.WithColor(Color.FromHex("#101010")).At(new Vector3(0f, 0.32f, 0.62f), Mathf.Euler(0f, 0f, 90f)).Cylinder(0.32f, 0.12f, 14).ResetPlacement();
            bike.WithColor(Color.FromHex("#101010")).At(new Vector3(0f, 0.32f, -0.62f), Mathf.Euler(0f, 0f, 90f)).Cylinder(0.32f, 0.12f, 14).ResetPlacement();
            bike.WithColor(Color.FromHex("#F4F6F8")).Box(new Vector3(0.42f, 0.42f, 1.2f), new Vector3(0f, 0.62f, 0f));
            bike.WithColor(Color.FromHex("#111A4A")).Box(new Vector3(0.44f, 0.16f, 0.9f), new Vector3(0f, 0.58f, 0.05f));
            bike.WithColor(Color.FromHex("#1B1F2A")).Box(new Vector3(0.4f, 0.55f, 0.32f), new Vector3(0f, 1.1f, -0.1f));
            bike.WithColor(Color.FromHex("#22315E")).Box(new Vector3(0.46f, 0.12f, 0.14f), new Vector3(0f, 1.05f, 0.25f));
            bike.WithColor(Color.FromHex("#E8E8E8")).Sphere(0.17f, 12, 8, new Vector3(0f, 1.52f, -0.08f));
            bike.WithColor(Color.FromHex("#0A0A0A")).Box(new Vector3(0.3f, 0.08f, 0.04f), new Vector3(0f, 1.53f, 0.09f));
            // The trigger stays with the officer; what is seen hangs back behind the camera until a
            // stumble brings it up (PatrolOfficerPlacement moves the look alone).
            HullCollider(officer, new Vector3(0.6f, 1.6f, 1.8f), new Vector3(0f, 0.8f, 0f));
            // The name comes from PatrolOfficerPlacement so that builder and placement agree on
            // which child is the movable look.
            var look = Child(officer, PatrolOfficerPlacement.LookName, new Vector3(0f, 0f, -7.6f));
            Visual(look, "Hull", bike.ToMesh("patrol-officer-" + name), paint);
            // Hung under the look and not under the officer, so the lights move with the visible
            // motorcycle while the trigger stays where it is.
            LightBar(look, new Vector3(0f, 0.95f, -0.62f), 0.32f, glow, phase);
            officers.Add(officer.Transform);
        }

        var siren = root.AddComponent<AudioSource>();
        siren.Clip = PursuitSounds.Shared.Siren;
        siren.Loop = true;
        siren.Volume = 0.22f;
        siren.SpatialBlend = 1f;
        siren.MinDistance = 4f;
        siren.MaxDistance = 60f;
        // Play-on-awake ran when the source was added, before it had a clip.
        siren.Play();

        // AddComponent comes before the fields are set, so PolicePatrol cannot rely on its
        // vehicles or mask while it is being added; they are there once this method returns.
        var patrol = root.AddComponent<PolicePatrol>();
        patrol.m_patrolVehicles = officers;
        patrol.m_maskLayer = GameLayers.Bike;
        var placement = root.AddComponent<PatrolOfficerPlacement>();
        // Comes last because the cue needs both the patrol and the placement component.
        BuildMirrorCue(patrol, placement);
        return patrol;
    }

    // The officers' lights seen behind: a corner glow each side, brightest in the very corner.
    private static void BuildMirrorCue(PolicePatrol patrol, PatrolOfficerPlacement placement)
    {
        // A root object of its own: hiding or moving the patrol leaves it alone, and it follows
        // the patrol only through the two references set below.
        var cue = new GameObject("PatrolMirrorCue");
        var component = cue.AddComponent<PatrolMirrorCue>();
        component.m_patrol = patrol;
        component.m_placement = placement;
        component.m_left = CornerGlow(cue, "Left", left: true);
        component.m_right = CornerGlow(cue, "Right", left: false);
    }

    private static MeshRenderer CornerGlow(GameObject parent, string name, bool left)
    {
        // The opacities run bottom-left, top-left, top-right, bottom-right, so each side is lit in
        // its lower outer corner. The left panel is split from bottom-left to top-right and the
        // right one from top-left to bottom-right, which lets both fade evenly from the bright
        // corner.
        var mesh = left ? Particles.FadingPanel("mirror-cue-left", 1f, 0f, 0f, 0f) : Particles.FadingPanel("mirror-cue-right", 0f, 0f, 0f, 1f);
        var go = Visual(parent, name, mesh,
            new Material(Color.White) { Name = "mirror-cue-" + name, Unlit = true, Transparent = true, RenderQueue = 10 });
        var renderer = go.GetComponent<MeshRenderer>()!;
        // Only the renderer is off; the object stays active. Whoever shows the glow has to enable
        // the renderer, as SetActive would change nothing.
        renderer.Enabled = false;
        return renderer;
    }

    /// <summary>
    /// Returns a tagged vehicle with neither look nor collider. The caller has to add them, through
    /// Hull for the car, or through HullCollider and a separate look for an officer.
    /// </summary>
    private static GameObject Vehicle(GameObject root, string name, Vector3 localPosition)
    {
        var go = Child(root, name, localPosition);
        go.Tag = tPoliceCar;
        go.Layer = GameLayers.Vehicle;
        go.AddComponent<PatrolVehicle>();
        return go;
    }

    // The tagged collider sits two levels under the vehicle, as on traffic: what the pulse and the shield look for.
    private static void Hull(GameObject vehicle, Mesh mesh, Material material, Vector3 size, Vector3 center) =>
        TaggedTrigger(Visual(Body(vehicle), "Hull", mesh, material), size, center);

    // The same trigger without a look of its own.
    private static void HullCollider(GameObject vehicle, Vector3 size, Vector3 center) => TaggedTrigger(Child(Body(vehicle), "Hull"), size, center);

    /// <summary>
    /// The middle level of vehicle, Body and Hull. It has no look or collider, but removing it
    /// would bring the collider one level closer to the vehicle and break searches that climb two
    /// levels.
    /// </summary>
    private static GameObject Body(GameObject vehicle)
    {
        var body = Child(vehicle, "Body");
        body.Tag = tPoliceCar;
        return body;
    }

    /// <summary>
    /// Hull and HullCollider both end here, so the car and the officers are detected by the same
    /// tag, layer and kind of collider. Centre and size are in the hull's own space, so a scaled
    /// vehicle scales its trigger too.
    /// </summary>
    private static void TaggedTrigger(GameObject hull, Vector3 size, Vector3 center)
    {
        hull.Tag = tPoliceCar;
        hull.Layer = GameLayers.Vehicle;
        var box = hull.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        // The patrol is put behind the bike every frame; it must never shove the bike it chases.
        box.IsTrigger = true;
    }

    private static void LightBar(GameObject vehicle, Vector3 at, float width, Material glow, float phase)
    {
        var bar = Child(vehicle, "LightBar", at);
        // Each lamp takes half the width and is centred a quarter of it from the middle. A bar 1.2
        // wide has red from -0.6 to 0 and blue from 0 to 0.6, meeting without a gap.
        var half = width / 2f;
        var red = Visual(bar, "Red", new MeshBuilder().WithColor(Red).Box(new Vector3(half, 0.14f, 0.26f), new Vector3(-half / 2f, 0f, 0f)).ToMesh("lightbar-red-" + width), glow);
        var blue = Visual(bar, "Blue", new MeshBuilder().WithColor(Blue).Box(new Vector3(half, 0.14f, 0.26f), new Vector3(half / 2f, 0f, 0f)).ToMesh("lightbar-blue-" + width), glow);
        Visual(bar, "Base", new MeshBuilder().WithColor(Color.FromHex("#2A2A2A")).Box(new Vector3(width + 0.04f, 0.05f, 0.28f), new Vector3(0f, -0.09f, 0f)).ToMesh("lightbar-base-" + width), glow);
        // Red and blue are separate objects, and not one mesh, so that PatrolLights can show them
        // independently.
        var lights = bar.AddComponent<PatrolLights>();
        lights.m_red = red;
        lights.m_blue = blue;
        lights.m_phase = phase;
    }

    /// <summary>
    /// Builds the helicopter with its weapons first and the attack object last, because
    /// HelicopterAttack needs both the helicopter object and its CHeli. The two objects are not
    /// parent and child; the attack only refers to the helicopter.
    /// </summary>
    public static HelicopterAttack BuildHelicopterAttack()
    {
        var sounds = PursuitSounds.Shared;
        var paint = new Material(Color.White) { Name = "heli-paint" };
        var glow = new Material(Color.White) { Name = "heli-glow", Unlit = true };
        var beam = new Material(new Color(1f, 0.97f, 0.8f, 0.22f)) { Name = "heli-beam", Unlit = true, Transparent = true };

        var heliObject = new GameObject("Helicopter");
        var body = new MeshBuilder();
        body.WithColor(Color.FromHex("#263238")).Sphere(1.15f, 18, 12, new Vector3(0f, 0f, 0.5f));
        body.WithColor(Color.FromHex("#263238")).Box(new Vector3(1.5f, 1.3f, 2.2f), new Vector3(0f, 0f, -0.6f));
        body.WithColor(Color.FromHex("#9AD1FF")).Sphere(0.75f, 14, 10, new Vector3(0f, 0.15f, 1.15f));
        // The boom runs from -1.5 back to -5.7 and the cabin ends at -1.7, so the two overlap by
        // 0.2 and show no gap. The nose points along +z.
        body.WithColor(Color.FromHex("#1B2226")).Box(new Vector3(0.35f, 0.35f, 4.2f), new Vector3(0f, 0.25f, -3.6f));
        body.WithColor(Color.FromHex("#D32F2F")).Box(new Vector3(0.06f, 1.1f, 0.7f), new Vector3(0f, 0.75f, -5.5f));
        body.WithColor(Color.FromHex("#FFC107")).Box(new Vector3(1.52f, 0.18f, 2.0f), new Vector3(0f, -0.25f, -0.5f));
        body.WithColor(Color.FromHex("#111111")).Box(new Vector3(0.12f, 0.12f, 3.0f), new Vector3(-0.85f, -1.05f, 0f));
        body.WithColor(Color.FromHex("#111111")).Box(new Vector3(0.12f, 0.12f, 3.0f), new Vector3(0.85f, -1.05f, 0f));
        body.WithColor(Color.FromHex("#111111")).Box(new Vector3(1.8f, 0.6f, 0.1f), new Vector3(0f, -0.8f, 0.8f));
        body.WithColor(Color.FromHex("#111111")).Box(new Vector3(1.8f, 0.6f, 0.1f), new Vector3(0f, -0.8f, -0.8f));
        body.WithColor(Color.FromHex("#37474F")).Cylinder(0.12f, 0.7f, 10, new Vector3(0f, 1.0f, -0.2f));
        Visual(heliObject, "Body", body.ToMesh("heli-body"), paint);

        // An empty pivot at the hub with the blades centred on it, so that turning the pivot spins
        // them in place. CHeli receives this transform and a speed further down; the tail rotor
        // has a spinner of its own.
        var topRotor = Child(heliObject, "TopRotor", new Vector3(0f, 1.4f, -0.2f));
        var blades = new MeshBuilder().WithColor(Color.FromHex("#15191C")).Box(new Vector3(0.35f, 0.05f, 11f)).Box(new Vector3(11f, 0.05f, 0.35f));
        Visual(topRotor, "Blades", blades.ToMesh("heli-blades"), paint);
        var tail = Child(heliObject, "TailRotor", new Vector3(0.12f, 0.75f, -5.5f));
        Visual(tail, "Blades", new MeshBuilder().WithColor(Color.FromHex("#15191C")).Box(new Vector3(0.04f, 1.8f, 0.2f)).Box(new Vector3(0.04f, 0.2f, 1.8f)).ToMesh("heli-tail-blades"), paint);
        var tailSpin = tail.AddComponent<SonicVFX>();
        tailSpin.m_rotateSpeed = 2200f;
        // The tail blades lie in the plane of y and z and are thin along x, so x is the axis they
        // have to turn about.
        tailSpin.m_rotateAxis = Vector3.UnitX;
        tailSpin.m_scale = false;

        // The searchlight leans down and forward, towards the rider the helicopter faces.
        var light = Child(heliObject, "Searchlight", new Vector3(0f, -0.9f, 1.3f));
        Visual(light, "Lamp", new MeshBuilder().WithColor(Color.FromHex("#FFF8E1")).Sphere(0.2f, 10, 8).ToMesh("heli-lamp"), glow);
        // The cone is 10 long and moved forward by 5, so it starts at the lamp instead of being
        // centred on it. Its ends are left open, as caps would show as discs through the
        // transparent beam.
        var cone = new MeshBuilder().WithColor(Color.White).At(new Vector3(0f, 0f, 5f), Mathf.Euler(90f, 0f, 0f)).Frustum(2.2f, 0.2f, 10f, 20, default, caps: false).ResetPlacement();
        var beamObject = Visual(light, "Beam", cone.ToMesh("heli-beam"), beam);
        // Turns the lamp and beam together, as both are children. At 28 degrees the beam's far end
        // lies about 4.7 below the lamp and 8.8 ahead of it.
        light.Transform.LocalRotation = Mathf.Euler(28f, 0f, 0f);
        _ = beamObject;

        var rotorSound = heliObject.AddComponent<AudioSource>();
        rotorSound.Clip = sounds.Rotor;
        rotorSound.Loop = true;
        rotorSound.PlayOnAwake = true;
        rotorSound.SpatialBlend = 1f;
        rotorSound.MinDistance = 8f;
        rotorSound.MaxDistance = 120f;

        var heli = heliObject.AddComponent<CHeli>();
        heli.m_topRotar = topRotor.Transform;
        heli.m_topRotarSpeed = 1440f;
        heli.m_heightRange = new FloatRange(5.5f, 16f);
        heli.m_dropDownSpeed = 5f;
        heli.m_goUpSpeed = 5f;
        // The waits are ranges and not single values, so the time between attacks need not be the
        // same twice.
        heli.m_attackWaitTimeBomb = new FloatRange(2f, 4f);
        heli.m_attackWaitTimeRocket = new FloatRange(2.5f, 4f);
        heli.m_postAttackWaitTime = new FloatRange(1.5f, 2.5f);
        heli.m_rockectTargetLaneChangeInterval = new FloatRange(0.6f, 1.4f);
        heli.m_distanceFromBike = 22f;
        heli.m_RocketDistance = 10f;
        heli.m_rocketSpeed = 24f;
        heli.m_heliSound = 0.45f;

        // The glow is a child inside the bomb, so it comes back as an out value for CHeli to hold
        // directly; the rocket's glow and fire are passed the same way.
        heli.m_bomb = BuildBomb(heliObject, sounds, paint, glow, out var bombGlow);
        heli.m_bombGlow = bombGlow;
        heli.m_rocket = BuildRocket(heliObject, paint, glow, out var rocketGlow, out var rocketFire);
        // BuildRocket knows only the helicopter object, so the link back to CHeli is made here.
        // The lookup cannot come back null, because BuildRocket has just added the catcher.
        heli.m_rocket.GetComponent<RocketTriggerCatcher>()!.m_heli = heli;
        heli.m_rocketGlow = rocketGlow;
        heli.m_rocketFire = rocketFire;
        heli.m_rocketTarget = BuildTarget(heliObject);
        // Given a clip, since the rocket has no audio source of its own, unlike the bomb.
        heli.m_explosion = Explosion(heliObject, "RocketExplosion", sounds.Explosion);

        var attackObject = new GameObject(HelicopterAttack.ObjectName);
        // Kept inactive while the component is added and filled, so that HelicopterAttack wakes
        // only at the SetActive(true) below, with both of its fields set.
        attackObject.SetActive(false);
        var attack = attackObject.AddComponent<HelicopterAttack>();
        attack.m_helicopter = heliObject;
        attack.m_heli = heli;
        attackObject.SetActive(true);
        return attack;
    }

    private static Bomb BuildBomb(GameObject heli, PursuitSounds sounds, Material paint, Material glow, out GameObject bombGlow)
    {
        // The position comes from Bomb itself, so the bomb starts exactly where that class regards
        // it as held. The rocket takes its place from CHeli in the same way.
        var go = Child(heli, "Bomb", Bomb.HeldLocalPosition);
        go.Tag = "Bomb";
        var mesh = new MeshBuilder();
        mesh.WithColor(Color.FromHex("#1E1E1E")).Sphere(0.45f, 14, 10);
        mesh.WithColor(Color.FromHex("#3A3A3A")).Cylinder(0.1f, 0.3f, 8, new Vector3(0f, 0.5f, 0f));
        mesh.WithColor(Color.FromHex("#B0B0B0")).Box(new Vector3(0.7f, 0.04f, 0.7f), new Vector3(0f, -0.05f, 0f));
        Visual(go, "Shell", mesh.ToMesh("bomb"), paint);
        bombGlow = Visual(go, "Glow", new MeshBuilder().WithColor(Color.FromHex("#FF3D00")).Sphere(0.12f, 8, 6, new Vector3(0f, 0.68f, 0f)).ToMesh("bomb-glow"), glow);
        var body = go.AddComponent<Rigidbody>();
        // While it is kinematic, gravity does not pull the bomb off the helicopter; it has to be
        // made dynamic before it can fall. The mass matters only from then on.
        body.IsKinematic = true;
        body.Mass = 20f;
        go.AddComponent<SphereCollider>().Radius = 0.45f;
        var source = go.AddComponent<AudioSource>();
        source.Clip = sounds.Explosion;
        source.PlayOnAwake = false;
        source.Volume = 0.9f;
        source.SpatialBlend = 1f;
        source.MinDistance = 6f;
        var bomb = go.AddComponent<Bomb>();
        bomb.m_helicopter = heli;
        // No clip here: the bomb's own source above already carries the explosion sound, and a
        // second source would double it.
        bomb.m_explosion = Explosion(go, "BombExplosion", null);
        return bomb;
    }

    private static GameObject BuildRocket(GameObject heli, Material paint, Material glow, out GameObject rocketGlow, out GameObject rocketFire)
    {
        var go = Child(heli, "Rocket", CHeli.RocketHeldLocalPosition);
        var mesh = new MeshBuilder();
        // A quarter turn about x lays the upright cylinder along z, the way the rocket flies. The
        // body ends at 0.65 and the nose cone starts at 0.6, so they join without a gap.
        mesh.WithColor(Color.FromHex("#ECEFF1")).At(Vector3.Zero, Mathf.Euler(90f, 0f, 0f)).Cylinder(0.13f, 1.3f, 10).ResetPlacement();
        mesh.WithColor(Color.FromHex("#D50000")).At(new Vector3(0f, 0f, 0.75f), Mathf.Euler(90f, 0f, 0f)).Frustum(0.13f, 0.01f, 0.3f, 10).ResetPlacement();
        mesh.WithColor(Color.FromHex("#455A64")).Box(new Vector3(0.5f, 0.04f, 0.25f), new Vector3(0f, 0f, -0.55f)).Box(new Vector3(0.04f, 0.5f, 0.25f), new Vector3(0f, 0f, -0.55f));
        Visual(go, "Body", mesh.ToMesh("rocket"), paint);
        rocketGlow = Visual(go, "Glow", new MeshBuilder().WithColor(Color.FromHex("#FF1744")).Sphere(0.08f, 8, 6, new Vector3(0f, 0.15f, 0.3f)).ToMesh("rocket-glow"), glow);
        // Flame and smoke trail share this object, so switching it on or off controls both.
        rocketFire = Child(go, "Fire", new Vector3(0f, 0f, -0.7f));
        Visual(rocketFire, "Flame", new MeshBuilder().WithColor(Color.FromHex("#FFAB00")).At(new Vector3(0f, 0f, -0.35f), Mathf.Euler(-90f, 0f, 0f)).Frustum(0.14f, 0.01f, 0.7f, 10).ResetPlacement().ToMesh("rocket-flame"), glow);
        var trail = rocketFire.AddComponent<ParticleEmitter>();
        // With lifetimes of 0.3 to 0.6 seconds, 60 puffs a second keep about 27 alive at a time.
        // Each grows to three times its size while fading to nothing.
        trail.EmissionRate = 60f;
        trail.MinSpeed = 0.5f;
        trail.MaxSpeed = 1.5f;
        trail.MinLifetime = 0.3f;
        trail.MaxLifetime = 0.6f;
        trail.MinSize = 0.15f;
        trail.MaxSize = 0.35f;
        trail.Gravity = new Vector3(0f, 0.5f, 0f);
        trail.StartColor = new Color(0.85f, 0.85f, 0.85f, 0.7f);
        trail.EndColor = new Color(0.5f, 0.5f, 0.5f, 0f);
        trail.EndSizeScale = 3f;
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        go.AddComponent<SphereCollider>().Radius = 0.2f;
        // Its m_heli is still unset here; the caller fills it in once the rocket is returned.
        go.AddComponent<RocketTriggerCatcher>();
        return go;
    }

    // A ring with a cross in the palette's target colour, laid flat on the road: where the rocket will land.
    private static GameObject BuildTarget(GameObject heli)
    {
        var go = Child(heli, "RocketTarget");
        var ring = UIPalette.Signals.TargetRing;
        var marker = new MeshBuilder().WithColor(ring);
        const int segments = 28;
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            // The 28 boxes are 0.42 long but only about 0.36 apart on a circle of radius 1.6, so
            // they overlap into a closed ring. Turning each by its own angle about y keeps it
            // tangent to the circle.
            marker.At(new Vector3(MathF.Sin(a) * 1.6f, 0.02f, MathF.Cos(a) * 1.6f), Mathf.Euler(0f, a * Mathf.Rad2Deg, 0f)).Box(new Vector3(0.42f, 0.03f, 0.16f)).ResetPlacement();
        }
        // The cross lies 0.01 higher than the ring, and its arms reach 1.2, short of the ring's
        // inner edge at 1.52.
        marker.Box(new Vector3(0.14f, 0.03f, 2.4f), new Vector3(0f, 0.03f, 0f)).Box(new Vector3(2.4f, 0.03f, 0.14f), new Vector3(0f, 0.03f, 0f));
        Visual(go, "Marker", marker.ToMesh("rocket-target"), new Material(Color.White) { Name = "rocket-target", Unlit = true });
        var pulse = Child(go, "Pulse");
        Visual(pulse, "Disc", new MeshBuilder().WithColor(ring with { A = 0.25f }).Cylinder(1.5f, 0.02f, 24).ToMesh("rocket-target-disc"),
            new Material(Color.White) { Name = "rocket-target-disc", Unlit = true, Transparent = true });
        var spin = pulse.AddComponent<SonicVFX>();
        spin.m_rotateSpeed = 90f;
        spin.m_rotateAxis = Vector3.UnitY;
        spin.m_scale = false;
        // Starts hidden under the helicopter, so CHeli has to activate it and place it on the road
        // before it means anything.
        go.SetActive(false);
        return go;
    }

    // The blast: fire, smoke and flying bits (restarted together by whoever sets it off), a fireball
    // and a flash on the road played by its effect, and scorch marks of its own that stay on the road.
    private static GameObject Explosion(GameObject parent, string name, AudioClip? clip)
    {
        // The fire emitter sits on this object, smoke and debris on children. A null clip builds
        // the same blast without an audio source, so callers must not expect one.
        var go = Child(parent, name);
        var fire = go.AddComponent<ParticleEmitter>();
        fire.PlayOnAwake = false;
        fire.MaxParticles = 160;
        fire.MinSpeed = 3f;
        fire.MaxSpeed = 11f;
        // The spread covers every direction, so unlike smoke and debris the fire needs no turn to
        // point it upwards.
        fire.SpreadAngle = 180f;
        fire.MinSize = 0.6f;
        fire.MaxSize = 1.6f;
        fire.MinLifetime = 0.5f;
        fire.MaxLifetime = 1.3f;
        fire.EndSizeScale = 2.2f;
        fire.Gravity = new Vector3(0f, 2f, 0f);
        fire.StartColor = Color.FromHex("#FFD54F");
        fire.EndColor = new Color(0.35f, 0.1f, 0.05f, 0f);
        fire.Additive = true;

        Particles.Emitter(go, "Smoke", smoke =>
        {
            smoke.MaxParticles = 60;
            // The turn of -90 degrees about x passed below points the emitter's +z axis straight
            // up, and the spread opens around it.
            smoke.SpreadAngle = 55f;
            smoke.MinSpeed = 1f;
            smoke.MaxSpeed = 3.5f;
            smoke.MinSize = 1.2f;
            smoke.MaxSize = 2.4f;
            smoke.MinLifetime = 1.6f;
            smoke.MaxLifetime = 3.2f;
            smoke.EndSizeScale = 3f;
            smoke.Gravity = new Vector3(0f, 0.6f, 0f);
            smoke.StartColor = new Color(0.22f, 0.2f, 0.19f, 0.75f);
            smoke.EndColor = new Color(0.45f, 0.45f, 0.46f, 0f);
        }, new Vector3(0f, 0.8f, 0f), Mathf.Euler(-90f, 0f, 0f));

        Particles.Emitter(go, "Debris", debris =>
        {
            debris.MaxParticles = 70;
            debris.SpreadAngle = 70f;
            debris.MinSpeed = 5f;
            debris.MaxSpeed = 13f;
            debris.MinSize = 0.1f;
            debris.MaxSize = 0.3f;
            debris.MinLifetime = 1f;
            debris.MaxLifetime = 2f;
            // Pulls the bits back down, where the smoke has a small upward value. A piece thrown
            // straight up at 13 climbs about 7 before it falls, gravity alone considered.
            debris.Gravity = new Vector3(0f, -12f, 0f);
            debris.StartColor = Color.FromHex("#2B2B2B");
            debris.EndColor = new Color(0.15f, 0.12f, 0.1f, 0.2f);
        }, new Vector3(0f, 0.3f, 0f), Mathf.Euler(-90f, 0f, 0f));

        var effect = go.AddComponent<ExplosionEffect>();
        // A radius of 0.5 makes the sphere one unit across, so its scale equals its diameter. The
        // material is made anew for each explosion, so fading one fireball does not fade another.
        var fireball = Visual(go, "Fireball", new MeshBuilder().WithColor(Color.White).Sphere(0.5f, 16, 10).ToMesh("fireball"),
            new Material(Color.White) { Name = name + "-fireball", Unlit = true, Transparent = true });
        effect.m_fireball = fireball.Transform;
        effect.m_fireballRenderer = fireball.GetComponent<MeshRenderer>();
        var flash = Visual(go, "RoadFlash", RoadFlash(), new Material(Color.White) { Name = name + "-road-flash", Unlit = true, Transparent = true });
        effect.m_roadFlash = flash.GetComponent<MeshRenderer>();
        var scorchMesh = Scorch();
        var scorchMaterial = new Material(Color.White) { Name = "scorch", Transparent = true };
        // The three marks of one explosion share a mesh and a material, so a change to that
        // material shows on all of them. The loop follows the array's length, so the count is set
        // only here.
        effect.m_scorches = new Transform[3];
        for (var i = 0; i < effect.m_scorches.Length; i++)
        {
            // Made without a parent, so a mark stays on the road when the blast object moves or is
            // hidden. The layer is therefore copied by hand.
            var scorch = new GameObject(name + "Scorch") { Layer = parent.Layer };
            Visual(scorch, "Mark", scorchMesh, scorchMaterial);
            scorch.SetActive(false);
            effect.m_scorches[i] = scorch.Transform;
        }
        if (clip is not null)
        {
            var source = go.AddComponent<AudioSource>();
            source.Clip = clip;
            source.PlayOnAwake = false;
            source.Volume = 0.9f;
            source.SpatialBlend = 1f;
            source.MinDistance = 6f;
        }
        // Hidden once everything is wired. The blast object has to be active before its emitters
        // or its sound can play.
        go.SetActive(false);
        return go;
    }

    // A ragged dark disc, blackest in the middle and fading out at its edge.
    private static Mesh Scorch() => RadialDisc("scorch", new Color(0.06f, 0.05f, 0.04f, 0.92f), 1f,
        (1.3f, new Color(0.08f, 0.06f, 0.05f, 0.85f)), (2.6f, new Color(0.12f, 0.1f, 0.08f, 0f)));

    // The blast's light on the road: white hot under the fire, orange further out, gone at nine
    // and a half metres, so the lanes round the blast are lit and the edge is soft.
    private static Mesh RoadFlash() => RadialDisc("blast-road-flash", new Color(1f, 0.98f, 0.9f, 1f), 0f,
        (1.8f, new Color(1f, 0.93f, 0.7f, 1f)), (4.5f, new Color(1f, 0.76f, 0.4f, 0.8f)), (7f, new Color(1f, 0.6f, 0.24f, 0.35f)), (9.5f, new Color(1f, 0.5f, 0.15f, 0f)));

    // A flat disc facing up, coloured from its centre out through the rings; a raggedness of 1 gives
    // the torn edge of a scorch, 0 a round one.
    private static Mesh RadialDisc(string name, Color centreColor, float raggedness, params (float Radius, Color Color)[] rings)
    {
        // Needs at least one ring, as the inner fan reads ring 0, and the radii must rise from
        // first to last. Two rings give 49 vertices and 72 triangles, four give 97 and 168.
        var b = new MeshBuilder();
        const int segments = 24;
        b.Color = centreColor;
        var centre = b.AddVertex(Vector3.Zero, Vector3.UnitY, new Vector2(0.5f, 0.5f));
        var ring = new int[rings.Length, segments];
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            // The two waves add at most 0.28, so with a raggedness of 1 the scorch's 2.6 edge
            // stays between about 1.87 and 3.33. Whole numbers of waves per turn make the edge
            // meet itself, and one factor for all rings at an angle keeps them from crossing.
            var ragged = 1f + raggedness * (0.18f * MathF.Sin(a * 5f) + 0.1f * MathF.Sin(a * 11f + 1f));
            var direction = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            for (var r = 0; r < rings.Length; r++)
            {
                b.Color = rings[r].Color;
                // The builder's colour applies to vertices added after it is set, so it is set
                // before each one. The texture coordinates are all the same point, which leaves
                // the shading to the colours.
                ring[r, i] = b.AddVertex(direction * (rings[r].Radius * ragged), Vector3.UnitY, new Vector2(0.5f, 0.5f));
            }
        }
        for (var i = 0; i < segments; i++)
        {
            // Wraps the last segment round to the first: 23 joins to 0 and closes the disc.
            var j = (i + 1) % segments;
            // The order centre, this spoke, next spoke makes the triangle face up like its
            // normals; swapping two would turn it towards the ground.
            b.AddTriangle(centre, ring[0, i], ring[0, j]);
            for (var r = 0; r + 1 < rings.Length; r++)
            {
                // Each gap between two rings is a four-sided patch, cut in two from its inner
                // corner on this spoke to its outer corner on the next. With a single ring this
                // loop does not run.
                b.AddTriangle(ring[r, i], ring[r + 1, i], ring[r + 1, j]);
                b.AddTriangle(ring[r, i], ring[r + 1, j], ring[r, j]);
            }
        }
        return b.ToMesh(name);
    }
}
