using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Content.Showcase;

/// <summary>
/// "RenderCheck": the camera looks along +z at two one-sided quads, a red one at +x and a blue
/// one at -x, and past a green quad behind it that faces away. Drawn right, red is on the right,
/// blue on the left, and green is never seen: the window test reads those pixels to guard the
/// handedness and the winding of the renderer.
/// </summary>
public static class RenderCheckScene
{
    public const string Name = "RenderCheck";

    [GameScene(Name)]
    public static void Build(Scene scene)
    {
        RenderSettings.Fog = false;
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.FieldOfView = 60f;
        Quad("Right", new Vector3(2f, 0f, 10f), Quaternion.Identity, Color.Red);
        Quad("Left", new Vector3(-2f, 0f, 10f), Quaternion.Identity, Color.Blue);
        // Faces +z, away from the camera: culled when the winding is right.
        Quad("Away", new Vector3(0f, 0f, 5f), Mathf.Euler(0f, 180f, 0f), Color.Green, 20f);
    }

    private static void Quad(string name, Vector3 position, Quaternion rotation, Color color, float size = 3f)
    {
        var go = new GameObject(name);
        go.Transform.SetPositionAndRotation(position, rotation);
        go.AddComponent<MeshFilter>().Mesh = Shapes.Quad(size, size);
        go.AddComponent<MeshRenderer>().Material = new Material(color) { Unlit = true };
    }
}
