using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Audio;
using Tarmac.Game.Content.Screens;
using Tarmac.Game.Content.Track;
using Tarmac.Game.Ride;
using Tarmac.Game.Tooling;
using Tarmac.Game.Track;
using Tarmac.Game.UI;

namespace Tarmac.Game.Content.Ride;

/// <summary>
/// The ride scene "ChunkTestBed": the road, the bike and rider, the ride camera, sun, sky and fog,
/// the scene's music and effects, the patrol, the helicopter, the ride's screens with their
/// processor, and the level reset. The order matters: everything that follows the bike listens before the game
/// controller loads it.
/// </summary>
public static class ChunkTestBedScene
{
    public const string Name = "ChunkTestBed";

    public static readonly Color Sky = Color.FromHex("#9FC3E6");
    public static readonly Color Haze = Color.FromHex("#B9CFE3");

    /// <summary>Set by the executable's <c>--autopilot</c> before the scene loads.</summary>
    public static bool WithAutopilot
    {
        get => EngineContext.Current.Shared.Peek<AutopilotFlag>() is not null;
        set => EngineContext.Current.Shared.Set(value ? new AutopilotFlag() : null);
    }

    public static void Register()
    {
        var sounds = RideSounds.Shared;
        foreach (var look in BikeCatalogue.All) Templates.Register("Bikes/Prefabs/" + look.Name, () => BikeBuilder.Build(look, sounds));
        RiderBuilder.RegisterCostumes();
    }

