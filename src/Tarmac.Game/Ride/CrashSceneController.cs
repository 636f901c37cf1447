using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Audio;
using Tarmac.Game.Core;
using Tarmac.Game.Pursuers;

namespace Tarmac.Game.Ride;

/// <summary>
/// Stages the crash once no rescue is taken: the game slides into slow motion, the bike tumbles,
/// the camera circles the crash place away from the nearer wall, and the patrol rolls up with an
/// officer standing beside the wreck.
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

    protected override void Start()
    {
        m_mianCamera = Camera.Main;
        m_bikeFollower = m_mianCamera?.GetComponent<BikeFollower>();
        m_PolicePatrolGaObj = GameObject.Find("PolicePatrol");
        m_BikeSound = GetComponent<BikeController>()?.m_bikesound;
        m_Dorn = GameObject.Find("/PolicePatrol/Dorn");
        m_Vesk = GameObject.Find("/PolicePatrol/Vesk");
    }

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
        if (bike is not null) bike.Enabled = false;
        if (m_bikeFollower is not null) m_bikeFollower.Enabled = false;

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

        var t = Time.RealtimeSinceStartup - m_crashTime;
        var camera = m_mianCamera?.Transform;
        var place = m_crashPositionGaObj?.Transform;
        if (camera is not null && place is not null && t < 5f && Vector3.Distance(camera.Position, place.Position) > 4f)
        {
            if (t > 0.4f)
            {
                var toPlace = Mathf.NormalizedOrZero(place.Position - camera.Position);
                var forward = Vector3.Lerp(camera.Forward, toPlace, dt * 0.5f);
                if (forward.LengthSquared() > 1e-6f) camera.Rotation = Mathf.LookRotation(forward, Vector3.UnitY);
                var p = camera.Position;
                camera.Position = Vector3.Lerp(p, new Vector3(p.X, place.Position.Y + 1f, p.Z), dt * 0.5f);
            }
            camera.RotateAround(place.Position, Vector3.UnitY, dt * 30f * m_camreRotationDirection);
        }

        var patrol = m_PolicePatrolGaObj?.Transform;
        if (patrol is not null && Vector3.Distance(patrol.Position, m_crashPosition) > 0.5f)
        {
            var towards = Mathf.NormalizedOrZero(m_crashPosition - patrol.Position);
            patrol.Position += towards * 3f * dt;
        }
    }

    public void goingToResultScreen() => m_enableCrash = false;

    public void ResetComponent() => defaultComponentProperties();

    public void defaultComponentProperties()
    {
        Enabled = true;
        m_enableCrash = false;
    }
}
