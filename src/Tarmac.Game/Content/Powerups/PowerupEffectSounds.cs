using Tarmac.Engine;

namespace Tarmac.Game.Content.Powerups;

/// <summary>The sound of the sonic pulse: a rising sweep with a hollow boom under it.</summary>
public sealed class PowerupEffectSounds
{
    private AudioClip? _pulse;

    public static PowerupEffectSounds Shared => EngineContext.Current.Shared.Get(() => new PowerupEffectSounds());

    public AudioClip Pulse => _pulse ??= new SoundBuilder(1.2f, 22050, seed: 51)
        .Tone(Waveform.Saw, 120f, 0f, 0.9f, 0.5f, new Envelope(0.01f, 0.3f, 0.4f, 0.4f), endFrequency: 1400f)
        .Tone(Waveform.Sine, 60f, 0f, 1.1f, 0.7f, new Envelope(0.005f, 0.6f, 0.2f, 0.4f), endFrequency: 40f)
        .Noise(0.05f, 0.8f, 0.25f, new Envelope(0.05f, 0.3f, 0.3f, 0.4f))
        .LowPass(3000f).Normalize(0.85f)
        .ToClip("SonicPulse");
}
