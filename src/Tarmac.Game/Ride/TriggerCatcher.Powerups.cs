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

    // One-shot: the actions wait for the next chunk exit, and the handler takes itself off the
    // chunk sensor's event when it runs them. The lists and the handler are kept, so a nitro or
    // head start ending makes nothing.
    [NotCopied] private List<Action>? _atChunkExit;
    [NotCopied] private List<Action>? _runningAtChunkExit;
    [NotCopied] private Action? _chunkExitHandler;

    private void AtNextChunkExit(Action action)
    {
        var waiting = _atChunkExit ??= new List<Action>(4);
        waiting.Add(action);
        if (waiting.Count == 1) ChunkSensor.OnChunkExit += _chunkExitHandler ??= RunAtChunkExit;
    }

    private void RunAtChunkExit()
    {
        ChunkSensor.OnChunkExit -= _chunkExitHandler;
        var running = _runningAtChunkExit ??= new List<Action>(4);
        running.Clear();
        // What the actions ask for now waits for the exit after this one.
        if (_atChunkExit is { } waiting)
        {
            running.AddRange(waiting);
            waiting.Clear();
        }
        for (var i = 0; i < running.Count; i++) running[i]();
        running.Clear();
    }
}
