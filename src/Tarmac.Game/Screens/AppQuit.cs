using Tarmac.Engine;

namespace Tarmac.Game.Screens;

/// <summary>The component of "AppQuitScene": ends the game a moment after the scene starts, once the progress was saved.</summary>
public class AppQuit : Behaviour
{
    public const float Delay = 0.2f;

    protected override void Start() => Invoke(nameof(Quit), Delay);

    private void Quit() => Application.Quit();
}
