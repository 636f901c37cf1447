using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.UI;

/// <summary>Helpers shared by the widgets: the UI camera, the screen processor and the audio manager lookups, bounds and quad copies.</summary>
public static class UIUtility
{
    public const string OrthoCameraName = "OrthoCamera";
    public const string ProcessorObjectName = "UICentralisedProcessor";
    public const string CommonUIName = "CommonUI";

    /// <summary>Width and height of the layout space every screen is designed in.</summary>
    public const float LayoutWidth = 960f;
    public const float LayoutHeight = 640f;

    /// <summary>The UI camera: the camera on "OrthoCamera", made (with its <see cref="OrthoCamera"/> set-up) when the scene has none.</summary>
    public static Camera Get2dCamera()
    {
        var existing = GameObject.Find(OrthoCameraName)?.GetComponent<Camera>();
        if (existing is not null) return existing;
        var go = GameObject.Find(OrthoCameraName) ?? new GameObject(OrthoCameraName);
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        go.AddComponent<OrthoCamera>();
        return camera;
    }

    /// <summary>The scene's screen processor, or null when the scene has none.</summary>
    public static IUICentralisedProcessor? FindProcessor() =>
        GameObject.Find(ProcessorObjectName)?.GetComponent<IUICentralisedProcessor>();

    /// <summary>The audio manager when the game has one.</summary>
    public static IUIAudio? Audio => EngineContext.Current.Shared.Peek<IUIAudio>();

    public static void PlayButtonSound() => Audio?.PlaySoundEffect("Button");

    /// <summary>
    /// World-space box of what a mesh renderer draws: its mesh's bounds carried through the
    /// object's transform. An object without a mesh gives a zero box at its position.
    /// </summary>
    public static Bounds RendererBounds(Component renderer)
    {
        var mesh = renderer.GetComponent<MeshFilter>()?.Mesh;
        var transform = renderer.Transform;
        if (mesh is null || mesh.Vertices.Length == 0) return new Bounds(transform.Position, Vector3.Zero);
        var local = mesh.Bounds;
        var matrix = transform.LocalToWorldMatrix;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                (i & 1) == 0 ? local.Min.X : local.Max.X,
                (i & 2) == 0 ? local.Min.Y : local.Max.Y,
                (i & 4) == 0 ? local.Min.Z : local.Max.Z);
            var world = Vector3.Transform(corner, matrix);
            min = Vector3.Min(min, world);
            max = Vector3.Max(max, world);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>A private copy of a mesh, so that one widget's vertex colours never show on another.</summary>
    public static Mesh CopyMesh(Mesh source)
    {
        var copy = new Mesh
        {
            Name = source.Name,
            Normals = (Vector3[])source.Normals.Clone(),
            Uv = (Vector2[])source.Uv.Clone(),
            Triangles = (int[])source.Triangles.Clone(),
        };
        copy.Vertices = (Vector3[])source.Vertices.Clone();
        var colors = new Color[source.Vertices.Length];
        for (var i = 0; i < colors.Length; i++) colors[i] = i < source.Colors.Length ? source.Colors[i] : Color.White;
        copy.Colors = colors;
        copy.MarkChanged();
        return copy;
    }

    /// <summary>Paints a mesh's vertices with four colours in turn (a quad's corners) in place.</summary>
    public static void SetVertexColors(Mesh? mesh, Color[] colors)
    {
        if (mesh is null || colors.Length == 0) return;
        var target = mesh.Colors;
        if (target.Length != mesh.Vertices.Length)
        {
            target = new Color[mesh.Vertices.Length];
            mesh.Colors = target;
        }
        for (var i = 0; i < target.Length; i++) target[i] = colors[i % colors.Length];
        mesh.MarkChanged();
    }

    /// <summary>Four copies of one colour, as the widgets keep their state colours.</summary>
    public static Color[] Four(Color c) => [c, c, c, c];

    /// <summary>Makes a child object, lets <paramref name="configure"/> add and set up its components while it is still inactive, then activates it.</summary>
    public static GameObject CreateChild(Transform parent, string name, Action<GameObject> configure)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Layer = parent.GameObject.Layer;
        configure(go);
        go.SetActive(true);
        return go;
    }
}
