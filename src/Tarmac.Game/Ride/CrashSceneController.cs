using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Audio;
using Tarmac.Game.Core;
using Tarmac.Game.Pursuers;

namespace Tarmac.Game.Ride;

/// <summary>
/// Stages the crash once no rescue is taken: the game slides into slow motion, the bike tumbles,
/// the rider is thrown, sparks and bits fly, the screen flashes and the camera jolts as the crash
/// sound lands, and the patrol rolls up with an officer standing beside the wreck. The camera
/// (<see cref="CrashCamera"/>) backs off and climbs to keep the bike and what it hit in view, turning
/// round to the side away from the nearer wall and never into the scenery, until the ride is reset.
/// </summary>
public class CrashSceneController : Behaviour
{
    /// <summary>The side walls' layer, probed by number for the camera's circling direction.</summary>
    public const int WallLayer = 13;

    [NotCopied] public BikeFollower? m_bikeFollower;
    [NotCopied] public Camera? m_mianCamera;
    [NotCopied] public GameObject? m_PolicePatrolGaObj;
    [NotCopied] public BikeSoundController? m_BikeSound;
    [NotCopied] public GameObject? m_Dorn;
    [NotCopied] public GameObject? m_Vesk;
    public float m_slowBeginTimeScaleValue = 0.8f;
    public float m_slowMotionSpeed = 5f;
    [NotCopied] public GameObject? m_crashPositionGaObj;
    public Vector3 m_crashPosition;
    public bool m_enableCrash;
    public float m_crashTime;
    public int m_camreRotationDirection = 1;

    /// <summary>Where the camera stands while the crash plays; its settings are the scene's.</summary>
    public CrashCamera m_crashCamera = new();
    [NotCopied] public CrashEffects? m_crashEffects;
    [NotCopied] public ThrownRider? m_thrownRider;
    public float m_crashShake = 0.85f;
    public Color m_crashFlashColor = new(1f, 0.93f, 0.8f);

    [NotCopied] private Camera? _camera;
    [NotCopied] private TriggerCatcher? _catcher;
    private bool _cameraTakenOver;
    private float _roadHeight;

    /// <summary>True from the crash until the ride camera follows the bike again.</summary>
    public bool CameraTakenOver => _cameraTakenOver;

    protected override void Start()
    {
        m_mianCamera = Camera.Main;
        m_bikeFollower = m_mianCamera?.GetComponent<BikeFollower>();
        m_PolicePatrolGaObj = GameObject.Find("PolicePatrol");
        m_BikeSound = GetComponent<BikeController>()?.m_bikesound;
        m_Dorn = GameObject.Find("/PolicePatrol/Dorn");
        m_Vesk = GameObject.Find("/PolicePatrol/Vesk");
        _camera = m_mianCamera;
        _catcher = GetComponent<TriggerCatcher>();
        m_crashEffects ??= GameObject.Find(CrashEffectsName)?.GetComponent<CrashEffects>();
    }

    /// <summary>The scene object that carries the crash's sparks and debris.</summary>
    public const string CrashEffectsName = "CrashEffects";

    private static void StopShaking(GameObject? officer)
    {
        var shake = officer?.GetComponent<PatrolVehicle>();
        if (shake is not null) shake.Enabled = false;
    }

