using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.UI;

/// <summary>
/// Sits on a scroll view's row camera and fits it to the list's window: the camera draws into
/// that rectangle of the screen and sees exactly the same rectangle of UI space, so rows appear
/// where the UI camera would draw them, cut off at the window's edges.
/// </summary>
public class ScrollViewCameraBehaviour : Behaviour
{
    public Rect _windowRect;

    /// <summary>The camera's viewport in screen fractions; setting it clips it to the screen and refits the camera.</summary>
    public Rect windowRect
    {
        get => _windowRect;
        set
        {
            var x = value.X;
            var y = value.Y;
            var width = value.Width;
            var height = value.Height;
            if (x < 0f)
            {
                width += x;
                x = 0f;
            }
            if (y < 0f)
            {
                height += y;
                y = 0f;
            }
            width = MathF.Max(0f, MathF.Min(width, 1f - x));
            height = MathF.Max(0f, MathF.Min(height, 1f - y));
            _windowRect = new Rect(x, y, width, height);

            var camera = GetComponent<Camera>();
            if (camera is null) return;
            camera.Rect = new Rect(0f, 0f, 1f, 1f);
            camera.Rect = _windowRect;
            var pixelWidth = width * UIUtility.LayoutWidth;
            var pixelHeight = height * UIUtility.LayoutHeight;
            camera.Orthographic = true;
            camera.OrthographicSize = pixelHeight / 2f;
            if (pixelHeight > 0f) camera.Aspect = pixelWidth / pixelHeight;
            var centre = new Vector2(x * UIUtility.LayoutWidth + pixelWidth / 2f - UIUtility.LayoutWidth / 2f, y * UIUtility.LayoutHeight + pixelHeight / 2f - UIUtility.LayoutHeight / 2f);
            Transform.Position = new Vector3(centre.X, centre.Y, Transform.Position.Z);
        }
    }
}
