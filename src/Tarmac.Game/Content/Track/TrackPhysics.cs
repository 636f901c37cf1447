/*
 * Static helpers that add a box, sphere or mesh collider to an object, set its shape and return it
 * for further setup; each call adds another component, so calling twice leaves two colliders.
 */
using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Content.Track;

/// <summary>The colliders of the road's content, in one place.</summary>
internal static class TrackPhysics
{
    public static BoxCollider Box(GameObject go, Vector3 center, Vector3 size, bool trigger = false)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static SphereCollider Sphere(GameObject go, Vector3 center, float radius, bool trigger = false)
    {
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Center = center;
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        return sphere;
    }

    /// <summary>
    /// Takes no trigger flag, so IsTrigger stays at whatever the component starts with.
    /// </summary>
    public static MeshCollider MeshShape(GameObject go, Mesh mesh)
    {
        var collider = go.AddComponent<MeshCollider>();
        collider.Mesh = mesh;
        return collider;
    }
}
