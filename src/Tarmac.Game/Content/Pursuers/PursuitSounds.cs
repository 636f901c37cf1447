using Tarmac.Engine;

namespace Tarmac.Game.Content.Pursuers;

/// <summary>The pursuers' sounds, synthesised once per game: the siren, the rotor, the explosion.</summary>
public sealed class PursuitSounds
{
    private const int Rate = 22050;

    private AudioClip? _siren;
    private AudioClip? _rotor;
    private AudioClip? _explosion;

    public static PursuitSounds Shared => EngineContext.Current.Shared.Get(() => new PursuitSounds());

    /// <summary>A two-second wail, up and down, loopable.</summary>
    public AudioClip Siren => _siren ??= BuildSiren();

    /// <summary>Blade chop over a turbine whine, loopable.</summary>
    public AudioClip Rotor => _rotor ??= new SoundBuilder(1f, Rate, seed: 41)
        .Noise(0f, 1f, 0.8f, Envelope.Flat).LowPass(600f).Tremolo(13f, 0.9f)
        .LoopTone(Waveform.Saw, 26f, 0.35f)
        .LoopTone(Waveform.Sine, 880f, 0.04f)
        .LowPass(2200f).SmoothLoop(0.03f).Normalize(0.6f)
        .ToClip("HeliRotor");

    /// <summary>A thump, a roar of noise and a falling rumble.</summary>
    public AudioClip Explosion => _explosion ??= new SoundBuilder(1.6f, Rate, seed: 42)
        .Tone(Waveform.Sine, 90f, 0f, 0.9f, 0.9f, new Envelope(0.002f, 0.5f, 0f, 0.3f), endFrequency: 30f)
        .Noise(0f, 1.5f, 0.9f, new Envelope(0.003f, 0.35f, 0.35f, 1.0f))
        .LowPass(1800f).Saturate().Normalize(0.5f)
        .ToClip("Explosion");

    private static AudioClip BuildSiren()
    {
        var b = new SoundBuilder(2f, Rate, seed: 43);
        b.Tone(Waveform.Square, 650f, 0f, 1f, 0.35f, Envelope.Flat, endFrequency: 1250f);
        b.Tone(Waveform.Square, 1250f, 1f, 1f, 0.35f, Envelope.Flat, endFrequency: 650f);
        return b.LowPass(2600f).SmoothLoop(0.02f).Normalize(0.45f).ToClip("Siren");
    }
}
