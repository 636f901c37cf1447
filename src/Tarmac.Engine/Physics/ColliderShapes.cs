using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tarmac.Engine;

/// <summary>A collider's convex shape as Jitter sees it, placed in its body's frame, with a link back to the collider.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(RigidBodyShape shape, JVector translation, JMatrix transform, Collider owner)
        : base(shape, translation, transform)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}

/// <summary>One triangle of a <see cref="MeshCollider"/>.</summary>
internal sealed class ColliderTriangle : TriangleShape
{
    // A ray down onto a mesh floor often lands exactly on an edge between two triangles (the diagonal
    // of a quad, the seam between two meshes); Jitter's own test can miss both, so edges count as inside here.
    private const float EdgeTolerance = 1e-5f;

    private readonly JVector _a;
    private readonly JVector _edge1;
    private readonly JVector _edge2;
    private readonly JVector _normal;

    public ColliderTriangle(TriangleMesh mesh, int index, Collider owner)
        : base(mesh, index)
    {
        Owner = owner;
        var triangle = mesh.Indices[index];
        var vertices = mesh.Vertices;
        _a = vertices[triangle.IndexA];
        _edge1 = vertices[triangle.IndexB] - _a;
        _edge2 = vertices[triangle.IndexC] - _a;
        _normal = JVector.Normalize(JVector.Cross(_edge1, _edge2));
    }

    public Collider Owner { get; }

    /// <summary>Hits the triangle's front face (the side its winding faces), edges included.</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        var facing = JVector.Dot(direction, _normal);
        if (facing >= 0f) return false;
        var p = JVector.Cross(direction, _edge2);
        var determinant = JVector.Dot(_edge1, p);
        if (MathF.Abs(determinant) < 1e-12f) return false;
        var inverse = 1f / determinant;
        var s = origin - _a;
        var u = JVector.Dot(s, p) * inverse;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance) return false;
        var q = JVector.Cross(s, _edge1);
        var v = JVector.Dot(direction, q) * inverse;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance) return false;
        var t = JVector.Dot(_edge2, q) * inverse;
        if (t < 0f) return false;
        normal = _normal;
        lambda = t;
        return true;
    }
}

internal static class ShapeOwner
{
    public static Collider? Of(IDynamicTreeProxy proxy) => proxy switch
    {
        ColliderShape s => s.Owner,
        ColliderTriangle t => t.Owner,
        _ => null,
    };
}