    [GameScene(Name)]
    public static void Build(Scene scene)
    {
        Register();
        var sounds = RideSounds.Shared;
        Time.TimeScale = 1f;
        // Protected, the bike passes through traffic; the road furniture shares layer 13 with the walls,
        // so obstacles are let through by the trigger catcher instead (it ignores their hits).
        Physics.IgnoreLayerCollision(GameLayers.Invincible, GameLayers.Vehicle);
        // The ride's contact handlers read the other object and let go: a bomb landing or a car
        // touched then costs no garbage.
        Physics.ReuseCollisionCallbacks = true;

        RenderSettings.AmbientLight = new Color(0.42f, 0.45f, 0.52f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Haze;
        RenderSettings.FogStart = 60f;
        RenderSettings.FogEnd = 290f;
        RideSky.Apply();

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Mathf.Euler(48f, 150f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.05f;
        light.Color = new Color(1f, 0.95f, 0.86f);

        // Until the splash and menu scenes exist, a first start lands here directly; give it the
        // full volumes the menu's first launch would have set, or the ride would start silent.
        if (PlayerPrefs.GetInt(AudioLibrary.kPreference_FirstLaunch) == 0 && !PlayerPrefs.HasKey(AudioLibrary.kPreference_Musicvolume))
        {
            PlayerPrefs.SetFloat(AudioLibrary.kPreference_Musicvolume, 1f);
            PlayerPrefs.SetFloat(AudioLibrary.kPreference_Sfxvolume, 1f);
            PlayerPrefs.SetInt(AudioLibrary.kPreference_FirstLaunch, 1);
        }
        // Likewise the middle steering sensitivity; read as absent it would be the weakest.
        if (!PlayerPrefs.HasKey(BikeSteeringInput.kPreference_Sensitivity)) PlayerPrefs.SetFloat(BikeSteeringInput.kPreference_Sensitivity, 0.5f);

        var audio = new GameObject("AudioManager");
        var manager = audio.AddComponent<AudioManager>();
        manager.m_CurrentScene = AudioManager.eScene.Invalid;
        Sound(audio, AudioLibrary.c_Bg_InitialBgMusic, sounds.Music(AudioLibrary.c_Bg_InitialBgMusic), Audiotype.Music, 0.85f, loop: false);
        Sound(audio, AudioLibrary.c_Bg_Music_High, sounds.Music(AudioLibrary.c_Bg_Music_High), Audiotype.Music, 0.85f, loop: true);
        Sound(audio, AudioLibrary.c_Bg_Crash, sounds.Music(AudioLibrary.c_Bg_Crash), Audiotype.Music, 0.85f, loop: true);
        Sound(audio, AudioLibrary.c_Bg_ResultBgMusic, sounds.Music(AudioLibrary.c_Bg_ResultBgMusic), Audiotype.Music, 0.85f, loop: true);
        Sound(audio, AudioLibrary.c_Button_Sfx, sounds.Button, Audiotype.Sfx, 0.8f, loop: false);
        Sound(audio, AudioLibrary.c_PowerUp_Sfx, sounds.Powerup, Audiotype.Sfx, 0.8f, loop: false);
        Sound(audio, AudioLibrary.c_PowerUpEnd_Sfx, sounds.PowerupEnd, Audiotype.Sfx, 0.7f, loop: false);
        Sound(audio, AudioLibrary.c_NearMiss_Sfx, sounds.NearMiss, Audiotype.Sfx, 0.6f, loop: false);
        Sound(audio, AudioLibrary.c_Crash_Sfx, sounds.Crash, Audiotype.Sfx, 0.6f, loop: false);

        var road = TrackContent.CreateRoad();

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.BackgroundColor = Sky;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 300f;
        camera.CullingMask = ~((1 << UILayers.UI) | (1 << UILayers.Subview));
        var follower = cameraObject.AddComponent<BikeFollower>();
        follower.m_LookAtOffset = 0.76f;
        follower.m_MinDistanceAwayFromTargetBy = 4.6f;
        follower.m_MaxDistanceAwayFromTargetBy = 6.2f;
        follower.m_FollowerIsAboveFromTargetBy = 1.5f;
        follower.m_XRotation = 9f;
        follower.m_extraDistanceOnUsingNitro = 1.6f;
        follower.m_extraHeightOffsetOnJumping = 1f;
        follower.m_extraDistanceOffsetOnJumping = 1f;
        follower.m_minDeductHeightOnLanding = 0.3f;
        follower.m_maxDeductHeightOnLanding = 0.6f;
        follower.m_MinFOV = 56f;
        follower.m_MaxFOV = 74f;
        follower.m_RotationDampValue = 5f;
        follower.m_PositionDampValue = 4f;
        RideEffectsBuilder.Build(cameraObject);

        var patrol = Tarmac.Game.Content.Pursuers.PursuitBuilder.BuildPatrol();
        var helicopter = Tarmac.Game.Content.Pursuers.PursuitBuilder.BuildHelicopterAttack();
        // The screens come before the bike, which looks its HUD up when it starts.
        var screens = RideScreens.Build(reset: null);

        if (WithAutopilot) new GameObject("Autopilot").AddComponent<RideAutopilot>();

        var suitParts = new List<MeshRenderer>();
        var rider = RiderBuilder.Build(suitParts);
        var controllerObject = new GameObject("GameController") { Tag = Tags.tGameController };
        controllerObject.SetActive(false);
        controllerObject.AddComponent<HashIDs>();
        var oneShots = controllerObject.AddComponent<AudioSource>();
        oneShots.PlayOnAwake = false;
        oneShots.Volume = 1f;
        var gameController = controllerObject.AddComponent<GameController>();
        gameController.m_RidersTranformRef = rider.Transform;
        gameController.m_RidersMeshRendererRef = suitParts.ToArray();
        gameController.m_coinAudioClip = sounds.Coin;
        controllerObject.SetActive(true);

        var reset = new GameObject("ResetLevel").AddComponent<ResetLevel>();
        reset.m_audioManager = manager;
        reset.m_chunkManager = road;
        reset.m_gameController = gameController;
        reset.m_helicopterAttack = helicopter;
        reset.m_bikeFollower = follower;
        reset.m_policePatrol = patrol;
        screens.Processor.m_LevelResetterComponentRef = reset;

        // A wide ground under the city, carried along with the bike, so the fog has something to fall on.
        var bike = gameController.m_CurrentActiveBike?.m_TransformRef;
        var ground = ContentObjects.Visual(new GameObject("Ground"), "Plane", Shapes.Ground(new Vector2(1400f, 1400f), Color.FromHex("#59656B")),
            new Material(Color.White) { Name = "ground" }, new Vector3(0f, -0.35f, 0f));
        var carry = ground.Transform.Parent!.GameObject.AddComponent<CameraFollow>();
        carry.target = bike;
        carry.m_followHeight = false;

        GhostBuilder.Install();
    }

    private static void Sound(GameObject parent, string name, AudioClip clip, Audiotype type, float volume, bool loop)
    {
        var go = ContentObjects.Child(parent, name);
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Volume = volume;
        var component = go.AddComponent<AudioSourceComponent>();
        component.m_SourceType = type;
        component.m_Loop = loop;
        component.m_SourceName = name;
    }

    private sealed class AutopilotFlag;
}
