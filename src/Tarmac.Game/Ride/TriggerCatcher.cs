using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Core;
using Tarmac.Game.Powerups;
using Tarmac.Game.Pursuers;

namespace Tarmac.Game.Ride;

/// <summary>
/// Decides what each thing the bike touches means: coins and pickups go to the hub, ramps start a
/// jump, leaving a car's near-miss volume is a near miss, traffic, poles and other obstacles are a
/// crash, and of the knock-over obstacles one is forgiven while a second within the patrol's
/// stumble window crashes. Every crash comes through <see cref="OnAccident"/>.
/// </summary>
public partial class TriggerCatcher : Behaviour
{
    [NotCopied] public HelicopterAttack? m_helicopterAttack;
    [NotCopied] public BikeController? m_bikeController;
    [NotCopied] public ControlSystem? m_controlSystem;
    [NotCopied] public SaveMe? m_saveme;
    [NotCopied] public GameObject? m_lastHitObject;
    [NotCopied] public IRideHud? m_inGameUIController;
    public int m_powerUpLayer;
    public int m_collectablesLayer;
    public int m_environmentLayer;
    public int m_vehicleLayer;
    public int m_noOfStubleHits;
    [NotCopied] public GameObject? m_lastStumbleObjectHit;
    [NotCopied] public PolicePatrol? m_policePatrol;
    [NotCopied] public GameController? m_gameController;

    private bool _crashed;

    /// <summary>Counters for the autopilot's report; the game itself keeps score on the hub.</summary>
    public int NearMisses { get; private set; }

    public int Pickups { get; private set; }

    public int Stumbles { get; private set; }

    public int Crashes { get; private set; }

    protected override void Awake()
    {
        m_powerUpLayer = GameLayers.Powerups;
        m_collectablesLayer = GameLayers.Collectables;
        m_environmentLayer = GameLayers.Enviroment;
        m_vehicleLayer = GameLayers.Vehicle;
    }

    protected override void Start()
    {
        m_inGameUIController = BikeController.FindHud();
        m_helicopterAttack = GameObject.Find("HelicopterAttack")?.GetComponent<HelicopterAttack>();
        m_policePatrol = GameObject.Find("PolicePatrol")?.GetComponent<PolicePatrol>();
        m_bikeController = GetComponent<BikeController>();
        m_saveme = GetComponent<SaveMe>();
        m_gameController = GameObject.FindWithTag(Tags.tGameController)?.GetComponent<GameController>();
        m_controlSystem = ControlSystem.GlobalReference;
    }

    private ControlSystem? Hub => m_controlSystem ??= ControlSystem.GlobalReference;

    [NotCopied] private CoinPop? _coinPop;
    [NotCopied] private ScreenFlash? _screenFlash;

    private CoinPop? Pop => _coinPop is not null && _coinPop.IsAlive ? _coinPop : _coinPop = GameObject.Find(CoinPop.ObjectName)?.GetComponent<CoinPop>();

    // The glow goes up on the side the car passed.
    private void FlashNearMissSide(Vector3 passed)
    {
        if (_screenFlash is null || !_screenFlash.IsAlive) _screenFlash = Camera.Main?.GameObject.GetComponentInChildren<ScreenFlash>();
        _screenFlash?.NearMiss(Vector3.Dot(passed - Transform.Position, Transform.Right));
    }

    protected override void OnTriggerEnter(Collider other) => TriggerEntered(other);

    protected override void OnTriggerExit(Collider other) => TriggerLeft(other);

    protected override void OnCollisionEnter(Collision collision) => CollisionEntered(collision.GameObject);

    internal void TriggerEntered(Collider other)
    {
        var go = other.GameObject;
        var tag = go.Tag;
        switch (tag)
        {
            case Tags.tChildCoin:
                m_gameController?.PlayOneShotAudioClip(GameController.GCAudioType.GCAudioTypeCoin);
                Pop?.Pop(go.Transform.Position);
                go.SetActive(false);
                Hub?.onColliding(m_collectablesLayer, Tags.tCoins, false);
                break;
            case Tags.tCoins:
                Pop?.Pop(go.Transform.Position);
                go.SetActive(false);
                Hub?.onColliding(m_collectablesLayer, Tags.tCoins, false);
                break;
            case Tags.tCoinMagnet:
            case Tags.tNitro:
            case Tags.tMegaCoins:
            case Tags.tScoreMultiplier:
                go.SetActive(false);
                Pickups++;
                Hub?.onColliding(m_powerUpLayer, tag, false);
                break;
            case Tags.tJump:
                m_bikeController?.StartJump();
                break;
        }
    }

