using System.Numerics;
using RL = Raylib_cs;

namespace Tarmac.Engine.Raylib;

/// <summary>One textured, tinted quad into raylib's immediate batch: the shadows' and glints' unit of drawing.</summary>
internal static class TexturedQuad
{
    /// <summary>Corners in order round the quad; texture coordinates (0,0), (0,1), (1,1), (1,0).</summary>
    public static void Add(uint texture, Color32 tint, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        RL.Rlgl.CheckRenderBatchLimit(4);
        RL.Rlgl.SetTexture(texture);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        RL.Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        RL.Rlgl.TexCoord2f(0f, 0f); RL.Rlgl.Vertex3f(a.X, a.Y, a.Z);
        RL.Rlgl.TexCoord2f(0f, 1f); RL.Rlgl.Vertex3f(b.X, b.Y, b.Z);
        RL.Rlgl.TexCoord2f(1f, 1f); RL.Rlgl.Vertex3f(c.X, c.Y, c.Z);
        RL.Rlgl.TexCoord2f(1f, 0f); RL.Rlgl.Vertex3f(d.X, d.Y, d.Z);
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }
}
