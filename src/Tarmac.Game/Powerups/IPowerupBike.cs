using Tarmac.Engine;
using Tarmac.Game.Track;

namespace Tarmac.Game.Powerups;

/// <summary>
/// The bike as the power-up effects and the save-me logic see it: its switches for nitro, head
/// start, shield, sonic pulse and magnet, and the few crash and rescue operations of the ride.
/// A component on the bike object implements it (the ride's link, or a scripted bike in tests),
/// so that the attachments find it with <c>GetComponent</c> on the object tagged "Player".
/// </summary>
public interface IPowerupBike
{
    Transform Transform { get; }

    /// <summary>Measured speed in km/h.</summary>
    float CurrentSpeed { get; }

    CChunk? CurrentChunk { get; }

    bool IsPlayerCrashed();

    /// <summary>The object of the current crash, if the trigger catcher recorded one.</summary>
    GameObject? LastHitObject { get; }

    /// <summary>Whether the bike's head-on probe sees a surface square ahead right now.</summary>
    bool IsFacingObstacle();

    void StartUsingNitro();

    void AboutToFinishUsingNitro();

    void StopUsingNitro();

    /// <summary>Layer "Invincible" when true, "Bike" when false.</summary>
    void SetInvincibility(bool invincible);

    void StartHeadStart();

    void AboutToFinishHeadStart();

    void StopHeadStart();

    void EnableSonic();

    void DisableSonic();

    void ActivateShield();

    void AboutToFinishShield();

    void DeactivateShield();

    void ActivateMagnet();

    void DeactivateMagnet();

    void PlayCollectbleEffect();

    /// <summary>Shows the headlight again after a rescue.</summary>
    void OnSaveMe();

    /// <summary>Multiplies the body's velocity.</summary>
    void ReduceSpeed(float factor);

    void SaveMeReset();

    /// <summary>Clears the trigger catcher's crash record: last hit object, stumble count, last stumble object.</summary>
    void ClearCrashRecord();

    bool HasCrashController { get; }

    /// <summary>Starts the crash scene (the crash controller's <c>OnCrash</c>).</summary>
    void StartCrashScene();

    /// <summary>Tells the crash controller the ride is on its way to the result screens.</summary>
    void GoingToResultScreen();
}
