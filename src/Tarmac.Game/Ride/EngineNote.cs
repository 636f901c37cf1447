using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>
/// The engine note's rules, apart from the sound sources that voice it: one pitch for the three
/// engine loops from the bike's speed through sixteen virtual gears, short pitch sweeps at each
/// shift, and near top speed an invented gear cycle so the note keeps shifting instead of droning.
/// <see cref="BikeSoundController"/> runs it every frame.
/// </summary>
public sealed class EngineNote
{
    public float m_gearShiftTime = 0.1f;
    public int m_topGear = 16;
    public float m_idlePitch = 0.7f;
    public float m_startPitch = 0.85f;
    public float m_lowPitch = 1.17f;
    public float m_medPitch = 1.25f;
    public float m_highPitchFirst = 1.65f;
    public float m_highPitchSecond = 1.76f;
    public float m_highPitchThird = 1.8f;
    public float m_highPitchFourth = 1.86f;
    public float m_shiftPitch = 1.44f;

    public float m_DVolume = 1f;
    public float m_EVolume = 1f;
    public float m_LVolume = 1f;

    public int m_gear;
    public bool m_shiftingGear;
    public float m_prevPitchFactor;
    public float m_Bikespeed;
    public GearSoundSystem m_CurrentGearSoundSystem = GearSoundSystem.m_SpeedBased;
    public float m_fakespeed;
    public float m_PrebikeTopspeed;

    private float _sweepTimer;
    private float _sweepFactor;
    private int _sweepOldGear;
    private bool _sweepUp;

    /// <summary>The pitch of the three engine loops.</summary>
    public float Pitch { get; private set; } = 0.7f;

    public float DVolumeNow { get; private set; }
    public float EVolumeNow { get; private set; }
    public float LVolumeNow { get; private set; }

    public EngineNote()
    {
        SetVolume(Pitch);
        Pitch = m_idlePitch;
    }

    /// <summary>One frame with the bike at <paramref name="bikeSpeed"/> m/s; <paramref name="randomRange"/> draws a whole number in a..b.</summary>
    public void Update(float bikeSpeed, float deltaTime, Func<int, int, int> randomRange)
    {
        m_Bikespeed = bikeSpeed;
        float v;
        if (m_CurrentGearSoundSystem == GearSoundSystem.m_SpeedBased)
        {
            v = Mathf.Clamp01(m_Bikespeed / 60f);
            if (m_gear >= 5 && Pitch > 1.4f)
            {
                m_CurrentGearSoundSystem = GearSoundSystem.m_Fake;
                m_fakespeed = randomRange(10, 29);
                m_PrebikeTopspeed = m_Bikespeed;
            }
        }
        else
        {
            m_fakespeed += deltaTime;
            v = Mathf.Clamp01(m_fakespeed / 50f);
            if (m_gear >= 5 && Pitch > 1.6f) m_fakespeed = randomRange(10, 29);
            if (m_Bikespeed < m_PrebikeTopspeed - 2f) m_CurrentGearSoundSystem = GearSoundSystem.m_SpeedBased;
        }

        if (m_shiftingGear)
        {
            ContinueSweep(deltaTime);
            return;
        }

        var g = m_topGear * MathF.Sin(v * MathF.PI / 2f);
        var newGear = (int)g;
        var x = g - newGear;
        var p = 0.3f * x + 0.7f * x * x;
        if (newGear == m_gear)
        {
            var (low, high) = Band(m_gear);
            var pitch = Mathf.Lerp(low, high, p);
            SetPitch(pitch);
            SetVolume(pitch);
        }
        else
        {
            StartSweep(m_prevPitchFactor, m_gear, newGear, newGear > m_gear);
        }
        m_prevPitchFactor = p;
    }

    /// <summary>Back to the speed-based note in gear 0 with no sweep running.</summary>
    public void ResetComponent()
    {
        m_CurrentGearSoundSystem = GearSoundSystem.m_SpeedBased;
        m_gear = 0;
        m_shiftingGear = false;
    }

    public void SetPitch(float pitch) => Pitch = pitch;

    /// <summary>The lower loop fades in as the note climbs out of idle; the other two stay.</summary>
    public void SetVolume(float pitch)
    {
        var t = Mathf.Clamp01((pitch - m_startPitch) / (m_highPitchSecond - m_startPitch));
        DVolumeNow = t * m_DVolume;
        EVolumeNow = 0.9f * Mathf.Lerp(0.89f * m_EVolume, m_EVolume, t);
        LVolumeNow = m_LVolume;
    }

    private (float Low, float High) Band(int gear) => gear switch
    {
        0 => (m_idlePitch, m_highPitchFirst),
        1 => (m_startPitch, m_highPitchSecond),
        2 => (m_lowPitch, m_highPitchThird),
        _ => (m_medPitch, m_highPitchFourth),
    };

    private void StartSweep(float previousFactor, int oldGear, int newGear, bool up)
    {
        m_shiftingGear = true;
        m_gear = newGear;
        _sweepTimer = 0f;
        _sweepFactor = previousFactor;
        _sweepOldGear = oldGear;
        _sweepUp = up;
        SweepPitch();
    }

    private void ContinueSweep(float deltaTime)
    {
        _sweepTimer += deltaTime;
        if (_sweepTimer >= m_gearShiftTime)
        {
            m_shiftingGear = false;
            return;
        }
        SweepPitch();
    }

    private void SweepPitch()
    {
        var progress = m_gearShiftTime > 0f ? _sweepTimer / m_gearShiftTime : 1f;
        if (_sweepUp)
        {
            var f = Mathf.Lerp(_sweepFactor, 0f, progress);
            var high = _sweepOldGear != 0 ? m_highPitchSecond : m_highPitchFirst;
            SetPitch(Mathf.Lerp(m_lowPitch, high, f));
        }
        else
        {
            SetPitch(Mathf.Lerp(m_lowPitch, m_shiftPitch, progress));
        }
    }
}
