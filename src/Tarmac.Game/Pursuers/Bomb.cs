using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Audio;

namespace Tarmac.Game.Pursuers;

/// <summary>
/// The bomb the helicopter carries. Dropped, it falls onto the road and lies there as an obstacle
/// for five seconds; the unshielded bike touching it makes it explode. Either way it goes back
/// under the helicopter, hidden, for the next attack.
/// </summary>
public sealed class Bomb : Behaviour
{
    public static readonly Vector3 HeldLocalPosition = new(0f, 0.59f, 0f);

    public GameObject? m_explosion;
    public bool m_hasHitTheGround;
    public GameObject? m_helicopter;

    private bool _started;
    private readonly List<ParticleEmitter> _emitters = new();
    private float _baseVolume = -1f;

    public Rigidbody? Body => GameObject.GetComponent<Rigidbody>();

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        m_explosion?.SetActive(false);
    }

    public void Drop()
    {
        m_hasHitTheGround = false;
        Exploded = false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (m_hasHitTheGround || Body is not { IsKinematic: false }) return;
        Debug.Log("bomb touched");
        m_hasHitTheGround = true;
        Invoke(nameof(RemoveBomb), 5f);
    }

    /// <summary>Whether it has gone off since it was last dropped (for tests and soak reports).</summary>
    public bool Exploded { get; private set; }

    public void Explode()
    {
        if (!GameObject.ActiveSelf) return;
        Exploded = true;
        if (m_explosion is not null)
        {
            m_explosion.SetActive(true);
            RestartParticles(m_explosion, _emitters);
        }
        var source = GameObject.GetComponent<AudioSource>();
        if (source is not null)
        {
            // Scaled from the volume it was made with, so repeated explosions do not get quieter and quieter.
            if (_baseVolume < 0f) _baseVolume = source.Volume;
            source.Volume = _baseVolume * (AudioManager.SharedInstance?.SoundEffectsVolume ?? 1f);
            source.Play();
        }
        Invoke(nameof(PostExplosion), 5f);
    }

    public void RemoveBomb()
    {
        if (!GameObject.ActiveSelf) return;
        Stow();
    }

    public void PostExplosion()
    {
        Stow();
        m_explosion?.SetActive(false);
    }

    private void Stow()
    {
        var body = Body;
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            body.IsKinematic = true;
        }
        if (m_helicopter is not null) Transform.SetParent(m_helicopter.Transform, worldPositionStays: false);
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalPosition = HeldLocalPosition;
        GameObject.SetActive(false);
    }

    /// <summary>Restarts every emitter of an explosion; <paramref name="emitters"/> is the caller's own list to gather them in, so a blast allocates nothing.</summary>
    internal static void RestartParticles(GameObject effect, List<ParticleEmitter> emitters)
    {
        emitters.Clear();
        effect.GetComponentsInChildren(emitters, includeInactive: true);
        foreach (var emitter in emitters)
        {
            emitter.Clear();
            emitter.Play();
            emitter.Emit(Math.Max(1, emitter.MaxParticles / 2));
        }
        emitters.Clear();
    }
}
