using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>
/// The sparks and the bits that fly off at a crash: a burst where the bike hit, then a stream of
/// sparks from under the bike while it still scrapes along the road. One set, made with the ride
/// scene and moved to each crash; <see cref="CrashSceneController"/> plays it.
/// </summary>
public sealed class CrashEffects : Behaviour
{
    public ParticleEmitter? m_sparks;
    public ParticleEmitter? m_debris;
    public ParticleEmitter? m_scrape;
    public int m_sparkBurst = 90;
    public int m_debrisBurst = 40;
    public float m_scrapeSeconds = 1.6f;
    public float m_scrapeRate = 120f;

    [NotCopied] private Transform? _bike;
    private float _scrapeUntil;

    /// <summary>Bursts at the bike's place, thrown back and up from its heading, and lets the scrape stream follow it.</summary>
    public void Play(Transform bike)
    {
        _bike = bike;
        var at = bike.Position + Vector3.UnitY * 0.5f;
        var heading = bike.Forward;
        Burst(m_sparks, at, Mathf.NormalizedOrZero(heading + Vector3.UnitY * 0.8f), m_sparkBurst);
        Burst(m_debris, at, Mathf.NormalizedOrZero(heading * 0.6f + Vector3.UnitY), m_debrisBurst);
        _scrapeUntil = Time.GameTime + m_scrapeSeconds;
        if (m_scrape is not null)
        {
            m_scrape.EmissionRate = m_scrapeRate;
            m_scrape.Play();
        }
    }

    public void Stop()
    {
        _bike = null;
        m_scrape?.Stop();
        m_sparks?.Clear();
        m_debris?.Clear();
        m_scrape?.Clear();
    }

    protected override void LateUpdate()
    {
        if (_bike is null || m_scrape is null || !m_scrape.IsPlaying) return;
        if (Time.GameTime > _scrapeUntil || !_bike.GameObject.IsAlive)
        {
            m_scrape.Stop();
            return;
        }
        // From the road under the bike, sprayed back against its slide.
        var t = m_scrape.Transform;
        t.Position = _bike.Position + Vector3.UnitY * 0.15f;
        var back = -_bike.Forward;
        back.Y = 0.35f;
        t.Rotation = Mathf.LookRotation(Mathf.NormalizedOrZero(back), Vector3.UnitY);
    }

    private static void Burst(ParticleEmitter? emitter, Vector3 at, Vector3 direction, int count)
    {
        if (emitter is null) return;
        var t = emitter.Transform;
        t.Position = at;
        if (direction != Vector3.Zero) t.Rotation = Mathf.LookRotation(direction, Vector3.UnitY);
        emitter.Clear();
        emitter.Emit(count);
    }
}
