/*
 * Compares the engine's frame time with a bare raylib loop that shares its window, box layout and
 * camera. Layout computes the boxes once; Register turns them into engine scenes, and BareLoop
 * draws them directly. Compare loads a scene, warms up both loops and times them in alternating
 * blocks, and Report prints the outcome. The window must be open before BareLoop is built and must
 * stay open until it is disposed, because its mesh and shader live on the graphics device.
 */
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
// Stays null when the flag is absent or has no value after it, and Compare then takes no
// screenshot.
var shots = shotsIndex >= 0 && shotsIndex + 1 < args.Length ? Path.GetFullPath(args[shotsIndex + 1]) : null;

if (!DesktopHost.DisplayAvailable)
{
    Console.Error.WriteLine("render bench: no display (DISPLAY is not set); run it under xvfb-run");
    return 2;
}

const int Blocks = 10;
var layout = RenderBenchScenes.Layout(boxes);
// No frame cap and no vertical sync: either one would add waiting to both loops and pull their
// ratio towards 1.
using var host = new DesktopHost(new DesktopOptions { TargetFps = 0, VSync = false, Audio = false });
host.Context.LogSinks.Clear();
host.Context.LogSinks.Add(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
RenderBenchScenes.Register(layout);
host.Open();

// The machine's load drifts over a run, so the loops take turns in blocks and each pair of
// neighbouring blocks gives one ratio; the median of those ratios is the figure.
var bare = new BareLoop(layout);
var boxesOnly = Compare("RenderBench.Boxes", blur: false);
var showcase = Compare("RenderBench.Showcase", blur: false);
var blurred = Compare("RenderBench.Showcase", blur: true);
// Disposed by hand here, while the window that the using declaration closes on exit is still open.
bare.Dispose();

Console.WriteLine($"render bench: {boxes} lit boxes, {frames} measured frames per loop in {Blocks} alternating blocks, after {warmup} warm-up frames; window {RL.Raylib.GetRenderWidth()}x{RL.Raylib.GetRenderHeight()}");
Report("boxes only              ", boxesOnly);
Report("showcase + boxes        ", showcase);
Report("showcase + boxes + blur ", blurred);
return 0;

// Measures one scene against the bare loop. The scene is loaded afresh on each call, so the blur
// setting of one run does not carry over to the next.
Result Compare(string scene, bool blur)
{
    host.Context.Scenes.LoadSceneNow(scene);
    // Motion blur is a full-screen pass the bare loop has no counterpart for: measured on its own.
    if (Camera.Main?.GetComponent<MotionBlur>() is { } effect) effect.Enabled = blur;
    for (var i = 0; i < warmup; i++) host.Step();
    bare.Frames(warmup);
    // Integer division with a floor of one: 1005 frames give 100 per block and 1000 measured,
    // while 5 frames give 1 per block and 10 measured. The result reports the count actually run.
    var perBlock = Math.Max(1, frames / Blocks);
    var ratios = new List<double>();
    double bareTotal = 0, oursTotal = 0;
    long allocated = 0;
    // This counter covers the whole process, so it also takes in collections that happen during
    // the bare blocks.
    var gcs = GC.CollectionCount(0);
    for (var b = 0; b < Blocks; b++)
    {
        var bareMs = bare.Frames(perBlock);
        // Counts this thread's allocations only, and is read after the bare block so that block's
        // own bytes stay out.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Timestamps rather than a stopwatch object, so the count is the engine's alone.
        var started = Stopwatch.GetTimestamp();
        for (var i = 0; i < perBlock; i++) host.Step();
        var oursMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds / perBlock;
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        // Both figures are milliseconds per frame from neighbouring blocks: 3 ms against 2 ms
        // gives 1.5, and above 1 the engine is slower.
        ratios.Add(oursMs / bareMs);
        bareTotal += bareMs;
        oursTotal += oursMs;
    }
    // Taken after the last block, so the capture touches neither the times nor the allocated
    // bytes. The suffix keeps the two Showcase runs from writing to the same name.
    if (shots is not null) host.Step(Path.Combine(shots, scene + (blur ? ".blur" : "") + ".png"));
    ratios.Sort();
    // Blocks are equally long, so dividing the summed means by their number gives the true mean
    // per frame. With ten sorted ratios the median is index 5, the upper of the middle two.
    return new Result(bareTotal / Blocks, oursTotal / Blocks, ratios[ratios.Count / 2], ratios[0], ratios[^1], allocated, perBlock * Blocks, GC.CollectionCount(0) - gcs);
}

static void Report(string name, Result r) =>
    Console.WriteLine($"  {name}  bare raylib {Ms(r.BareMs)} ms/frame, engine {Ms(r.OursMs)} ms/frame; ratio median {r.Median:0.00} (blocks {r.Lowest:0.00}..{r.Highest:0.00}); engine allocated {r.Allocated} B over {r.Frames} frames, {r.Collections} gen-0 collections");

static string Ms(double ms) => ms.ToString("0.000", CultureInfo.InvariantCulture);

// Falls back when the flag is missing, has no value, or its value is not a whole number above
// zero, so "--frames 0" gives 1000. Callers can divide by the result.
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

    /// <summary>
    /// Lays the boxes out in rows of 50, centred near x = 0. Box 0 stands at x = -37.5 and box 49
    /// at x = 36; the row number is an integer division, so 2000 boxes fill 40 rows from z = 6 to z
    /// = 64.5.
    /// </summary>
    public static BoxLayout Layout(int count)
    {
        var world = new Matrix4x4[count];
        var colors = new Tarmac.Engine.Color[count];
        const int columns = 50;
        for (var i = 0; i < count; i++)
        {
            var x = (i % columns - columns / 2) * 1.5f;
            var z = 6f + i / columns * 1.5f;
            // Rotation comes first in the product, so each box turns about its own centre and is
            // then moved into place.
            world[i] = Matrix4x4.CreateRotationY(i * 0.13f) * Matrix4x4.CreateTranslation(x, 0.6f + (i % 7) * 0.15f, z);
            colors[i] = Palette[i % Palette.Length];
        }
        return new BoxLayout(world, colors, new Vector3(0f, 22f, -18f), new Vector3(0f, 0f, 30f), 60f);
    }

    /// <summary>
    /// Stores the scene builders under the names that Compare loads, so it has to run before the
    /// first Compare.
    /// </summary>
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
            // The orbit script is switched off before the camera is placed, or it could move the
            // view away from the bare loop's.
            main.GetComponent<Tarmac.Game.Content.Showcase.OrbitCamera>()!.Enabled = false;
            main.Transform.Position = layout.CameraPosition;
            // LookAt needs the final position, since the direction is taken from where the camera
            // stands.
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

    /// <summary>
    /// Gives the engine the same boxes as the bare loop. They share one mesh and one material per
    /// palette colour, and the index modulo the palette length matches Layout, so box i has the
    /// same colour in both loops.
    /// </summary>
    private static void AddBoxes(BoxLayout layout)
    {
        var mesh = Shapes.Cube();
        var materials = Palette.Select(c => new Material(c)).ToArray();
        for (var i = 0; i < layout.World.Length; i++)
        {
            var go = new GameObject("box" + i);
            // The scale is dropped because Layout only rotates and translates. A scale added there
            // would show in the bare loop but not here.
            Matrix4x4.Decompose(layout.World[i], out _, out var rotation, out var position);
            go.Transform.SetPositionAndRotation(position, rotation);
            go.AddComponent<MeshFilter>().Mesh = mesh;
            go.AddComponent<MeshRenderer>().Material = materials[i % materials.Length];
        }
    }
}

