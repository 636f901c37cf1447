using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Content;

/// <summary>
/// The two calls every content builder assembles its objects from: an empty child, and a child that
/// draws a mesh. A child starts on its parent's layer, so a template's parts collide and are ray-cast
/// as the template does unless a builder says otherwise.
/// </summary>
public static class ContentObjects
{
    public static GameObject Child(GameObject parent, string name, Vector3 localPosition = default, Quaternion? localRotation = null)
    {
        var go = new GameObject(name) { Layer = parent.Layer };
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.Transform.SetLocalPositionAndRotation(localPosition, localRotation ?? Quaternion.Identity);
        return go;
    }

    /// <summary>A child object drawing <paramref name="mesh"/>.</summary>
    public static GameObject Visual(GameObject parent, string name, Mesh mesh, Material material, Vector3 localPosition = default, Quaternion? localRotation = null)
    {
        var go = Child(parent, name, localPosition, localRotation);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = material;
        return go;
    }
}
