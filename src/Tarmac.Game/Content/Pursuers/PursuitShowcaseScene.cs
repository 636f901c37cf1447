/*
 * Builds five demo scenes, each of them the autopilot ride from ChunkTestBedScene plus a
 * PursuitDirector that triggers a single event. The scene methods pass a name to Build, which
 * stores it in the director's m_moment; the director's Update then counts frames and switches on
 * that name once. The GameScene attributes, Moments and the case labels each spell the names out,
 * so a renamed moment has to change in every one of those places.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.Ride;
using Tarmac.Game.Core;
using Tarmac.Game.Pursuers;
using Tarmac.Game.Ride;

namespace Tarmac.Game.Content.Pursuers;

/// <summary>
/// The ride scene with one chase moment staged a few seconds in, for looking at the pursuers and
/// the power-up effects: "PursuitStumble" (the patrol closing in after a barricade), "PursuitRocket"
/// (a helicopter's rocket attack with its target marker), "PursuitShield", "PursuitSonic" and
/// "PursuitMagnet". The autopilot rides; the moment comes at frame 240.
/// </summary>
public static class PursuitShowcaseScene
{
    public static readonly string[] Moments = ["PursuitStumble", "PursuitRocket", "PursuitShield", "PursuitSonic", "PursuitMagnet"];

    [GameScene("PursuitStumble")]
    public static void Stumble(Scene scene) => Build(scene, "PursuitStumble");

    [GameScene("PursuitRocket")]
    public static void Rocket(Scene scene) => Build(scene, "PursuitRocket");

    [GameScene("PursuitShield")]
    public static void Shield(Scene scene) => Build(scene, "PursuitShield");

    [GameScene("PursuitSonic")]
    public static void Sonic(Scene scene) => Build(scene, "PursuitSonic");

    [GameScene("PursuitMagnet")]
    public static void Magnet(Scene scene) => Build(scene, "PursuitMagnet");

    private static void Build(Scene scene, string moment)
    {
        // The flag is static and has to be set before ChunkTestBedScene.Build runs, so that the
        // ride is built with it on.
        ChunkTestBedScene.WithAutopilot = true;
        ChunkTestBedScene.Build(scene);
        // An empty or unknown name would match no case in the director's switch and quietly stage
        // nothing.
        new GameObject("PursuitDirector").AddComponent<PursuitDirector>().m_moment = moment;
    }
}

/// <summary>Stages one chase moment for <see cref="PursuitShowcaseScene"/>; showcase scripting, not a game rule.</summary>
public sealed class PursuitDirector : Behaviour
{
    public string m_moment = "";
    /// <summary>
    /// Counted in frames, not seconds: at 60 frames a second 240 is four seconds.
    /// </summary>
    public int m_atFrame = 240;

    private int _frames;
    private bool _done;

    protected override void Update()
    {
        // Frames without an active bike count too: if the bike first appears at frame 300, the
        // moment is staged on that frame.
        _frames++;
        var bike = GameController.SharedInstance()?.m_CurrentActiveBike;
        if (bike is null) return;
        // No helicopter spoils the other moments; the rocket moment brings its own.
        if (m_moment != "PursuitRocket") GameObject.Find(HelicopterAttack.ObjectName)?.GetComponent<HelicopterAttack>()?.KillHelicopter();
        if (_done || _frames < m_atFrame) return;
        // Set before the switch, so the moment is tried once even if its case finds nothing to
        // work on.
        _done = true;
        var powerups = ControlSystem.GlobalReference?.m_powerupsSystemBehaviourHandler;
        switch (m_moment)
        {
            case "PursuitStumble":
                var t = bike.m_TransformRef;
                var barricade = new GameObject("Baricade") { Tag = "Stumble" };
                // With a width of 1.6 and a shift of 0.6 to the right, the barricade spans from
                // 0.2 left of the bike's centre to 1.4 right of it.
                barricade.Transform.Position = t.Position + t.Forward * 1.5f + t.Right * 0.6f;
                barricade.Transform.Rotation = t.Rotation;
                var look = new MeshBuilder();
                look.WithColor(Color.FromHex("#FF6F00")).Box(new Vector3(1.6f, 0.25f, 0.1f), new Vector3(0f, 0.8f, 0f));
                look.WithColor(Color.White).Box(new Vector3(0.1f, 0.9f, 0.1f), new Vector3(-0.7f, 0.45f, 0f)).Box(new Vector3(0.1f, 0.9f, 0.1f), new Vector3(0.7f, 0.45f, 0f));
                barricade.AddComponent<MeshFilter>().Mesh = look.ToMesh("showcase-barricade");
                barricade.AddComponent<MeshRenderer>().Material = new Material(Color.White);
                barricade.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 1f, 0.2f);
                // The hit is reported directly, so the stumble does not depend on the physics
                // registering a contact.
                bike.m_TriggerCatcherRef.OnStumbleHit(barricade);
                break;
            case "PursuitRocket":
                var attack = GameObject.Find(HelicopterAttack.ObjectName)?.GetComponent<HelicopterAttack>();
                if (attack?.m_helicopter is null || attack.m_heli is null) break;
                attack.KillHelicopter();
                attack.m_helicopter.SetActive(true);
                // Equal ends leave the wait a single possible value, and it is set before Init
                // starts the attack.
                attack.m_heli.m_attackWaitTimeRocket = new FloatRange(6f, 6f);
                attack.m_heli.Init(CHeli.eAttackType.AT_ROCKET, attack);
                break;
            case "PursuitShield":
                powerups?.notifyAboutPowerupState(Powerup.Armour, PowerState.Started);
                break;
            case "PursuitSonic":
                powerups?.notifyAboutPowerupState(Powerup.SonicPulse, PowerState.Started);
                break;
            case "PursuitMagnet":
                powerups?.notifyAboutPowerupState(Powerup.CoinMagnet, PowerState.Started);
                break;
        }
    }
}
