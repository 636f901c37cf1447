/*
 * Assembles the showcase from code alone. Build sets the static render settings, makes the main
 * camera and the sun, then calls BuildWorld, BuildEffects and BuildUi, which each make their own
 * objects through the small helpers at the end. Two cameras split the result by layer: what sits
 * on UiLayer goes to the orthographic camera, the rest to the main one. Later motion comes from
 * components, an animation clip and a tween, so the only code here that runs after building is the
 * tween's callback.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.Showcase;
using EngineColor = Tarmac.Engine.Color;

namespace Tarmac.Game.Content;

/// <summary>
/// The "EngineShowcase" scene: lit shapes from the mesh kit on a foggy ground under a moving
/// camera, a particle burst, a trail, a looping synthesised motor, and UI text with shadows in
/// an orthographic UI camera drawn over the world. It exercises every part of the render and
/// sound data at once (with an animation clip, a tween and motion blur), and is what the window
/// smoke test photographs.
/// </summary>
public static class EngineShowcaseScene
{
    /// <summary>
    /// Used as a bit position: 1 &lt;&lt; 5 is 32, which the UI camera's mask keeps and the main
    /// camera's mask removes. An object meant for the UI must carry this layer, or it is drawn with
    /// the world.
    /// </summary>
    public const int UiLayer = 5;
    private static readonly EngineColor Sky = EngineColor.FromHex("#8FB8DE");

    /// <summary>
    /// GameScenes finds the method by this attribute and accepts it only as a static void method
    /// with a single Scene parameter, so the signature must stay as it is.
    /// </summary>
    [GameScene(GameScenes.EngineShowcase)]
    public static void Build(Scene scene)
    {
        RenderSettings.AmbientLight = new EngineColor(0.38f, 0.4f, 0.46f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Sky;
        RenderSettings.FogStart = 25f;
        RenderSettings.FogEnd = 90f;

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.BackgroundColor = EngineColor.FromHex("#5C8FD0");
        camera.CullingMask = ~(1 << UiLayer);
        camera.FarClipPlane = 200f;
        cameraObject.AddComponent<MotionBlur>().BlurAmount = 0.5f;
        var orbit = cameraObject.AddComponent<OrbitCamera>();
        orbit.Target = new Vector3(0f, 0f, 2f);

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Mathf.Euler(50f, -35f, 0f);
        sun.AddComponent<Light>().Intensity = 0.95f;

        BuildWorld();
        BuildEffects();
        BuildUi();
    }

    private static void BuildWorld()
    {
        AddMesh("Ground", Shapes.Ground(new Vector2(160f, 160f), EngineColor.FromHex("#5E8C4A")), Vector3.Zero);
        var road = new MeshBuilder { Color = EngineColor.FromHex("#3A3D42") }.Box(new Vector3(6f, 0.1f, 160f), new Vector3(0f, 0.05f, 0f));
        road.Color = EngineColor.FromHex("#F2F2F2");
        // Dashes 0.02 thick centred at 0.11 span 0.10 to 0.12, so they rest on the road's top at
        // 0.1. The loop places 27 of them, from -78 to 78, each 2.5 long with gaps of 3.5.
        for (var z = -78f; z < 80f; z += 6f) road.Box(new Vector3(0.2f, 0.02f, 2.5f), new Vector3(0f, 0.11f, z));
        AddMesh("Road", road.ToMesh("road"), Vector3.Zero);

        AddSpinning("Box", Shapes.Box(new Vector3(2f), EngineColor.FromHex("#E0533D")), new Vector3(-5f, 1.4f, 4f), new Vector3(20f, 40f, 0f));
        AddSpinning("Cylinder", Shapes.Cylinder(0.9f, 2.4f, EngineColor.FromHex("#F2C14E"), 24), new Vector3(-1.5f, 1.4f, 7f), new Vector3(0f, 0f, 35f));
        AddSpinning("Sphere", Shapes.Sphere(1.2f, EngineColor.FromHex("#4D9DE0"), 24, 16), new Vector3(2f, 1.4f, 4.5f), new Vector3(0f, 30f, 0f));
        AddSpinning("Wedge", Shapes.Wedge(new Vector3(2.4f, 1.2f, 3f), EngineColor.FromHex("#7768AE")), new Vector3(5.5f, 0.8f, 6f), new Vector3(0f, -25f, 0f));
        AddSpinning("Cone", Shapes.Cone(1f, 2.2f, EngineColor.FromHex("#F08A4B")), new Vector3(8.5f, 1.3f, 2f), new Vector3(0f, 60f, 0f));

        // An extruded arrow sign and a merged, multi-coloured "motorbike" from several solids.
        ReadOnlySpan<Vector2> arrow = [new(-1.2f, -0.3f), new(0.3f, -0.3f), new(0.3f, -0.8f), new(1.4f, 0f), new(0.3f, 0.8f), new(0.3f, 0.3f), new(-1.2f, 0.3f)];
        // The outline is concave where head meets shaft, which Extrude allows because it cuts the
        // caps into triangles by clipping ears. The sign runs from z 0 to 0.3, hence the pole's z
        // of 0.15, the middle of its depth.
        var sign = new MeshBuilder { Color = EngineColor.FromHex("#3BB273") }.Extrude(arrow, 0.3f);
        sign.Color = EngineColor.FromHex("#DDDDDD");
        sign.Cylinder(0.08f, 2.2f, 8, new Vector3(0f, -1.6f, 0.15f));
        AddMesh("Arrow", sign.ToMesh("arrow"), new Vector3(-8.5f, 2.6f, 9f));

        AddSpinning("Bike", BikeMesh(), new Vector3(0f, 0.75f, 0f), new Vector3(0f, 50f, 0f));

        // A beacon that bounces and glows through an animation clip over position, scale and colour.
        var beacon = AddMesh("Beacon", Shapes.Box(new Vector3(0.8f), EngineColor.White), new Vector3(-3f, 0.4f, 12f));
        // Each curve ends on the value it starts with, so the loop closes without a jump. The
        // lowest height, 0.4, is half the box's 0.8; the peak of 2.4 comes at half a second, when
        // red is lowest and green highest.
        var bounce = new AnimationClip("bounce") { WrapMode = WrapMode.Loop }
            .SetCurve("", AnimatedProperty.LocalPositionY, AnimationCurve.Polyline((0f, 0.4f), (0.5f, 2.4f), (1f, 0.4f)))
            .SetCurve("", AnimatedProperty.LocalScaleY, AnimationCurve.Polyline((0f, 0.7f), (0.1f, 1.2f), (0.9f, 1.2f), (1f, 0.7f)))
            .SetCurve("", AnimatedProperty.ColorR, AnimationCurve.Polyline((0f, 1f), (0.5f, 0.3f), (1f, 1f)))
            .SetCurve("", AnimatedProperty.ColorG, AnimationCurve.Polyline((0f, 0.2f), (0.5f, 0.9f), (1f, 0.2f)));
        beacon.AddComponent<Animation>().AddClip(bounce);

        // A row of posts down the road, disappearing into the fog.
        var posts = new MeshBuilder();
        // Fourteen pairs from z 10 to 88, centred 0.6 outside the road's edges at x -3 and 3. They
        // share a single mesh, since the alternating colours are stored per vertex.
        for (var i = 0; i < 14; i++)
        {
            posts.Color = i % 2 == 0 ? EngineColor.FromHex("#EEEEEE") : EngineColor.FromHex("#D63230");
            posts.Box(new Vector3(0.3f, 1.2f, 0.3f), new Vector3(-3.6f, 0.6f, 10f + i * 6f));
            posts.Box(new Vector3(0.3f, 1.2f, 0.3f), new Vector3(3.6f, 0.6f, 10f + i * 6f));
        }
        AddMesh("Posts", posts.ToMesh("posts"), Vector3.Zero);
    }

    /// <summary>A toy motorbike: two wheels, a body wedge, a seat and handlebars merged into one mesh.</summary>
    public static Mesh BikeMesh()
    {
        // The tyre brings its own vertex colours and Add multiplies them by the builder's colour,
        // which must therefore still be white when the wheels go in.
        var tyre = Shapes.Cylinder(0.45f, 0.25f, EngineColor.FromHex("#222222"), 20);
        // A quarter turn about z lays an upright cylinder's axis along x, like an axle, so the
        // wheels roll along z.
        var wheel = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        var b = new MeshBuilder();
        b.Transform = wheel * Matrix4x4.CreateTranslation(0f, 0f, 0.95f);
        b.Add(tyre);
        b.Transform = wheel * Matrix4x4.CreateTranslation(0f, 0f, -0.95f);
        b.Add(tyre);
        // Without the reset the body, seat and handlebars would take on the rear wheel's turn and
        // offset.
        b.ResetPlacement();
        b.Color = EngineColor.FromHex("#C2185B");
        b.Wedge(new Vector3(0.5f, 0.5f, 1.6f), new Vector3(0f, 0.45f, 0.1f));
        b.Color = EngineColor.FromHex("#111111");
        b.Box(new Vector3(0.4f, 0.15f, 0.8f), new Vector3(0f, 0.75f, -0.4f));
        b.Color = EngineColor.FromHex("#BBBBBB");
        b.Box(new Vector3(0.9f, 0.07f, 0.07f), new Vector3(0f, 0.95f, 0.75f));
        b.Frustum(0.05f, 0.05f, 0.8f, 6, new Vector3(0f, 0.6f, 0.85f));
        return b.ToMesh("bike");
    }

    private static void BuildEffects()
    {
        var sparks = new GameObject("Sparks");
        sparks.Transform.Position = new Vector3(3.5f, 0.3f, 10f);
        sparks.Transform.Rotation = Mathf.Euler(-90f, 0f, 0f);
        var emitter = sparks.AddComponent<ParticleEmitter>();
        emitter.SpreadAngle = 35f;
        emitter.MinSpeed = 4f;
        emitter.MaxSpeed = 9f;
        emitter.MinSize = 0.15f;
        emitter.MaxSize = 0.4f;
        emitter.StartColor = EngineColor.FromHex("#FFD27A");
        emitter.EndColor = EngineColor.FromHex("#FF4A1C00");
        emitter.Additive = true;
        var pops = sparks.AddComponent<AudioSource>();
        pops.PlayOnAwake = false;
        var burst = sparks.AddComponent<BurstTimer>();
        // The pop goes to the timer, while the source beside it has no clip and automatic play
        // switched off, so building the scene makes no pop.
        burst.Sound = ShowcaseSounds.SparkPop();

        var comet = new GameObject("Comet");
        AddRenderer(comet, Shapes.Sphere(0.25f, EngineColor.FromHex("#FFFFFF"), 12, 8), unlit: true);
        comet.AddComponent<FigureEight>().Center = new Vector3(0f, 3.5f, 4f);
        var trail = comet.AddComponent<TrailRenderer>();
        trail.Time = 1.2f;
        trail.StartWidth = 0.45f;
        trail.Color = EngineColor.FromHex("#6EE7FF");
        trail.EndColor = EngineColor.FromHex("#6E7BFF00");

        var motor = new GameObject("Motor");
        var source = motor.AddComponent<AudioSource>();
        source.Clip = ShowcaseSounds.MotorLoop();
        source.Loop = true;
        source.Volume = 0.35f;
        // Played last, once clip, loop and volume are set. No AudioSourceComponent sits beside
        // this source, so nothing here registers it with the AudioManager to have the player's
        // volume applied.
        source.Play();
    }

    private static void BuildUi()
    {
        var uiCameraObject = new GameObject("OrthoCamera") { Layer = UiLayer };
        uiCameraObject.Transform.Position = new Vector3(0f, 0f, -100f);
        var ui = uiCameraObject.AddComponent<Camera>();
        ui.Orthographic = true;
        // Half the visible height: 320 gives 640 units, and the aspect of 1.5 gives 960 across, so
        // the edges lie at x ±480 and y ±320. The title's x of -460 is thus a margin of 20.
        ui.OrthographicSize = 320f;
        ui.Aspect = 1.5f;
        ui.Depth = 1f;
        // Clearing depth alone keeps the world picture and stops nearer world geometry from hiding
        // the UI.
        ui.ClearFlags = CameraClearFlags.Depth;
        ui.CullingMask = 1 << UiLayer;
        ui.NearClipPlane = 0.3f;
        ui.FarClipPlane = 1000f;

        var title = AddText("Title", "Tarmac engine showcase", new Vector3(-460f, 305f, 0f), 5f, TextAnchor.UpperLeft, EngineColor.White);
        title.FontName = "DejaVuSans-Bold";
        AddText("Subtitle", "lit shapes · moving camera · particles · trail · synthesised sound", new Vector3(-460f, 262f, 0f), 2.6f, TextAnchor.UpperLeft, EngineColor.FromHex("#FFF3C4"));

        var panelTexture = new Texture2D(8, 8) { Name = "panel", FilterMode = FilterMode.Point };
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                panelTexture.SetPixel(x, y, (x + y) % 2 == 0 ? new Color32(30, 34, 48, 210) : new Color32(40, 46, 64, 210));
        panelTexture.Apply();
        var panel = new GameObject("Panel") { Layer = UiLayer };
        panel.Transform.Position = new Vector3(0f, -270f, 20f);
        var panelRenderer = AddRenderer(panel, Shapes.Quad(900f, 80f), unlit: true);
        // Replaces the material AddRenderer made, so Unlit has to be given again. Repeating the
        // 8-texel pattern 28 times over 900 units and 2.5 times over 80 makes a texel about 4
        // units each way, which keeps the squares square.
        panelRenderer.Material = new Material(EngineColor.White, panelTexture) { Unlit = true, Transparent = true, TextureScale = new Vector2(28f, 2.5f) };

        var label = AddText("PanelLabel", "Latin-1 text: Grüße, café, naïve, señor - 960 × 640", new Vector3(0f, -270f, 10f), 3f, TextAnchor.MiddleCenter, EngineColor.White);
        // Read once before the tween starts, so each step blends from the label's first colour and
        // not from the one the last step wrote. The trip to gold takes 1.2 s and the way back as
        // long.
        var pulse = label.Color;
        var gold = EngineColor.FromHex("#FFC857");
        Tween.Value(0f, 1f, 1.2f, k => label.Color = EngineColor.Lerp(pulse, gold, k), label)
            .SetEase(Ease.InOutSine).SetLoops(-1, pingPong: true);

        AddText("Corner", "UI camera: orthographic, half-height 320", new Vector3(460f, -318f + 16f, 0f), 1.8f, TextAnchor.LowerRight, EngineColor.FromHex("#C8D6E5"));
    }

    private static TextMesh AddText(string name, string text, Vector3 position, float characterSize, TextAnchor anchor, EngineColor color)
    {
        var go = new GameObject(name) { Layer = UiLayer };
        go.Transform.Position = position;
        var mesh = go.AddComponent<TextMesh>();
        mesh.Text = text;
        mesh.CharacterSize = characterSize;
        mesh.Anchor = anchor;
        mesh.Color = color;
        mesh.Shadow = true;
        mesh.ShadowOffset = new Vector2(2f, -2f);
        return mesh;
    }

    private static GameObject AddMesh(string name, Mesh mesh, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        AddRenderer(go, mesh, unlit: false);
        return go;
    }

    private static void AddSpinning(string name, Mesh mesh, Vector3 position, Vector3 degreesPerSecond) =>
        AddMesh(name, mesh, position).AddComponent<Spin>().DegreesPerSecond = degreesPerSecond;

    /// <summary>
    /// Makes a new material on each call, so changing one object's material leaves the others
    /// alone.
    /// </summary>
    private static MeshRenderer AddRenderer(GameObject go, Mesh mesh, bool unlit)
    {
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Material = new Material { Unlit = unlit };
        return renderer;
    }
}
