using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Pursuers;
using Tarmac.Game.Ride;

namespace Tarmac.Game.Content.Ride;

/// <summary>
/// The ride scene with one moment of its effects staged a few seconds in, for pictures: "RideNitro"
/// (nitro with its wider view and streaks), "RideCrash" (a head-on crash into a stopped car, held
/// 1 s after the crash), "RideShieldEnding" (the armour blinking as it runs out) and "RideExplosion"
/// (a bomb going off in the next lane). The autopilot rides; once the moment is in the picture
/// the game quits, which with <c>--screenshot</c> saves that frame.
/// </summary>
public static class RideMomentScene
{
    public static readonly string[] Moments = ["RideNitro", "RideCrash", "RideShieldEnding", "RideExplosion"];

    [GameScene("RideNitro")]
    public static void Nitro(Scene scene) => Build(scene, "RideNitro");

    [GameScene("RideCrash")]
    public static void Crash(Scene scene) => Build(scene, "RideCrash");

    [GameScene("RideShieldEnding")]
    public static void ShieldEnding(Scene scene) => Build(scene, "RideShieldEnding");

    [GameScene("RideExplosion")]
    public static void Explosion(Scene scene) => Build(scene, "RideExplosion");

    private static void Build(Scene scene, string moment)
    {
        ChunkTestBedScene.WithAutopilot = true;
        ChunkTestBedScene.Build(scene);
        new GameObject("RideMomentDirector").AddComponent<RideMomentDirector>().m_moment = moment;
    }
}

/// <summary>Stages one moment for <see cref="RideMomentScene"/> and quits once it is in the picture; showcase scripting, not a game rule.</summary>
public sealed class RideMomentDirector : Behaviour
{
    public string m_moment = "";
    public int m_atFrame = 300;
    /// <summary>Real seconds from the staging (or the crash) to the picture.</summary>
    public float m_holdSeconds = 1f;

    private int _frames;
    private float _stagedAt = -1f;
    private bool _quit;

    // After the routines of the frame (the shield's blinking among them), so what it checks is what is drawn.
    protected override void LateUpdate()
    {
        _frames++;
        if (_frames == 1) AsASeasonedRider();
        var bike = GameController.SharedInstance()?.m_CurrentActiveBike;
        if (bike is null || _quit) return;
        // No helicopter spoils the moment; once it is staged the blast is left alone.
        if (_stagedAt < 0f) GameObject.Find(HelicopterAttack.ObjectName)?.GetComponent<HelicopterAttack>()?.KillHelicopter();
        var powerups = ControlSystem.GlobalReference?.m_powerupsSystemBehaviourHandler;
        var now = Time.RealtimeSinceStartup;
        if (_stagedAt < 0f)
        {
            if (_frames < m_atFrame) return;
            _stagedAt = now;
            switch (m_moment)
            {
                case "RideNitro":
                    powerups?.notifyAboutPowerupState(Powerup.Nitro, PowerState.Started);
                    break;
                case "RideShieldEnding":
                    powerups?.notifyAboutPowerupState(Powerup.Armour, PowerState.Started);
                    powerups?.notifyAboutPowerupState(Powerup.Armour, PowerState.AboutToFinish);
                    break;
                case "RideCrash":
                    // The built-in rider would steer round it.
                    var autopilot = GameObject.Find("Autopilot");
                    if (autopilot is not null) autopilot.SetActive(false);
                    CrashStaging.Stage(StagedCrash.VehicleHeadOn, bike.m_BikeControllerRef, 26f);
                    break;
                case "RideExplosion":
                    // On the road in the next lane, a little ahead of the bike.
                    CrashStaging.PlaceBomb(bike.m_BikeControllerRef, 16f, 3.5f);
                    break;
            }
            return;
        }
        var since = now - _stagedAt;
        switch (m_moment)
        {
            case "RideCrash":
                var crash = bike.m_CrashControllerRef;
                if (!crash.CameraTakenOver || now - crash.m_crashTime < m_holdSeconds) return;
                break;
            case "RideExplosion":
                var bomb = GameObject.Find(HelicopterAttack.ObjectName)?.GetComponent<HelicopterAttack>()?.m_heli?.m_bomb;
                // Shown for a frame first, as a falling bomb is, then set off.
                if (bomb is not null && !bomb.Exploded) bomb.Explode();
                if (since < 0.3f) return;
                break;
            case "RideShieldEnding":
                var rider = bike.m_BikeControllerRef;
                // Staged again if the ride had not taken it (the countdown still running, say).
                if (!rider.m_shieldActivated)
                {
                    powerups?.notifyAboutPowerupState(Powerup.Armour, PowerState.Started);
                    powerups?.notifyAboutPowerupState(Powerup.Armour, PowerState.AboutToFinish);
                    return;
                }
                // Caught while the shell is showing between two blinks.
                if (since < m_holdSeconds || rider.m_shield?.GetComponentInChildren<Tarmac.Game.Powerups.ShieldVFX>()?.GetComponent<MeshRenderer>() is not { Enabled: true }) return;
                break;
            default:
                if (since < m_holdSeconds) return;
                break;
        }
        _quit = true;
        Application.Quit();
    }

    // The picture is of the ride, not of the first ride's lessons: as a player who has seen them.
    private static void AsASeasonedRider()
    {
        PlayerPrefs.SetInt(Tarmac.Game.Screens.InGameUIController.kShownSensitivityDialogue, 1);
        var tutorial = GameObject.FindObjectOfType<Tarmac.Game.Screens.TutorialUIController>(includeInactive: true);
        if (tutorial is null) return;
        tutorial.CancelInvoke();
        tutorial.Enabled = false;
    }

}
