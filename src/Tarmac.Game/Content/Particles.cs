using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Content;

/// <summary>The particle emitters and see-through panels the effects are made of.</summary>
public static class Particles
{
    /// <summary>A child object with an emitter that waits to be played or burst, set up by <paramref name="setUp"/>.</summary>
    public static ParticleEmitter Emitter(GameObject parent, string name, Action<ParticleEmitter> setUp, Vector3 localPosition = default, Quaternion? localRotation = null)
    {
        var go = ContentObjects.Child(parent, name, localPosition, localRotation);
        var emitter = go.AddComponent<ParticleEmitter>();
        emitter.PlayOnAwake = false;
        setUp(emitter);
        return emitter;
    }

    /// <summary>
    /// A unit panel facing a camera that looks along +z, white, with its own opacity at each
    /// corner (bottom-left, top-left, top-right, bottom-right) and blended across: a glow along an
    /// edge or into a corner.
    /// </summary>
    public static Mesh FadingPanel(string name, float bottomLeft, float topLeft, float topRight, float bottomRight)
    {
        var b = new MeshBuilder();
        var n = -Vector3.UnitZ;
        b.Color = Color.White with { A = bottomLeft };
        var a = b.AddVertex(new Vector3(-0.5f, -0.5f, 0f), n, new Vector2(0f, 0f));
        b.Color = Color.White with { A = topLeft };
        var c = b.AddVertex(new Vector3(-0.5f, 0.5f, 0f), n, new Vector2(0f, 1f));
        b.Color = Color.White with { A = topRight };
        var d = b.AddVertex(new Vector3(0.5f, 0.5f, 0f), n, new Vector2(1f, 1f));
        b.Color = Color.White with { A = bottomRight };
        var e = b.AddVertex(new Vector3(0.5f, -0.5f, 0f), n, new Vector2(1f, 0f));
        // Split along the diagonal from the brightest corner, so a single bright corner fades evenly both ways.
        if (bottomLeft >= topLeft && bottomLeft >= bottomRight || topRight >= topLeft && topRight >= bottomRight)
        {
            b.AddTriangle(a, c, d);
            b.AddTriangle(a, d, e);
        }
        else
        {
            b.AddTriangle(c, d, e);
            b.AddTriangle(c, e, a);
        }
        return b.ToMesh(name);
    }
}