    public void OnCrash(Collision? collision)
    {
        if (m_enableCrash) return;
        BikeController.FindHud()?.onCrash();
        AudioManager.SharedInstance?.OnCrash();
        m_BikeSound?.ShowSoundObject(false);
        var patrol = m_PolicePatrolGaObj?.GetComponent<PolicePatrol>();
        if (patrol is not null) patrol.Enabled = false;

        m_crashPositionGaObj ??= new GameObject("CrashPlace");
        var place = m_crashPositionGaObj.Transform;
        place.Position = Transform.Position;
        place.Rotation = Transform.Rotation;
        m_crashPosition = place.Position - new Vector3(0f, 0.6f, 0f);

        StopShaking(m_Dorn);
        StopShaking(m_Vesk);

        var origin = place.Position + Vector3.UnitY * 5f;
        var left = Physics.Raycast(origin, -place.Right, out var leftHit, 100f, 1 << WallLayer) ? leftHit.Distance : 0f;
        var right = Physics.Raycast(origin, place.Right, out var rightHit, 100f, 1 << WallLayer) ? rightHit.Distance : 0f;
        if (left < right)
        {
            m_camreRotationDirection = -1;
            if (m_Dorn is not null) m_Dorn.Transform.LocalPosition = new Vector3(-3f, 0f, 2f);
        }
        else
        {
            m_camreRotationDirection = 1;
            if (m_Vesk is not null) m_Vesk.Transform.LocalPosition = new Vector3(3f, 0f, 2f);
        }

        m_crashTime = Time.RealtimeSinceStartup;
        m_enableCrash = true;
        Time.TimeScale = m_slowBeginTimeScaleValue;
        if (ControlSystem.GlobalReference is { } hub) hub.m_SessionPaused = true;
        var bike = GetComponent<BikeController>();
        var speed = bike is not null ? bike.m_currentSpeed / 3.6f : 0f;
        if (bike is not null) bike.Enabled = false;
        if (m_bikeFollower is not null) m_bikeFollower.Enabled = false;
        Impact(place, speed);

        var body = GetComponent<Rigidbody>();
        if (body is null) return;
        body.Constraints = RigidbodyConstraints.None;
        body.Velocity = Vector3.Zero;
        body.CenterOfMass = Vector3.Zero;
        body.AddForce(Transform.Right * 5f, ForceMode.VelocityChange);
        body.AddTorque(Transform.Right * 900f);
        body.AddTorque(Transform.Up * 900f);
    }

    protected override void FixedUpdate()
    {
        if (!m_enableCrash) return;
        var dt = Time.FixedDeltaTime;
        if (Time.TimeScale > 0.1f) Time.TimeScale = Mathf.Lerp(Time.TimeScale, 0.15f, dt * m_slowMotionSpeed);

        var patrol = m_PolicePatrolGaObj?.Transform;
        if (patrol is not null && Vector3.Distance(patrol.Position, m_crashPosition) > 0.5f)
        {
            var towards = Mathf.NormalizedOrZero(m_crashPosition - patrol.Position);
            patrol.Position += towards * 3f * dt;
        }
    }

    // The moment of the crash: the rider leaves the seat, sparks and bits fly, the screen flashes
    // and the camera jolts; the crash sound is played by the audio manager in the same frame.
    private void Impact(Transform place, float speed)
    {
        var camera = m_mianCamera;
        if (camera is not null)
        {
            m_crashCamera.Begin(camera.Transform.Position, Transform.Position, m_camreRotationDirection);
            _roadHeight = Physics.Raycast(Transform.Position + Vector3.UnitY * 2f, -Vector3.UnitY, out var ground, 10f, 1 << GameLayers.Road)
                ? ground.Point.Y
                : Transform.Position.Y;
            _cameraTakenOver = true;
            var effects = camera.GetComponent<RideCameraEffects>();
            effects?.AddShake(m_crashShake);
            effects?.m_flash?.Flash(m_crashFlashColor, 1f);
        }
        m_crashEffects?.Play(Transform);
        var riderObject = GameController.SharedInstance()?.m_RidersTranformRef;
        if (riderObject is null) return;
        m_thrownRider ??= riderObject.GameObject.GetComponent<ThrownRider>() ?? riderObject.GameObject.AddComponent<ThrownRider>();
        // Away from the nearer wall, the way the camera turns.
        m_thrownRider.Throw(place.Forward * speed, place.Forward, place.Right, -m_camreRotationDirection);
    }

    protected override void LateUpdate()
    {
        if (!_cameraTakenOver) return;
        var camera = _camera ??= m_mianCamera;
        // The reset has given the camera back to the follower.
        if (camera is null || m_bikeFollower is null || m_bikeFollower.Enabled)
        {
            _cameraTakenOver = false;
            return;
        }
        var hit = _catcher?.m_lastHitObject;
        Vector3? hitAt = hit is not null && hit.IsAlive && hit.ActiveInHierarchy ? hit.Transform.Position : null;
        Vector3? riderAt = m_thrownRider is { IsThrown: true } rider ? rider.Transform.Position : null;
        var (position, rotation) = m_crashCamera.Step(Transform.Position, hitAt, riderAt, _roadHeight, camera.FieldOfView, camera.Aspect, Time.UnscaledDeltaTime);
        camera.Transform.SetPositionAndRotation(position, rotation);
    }

    public void goingToResultScreen() => m_enableCrash = false;

    public void ResetComponent() => defaultComponentProperties();

    public void defaultComponentProperties()
    {
        Enabled = true;
        m_enableCrash = false;
        _cameraTakenOver = false;
        m_crashEffects?.Stop();
    }
}
