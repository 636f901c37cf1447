namespace Tarmac.Game.Screens;

/// <summary>
/// Work the loading scene carries out behind its bar before it lets the next scene in, one slice
/// a frame so the bar keeps moving: the bar shows how much of it is done, not how long it took.
/// The desktop hands its warm-up ride in through <see cref="SceneLoader.AddWork"/>.
/// </summary>
public interface ILoadingWork
{
    /// <summary>Does the next slice and returns the share done so far, 0 to 1; 1 means finished.</summary>
    float Step();
}
