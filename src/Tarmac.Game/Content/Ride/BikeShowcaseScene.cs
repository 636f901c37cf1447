using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.Showcase;

namespace Tarmac.Game.Content.Ride;

/// <summary>
/// "BikeShowcase": the four bikes side by side, each with the rider seated in another costume,
/// turning slowly under the ride's sun and sky: the models exactly as the ride and a garage
/// turntable build them, to be looked at from every side.
/// </summary>
public static class BikeShowcaseScene
{
    public const string Name = "BikeShowcase";

    [GameScene(Name)]
    public static void Build(Scene scene)
    {
        RenderSettings.AmbientLight = new Color(0.42f, 0.45f, 0.52f);
        RenderSettings.Fog = false;
        RideSky.Apply();
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Mathf.Euler(48f, 150f, 0f);
        sun.AddComponent<Light>().Intensity = 1.05f;

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.BackgroundColor = ChunkTestBedScene.Sky;
        camera.FieldOfView = 40f;
        camera.Transform.Position = new Vector3(0f, 2.4f, -7.5f);
        camera.Transform.Rotation = Mathf.LookRotation(new Vector3(0f, 0.7f, 0f) - camera.Transform.Position);

        ContentObjects.Visual(new GameObject("Ground"), "Plane", Shapes.Ground(new Vector2(60f, 60f), Color.FromHex("#59656B")), new Material(Color.White) { Name = "ground" });
        for (var i = 0; i < BikeCatalogue.All.Count; i++)
        {
            var turntable = new GameObject("Turntable" + i);
            turntable.Transform.Position = new Vector3((i - 1.5f) * 2.2f, 0f, 0f);
            turntable.Transform.Rotation = Mathf.Euler(0f, 60f + i * 70f, 0f);
            turntable.AddComponent<Spin>().DegreesPerSecond = new Vector3(0f, 20f, 0f);
            var shadow = turntable.AddComponent<BlobShadow>();
            shadow.Size = new Vector2(1.3f, 2.9f);
            var bike = BikeBuilder.BuildModel(BikeCatalogue.All[i].Name)!;
            bike.Transform.SetParent(turntable.Transform, worldPositionStays: false);
            // The model's origin is the rear axle; centre it on the turntable.
            bike.Transform.LocalPosition = new Vector3(0f, 0f, -BikeBuilder.WheelBase / 2f);
            var rider = RiderBuilder.BuildModel(i);
            rider.Transform.SetParent(bike.Transform.Find("Lean/RiderSeat")!, worldPositionStays: false);
        }
    }
}
