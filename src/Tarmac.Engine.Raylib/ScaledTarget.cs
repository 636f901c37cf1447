using System.Numerics;
using RL = Raylib_cs;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// The off-screen picture a camera is drawn into at a reduced resolution, then scaled up into
/// its place in the window with bilinear filtering. Remade when the wanted size changes, which
/// the dynamic render scale does only every few seconds at most.
/// </summary>
internal sealed class ScaledTarget : IDisposable
{
    private RL.RenderTexture2D _target;
    private bool _loaded;

    public int Width => _target.Texture.Width;

    public int Height => _target.Texture.Height;

    /// <summary>Makes the texture the drawing target (its own viewport and 2D projection).</summary>
    public void Begin(int width, int height)
    {
        if (!_loaded || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            Release();
            _target = RL.Raylib.LoadRenderTexture(width, height);
            RL.Raylib.SetTextureFilter(_target.Texture, RL.TextureFilter.Bilinear);
            _loaded = true;
        }
        RL.Raylib.BeginTextureMode(_target);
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
        if (_loaded) RL.Raylib.UnloadRenderTexture(_target);
        _loaded = false;
    }

    public void Dispose() => Release();
}
