using Tarmac.Engine;

namespace Tarmac.Game.Core;

public delegate void UpdateUIHandler(UINotificationType type, PropertyDictionary? userInfo);

public delegate void ScoreSystemContentChanged(UINotificationType type, PropertyDictionary? userInfo);

public delegate void FinishingObjective(UINotificationType type, PropertyDictionary? userInfo);

public delegate void PowerupStateChanged(Powerup powerup, PowerState state);

/// <summary>
/// The subscribers of the progression core's class-level events. They live in the engine
/// context's registry rather than in static fields, so every host (and every test) starts with none.
/// </summary>
internal sealed class ProgressEvents
{
    public UpdateUIHandler? UpdateUI;
    public ScoreSystemContentChanged? ScoreSystemContentChanged;
    public FinishingObjective? FinishingObjective;
    public PowerupStateChanged? PowerupStateChanged;

    public static ProgressEvents Current => EngineContext.Current.Shared.Get(static () => new ProgressEvents());
}
