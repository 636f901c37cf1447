/*
 * Assembles the effect objects of a ride scene and hands their parts to the components that run
 * them. Build takes the camera's object, adds the camera effects to it, and hangs an overlay of
 * flash panels and streaks beneath it. It then makes two separate root objects, one for the crash
 * emitters and one for the coin pop. Nothing is played here: panels and streaks start with zero
 * alpha and the coin's audio source does not play on awake. The scene calls Build once for its
 * camera; each further call would add another full set.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Ride;

namespace Tarmac.Game.Content.Ride;

/// <summary>
/// The ride's effects: the camera's shake, nitro view and speed streaks with the screen flashes
/// hung in front of it, the crash's sparks and debris, and the coin pop with its note.
/// </summary>
public static class RideEffectsBuilder
{
    public const int StreakCount = 28;

    public static void Build(GameObject cameraObject)
    {
        // First on the camera, so the wider view is on before the panels below size themselves to it.
        var effects = cameraObject.AddComponent<RideCameraEffects>();
        var overlay = ContentObjects.Child(cameraObject, "ScreenEffects");
        var flash = overlay.AddComponent<ScreenFlash>();
        flash.m_full = Panel(overlay, "Flash", new MeshBuilder().Quad(Vector2.One).ToMesh("screen-flash"));
        flash.m_leftEdge = Panel(overlay, "EdgeLeft", Particles.FadingPanel("screen-edge-left", 1f, 1f, 0f, 0f));
        flash.m_rightEdge = Panel(overlay, "EdgeRight", Particles.FadingPanel("screen-edge-right", 0f, 0f, 1f, 1f));

        // One material instance goes to each streak and to the effects component, so a single
        // alpha change fades them together. Alpha starts at 0, which keeps them unseen at first.
        var streakMaterial = new Material(new Color(1f, 1f, 1f, 0f)) { Name = "speed-streak", Unlit = true, Transparent = true };
        var streakMesh = new MeshBuilder().WithColor(new Color(0.9f, 0.95f, 1f)).Box(new Vector3(0.025f, 0.025f, 3.5f)).ToMesh("speed-streak");
        var streaks = new Transform[StreakCount];
        for (var i = 0; i < StreakCount; i++) streaks[i] = ContentObjects.Visual(overlay, "Streak" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), streakMesh, streakMaterial).Transform;

        // These fields are filled only after AddComponent has returned, so nothing the component
        // does while being added can rely on them.
        effects.m_streaks = streaks;
        effects.m_streakMaterial = streakMaterial;
        effects.m_flash = flash;

        BuildCrashEffects();
        BuildCoinPop();
    }

    private static MeshRenderer Panel(GameObject parent, string name, Mesh mesh)
    {
        // Each panel gets a material of its own, so one edge can be tinted without the others. The
        // depth of 0.4 lies just beyond the ride camera's near plane of 0.3; at less than that the
        // panel would be clipped away.
        var go = ContentObjects.Visual(parent, name, mesh, new Material(new Color(1f, 1f, 1f, 0f)) { Name = name, Unlit = true, Transparent = true, RenderQueue = 10 },
            new Vector3(0f, 0f, 0.4f));
        return go.GetComponent<MeshRenderer>()!;
    }

    private static void BuildCrashEffects()
    {
        var root = new GameObject(CrashSceneController.CrashEffectsName);
        var effects = root.AddComponent<CrashEffects>();
        effects.m_sparks = Particles.Emitter(root, "Sparks", e =>
        {
            e.MaxParticles = 120;
            e.SpreadAngle = 70f;
            e.MinSpeed = 4f;
            e.MaxSpeed = 13f;
            e.MinLifetime = 0.25f;
            e.MaxLifetime = 0.8f;
            e.MinSize = 0.05f;
            e.MaxSize = 0.14f;
            e.EndSizeScale = 0.4f;
            e.StartColor = Color.FromHex("#FFF59D");
            e.EndColor = new Color(1f, 0.35f, 0.05f, 0f);
            e.Additive = true;
        });
        // Debris leaves Additive unset, unlike the sparks and scrape, whose colours are set to add
        // to what is behind them. At 8 units a second for 1.8 seconds a piece covers at most 14.4
        // units before other forces.
        effects.m_debris = Particles.Emitter(root, "Debris", e =>
        {
            e.MaxParticles = 60;
            e.SpreadAngle = 80f;
            e.MinSpeed = 3f;
            e.MaxSpeed = 8f;
            e.MinLifetime = 0.9f;
            e.MaxLifetime = 1.8f;
            e.MinSize = 0.08f;
            e.MaxSize = 0.22f;
            e.StartColor = Color.FromHex("#37474F");
            e.EndColor = new Color(0.2f, 0.2f, 0.22f, 0f);
        });
        effects.m_scrape = Particles.Emitter(root, "Scrape", e =>
        {
            e.MaxParticles = 160;
            e.SpreadAngle = 35f;
            e.MinSpeed = 3f;
            e.MaxSpeed = 9f;
            e.MinLifetime = 0.15f;
            e.MaxLifetime = 0.45f;
            e.MinSize = 0.04f;
            e.MaxSize = 0.1f;
            e.StartColor = Color.FromHex("#FFE082");
            e.EndColor = new Color(1f, 0.4f, 0.1f, 0f);
            e.Additive = true;
        });
    }

    private static void BuildCoinPop()
    {
        var root = new GameObject(CoinPop.ObjectName);
        var pop = root.AddComponent<CoinPop>();
        pop.m_burst = Particles.Emitter(root, "Burst", e =>
        {
            e.MaxParticles = 64;
            e.SpreadAngle = 180f;
            e.MinSpeed = 1.5f;
            e.MaxSpeed = 4f;
            e.MinLifetime = 0.2f;
            e.MaxLifetime = 0.45f;
            e.MinSize = 0.08f;
            e.MaxSize = 0.18f;
            e.EndSizeScale = 0.3f;
            // The vector points up the Y axis, against an ordinary downward pull.
            e.Gravity = new Vector3(0f, 2f, 0f);
            e.StartColor = Color.FromHex("#FFE57F");
            e.EndColor = new Color(1f, 0.75f, 0.1f, 0f);
            e.Additive = true;
        });
        var note = root.AddComponent<AudioSource>();
        note.PlayOnAwake = false;
        // The clip is cached in the shared sounds, so building the scene again reuses it instead
        // of synthesising the note anew.
        note.Clip = RideEffectSounds.Shared.CoinNote;
        pop.m_note = note;
    }
}
