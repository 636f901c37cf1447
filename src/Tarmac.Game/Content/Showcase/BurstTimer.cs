/*
 * Keeps a game-time deadline that Start sets and Update polls, firing one burst at most per frame.
 */
using Tarmac.Engine;

namespace Tarmac.Game.Content.Showcase;

/// <summary>Every <see cref="Interval"/> seconds fires its particle emitter and plays a one-shot.</summary>
public sealed class BurstTimer : Behaviour
{
    private float _next;

    public float Interval { get; set; } = 1.5f;

    public int Count { get; set; } = 80;

    public AudioClip? Sound { get; set; }

    protected override void Start() => _next = Time.GameTime + 0.3f;

    protected override void Update()
    {
        if (Time.GameTime < _next) return;
        // Stepping from the old deadline, not the current time, keeps frame lateness from
        // accumulating: 0.3, 1.8, 3.3 after Start.
        _next += Interval;
        GetComponent<ParticleEmitter>()?.Emit(Count);
        if (Sound is not null) GetComponent<AudioSource>()?.PlayOneShot(Sound, 0.6f);
    }
}
