using System.Numerics;
using RL = Raylib_cs;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// The off-screen picture a camera is drawn into at a reduced resolution, then scaled up into
/// its place in the window with bilinear filtering. One picture is kept per size asked for: with
/// the dynamic render scale every level's picture is made and filled once up front, since making
/// one mid-ride (the texture, its depth and the rasteriser's first touch of their memory) took a
/// frame of 25-30 ms at 1080p each time the scale moved.
/// </summary>
internal sealed class ScaledTarget : IDisposable
{
    /// <summary>More sizes than the render scale's levels only come with window resizes: then all go.</summary>
    private const int MaxKept = 8;

    private readonly Dictionary<(int Width, int Height), RL.RenderTexture2D> _targets = [];
    private RL.RenderTexture2D _target;

    /// <summary>The camera size the scale levels' pictures were last made for: asked every frame, made once.</summary>
    private (int Width, int Height) _preparedFor;

    public int Width => _target.Texture.Width;

    public int Height => _target.Texture.Height;

    /// <summary>Makes the texture the drawing target (its own viewport and 2D projection).</summary>
    public void Begin(int width, int height)
    {
        _target = Get(width, height);
        RL.Raylib.BeginTextureMode(_target);
    }

    /// <summary>Makes and fills once the pictures for a camera of this size at each scale, so that none is made mid-ride.</summary>
    public void Prepare(int width, int height, ReadOnlySpan<float> scales)
    {
        if (_preparedFor == (width, height))
            return;
        _preparedFor = (width, height);
        foreach (var scale in scales)
        {
            if (scale < 0.999f)
                Get(SizeAt(width, scale), SizeAt(height, scale));
        }
    }

    public static int SizeAt(int size, float scale) => Math.Max(1, (int)MathF.Round(size * scale));

    private RL.RenderTexture2D Get(int width, int height)
    {
        if (_targets.TryGetValue((width, height), out var target))
            return target;
        if (_targets.Count >= MaxKept)
            Release();
        target = RL.Raylib.LoadRenderTexture(width, height);
        RL.Raylib.SetTextureFilter(target.Texture, RL.TextureFilter.Bilinear);
        RL.Raylib.BeginTextureMode(target);
        RL.Raylib.ClearBackground(new RL.Color(0, 0, 0, 255));
        RL.Raylib.EndTextureMode();
        _targets[(width, height)] = target;
        return target;
    }

    public void End() => RL.Raylib.EndTextureMode();

    /// <summary>Draws the picture into a window rectangle (window coordinates, origin top-left).</summary>
    public void DrawTo(int x, int top, int width, int height)
    {
        RL.Rlgl.DisableDepthTest();
        // The scene covers its rectangle: copied over what is there, not blended with it, so a
        // software rasteriser need not read every window pixel back first.
        RL.Rlgl.DisableColorBlend();
        // OpenGL keeps the texture upside down; a negative source height turns it.
        var source = new RL.Rectangle(0f, 0f, Width, -Height);
        RL.Raylib.DrawTexturePro(_target.Texture, source, new RL.Rectangle(x, top, width, height), Vector2.Zero, 0f, RL.Color.White);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableColorBlend();
    }

    private void Release()
    {
        foreach (var target in _targets.Values)
            RL.Raylib.UnloadRenderTexture(target);
        _targets.Clear();
        _preparedFor = default;
    }

    public void Dispose() => Release();
}
