using Tarmac.Engine;

namespace Tarmac.Game.Audio;

/// <summary>The volumes and fade curves a scene gives its audio manager.</summary>
public sealed class AudioManagerSettings
{
    public float m_MusicVolume = 1f;
    public float m_SoundEffectsVolume = 1f;

    /// <summary>Volume over seconds: a fade in from silence to full over a second and a half.</summary>
    public AnimationCurve m_MusicFadeInCurve = AnimationCurve.Linear(0f, 0f, 1.5f, 1f);

    /// <summary>Volume over seconds: a fade out from full to silence over a second.</summary>
    public AnimationCurve m_MusicFadeOutCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
}
