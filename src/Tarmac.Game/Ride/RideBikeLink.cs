/*
 * Adapts one bike's components to the two interfaces through which pursuers and power-ups deal
 * with it. Each call finds the sibling component it needs, then reads a field or passes the call
 * on. Where that component is missing, reads give 0, false or null and commands do nothing. Only
 * the obstacle probe, the wheel contact and the rocket hit add logic of their own.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Powerups;
using Tarmac.Game.Pursuers;
using Tarmac.Game.Track;

namespace Tarmac.Game.Ride;

/// <summary>
/// Speaks for the ride's bike to the pursuers and the power-up effects: it reads the bike
/// controller, the chunk sensor and the trigger catcher, and forwards the switches. One sits on
/// every bike, put there on first use.
/// </summary>
public sealed class RideBikeLink : Behaviour, IPursuedBike, IPowerupBike
{
    [NotCopied] private BikeController? _bike;
    [NotCopied] private TriggerCatcher? _catcher;
    [NotCopied] private ChunkSensor? _sensor;
    [NotCopied] private CrashSceneController? _crash;

    public static RideBikeLink For(GameObject bike) => bike.GetComponent<RideBikeLink>() ?? bike.AddComponent<RideBikeLink>();

    /// <summary>
    /// A lookup that finds nothing is not kept, so it is tried again at the next access and a
    /// component added after this link is still picked up.
    /// </summary>
    private BikeController? Bike => _bike ??= GetComponent<BikeController>();

    private TriggerCatcher? Catcher => _catcher ??= GetComponent<TriggerCatcher>();

    private ChunkSensor? Sensor => _sensor ??= GetComponent<ChunkSensor>();

    private CrashSceneController? Crash => _crash ??= GetComponent<CrashSceneController>();

    public float CurrentSpeed => Bike?.m_currentSpeed ?? 0f;

    public float MaxSpeed => Bike?.m_maxSpeed ?? 0f;

    public bool UsingNitro => Bike?.m_usingNitro ?? false;

    public bool IsInTunnel => Bike?.m_isInTunnel ?? false;

    public bool HeadStartActive => Bike?.m_headStartActive ?? false;

    public bool ShieldActivated => Bike?.m_shieldActivated ?? false;

    public CChunk? CurrentChunk => Sensor?.m_currentChunk;

    /// <summary>
    /// Lets a caller learn beforehand whether StartCrashScene will do anything, since that call is
    /// silently skipped without the controller.
    /// </summary>
    public bool HasCrashController => Crash is not null;

    public bool IsPlayerCrashed() => Catcher?.IsPlayerCrashed() ?? false;

    public GameObject? LastHitObject => Catcher?.m_lastHitObject;

    /// <summary>
    /// True only when the ray meets something on the chunk layer and meets it squarely enough. The
    /// normal of a wall hit head-on points back at the bike, half a turn from forward; that of a
    /// wall grazed alongside is near a quarter turn and falls under a limit set between the two.
    /// </summary>
    public bool IsFacingObstacle()
    {
        var bike = Bike;
        if (bike is null) return false;
        var t = bike.Transform;
        // The probe of the ride's head-on rule, a little longer: the bike has moved on by a step when this is asked.
        return Physics.Raycast(t.Position, t.Forward, out var hit, bike.m_forwardDistance + 0.5f, bike.m_chunkLayer)
            && Mathf.Angle(t.Forward, hit.Normal) > bike.m_headOnCollisionAngle;
    }

    /// <summary>
    /// The point is meaningful only when this returns true; with no bike, no wheel or no ground
    /// contact it stays at default.
    /// </summary>
    public bool TryGetFrontWheelGround(out Vector3 point)
    {
        point = default;
        var wheel = Bike?.m_wheelFL;
        if (wheel is null || !wheel.IsGrounded || !wheel.GetGroundHit(out var hit)) return false;
        point = hit.Point;
        return true;
    }

    public void OnRocketHit()
    {
        var saveMe = GetComponent<SaveMe>();
        // Set before the save-me controller is shown, so the cause is already in place during that
        // call. The accident follows even when the bike has no SaveMe.
        if (saveMe is not null) saveMe.m_nextCrashCause = CrashCause.Rocket;
        saveMe?.ShowSaveMeController();
        Bike?.OnAccident();
    }

    /// <summary>
    /// Nothing here times or orders the effects: the caller makes the start, about-to-finish and
    /// stop calls itself.
    /// </summary>
    public void StartUsingNitro() => Bike?.StartUsingNitro();

    public void AboutToFinishUsingNitro() => Bike?.AboutToFinishUsingNitro();

    public void StopUsingNitro() => Bike?.StopUsingNitro();

    public void SetInvincibility(bool invincible) => Bike?.SetInvincibility(invincible);

    public void StartHeadStart() => Bike?.StartHeadStart();

    public void AboutToFinishHeadStart() => Bike?.AboutToFinishHeadStart();

    public void StopHeadStart() => Bike?.StopHeadStart();

    public void EnableSonic() => Bike?.EnableSonic();

    public void DisableSonic() => Bike?.DisableSonic();

    public void ActivateShield() => Bike?.ActivateShield();

    public void AboutToFinishShield() => Bike?.AboutToFinishShield();

    public void DeactivateShield() => Bike?.DeactivateShield();

    public void ActivateMagnet() => Bike?.ActivateMagnet();

    public void DeactivateMagnet() => Bike?.DeactivateMagnet();

    public void PlayCollectbleEffect() => Bike?.PlayCollectbleEffect();

    public void OnSaveMe() => Bike?.OnSaveMe();

    public void ReduceSpeed(float factor) => Bike?.ReduceSpeed(factor);

    public void SaveMeReset() => Bike?.SaveMeReset();

    /// <summary>
    /// Resets the same catcher that IsPlayerCrashed and LastHitObject read.
    /// </summary>
    public void ClearCrashRecord() => Catcher?.ResetComponent();

    public void StartCrashScene() => Crash?.OnCrash(null);

    public void GoingToResultScreen() => Crash?.goingToResultScreen();
}
