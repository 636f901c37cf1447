using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;

namespace Tarmac.Game.Content.Track;

/// <summary>
/// Scenes for looking at the road without the ride: "TrackTestBed" shows it from the ride camera
/// behind the bike's start pose, "TrackOverview" from high above the first chunks. Both lay the
/// real road through the chunk manager, traffic and pickups included.
/// </summary>
public static class TrackTestScene
{
    public const string Name = "TrackTestBed";
    public const string OverviewName = "TrackOverview";
    public const string TrafficName = "TrackTraffic";
    public const string LineUpName = "TrackLineUp";
    public const string TunnelName = "TrackTunnel";
    public const string DividedName = "TrackDivided";

    private enum View
    {
        Start,
        Overview,
        Traffic,
        LineUp,
        Tunnel,
        Divided,
    }

    private static readonly Color Sky = Color.FromHex("#9CC4E8");

    [GameScene(Name)]
    public static void BuildStart(Scene scene) => Build(View.Start);

    [GameScene(OverviewName)]
    public static void BuildOverview(Scene scene) => Build(View.Overview);

    [GameScene(TrafficName)]
    public static void BuildTraffic(Scene scene) => Build(View.Traffic);

    [GameScene(LineUpName)]
    public static void BuildLineUp(Scene scene) => Build(View.LineUp);

    [GameScene(TunnelName)]
    public static void BuildTunnel(Scene scene) => Build(View.Tunnel);

    [GameScene(DividedName)]
    public static void BuildDivided(Scene scene) => Build(View.Divided);

    private static void Build(View view)
    {
        var overview = view == View.Overview;
        RenderSettings.AmbientLight = new Color(0.45f, 0.47f, 0.52f);
        RenderSettings.Fog = !overview;
        RenderSettings.FogColor = Sky;
        RenderSettings.FogStart = 120f;
        RenderSettings.FogEnd = 420f;

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Mathf.Euler(55f, -30f, 0f);
        sun.AddComponent<Light>().Intensity = 0.9f;

        // Pickups on every chunk that can carry one, so they can be looked at; the ride waits 30 s between them.
        var manager = TrackContent.CreateRoad(powerUpInterval: 0f);
        if (overview) manager.LoadChunks(3, false);
        if (view is View.Tunnel or View.Divided) manager.LoadChunks(6, false);

        var bike = new GameObject("Bike") { Tag = "Player", Layer = GameLayers.Bike };
        bike.Transform.SetPositionAndRotation(TrackContent.BikeStartPosition, Mathf.Euler(TrackContent.BikeStartEuler));
        ContentObjects.Visual(bike, "Model", TrackKit.Shared.Mesh("test-bike", BikeModel), TrackKit.Shared.Painted, new Vector3(0f, -0.62f, 0f));

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Sky;
        camera.FarClipPlane = overview ? 1500f : 600f;
        if (view is View.Tunnel or View.Divided)
        {
            // In front of the tunnel mouth, or of the divided road and the ramps after it.
            camera.FieldOfView = 55f;
            var chunk = manager.loadedChunks.First(c => c.chunkIndex == (view == View.Tunnel ? 3 : 4)).Transform;
            cameraObject.Transform.Position = chunk.TransformPoint(new Vector3(-7.44f + 5f, 6f, view == View.Tunnel ? 15f : -20f));
            cameraObject.Transform.LookAt(chunk.TransformPoint(new Vector3(-7.44f, 1f, view == View.Tunnel ? -40f : -110f)));
        }
        else if (view == View.LineUp)
        {
            // Every kind of traffic side by side, with the pickups and the road furniture in front.
            camera.FieldOfView = 50f;
            LineUp(new Vector3(-7.44f, 0f, -60f));
            cameraObject.Transform.Position = new Vector3(-26f, 11f, -36f);
            cameraObject.Transform.LookAt(new Vector3(-7.44f, 0f, -62f));
        }
        else if (view == View.Traffic)
        {
            // Low over the first pair with a set, looking down the road at its traffic and furniture.
            camera.FieldOfView = 55f;
            var pairStart = manager.GetChunkAtIndex(2)!.Transform;
            cameraObject.Transform.Position = pairStart.TransformPoint(new Vector3(-7.44f, 6f, -45f));
            cameraObject.Transform.LookAt(pairStart.TransformPoint(new Vector3(-2f, 0f, -125f)));
        }
        else if (overview)
        {
            camera.FieldOfView = 50f;
            cameraObject.Transform.Position = new Vector3(20f, 120f, -150f);
            cameraObject.Transform.LookAt(new Vector3(10f, 0f, -370f));
        }
        else
        {
            // Where the ride camera sits at the start of a run: ten behind, above the bike, pitched 8 degrees down.
            camera.FieldOfView = 55f;
            var forward = bike.Transform.Forward;
            cameraObject.Transform.Position = bike.Transform.Position - forward * 10f + Vector3.UnitY * 4.5f;
            cameraObject.Transform.Rotation = Mathf.LookRotation(forward) * Mathf.Euler(8f, 0f, 0f);
        }
    }

    private static void LineUp(Vector3 centre)
    {
        var looks = VehicleCatalogue.All;
        for (var i = 0; i < looks.Count; i++)
        {
            var row = i / 7;
            var column = i % 7;
            var at = centre + new Vector3((column - 3) * 3.5f, 0f, row * -16f);
            EngineObject.Instantiate(Templates.Load(TrackContent.VehiclePath + looks[i].Name)!, at, Mathf.Euler(0f, 180f, 0f));
        }
        for (var i = 0; i < PowerUpBuilder.All.Count; i++)
        {
            var template = Templates.Load(TrackContent.PowerUpPath + PowerUpBuilder.All[i].Tag)!;
            EngineObject.Instantiate(template, centre + new Vector3((i - 1.5f) * 3.5f, 1f, 12f), Quaternion.Identity);
        }
        var furniture = new[] { SetBuilder.Barricade(new MeshBuilder()).ToMesh("barricade") };
        ContentObjects.Visual(new GameObject("Furniture"), "Baricade", furniture[0], TrackKit.Shared.Painted, centre + new Vector3(-3.5f * 3f, 0f, 12f), Mathf.Euler(0f, 180f, 0f));
    }

    private static MeshBuilder BikeModel(MeshBuilder b)
    {
        var frame = Color.FromHex("#C81D25");
        var dark = Color.FromHex("#1E1E1E");
        b.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        b.WithColor(dark).Cylinder(0.33f, 0.16f, 16, new Vector3(0.33f, 0f, 0.7f));
        b.WithColor(dark).Cylinder(0.33f, 0.2f, 16, new Vector3(0.33f, 0f, -0.7f));
        b.ResetPlacement();
        b.WithColor(frame).Box(new Vector3(0.32f, 0.35f, 1.2f), new Vector3(0f, 0.65f, 0f));
        b.WithColor(frame).Box(new Vector3(0.28f, 0.2f, 0.5f), new Vector3(0f, 0.9f, 0.35f));
        b.WithColor(dark).Box(new Vector3(0.3f, 0.12f, 0.6f), new Vector3(0f, 0.88f, -0.25f));
        b.WithColor(Color.FromHex("#2E4A7D")).Box(new Vector3(0.36f, 0.55f, 0.3f), new Vector3(0f, 1.25f, -0.15f));
        b.WithColor(Color.FromHex("#F2F2F2")).Sphere(0.16f, 12, 8, new Vector3(0f, 1.62f, -0.05f));
        return b;
    }
}
