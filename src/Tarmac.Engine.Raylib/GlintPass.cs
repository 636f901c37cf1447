using System.Numerics;
using RL = Raylib_cs;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// Draws every lit <see cref="Glint"/> the camera can see as a four-rayed star of soft light facing
/// the camera: long rays across and up, short ones on the diagonals and a bright core, all from
/// one radial texture in one additive batch, depth-tested and writing no depth.
/// </summary>
internal static class GlintPass
{
    public static int Draw(EngineContext context, Camera camera, ReadOnlySpan<Plane> frustum, RL.Texture2D texture)
    {
        var glints = context.Rendering.Glints;
        if (glints.Count == 0) return 0;
        var mask = camera.CullingMask;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var diagonal = Vector3.Normalize(right + up);
        var antiDiagonal = Vector3.Normalize(right - up);
        var eye = camera.Transform.Position;
        var drawn = 0;
        for (var i = 0; i < glints.Count; i++)
        {
            var g = glints[i];
            var intensity = Mathf.Clamp01(g.Intensity);
            if (intensity < 0.01f || (mask & (1 << g.GameObject.Layer)) == 0) continue;
            var half = g.Size * 0.5f;
            // Drawn a little towards the camera, so the shiny surface it sits on does not hide its core.
            var centre = g.WorldPosition;
            centre += Mathf.NormalizedOrZero(eye - centre) * (half * 0.6f);
            if (!Camera.SphereVisible(frustum, centre, half)) continue;
            if (drawn == 0)
            {
                RL.Rlgl.DrawRenderBatchActive();
                RL.Rlgl.DisableDepthMask();
                RL.Rlgl.DisableBackfaceCulling();
                RL.Raylib.BeginBlendMode(RL.BlendMode.Additive);
            }
            drawn++;
            Color32 c = g.Color;
            var alpha = (byte)MathF.Round(intensity * 255f);
            // The rays grow with the flash, so it seems to burst out and die back.
            var reach = half * (0.5f + 0.5f * intensity);
            var thin = half * 0.09f;
            Ray(centre, right * reach, up * thin, c, alpha, texture);
            Ray(centre, up * reach, right * thin, c, alpha, texture);
            Ray(centre, diagonal * (reach * 0.45f), antiDiagonal * thin, c, alpha, texture);
            Ray(centre, antiDiagonal * (reach * 0.45f), diagonal * thin, c, alpha, texture);
            Ray(centre, right * (half * 0.28f), up * (half * 0.28f), c, alpha, texture);
        }
        if (drawn == 0) return 0;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.EndBlendMode();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.EnableDepthMask();
        return drawn;
    }

    private static void Ray(Vector3 centre, Vector3 along, Vector3 across, Color32 c, byte alpha, RL.Texture2D texture)
    {
        var a = centre - along + across;
        var b = centre - along - across;
        var d = centre + along - across;
        var e = centre + along + across;
        TexturedQuad.Add(texture.Id, c with { A = alpha }, a, b, d, e);
    }
}
