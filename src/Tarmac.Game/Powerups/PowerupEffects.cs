using Tarmac.Game.Audio;
using Tarmac.Game.Core;

namespace Tarmac.Game.Powerups;

/// <summary>
/// Turns the power-up handler's state announcements into what happens on the road. The bike's
/// trigger catcher owns one and feeds it <c>OnPowerupStateChanged</c> while it is enabled. Nitro
/// and head start do not stop when their time runs out but at the next chunk exit, so they always
/// last to the end of a chunk.
/// </summary>
public sealed class PowerupEffects
{
    public const string tMegaCoins = "MEGACOINS";
    public const string tMagnet = "MAGNET";
    public const string tNitro = "NITRO";
    public const string tMultiplier = "MULTIPLIER";
    public const string tNearMiss = "NEAR MISS";
    public const string PowerupSound = "Powerup";

    private readonly IPowerupBike _bike;
    private readonly Func<IInGameHud?> _hud;
    private readonly Action<Action> _atNextChunkExit;

    /// <param name="bike">The bike whose switches the effects throw.</param>
    /// <param name="hud">Looked up at each announcement, so a HUD that arrives later is still found.</param>
    /// <param name="atNextChunkExit">Runs an action once, at the next crossing of a chunk exit trigger.</param>
    public PowerupEffects(IPowerupBike bike, Func<IInGameHud?> hud, Action<Action> atNextChunkExit)
    {
        _bike = bike;
        _hud = hud;
        _atNextChunkExit = atNextChunkExit;
        _stopNitro = StopNitroOnChunkExit;
        _stopHeadStart = StopHeadStartOnChunkExit;
    }

    // Made once: each nitro and head start ends with one of them.
    private readonly Action _stopNitro;
    private readonly Action _stopHeadStart;

    public void PowerupNotification(Powerup powerup, PowerState state)
    {
        switch (powerup, state)
        {
            case (Powerup.MegaCoins, PowerState.Consumed):
                Notify(tMegaCoins);
                break;
            case (Powerup.CoinMagnet, PowerState.Started):
                _bike.ActivateMagnet();
                Notify(tMagnet);
                break;
            case (Powerup.CoinMagnet, PowerState.Finished):
                _bike.DeactivateMagnet();
                PlayEnding();
                break;
            case (Powerup.Nitro, PowerState.Started):
                _bike.StartUsingNitro();
                _bike.SetInvincibility(true);
                Notify(tNitro);
                break;
            case (Powerup.Nitro, PowerState.AboutToFinish):
                _bike.AboutToFinishUsingNitro();
                break;
            case (Powerup.Nitro, PowerState.Finished):
                _atNextChunkExit(_stopNitro);
                break;
            case (Powerup.ScoreMultiplier, PowerState.Started):
                Notify(tMultiplier);
                break;
            case (Powerup.Headstart, PowerState.Started):
                _bike.StartHeadStart();
                break;
            case (Powerup.Headstart, PowerState.AboutToFinish):
                _bike.AboutToFinishHeadStart();
                break;
            case (Powerup.Headstart, PowerState.Finished):
                _atNextChunkExit(_stopHeadStart);
                break;
            case (Powerup.SonicPulse, PowerState.Started):
                _bike.EnableSonic();
                break;
            case (Powerup.SonicPulse, PowerState.Finished):
                _bike.DisableSonic();
                break;
            case (Powerup.Armour, PowerState.Started):
                _bike.ActivateShield();
                break;
            case (Powerup.Armour, PowerState.AboutToFinish):
            case (Powerup.SaveMe, PowerState.AboutToFinish):
                _bike.AboutToFinishShield();
                break;
            case (Powerup.Armour, PowerState.Finished):
                _bike.DeactivateShield();
                PlayEnding();
                break;
            case (Powerup.SaveMe, PowerState.Started):
                _bike.StopUsingNitro();
                _bike.SetInvincibility(true);
                _bike.ActivateShield();
                break;
            case (Powerup.SaveMe, PowerState.Finished):
                _bike.DeactivateShield();
                _bike.SetInvincibility(false);
                break;
            case (Powerup.NearMiss, PowerState.Consumed):
                if (_bike.IsPlayerCrashed()) break;
                _hud()?.displayNotification(tNearMiss);
                AudioManager.SharedInstance?.PlayAudio(AudioLibrary.c_NearMiss_Sfx);
                break;
        }
    }

    public void StopNitroOnChunkExit()
    {
        _bike.StopUsingNitro();
        _bike.SetInvincibility(false);
        PlayEnding();
    }

    public void StopHeadStartOnChunkExit()
    {
        _bike.StopHeadStart();
        PlayEnding();
    }

    private static void PlayEnding() => AudioManager.SharedInstance?.PlayAudio(AudioLibrary.c_PowerUpEnd_Sfx);

    private void Notify(string text)
    {
        _hud()?.displayNotification(text);
        AudioManager.SharedInstance?.PlayAudio(PowerupSound);
        _bike.PlayCollectbleEffect();
    }
}
