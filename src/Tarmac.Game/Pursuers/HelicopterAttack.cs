using Tarmac.Engine;

namespace Tarmac.Game.Pursuers;

/// <summary>
/// Decides when the single helicopter may come: one second after a chunk entry, once its cooldown
/// has run out, unless the bike is in a tunnel, in a head start or crashed. Every attempt restarts
/// the cooldown. The ride's chunk sensor calls <see cref="TriggerHeli"/>; a crash, the way to the
/// result screen and a level reset call <see cref="KillHelicopter"/>.
/// </summary>
public sealed class HelicopterAttack : Behaviour
{
    public const string ObjectName = "HelicopterAttack";

    // The cooldown runs down ten times faster than the clock: 30 lasts three seconds.
    private const float CooldownRate = 10f;

    public float m_spawnTimeDelaySinceLastSpawn = 30f;
    public float m_intialspawnTimeDelay = 3f;
    public GameObject? m_helicopter;
    public CHeli? m_heli;
    public float m_triggerTime;
    public IPursuedBike? m_bikeController;

    private bool _created;

    /// <summary>Helicopters shown since the scene started (for soak reports).</summary>
    public int Spawns { get; private set; }

    protected override void Awake()
    {
        Created();
        PursuitTarget.Selected += SetBike;
    }

    protected override void OnDestroy() => PursuitTarget.Selected -= SetBike;

    protected override void Start()
    {
        if (m_bikeController is null && PursuitTarget.Current is { } current) SetBike(current);
    }

    private void Created()
    {
        if (_created) return;
        _created = true;
        if (m_heli is null && m_helicopter is not null) m_heli = m_helicopter.GetComponent<CHeli>();
        m_helicopter?.SetActive(false);
        m_triggerTime = m_intialspawnTimeDelay;
    }

    /// <summary>The handler of <see cref="PursuitTarget.Selected"/>.</summary>
    public void SetBike(IPursuedBike bike)
    {
        Created();
        m_bikeController = bike;
        m_heli?.SetBike(bike);
    }

    protected override void Update()
    {
        if (m_triggerTime > 0f) m_triggerTime -= CooldownRate * Time.DeltaTime;
    }

    public void TriggerHeli() => Invoke(nameof(TriggerDelay), 1f);

    public void TriggerDelay()
    {
        if (m_triggerTime > 0f || IsLive()) return;
        var bike = m_bikeController;
        if (bike is not null && m_heli is not null && m_helicopter is not null && !bike.IsInTunnel && !bike.HeadStartActive && !bike.IsPlayerCrashed())
        {
            m_helicopter.SetActive(true);
            Spawns++;
            m_heli.Init((CHeli.eAttackType)GameRandom.Range(0, 1), this);
        }
        m_triggerTime = m_spawnTimeDelaySinceLastSpawn;
    }

    public void KillHelicopter()
    {
        if (IsLive()) m_heli?.Deinit();
    }

    public void HeliKilled() => m_helicopter?.SetActive(false);

    public bool IsLive() => m_helicopter is not null && m_helicopter.ActiveSelf;

    public void ResetComponent()
    {
        // A chunk entry just before the reset must not bring a helicopter into the new run's first second.
        CancelInvoke(nameof(TriggerDelay));
        KillHelicopter();
        m_heli?.ClearExplosion();
        m_triggerTime = m_intialspawnTimeDelay;
    }
}
