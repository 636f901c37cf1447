using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Raylib;
using Tarmac.Game.Content;
using RL = Raylib_cs;

// Frame time of our renderer against a bare raylib loop drawing the same lit boxes, in one
// window and one run, plus the bytes our steady-state frames allocate. Needs a display:
//   xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Tarmac.Render.Bench -- --frames 1000 [--boxes 2000] [--shots DIR]
var frames = IntArgument("--frames", 1000);
var boxes = IntArgument("--boxes", 2000);
var warmup = IntArgument("--warmup", 120);
var shotsIndex = Array.IndexOf(args, "--shots");
var shots = shotsIndex >= 0 && shotsIndex + 1 < args.Length ? Path.GetFullPath(args[shotsIndex + 1]) : null;

if (!DesktopHost.DisplayAvailable)
{
    Console.Error.WriteLine("render bench: no display (DISPLAY is not set); run it under xvfb-run");
    return 2;
}

var layout = RenderBenchScenes.Layout(boxes);
using var host = new DesktopHost(new DesktopOptions { TargetFps = 0, VSync = false, Audio = false });
host.Context.LogSinks.Clear();
host.Context.LogSinks.Add(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
RenderBenchScenes.Register(layout);
host.Open();

var bare1 = BareLoop.Run(layout, warmup, frames);
var (boxesOnly, boxesAllocated, boxesGcs) = Ours("RenderBench.Boxes");
var (showcase, showcaseAllocated, showcaseGcs) = Ours("RenderBench.Showcase");
var bare2 = BareLoop.Run(layout, warmup, frames);
var bare = (bare1 + bare2) / 2.0;

Console.WriteLine($"render bench: {boxes} lit boxes, {frames} measured frames after {warmup} warm-up frames, window {RL.Raylib.GetRenderWidth()}x{RL.Raylib.GetRenderHeight()}");
Console.WriteLine($"  bare raylib loop               {Ms(bare1)} and {Ms(bare2)} ms/frame (mean {Ms(bare)})");
Console.WriteLine($"  engine, boxes only             {Ms(boxesOnly)} ms/frame  ratio {boxesOnly / bare:0.00}  allocated {boxesAllocated} B over {frames} frames, {boxesGcs} gen-0 collections");
Console.WriteLine($"  engine, showcase + boxes       {Ms(showcase)} ms/frame  ratio {showcase / bare:0.00}  allocated {showcaseAllocated} B over {frames} frames, {showcaseGcs} gen-0 collections");
return 0;

(double MsPerFrame, long Allocated, int Collections) Ours(string scene)
{
    host.Context.Scenes.LoadSceneNow(scene);
    for (var i = 0; i < warmup; i++) host.Step();
    var gcs = GC.CollectionCount(0);
    var before = GC.GetAllocatedBytesForCurrentThread();
    var clock = Stopwatch.StartNew();
    for (var i = 0; i < frames; i++) host.Step();
    var elapsed = clock.Elapsed.TotalMilliseconds;
    var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    if (shots is not null) host.Step(Path.Combine(shots, scene + ".png"));
    return (elapsed / frames, allocated, GC.CollectionCount(0) - gcs);
}

static string Ms(double ms) => ms.ToString("0.000", CultureInfo.InvariantCulture);

int IntArgument(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
}

/// <summary>Where the boxes stand, and the fixed camera both loops look through.</summary>
internal sealed record BoxLayout(Matrix4x4[] World, Tarmac.Engine.Color[] Colors, Vector3 CameraPosition, Vector3 CameraTarget, float FieldOfView);

internal static class RenderBenchScenes
{
    public static readonly Tarmac.Engine.Color[] Palette =
        new[] { "#E0533D", "#F2C14E", "#4D9DE0", "#7768AE", "#3BB273", "#F08A4B", "#C2185B", "#DDDDDD" }.Select(Tarmac.Engine.Color.FromHex).ToArray();

    public static BoxLayout Layout(int count)
    {
        var world = new Matrix4x4[count];
        var colors = new Tarmac.Engine.Color[count];
        const int columns = 50;
        for (var i = 0; i < count; i++)
        {
            var x = (i % columns - columns / 2) * 1.5f;
            var z = 6f + i / columns * 1.5f;
            world[i] = Matrix4x4.CreateRotationY(i * 0.13f) * Matrix4x4.CreateTranslation(x, 0.6f + (i % 7) * 0.15f, z);
            colors[i] = Palette[i % Palette.Length];
        }
        return new BoxLayout(world, colors, new Vector3(0f, 22f, -18f), new Vector3(0f, 0f, 30f), 60f);
    }

    public static void Register(BoxLayout layout)
    {
        SceneManager.Register("RenderBench.Boxes", _ =>
        {
            var camera = FixedCamera(layout);
            camera.ClearFlags = CameraClearFlags.SolidColor;
            new GameObject("Sun") { }.AddComponent<Light>().Transform.Rotation = Mathf.Euler(50f, -35f, 0f);
            AddBoxes(layout);
        });
        SceneManager.Register("RenderBench.Showcase", scene =>
        {
            EngineShowcaseScene.Build(scene);
            // Hold the showcase camera where the bare loop looks from, so both draw the same boxes.
            var main = Camera.Main!;
            main.GetComponent<Tarmac.Game.Content.Showcase.OrbitCamera>()!.Enabled = false;
            main.Transform.Position = layout.CameraPosition;
            main.Transform.LookAt(layout.CameraTarget);
            main.FieldOfView = layout.FieldOfView;
            AddBoxes(layout);
        });
    }

    private static Camera FixedCamera(BoxLayout layout)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = layout.CameraPosition;
        go.Transform.LookAt(layout.CameraTarget);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = layout.FieldOfView;
        camera.FarClipPlane = 500f;
        return camera;
    }

    private static void AddBoxes(BoxLayout layout)
    {
        var mesh = Shapes.Cube();
        var materials = Palette.Select(c => new Material(c)).ToArray();
        for (var i = 0; i < layout.World.Length; i++)
        {
            var go = new GameObject("box" + i);
            Matrix4x4.Decompose(layout.World[i], out _, out var rotation, out var position);
            go.Transform.SetPositionAndRotation(position, rotation);
            go.AddComponent<MeshFilter>().Mesh = mesh;
            go.AddComponent<MeshRenderer>().Material = materials[i % materials.Length];
        }
    }
}

