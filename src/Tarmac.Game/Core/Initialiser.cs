using Tarmac.Engine;

namespace Tarmac.Game.Core;

/// <summary>
/// Placed in the splash scene: makes the long-lived services exist from the start. The advert
/// manager and the social interface come first (their subsystems add themselves to
/// <see cref="EarlyServices"/>), then <see cref="ApplicationManager"/>.
/// </summary>
public sealed class Initialiser : Behaviour
{
    /// <summary>Start-up calls of the services that must exist before <see cref="ApplicationManager"/>, in order.</summary>
    public static IList<Action> EarlyServices => EngineContext.Current.Shared.Get(static () => new StartupList()).Calls;

    protected override void Awake()
    {
        foreach (var call in EarlyServices) call();
        ApplicationManager.SharedInstance();
    }

    private sealed class StartupList
    {
        public List<Action> Calls { get; } = new();
    }
}
