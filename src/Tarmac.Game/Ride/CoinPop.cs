using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Audio;

namespace Tarmac.Game.Ride;

/// <summary>
/// A coin taken pops: a small burst of gold where it was and a short note that climbs a step with
/// every coin of a run, so a row of coins plays a rising scale; a pause starts it low again. One
/// for the ride, called by the trigger catcher.
/// </summary>
public sealed class CoinPop : Behaviour
{
    public const string ObjectName = "CoinPop";

    public ParticleEmitter? m_burst;
    public AudioSource? m_note;
    public int m_burstCount = 14;
    public float m_runGapSeconds = 1.2f;
    // A semitone a coin, up to an octave.
    public float m_stepRatio = 1.0594631f;
    public int m_maxSteps = 12;
    public float m_noteVolume = 0.3f;

    private float _lastAt = float.NegativeInfinity;
    private int _step;

    /// <summary>How many steps up the scale the last note was.</summary>
    public int Step => _step;

    public void Pop(Vector3 at)
    {
        var now = Time.GameTime;
        _step = now - _lastAt <= m_runGapSeconds ? Math.Min(_step + 1, m_maxSteps) : 0;
        _lastAt = now;
        if (m_burst is not null)
        {
            m_burst.Transform.Position = at;
            m_burst.Emit(m_burstCount);
        }
        if (m_note is not null && m_note.Clip is not null)
        {
            m_note.Pitch = MathF.Pow(m_stepRatio, _step);
            m_note.Volume = m_noteVolume * (AudioManager.SharedInstance?.SoundEffectsVolume ?? 1f);
            m_note.Stop();
            m_note.Play();
        }
    }

    public void ResetComponent()
    {
        _step = 0;
        _lastAt = float.NegativeInfinity;
        m_burst?.Clear();
    }
}
