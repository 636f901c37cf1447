using Tarmac.Engine;

namespace Tarmac.Game.Core;

/// <summary>Lives in "AppQuitScene": quits the application 0.2 s after the scene starts, once the progress has been saved.</summary>
public sealed class ApplicationQuitController : Behaviour
{
    public const float QuitDelay = 0.2f;

    protected override void Start() => Invoke(nameof(QuitApplication), QuitDelay);

    private void QuitApplication() => Application.Quit();
}
