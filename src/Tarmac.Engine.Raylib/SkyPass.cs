using System.Numerics;
using RL = Raylib_cs;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// The sky behind a camera that clears to it: a gradient by elevation from the zenith through the
/// camera's background colour down to the horizon's haze (the fog colour, so distant scenery melts
/// into it), haze below the horizon, and a sun or moon disc with its glow where the scene's
/// settings put one. Drawn flat across the viewport in a dozen bands, before everything else.
/// </summary>
internal sealed class SkyPass
{
    private const int Bands = 12;

    // Above this elevation the sky is the zenith colour; the background colour sits at MidDegrees.
    private const float ZenithDegrees = 70f;
    private const float MidDegrees = 14f;

    /// <summary>The sky colour at an elevation above the horizon (negative: below it).</summary>
    public static Color At(float elevationDegrees, Color zenith, Color mid, Color haze)
    {
        if (elevationDegrees <= 0f) return haze;
        if (elevationDegrees < MidDegrees)
        {
            // Haze hugs the horizon: most of the change happens in the first few degrees.
            var k = MathF.Sqrt(elevationDegrees / MidDegrees);
            return Color.Lerp(haze, mid, k);
        }
        return Color.Lerp(mid, zenith, Mathf.Clamp01((elevationDegrees - MidDegrees) / (ZenithDegrees - MidDegrees)));
    }

    /// <summary>The horizon's haze: the fog colour, so distant scenery melts into it, or a paler background.</summary>
    public static Color Haze(EngineContext context, Camera camera)
    {
        var settings = context.RenderSettings;
        return (settings.Fog && !camera.Orthographic ? settings.FogColor : Color.Lerp(camera.BackgroundColor, Color.White, 0.35f)).WithAlpha(1f);
    }

    /// <summary>
    /// Paints the sky over a target already cleared to <see cref="Haze"/>. Only the bands above the
    /// horizon are filled, and without blending: a software rasteriser pays for every pixel, and
    /// the sky lies under the whole picture.
    /// </summary>
    public void Draw(EngineContext context, Camera camera, int w, int h, RL.Texture2D glow)
    {
        var settings = context.RenderSettings;
        var mid = camera.BackgroundColor.WithAlpha(1f);
        var haze = Haze(context, camera);
        var zenith = (settings.SkyZenith ?? mid * 0.8f).WithAlpha(1f);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableColorBlend();
        if (camera.Orthographic)
        {
            Band(0, h, w, zenith, haze);
        }
        else
        {
            // Elevation of the view ray through each band's edge, down the middle of the picture.
            var eye = camera.Transform.Position;
            var top = 0;
            var topElevation = Elevation(camera, eye, 1f);
            for (var i = 1; i <= Bands && topElevation > 0f; i++)
            {
                var v = 1f - i / (float)Bands;
                var y = (int)MathF.Round(i / (float)Bands * h);
                var elevation = Elevation(camera, eye, v);
                if (elevation < 0f)
                {
                    // The band that holds the horizon ends at it; below, the clear is already haze.
                    var k = topElevation / (topElevation - elevation);
                    y = top + (int)MathF.Ceiling((y - top) * k);
                    elevation = 0f;
                }
                Band(top, y, w, At(topElevation, zenith, mid, haze), At(elevation, zenith, mid, haze));
                top = y;
                topElevation = elevation;
            }
        }
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableColorBlend();

        var toSun = Mathf.NormalizedOrZero(settings.SkyDiscDirection);
        if (toSun != Vector3.Zero && !camera.Orthographic) DrawDisc(camera, camera.Transform.Position, toSun, settings.SkyDiscColor, settings.SkyDiscDegrees, w, h, glow);
        RL.Rlgl.DrawRenderBatchActive();
    }

    private static float Elevation(Camera camera, Vector3 eye, float viewportY)
    {
        var ray = Mathf.NormalizedOrZero(camera.ViewportToWorldPoint(new Vector3(0.5f, viewportY, 10f)) - eye);
        return MathF.Asin(Math.Clamp(ray.Y, -1f, 1f)) * (180f / MathF.PI);
    }

    private static void Band(int y0, int y1, int w, Color top, Color bottom)
    {
        if (y1 <= y0) return;
        Color32 a = top;
        Color32 b = bottom;
        RL.Raylib.DrawRectangleGradientV(0, y0, w, y1 - y0, new RL.Color(a.R, a.G, a.B, (byte)255), new RL.Color(b.R, b.G, b.B, (byte)255));
    }

    private static void DrawDisc(Camera camera, Vector3 eye, Vector3 toSun, Color color, float degrees, int w, int h, RL.Texture2D glow)
    {
        var v = camera.WorldToViewportPoint(eye + toSun * 1000f);
        if (v.Z <= 0f) return;
        var tanHalf = MathF.Tan(Math.Clamp(camera.FieldOfView, 0.1f, 179f) * MathF.PI / 360f);
        var radius = MathF.Tan(degrees * 0.5f * MathF.PI / 180f) / tanHalf * h * 0.5f;
        var centre = new Vector2(v.X * w, (1f - v.Y) * h);
        var reach = radius * 4.5f;
        if (centre.X < -reach || centre.X > w + reach || centre.Y < -reach || centre.Y > h + reach) return;
        Color32 c = color;
        var disc = new RL.Color(c.R, c.G, c.B, (byte)255);
        RL.Raylib.BeginBlendMode(RL.BlendMode.Additive);
        var source = new RL.Rectangle(0f, 0f, glow.Width, glow.Height);
        RL.Raylib.DrawTexturePro(glow, source, new RL.Rectangle(centre.X - reach, centre.Y - reach, reach * 2f, reach * 2f), Vector2.Zero, 0f, new RL.Color(c.R, c.G, c.B, (byte)90));
        RL.Raylib.DrawTexturePro(glow, source, new RL.Rectangle(centre.X - radius * 2f, centre.Y - radius * 2f, radius * 4f, radius * 4f), Vector2.Zero, 0f, new RL.Color(c.R, c.G, c.B, (byte)150));
        RL.Raylib.EndBlendMode();
        RL.Raylib.DrawCircleV(centre, radius, disc);
    }
}
