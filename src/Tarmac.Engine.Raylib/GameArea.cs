namespace Tarmac.Engine.Raylib;

/// <summary>
/// The 3:2 rectangle of the window the game draws into, centred with bars on the long sides:
/// the 960 × 640 layout scaled to fit any window. Window coordinates, origin top-left.
/// </summary>
public readonly record struct GameArea(int X, int Y, int Width, int Height, int WindowWidth, int WindowHeight)
{
    public const float Aspect = 1.5f;

    public static GameArea Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int w, h;
        if (windowWidth >= windowHeight * Aspect)
        {
            h = windowHeight;
            w = Math.Max(1, (int)MathF.Round(h * Aspect));
        }
        else
        {
            w = windowWidth;
            h = Math.Max(1, (int)MathF.Round(w / Aspect));
        }
        return new GameArea((windowWidth - w) / 2, (windowHeight - h) / 2, w, h, windowWidth, windowHeight);
    }

    /// <summary>A window position (origin top-left) as a game pixel (origin bottom-left).</summary>
    public System.Numerics.Vector2 ToGamePixel(System.Numerics.Vector2 window) => new(window.X - X, Y + Height - window.Y);

    public bool Contains(System.Numerics.Vector2 window) =>
        window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;

    /// <summary>The bottom edge of the area measured from the bottom of the window, as OpenGL counts rows.</summary>
    public int BottomFromWindowBottom => WindowHeight - (Y + Height);
}
