using Tarmac.Engine;

namespace Tarmac.Game.Ride;

/// <summary>The flames of nitro and head start: a burst as they light, a steady flame, a puff as they go out.</summary>
public class EngineFireSystem : Behaviour
{
    public ParticleEmitter? m_beginFlame;
    public ParticleEmitter? m_endFlame;
    public ParticleEmitter? m_engineFlame;

    protected override void Start()
    {
        m_beginFlame?.Stop();
        m_endFlame?.Stop();
        m_engineFlame?.Stop();
    }

    /// <summary>The flame object is shown: it lights.</summary>
    protected override void OnEnable() => StartFire();

    protected override void OnDisable()
    {
        m_engineFlame?.Stop();
        m_beginFlame?.Stop();
    }

    public void StartFire()
    {
        m_engineFlame?.Play();
        Invoke(nameof(BeginFlameOn), 0.1f);
    }

    private void BeginFlameOn()
    {
        m_beginFlame?.Play();
        Invoke(nameof(BeginFlameOff), 0.01f);
    }

    private void BeginFlameOff() => m_beginFlame?.Stop();

    public void CeaseFire()
    {
        m_engineFlame?.Stop();
        m_endFlame?.Play();
        Invoke(nameof(EndFlameOff), 0.1f);
    }

    private void EndFlameOff() => m_endFlame?.Stop();
}
