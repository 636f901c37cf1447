// TEMPORARY: stands in for the physics branch until it is merged; deleted at that merge.
using System.Numerics;

namespace Tarmac.Engine;

public class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
}

public struct RaycastHit
{
    public Collider Collider;
    public float Distance;
    public Vector3 Point;
    public GameObject GameObject => Collider.GameObject;
}

public static class LayerMask
{
    public static int NameToLayer(string name) => name switch { "Default" => 0, "UI" => 5, "Subview" => 15, _ => -1 };
}

public static class Physics
{
    public const int AllLayers = -1;

    /// <summary>
    /// Tests each active box on the masked layers and keeps the nearest hit. For each axis it works
    /// out where the ray enters and leaves the box; the ray hits when the latest entry is not after
    /// the earliest exit. On a miss hit stays default, with a null Collider, so check the result
    /// before reading it.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        var best = maxDistance;
        var found = false;
        foreach (var box in GameObject.FindObjectsOfType<BoxCollider>())
        {
            if (!box.IsActiveAndEnabled || ((1 << box.GameObject.Layer) & layerMask) == 0) continue;
            var scale = box.Transform.LossyScale;
            var c = box.Transform.TransformPoint(box.Center);
            // Only the centre takes the full transform; the size is just scaled, so the tested box
            // stays axis-aligned under rotation. Abs keeps half positive when a scale is negative.
            var half = Vector3.Abs(box.Size * scale) * 0.5f;
            var min = c - half;
            var max = c + half;
            float t0 = 0f, t1 = float.PositiveInfinity;
            var ok = true;
            for (var a = 0; a < 3 && ok; a++)
            {
                var o = a == 0 ? ray.Origin.X : a == 1 ? ray.Origin.Y : ray.Origin.Z;
                var d = a == 0 ? ray.Direction.X : a == 1 ? ray.Direction.Y : ray.Direction.Z;
                var lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
                var hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
                // A ray parallel to these faces cannot be divided by d; it stays in play only if
                // it starts between them.
                if (MathF.Abs(d) < 1e-9f) { if (o < lo || o > hi) ok = false; continue; }
                // From -10 with direction 1 and faces at -1 and 1, ta is 9 and tb is 11, so t0
                // rises to 9.
                var ta = (lo - o) / d;
                var tb = (hi - o) / d;
                if (ta > tb) (ta, tb) = (tb, ta);
                t0 = MathF.Max(t0, ta);
                t1 = MathF.Min(t1, tb);
                if (t0 > t1) ok = false;
            }
            // As t0 starts at 0, boxes behind the origin fail and an origin inside a box hits at
            // 0. A tie keeps the box found first, and a hit at exactly maxDistance does not count.
            if (!ok || t0 >= best) continue;
            best = t0;
            found = true;
            hit = new RaycastHit { Collider = box, Distance = t0, Point = ray.GetPoint(t0) };
        }
        return found;
    }
}