/// <summary>The same boxes drawn straight with raylib: one cube mesh, the same lit shader, one draw per box.</summary>
internal static unsafe class BareLoop
{
    public static double Run(BoxLayout layout, int warmup, int frames)
    {
        var cube = RL.Raylib.GenMeshCube(1f, 1f, 1f);
        using var shader = new LitShader();
        var material = shader.Material;
        var camera = new RL.Camera3D(layout.CameraPosition, layout.CameraTarget, Vector3.UnitY, layout.FieldOfView, RL.CameraProjection.Perspective);
        var transforms = layout.World.Select(Matrix4x4.Transpose).ToArray();
        var colors = layout.Colors.Select(c => { Color32 b = c; return new RL.Color(b.R, b.G, b.B, b.A); }).ToArray();
        long start = 0;
        for (var f = 0; f < warmup + frames; f++)
        {
            if (f == warmup) start = Stopwatch.GetTimestamp();
            RL.Raylib.BeginDrawing();
            RL.Raylib.ClearBackground(new RL.Color(143, 184, 222, 255));
            RL.Raylib.BeginMode3D(camera);
            shader.SetScene(Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f)), Vector3.One, new Vector3(0.38f, 0.4f, 0.46f), false, Vector3.Zero, Vector2.One, layout.CameraPosition);
            shader.SetSurface(true, new Vector4(0f, 0f, 1f, 1f));
            material.Maps[0].Texture = new RL.Texture2D { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            for (var i = 0; i < transforms.Length; i++)
            {
                material.Maps[0].Color = colors[i];
                RL.Raylib.DrawMesh(cube, material, transforms[i]);
            }
            RL.Raylib.EndMode3D();
            RL.Raylib.EndDrawing();
        }
        var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        RL.Raylib.UnloadMesh(cube);
        return elapsed / frames;
    }
}
