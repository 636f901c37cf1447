using System.Collections;
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Track;

namespace Tarmac.Game.Powerups;

/// <summary>
/// The sonic pulse ahead of the bike. For its first 2.1 seconds it is a flame wave that knocks
/// traffic and obstacles aside; after that the first thing it touches releases the clear wave,
/// which runs ahead down the road sweeping everything off it, and the pulse itself goes out.
/// Each vehicle it blasts is reported to the hub once, with the sonic flag.
/// </summary>
public sealed class Sonic : Behaviour
{
    public const float FlameSeconds = 2.1f;
    public const float Reach = 4f;
    public const float Lift = 0.15f;
    public const float VehicleMass = 100f;
    public const float VehicleDrag = 0.5f;
    public const float ProbeHeight = 3f;
    public const float ProbeLength = 36f;

    public Transform? m_bikeTransform;
    public GameObject? m_flameWave;
    public GameObject? m_clearEffectIndicator;
    public bool m_isShowingClearEffect;
    public SonicClear? m_clearObject;

    private bool _started;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private bool _pinned;

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        m_bikeTransform ??= PowerupAttachment.FindBike(Transform);
        if (m_bikeTransform is null) return;
        Transform.SetPositionAndRotation(
            m_bikeTransform.Position + m_bikeTransform.Forward * Reach + m_bikeTransform.Up * Lift,
            m_bikeTransform.Rotation);
        _localPosition = Transform.LocalPosition;
        _localRotation = Transform.LocalRotation;
        _pinned = true;
    }

    // The volume has a weightless body of its own, and physics keeps a body where it left it:
    // each step it is put back in its place on the bike, so that it travels with the bike.
    protected override void FixedUpdate()
    {
        if (_pinned) Transform.SetLocalPositionAndRotation(_localPosition, _localRotation);
    }

    protected override void OnEnable()
    {
        PlayFlameEffect();
        Invoke(nameof(PlayClearEffectIndicator), FlameSeconds);
    }

    protected override void OnDisable() => CancelInvoke(nameof(PlayClearEffectIndicator));

    public void PlayFlameEffect()
    {
        m_flameWave?.SetActive(true);
        m_clearEffectIndicator?.SetActive(false);
        m_isShowingClearEffect = false;
    }

    public void PlayClearEffectIndicator()
    {
        m_clearEffectIndicator?.SetActive(true);
        m_flameWave?.SetActive(false);
        m_isShowingClearEffect = true;
    }

    /// <summary>Shows the clear wave and puts the pulse out.</summary>
    public void StartSonicClear()
    {
        m_clearObject?.GameObject.SetActive(true);
        GameObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var tag = other.GameObject.Tag;
        if (tag is "AICar" or "PoliceCar") HitVehicle(other);
        else if (tag is "Stumble" or "Finish") HitObstacle(other.GameObject);
    }

    private void HitVehicle(Collider collider)
    {
        var vehicle = PowerupAttachment.VehicleOf(collider);
        if (vehicle is null) return;
        var body = vehicle.GetComponent<Rigidbody>() ?? vehicle.AddComponent<Rigidbody>();
        body.Mass = VehicleMass;
        body.Drag = VehicleDrag;
        body.Constraints = RigidbodyConstraints.None;
        var traffic = vehicle.GetComponent<CVehicle>();
        SonicClear.ReportBlast(traffic, collider.GameObject.Tag);
        if (traffic is not null) traffic.m_isUnderSonicEffect = true;

        var side = SideAwayFromNearerWall();
        var clear = m_isShowingClearEffect;
        var push = clear ? 100f : 60f;
        if (traffic?.m_isInOppDirection == true) push = -push;

        if (clear)
        {
            StartSonicClear();
            m_clearEffectIndicator?.SetActive(false);
            body.AddRelativeForce(new Vector3(2f * side, 20f, push), ForceMode.VelocityChange);
            if (side > 0f) body.Constraints = RigidbodyConstraints.FreezeRotationX;
            return;
        }
        body.AddRelativeForce(new Vector3(side * GameRandom.Range(4f, 10f), 10f, push), ForceMode.VelocityChange);
        body.AddRelativeTorque(new Vector3(-80f, 0f, 0f), ForceMode.VelocityChange);
        // Run on the vehicle when it has its traffic component, so the clean-up survives the pulse going out.
        Behaviour host = traffic is not null ? traffic : this;
        host.StartCoroutine(RetireVehicle(vehicle, traffic));
    }

    private void HitObstacle(GameObject obstacle)
    {
        if (obstacle.GetComponent<Rigidbody>() is not null) return;
        var body = obstacle.AddComponent<Rigidbody>();
        if (m_isShowingClearEffect)
        {
            StartSonicClear();
            m_clearEffectIndicator?.SetActive(false);
            body.AddRelativeForce(new Vector3(80f, 10f, 0f), ForceMode.VelocityChange);
            return;
        }
        body.AddRelativeForce(new Vector3(50f, 10f, 2f), ForceMode.VelocityChange);
        body.AddRelativeTorque(new Vector3(GameRandom.Range(-10f, 10f), GameRandom.Range(-10f, 10f), GameRandom.Range(-10f, 10f)), ForceMode.VelocityChange);
        StartCoroutine(RetireObstacle(obstacle));
    }

    /// <summary>+1 (push right) when the wall on the bike's left is the nearer one, else −1.</summary>
    private float SideAwayFromNearerWall()
    {
        if (m_bikeTransform is null) return 1f;
        var origin = m_bikeTransform.Position + new Vector3(0f, ProbeHeight, 0f);
        var left = Physics.Raycast(origin, -m_bikeTransform.Right, out var leftHit, ProbeLength) ? leftHit.Distance : 0f;
        var right = Physics.Raycast(origin, m_bikeTransform.Right, out var rightHit, ProbeLength) ? rightHit.Distance : 0f;
        return left < right ? 1f : -1f;
    }

    // A wait only says how long: one serves every retirement.
    private static readonly WaitForSeconds RetireWait = new(1f);

    private static IEnumerator RetireVehicle(GameObject vehicle, CVehicle? traffic)
    {
        yield return RetireWait;
        if (EngineObject.IsNullOrDestroyed(vehicle)) yield break;
        var body = vehicle.GetComponent<Rigidbody>();
        if (body is not null) EngineObject.Destroy(body);
        if (traffic is not null) traffic.Enabled = true;
        vehicle.SetActive(false);
    }

    private static IEnumerator RetireObstacle(GameObject obstacle)
    {
        yield return RetireWait;
        if (EngineObject.IsNullOrDestroyed(obstacle)) yield break;
        var body = obstacle.GetComponent<Rigidbody>();
        if (body is not null) EngineObject.Destroy(body);
        obstacle.SetActive(false);
    }
}
