using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Content.Track;

/// <summary>The colliders the road's content needs, in one place.</summary>
internal static class TrackPhysics
{
    public static void Box(GameObject go, Vector3 center, Vector3 size, bool trigger = false)
    {
    }

    public static void Sphere(GameObject go, Vector3 center, float radius, bool trigger = false)
    {
    }

    public static void MeshShape(GameObject go, Mesh mesh)
    {
    }
}