    internal void TriggerLeft(Collider other)
    {
        if (m_lastHitObject is not null || other.GameObject.Tag != Tags.tNearMiss) return;
        // The bike's frame, trigger volume and wall sensor all report here. Hiding the volume on the
        // first exit ends the others' overlaps too; those exits come from a volume already gone, and
        // a car put away with the bike beside it was not passed either.
        if (!other.GameObject.ActiveInHierarchy) return;
        var grandparent = other.Transform.Parent?.Parent;
        var tag = grandparent?.GameObject.Tag ?? Tags.tAICar;
        // Once per car: the volume goes away.
        other.GameObject.SetActive(false);
        FlashNearMissSide(other.Transform.Position);
        NearMisses++;
        Hub?.onNearMiss(m_vehicleLayer, tag);
    }

    internal void CollisionEntered(GameObject go)
    {
        switch (go.Tag)
        {
            case Tags.tBomb:
                if (m_bikeController is not null && m_bikeController.IsShieldActivate()) return;
                go.GetComponent<Bomb>()?.Explode();
                break;
            case Tags.tAICar:
            case Tags.tFinish:
            case Tags.tPole:
            case Tags.tPoliceCar:
                if (IsProtected) return;
                OnAccident(go);
                break;
            case Tags.tStumble:
                if (IsProtected) return;
                OnStumbleHit(go);
                break;
        }
    }

    /// <summary>While invincible (head start, the moment after a fall) the bike passes obstacles that share the road's layer.</summary>
    private bool IsProtected => GameObject.Layer == GameLayers.Invincible;

    public void OnStumbleHit(GameObject obstacle)
    {
        if (obstacle == m_lastStumbleObjectHit) return;
        var before = m_noOfStubleHits;
        m_noOfStubleHits = before + 1;
        Stumbles++;
        if (before > 0)
        {
            OnAccident(obstacle);
            m_lastHitObject = obstacle;
        }
        else
        {
            var body = obstacle.GetComponent<Rigidbody>();
            if (body is null)
            {
                body = obstacle.AddComponent<Rigidbody>();
                body.Mass = 0.5f;
                body.Drag = 0.01f;
            }
            var local = Transform.InverseTransformPoint(obstacle.Transform.Position);
            body.AddForce(local.X >= 0f ? new Vector3(50f, -0.1f, 50f) : new Vector3(-50f, -0.1f, -50f), ForceMode.Impulse);
            var window = m_policePatrol?.m_stumbleLastsForSeconds ?? PolicePatrol.DefaultStumbleSeconds;
            CancelInvoke(nameof(ResetStumbleHit));
            Invoke(nameof(ResetStumbleHit), window);
            if (obstacle.Name == "Baricade") Hub?.onColliding(m_environmentLayer, "WoodenBarricade", false);
        }
        m_lastStumbleObjectHit = obstacle;
        m_policePatrol?.OnStumbling();
    }

    public void ResetStumbleHit()
    {
        m_noOfStubleHits = 0;
        m_lastStumbleObjectHit = null;
    }

    /// <summary>The single entry for crashes: the save-me logic is asked once per hit object, and the headlight goes out.</summary>
    public void OnAccident(GameObject? hitObject)
    {
        var bike = m_bikeController ??= GetComponent<BikeController>();
        if (bike?.m_lightMesh is { } light && !light.ActiveSelf) return;
        if (hitObject != m_lastHitObject || hitObject is null)
        {
            Crashes++;
            Debug.Log($"TriggerCatcher : crashed into {(hitObject is null ? "nothing" : hitObject.Name)} at {Transform.Position}");
            (m_saveme ??= GetComponent<SaveMe>())?.ShowSaveMeController();
            m_lastHitObject = hitObject;
        }
        m_helicopterAttack?.KillHelicopter();
        bike?.OnAccident();
        _crashed = true;
    }

    /// <summary>Crashed while a hit object is recorded or the headlight is out (a crash with no object, such as a rocket).</summary>
    public bool IsPlayerCrashed() => m_lastHitObject is not null || _crashed || m_bikeController?.m_lightMesh is { ActiveSelf: false };

    public void ResetComponent()
    {
        m_lastHitObject = null;
        m_noOfStubleHits = 0;
        m_lastStumbleObjectHit = null;
        _crashed = false;
        CancelInvoke(nameof(ResetStumbleHit));
    }
}
