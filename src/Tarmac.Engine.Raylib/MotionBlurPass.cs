using System.Numerics;
using RL = Raylib_cs;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// Motion blur by accumulation: after a camera is drawn, the image kept from the last frame is
/// laid over it at the blur amount, and the result is copied back as the image to keep. One
/// kept image per blurred camera, remade when the camera's pixel size changes.
/// </summary>
internal sealed class MotionBlurPass : IDisposable
{
    private Camera? _camera;
    private RL.RenderTexture2D _history;
    private bool _hasHistory;
    private bool _historyValid;

    public void Apply(Camera camera, float amount, int x, int y, int width, int height, GameArea area)
    {
        if (_camera != camera || !_hasHistory || _history.Texture.Width != width || _history.Texture.Height != height)
        {
            Release();
            _camera = camera;
            _history = RL.Raylib.LoadRenderTexture(width, height);
            _hasHistory = true;
            _historyValid = false;
        }
        if (_historyValid)
        {
            // The kept image is upside down as OpenGL stores it; a negative source height turns it.
            var source = new RL.Rectangle(0f, 0f, width, -height);
            var target = new RL.Rectangle(0f, 0f, area.WindowWidth, area.WindowHeight);
            var alpha = (byte)Math.Clamp((int)MathF.Round(amount * 255f), 0, 255);
            RL.Raylib.DrawTexturePro(_history.Texture, source, target, Vector2.Zero, 0f, new RL.Color((byte)255, (byte)255, (byte)255, alpha));
            RL.Rlgl.DrawRenderBatchActive();
        }
        _historyValid = NativeGl.CopyToTexture(_history.Texture.Id, x, y, width, height);
    }

    /// <summary>The camera is not blurred this frame: drop what was kept so the effect starts clean next time.</summary>
    public void Forget(Camera camera)
    {
        if (_camera == camera) _historyValid = false;
    }

    private void Release()
    {
        if (_hasHistory) RL.Raylib.UnloadRenderTexture(_history);
        _hasHistory = false;
        _historyValid = false;
        _camera = null;
    }

    public void Dispose() => Release();
}