/// <summary>The same boxes drawn straight with raylib: one cube mesh, the same lit shader, one draw per box.</summary>
internal sealed unsafe class BareLoop : IDisposable
{
    private readonly RL.Mesh _cube = RL.Raylib.GenMeshCube(1f, 1f, 1f);
    private readonly LitShader _shader = new();
    private readonly RL.Camera3D _camera;
    private readonly Matrix4x4[] _transforms;
    private readonly RL.Color[] _colors;
    private readonly Vector3 _eye;

    public BareLoop(BoxLayout layout)
    {
        _camera = new RL.Camera3D(layout.CameraPosition, layout.CameraTarget, Vector3.UnitY, layout.FieldOfView, RL.CameraProjection.Perspective);
        // System.Numerics keeps the translation in the last row, while raylib expects it in the
        // last column, hence the transpose.
        _transforms = layout.World.Select(Matrix4x4.Transpose).ToArray();
        _colors = layout.Colors.Select(c => { Color32 b = c; return new RL.Color(b.R, b.G, b.B, b.A); }).ToArray();
        _eye = layout.CameraPosition;
    }

    /// <summary>Draws <paramref name="count"/> frames and returns the mean milliseconds per frame.</summary>
    public double Frames(int count)
    {
        // The struct is copied, but Maps is a pointer, so the writes below reach the shader's own
        // material.
        var material = _shader.Material;
        var start = Stopwatch.GetTimestamp();
        for (var f = 0; f < count; f++)
        {
            RL.Raylib.BeginDrawing();
            RL.Raylib.ClearBackground(new RL.Color(143, 184, 222, 255));
            RL.Raylib.BeginMode3D(_camera);
            _shader.SetScene(Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f)), Vector3.One, new Vector3(0.38f, 0.4f, 0.46f), false, Vector3.Zero, Vector2.One, _eye);
            _shader.SetSurface(true, new Vector4(0f, 0f, 1f, 1f));
            // The default texture is a single white pixel, which leaves the box colour unchanged.
            material.Maps[0].Texture = new RL.Texture2D { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            for (var i = 0; i < _transforms.Length; i++)
            {
                // Set before each draw, because DrawMesh reads the colour from the material at the
                // moment of the call.
                material.Maps[0].Color = _colors[i];
                RL.Raylib.DrawMesh(_cube, material, _transforms[i]);
            }
            RL.Raylib.EndMode3D();
            RL.Raylib.EndDrawing();
        }
        // The time includes EndDrawing and its buffer swap. The count must be above zero; callers
        // pass a positive warm-up or a block of at least one frame.
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / count;
    }

    public void Dispose()
    {
        RL.Raylib.UnloadMesh(_cube);
        _shader.Dispose();
    }
}

/// <summary>
/// Times are means in milliseconds per frame, and the ratios are engine over bare. Allocated is the
/// total in bytes over all Frames, not a figure per frame.
/// </summary>
internal sealed record Result(double BareMs, double OursMs, double Median, double Lowest, double Highest, long Allocated, int Frames, int Collections);
