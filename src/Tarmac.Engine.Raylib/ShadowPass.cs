using System.Numerics;
using RL = Raylib_cs;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// Draws every enabled <see cref="BlobShadow"/> the camera can see as one batch of soft dark
/// patches on the ground, after the opaque surfaces and before what blends: depth-tested so a
/// kerb or a ramp in front hides them, never writing depth, faded by the fog like the ground
/// beneath them. One texture and one batch, so a road full of traffic costs a handful of quads.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    // Clear of the lane paint, which lies a couple of centimetres proud of the asphalt.
    private const float Lift = 0.045f;

    private readonly RL.Texture2D _texture;

    public ShadowPass()
    {
        // A solid core easing out to nothing: reads as a contact shadow rather than a dark disc.
        var image = RL.Raylib.GenImageGradientRadial(64, 64, 0.45f, new RL.Color(255, 255, 255, 255), new RL.Color(255, 255, 255, 0));
        _texture = RL.Raylib.LoadTextureFromImage(image);
        RL.Raylib.UnloadImage(image);
        RL.Raylib.SetTextureFilter(_texture, RL.TextureFilter.Bilinear);
        RL.Raylib.SetTextureWrap(_texture, RL.TextureWrap.Clamp);
    }

    public uint TextureId => _texture.Id;

    /// <summary>Patches drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    public void Draw(EngineContext context, Camera camera, ReadOnlySpan<Plane> frustum)
    {
        Drawn = 0;
        var shadows = context.Rendering.BlobShadows;
        if (shadows.Count == 0) return;
        var mask = camera.CullingMask;
        var settings = context.RenderSettings;
        var fog = settings.Fog && !camera.Orthographic;
        var fogStart = settings.FogStart;
        var fogSpan = MathF.Max(settings.FogEnd - settings.FogStart, 1e-3f);
        var eye = camera.Transform.Position;
        var begun = false;
        for (var i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            if ((mask & (1 << s.GameObject.Layer)) == 0) continue;
            if (!s.TryGetPatch(out var centre, out var halfWidth, out var halfLength, out var opacity)) continue;
            var radius = MathF.Sqrt(halfWidth.LengthSquared() + halfLength.LengthSquared());
            if (!Camera.SphereVisible(frustum, centre, radius)) continue;
            if (fog)
            {
                var f = Mathf.Clamp01((Vector3.Distance(centre, eye) - fogStart) / fogSpan);
                opacity *= 1f - f;
                if (opacity < 0.004f) continue;
            }
            if (!begun)
            {
                begun = true;
                RL.Rlgl.DrawRenderBatchActive();
                RL.Rlgl.DisableDepthMask();
                RL.Rlgl.DisableBackfaceCulling();
            }
            var y = Vector3.UnitY * Lift;
            var a = centre - halfWidth - halfLength + y;
            var b = centre - halfWidth + halfLength + y;
            var c = centre + halfWidth + halfLength + y;
            var d = centre + halfWidth - halfLength + y;
            var alpha = (byte)MathF.Round(Mathf.Clamp01(opacity) * 255f);
            TexturedQuad.Add(_texture.Id, new Color32(0, 0, 0, alpha), a, b, c, d);
            Drawn++;
        }
        if (!begun) return;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.EnableDepthMask();
    }

    public void Dispose() => RL.Raylib.UnloadTexture(_texture);
}
