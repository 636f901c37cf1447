/*
 * Drives one sound source: finds it beside itself, registers with the audio manager, scales its
 * volume by the player's setting and runs fades. Start calls Initialize, which sets m_Source;
 * while that is null the playing, muting and fading methods do nothing. BeginFade starts a fade
 * and Update carries it on, with _fadeCurve non-null just while one runs. OnDestroy undoes the
 * registration.
 */
using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Audio;

public enum Audiotype
{
    Music = 0,
    Sfx = 1,
}

/// <summary>
/// Sits beside a sound source and registers it with the scene's <see cref="AudioManager"/> as
/// music or effect, so the player's volume settings reach it; also runs its fades.
/// </summary>
public class AudioSourceComponent : Behaviour
{
    public Audiotype m_SourceType = Audiotype.Sfx;
    public bool m_Loop;
    public bool m_CanMute = true;
    public bool m_PlayOnStart;
    public string m_SourceName = string.Empty;

    [NotCopied] public AudioSource? m_Source;
    public float m_Volume = 1f;

    private bool _registered;
    private AnimationCurve? _fadeCurve;
    private bool _fadingIn;
    private float _fadeStart;
    private float _fadeEnd;

    /// <summary>The source's volume, clamped to 0..1.</summary>
    public float Volume
    {
        get => m_Source?.Volume ?? 0f;
        set
        {
            if (m_Source is not null) m_Source.Volume = Mathf.Clamp01(value);
        }
    }

    protected override void Start() => Initialize();

    protected override void OnDestroy()
    {
        if (_registered) AudioManager.SharedInstance?.UnRegisterAudioSource(this);
    }

    public void Initialize()
    {
        // Only a completed registration sets the flag, so a call that found no source or no
        // manager can be repeated later.
        if (_registered) return;
        m_Source = GetComponent<AudioSource>();
        if (m_Source is null)
        {
            Debug.LogWarning($"AudioSourceComponent : {GameObject.Name} has no sound source");
            return;
        }
        // The clip's own name, when it has one, replaces the configured name before the manager is
        // handed this component.
        if (m_Source.Clip is { } clip && !string.IsNullOrEmpty(clip.Name)) m_SourceName = clip.Name;
        m_Source.Loop = m_Loop;
        var manager = AudioManager.SharedInstance;
        if (manager is not null)
        {
            manager.RegisterAudioSource(this);
            _registered = true;
        }
        if (m_PlayOnStart) PlayAudio();
    }

    /// <summary>Applies the player's setting for this kind of sound to the registered base volume.</summary>
    public void UpdateVolume()
    {
        var manager = AudioManager.SharedInstance;
        if (manager is null || m_Source is null) return;
        var setting = m_SourceType == Audiotype.Music ? manager.MusicVolume : manager.SoundEffectsVolume;
        // A base volume of 0.8 with a setting of 0.5 plays at 0.4.
        m_Source.Volume = Mathf.Clamp01(m_Volume * setting);
    }

    public void PlayAudio(Vector3? position = null)
    {
        if (m_Source is null) return;
        if (position is { } p) Transform.Position = p;
        m_Source.Play();
    }

    public void StopAudio()
    {
        // Without this, Update would go on writing volumes to a stopped source.
        _fadeCurve = null;
        m_Source?.Stop();
    }

    public void SetVolume(float volume) => Volume = volume;

    public bool IsPlaying() => m_Source?.IsPlaying ?? false;

    public void MuteAudio()
    {
        if (m_CanMute && m_Source is not null) m_Source.Mute = true;
    }

    public void UnMuteAudio()
    {
        if (m_Source is not null) m_Source.Mute = false;
    }

    public void FadeInAudio(AnimationCurve curve) => BeginFade(curve, fadingIn: true);

    public void FadeoutAudio(AnimationCurve curve) => BeginFade(curve, fadingIn: false);

    private void BeginFade(AnimationCurve curve, bool fadingIn)
    {
        // An empty curve is refused because its first and last keys are read below.
        if (m_Source is null || curve.Length == 0) return;
        _fadeCurve = curve;
        _fadingIn = fadingIn;
        _fadeStart = Time.GameTime;
        _fadeEnd = curve.Keys[curve.Length - 1].Value;
        Volume = curve.Keys[0].Value;
    }

    protected override void Update()
    {
        if (_fadeCurve is null || m_Source is null) return;
        var elapsed = Time.GameTime - _fadeStart;
        if (_fadingIn)
        {
            // The end is judged by volume, not time: the fade runs while the volume is below the
            // last key's value.
            if (Volume < _fadeEnd) Volume = _fadeCurve.Evaluate(elapsed);
            else _fadeCurve = null;
        }
        else if (Volume > _fadeEnd)
        {
            Volume = _fadeCurve.Evaluate(elapsed);
        }
        else
        {
            // With a linear curve from 1 to 0 over one second, the volume is 0.75 after 0.25 s;
            // once it has reached 0, the next Update comes here, ends the fade and stops the
            // source.
            _fadeCurve = null;
            m_Source.Stop();
        }
    }
}
