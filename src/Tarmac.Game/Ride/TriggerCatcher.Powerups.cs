using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Powerups;

namespace Tarmac.Game.Ride;

/// <summary>The trigger catcher's power-up listener: while it is enabled, power-up state changes become effects on the road.</summary>
public partial class TriggerCatcher
{
    [NotCopied] private PowerupEffects? _powerupEffects;

    protected override void OnEnable() => PowerupsSystemHandler.OnPowerupStateChanged += PowerupNotification;

    protected override void OnDisable() => PowerupsSystemHandler.OnPowerupStateChanged -= PowerupNotification;

    private PowerupEffects PowerupEffects => _powerupEffects ??= new PowerupEffects(RideBikeLink.For(GameObject), FindPowerupHud, AtNextChunkExit);

    public void PowerupNotification(Powerup powerup, PowerState state) => PowerupEffects.PowerupNotification(powerup, state);

    public void StopNitroOnChunkExit() => PowerupEffects.StopNitroOnChunkExit();

    public void StopHeadStartOnChunkExit() => PowerupEffects.StopHeadStartOnChunkExit();

    private static IInGameHud? FindPowerupHud() => GameObject.FindObjectOfType<IInGameHud>();

    // One-shot: the handler takes itself off the chunk sensor's event the first time it runs.
    private static void AtNextChunkExit(Action action)
    {
        Action? handler = null;
        handler = () =>
        {
            ChunkSensor.OnChunkExit -= handler;
            action();
        };
        ChunkSensor.OnChunkExit += handler;
    }
}
