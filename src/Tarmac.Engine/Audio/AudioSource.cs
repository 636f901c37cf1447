using System.Numerics;

namespace Tarmac.Engine;

/// <summary>
/// Plays a clip from its object. The source keeps its own play position on the unscaled clock so
/// that <see cref="IsPlaying"/> and <see cref="Time"/> behave the same with or without a sound
/// device; the desktop audio device follows the requests through <see cref="PlayCount"/> and the
/// one-shot queue. Loudness falls off linearly from <see cref="MinDistance"/> to
/// <see cref="MaxDistance"/> as far as <see cref="SpatialBlend"/> makes the source 3D.
/// </summary>
public sealed class AudioSource : Behaviour, IRegistered
{
    public const int OneShotCapacity = 16;

    private int _slot = -1;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _paused;
    [NotCopied] private OneShot[]? _oneShots;

    int IRegistered.RegistrySlot { get => _slot; set => _slot = value; }

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    public float Pitch
    {
        get => _pitch;
        set => _pitch = Math.Clamp(value, 0.05f, 4f);
    }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    public bool Mute { get; set; }

    /// <summary>0 plays at full volume anywhere, 1 is fully attenuated by distance.</summary>
    public float SpatialBlend { get; set; }

    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 500f;

    /// <summary>Keeps playing while the listener is paused (menu sounds over a paused game).</summary>
    public bool IgnoreListenerPause { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused => _paused;

    private float _time;

    /// <summary>Seconds into the clip; setting it seeks.</summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = MathF.Max(0f, value);
            SeekCount++;
        }
    }

    /// <summary>Bumped whenever game code sets <see cref="Time"/>, so a device can jump there too.</summary>
    public int SeekCount { get; private set; }

    /// <summary>Bumped by every <see cref="Play"/>, so a device knows to restart even a playing sound.</summary>
    public int PlayCount { get; private set; }

    /// <summary>One-shots requested so far; the device plays those it has not seen yet.</summary>
    public int OneShotCount { get; private set; }

    public void Play()
    {
        if (Clip is null) return;
        _time = 0f;
        _paused = false;
        IsPlaying = true;
        PlayCount++;
    }

    public void Stop()
    {
        IsPlaying = false;
        _paused = false;
        _time = 0f;
    }

    public void Pause()
    {
        if (IsPlaying) _paused = true;
    }

    public void UnPause() => _paused = false;

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        _oneShots ??= new OneShot[OneShotCapacity];
        _oneShots[OneShotCount % OneShotCapacity] = new OneShot(clip, Math.Clamp(volumeScale, 0f, 1f));
        OneShotCount++;
    }

    /// <summary>One-shot number <paramref name="index"/>, if it is still in the queue.</summary>
    public bool TryGetOneShot(int index, out OneShot shot)
    {
        if (_oneShots is null || index < 0 || index >= OneShotCount || index < OneShotCount - OneShotCapacity)
        {
            shot = default;
            return false;
        }
        shot = _oneShots[index % OneShotCapacity];
        return true;
    }

    /// <summary>True while the clip advances: playing, not paused itself or by the listener.</summary>
    public bool IsAudible => IsPlaying && !_paused && !(ListenerPaused && !IgnoreListenerPause);

    /// <summary>The gain the device applies: volume, mute, the listener's volume and distance.</summary>
    public float EffectiveVolume(Vector3 listener)
    {
        if (Mute) return 0f;
        var gain = _volume * Audio.Volume;
        if (SpatialBlend <= 0f || !IsAttached) return gain;
        var distance = Vector3.Distance(Transform.Position, listener);
        return gain * (1f - Math.Clamp(SpatialBlend, 0f, 1f) * (1f - Attenuation(distance)));
    }

    /// <summary>1 within the minimum distance, falling linearly to 0 at the maximum.</summary>
    public float Attenuation(float distance)
    {
        if (distance <= MinDistance) return 1f;
        if (distance >= MaxDistance || MaxDistance <= MinDistance) return 0f;
        return 1f - (distance - MinDistance) / (MaxDistance - MinDistance);
    }

    private AudioState Audio => IsAttached ? GameObject.World.Context.Audio : EngineContext.Current.Audio;

    private bool ListenerPaused => Audio.Pause;

    protected override void Update() => Advance(Tarmac.Engine.Time.UnscaledDeltaTime);

    internal void Advance(float dt)
    {
        if (!IsAudible || Clip is null) return;
        _time += dt * _pitch;
        var length = Clip.Length;
        if (_time < length) return;
        if (Loop && length > 0f) _time %= length;
        else Stop();
    }

    protected sealed override void OnEnable()
    {
        GameObject.World.Context.Audio.Sources.Add(this);
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected sealed override void OnDisable()
    {
        GameObject.World.Context.Audio.Sources.Remove(this);
        // A source switched off falls silent, and plays afresh when switched on with play-on-awake.
        IsPlaying = false;
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _slot = -1;
        IsPlaying = false;
        _paused = false;
        _time = 0f;
        SeekCount = 0;
        PlayCount = 0;
        OneShotCount = 0;
    }
}

public readonly record struct OneShot(AudioClip Clip, float VolumeScale);
