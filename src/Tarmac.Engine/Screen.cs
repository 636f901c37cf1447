namespace Tarmac.Engine;

/// <summary>The window's size in pixels; the headless host reports the game's design size.</summary>
public static class Screen
{
    public static int Width => EngineContext.Current.ScreenWidth;

    public static int Height => EngineContext.Current.ScreenHeight;
}
