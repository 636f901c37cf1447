using System.Numerics;

namespace Tarmac.Engine;

/// <summary>One live particle of a <see cref="ParticleEmitter"/>; positions are in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;

    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// Simple camera-facing particles on the game clock: bursts with <see cref="Emit"/>, a steady
/// stream with <see cref="EmissionRate"/> while playing. Particles leave along the object's
/// forward within <see cref="SpreadAngle"/>, fall with <see cref="Gravity"/>, and fade from
/// <see cref="StartColor"/> to <see cref="EndColor"/>. Storage is fixed at <see cref="MaxParticles"/>.
/// </summary>
public sealed class ParticleEmitter : Behaviour, IRegistered
{
    private int _slot = -1;
    // Made with the emitter, and a copy gets a copy of it, not at the first burst: a pooled
    // explosion or a flame first used in the middle of a ride finds its storage ready.
    private Particle[]? _particles = new Particle[DefaultMaxParticles];
    private int _count;
    private float _emitDebt;
    private uint _random = 0x9E3779B9u;
    private int _maxParticles = DefaultMaxParticles;

    private const int DefaultMaxParticles = 256;

    int IRegistered.RegistrySlot { get => _slot; set => _slot = value; }

    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Max(1, value);
            if (_particles is null || _particles.Length != _maxParticles) _particles = new Particle[_maxParticles];
            _count = 0;
        }
    }

    /// <summary>Particles per second while playing; 0 for bursts only.</summary>
    public float EmissionRate { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying { get; private set; }

    public float MinLifetime { get; set; } = 0.6f;

    public float MaxLifetime { get; set; } = 1.2f;

    public float MinSpeed { get; set; } = 2f;

    public float MaxSpeed { get; set; } = 5f;

    public float MinSize { get; set; } = 0.1f;

    public float MaxSize { get; set; } = 0.3f;

    /// <summary>Half-angle in degrees of the cone around the forward; 180 sprays every way.</summary>
    public float SpreadAngle { get; set; } = 30f;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>Size multiplier at the end of a particle's life.</summary>
    public float EndSizeScale { get; set; } = 1f;

    /// <summary>Blends additively (sparks, fire) instead of by alpha (smoke, dust).</summary>
    public bool Additive { get; set; }

    public int ParticleCount => _count;

    public ReadOnlySpan<Particle> Particles => _particles is null ? ReadOnlySpan<Particle>.Empty : new ReadOnlySpan<Particle>(_particles, 0, _count);

    /// <summary>Reseeds the emitter's own generator, so bursts never disturb the game's random sequence.</summary>
    public void Seed(uint seed) => _random = seed == 0 ? 1u : seed;

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;

    public void Clear() => _count = 0;

    /// <summary>Spawns <paramref name="count"/> particles now (fewer when the storage is full).</summary>
    public void Emit(int count)
    {
        if (!IsAttached) return;
        _particles ??= new Particle[_maxParticles];
        var t = Transform;
        var origin = t.Position;
        var rotation = t.Rotation;
        var spread = Math.Clamp(SpreadAngle, 0f, 180f) * MathF.PI / 180f;
        for (var i = 0; i < count && _count < _particles.Length; i++)
        {
            var direction = Vector3.Transform(RandomDirection(spread), rotation);
            ref var p = ref _particles[_count++];
            p.Position = origin;
            p.Velocity = direction * Lerp(MinSpeed, MaxSpeed);
            p.Age = 0f;
            p.Lifetime = MathF.Max(0.01f, Lerp(MinLifetime, MaxLifetime));
            p.Size = Lerp(MinSize, MaxSize);
            p.Color = StartColor;
        }
    }

    /// <summary>The colour and size a particle is drawn with at its age.</summary>
    public (Color Color, float Size) Appearance(in Particle p)
    {
        var k = p.NormalizedAge;
        return (Color.Lerp(StartColor, EndColor, k), p.Size * (1f + (EndSizeScale - 1f) * k));
    }

    protected override void Awake()
    {
        if (PlayOnAwake) IsPlaying = true;
    }

    protected override void Update() => Simulate(Time.DeltaTime);

    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (IsPlaying && EmissionRate > 0f)
        {
            _emitDebt += EmissionRate * dt;
            var n = (int)_emitDebt;
            if (n > 0)
            {
                _emitDebt -= n;
                Emit(n);
            }
        }
        if (_particles is null) return;
        var gravity = Gravity * dt;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private float Next()
    {
        // xorshift32: cheap, and private to this emitter.
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x & 0xFFFFFF) / (float)0x1000000;
    }

    private float Lerp(float a, float b) => a + (b - a) * Next();

    private Vector3 RandomDirection(float spread)
    {
        var cosMax = MathF.Cos(spread);
        var z = 1f - Next() * (1f - cosMax);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var phi = Next() * MathF.Tau;
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    protected sealed override void OnEnable() => GameObject.World.Context.Rendering.ParticleEmitters.Add(this);

    protected sealed override void OnDisable() => GameObject.World.Context.Rendering.ParticleEmitters.Remove(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _slot = -1;
        _count = 0;
        _emitDebt = 0f;
        IsPlaying = false;
    }
}
