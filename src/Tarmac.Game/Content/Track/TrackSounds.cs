using Tarmac.Engine;

namespace Tarmac.Game.Content.Track;

/// <summary>The knocks of road furniture when the bike touches it, synthesised once per context.</summary>
public sealed class TrackSounds
{
    public static TrackSounds Shared => EngineContext.Current.Shared.Get(() => new TrackSounds());

    /// <summary>A dry wooden crack: filtered noise with a low knock under it.</summary>
    public AudioClip Wood { get; } = new SoundBuilder(0.35f)
        .Noise(0f, 0.25f, 0.8f, new Envelope(0.002f, 0.08f, 0.1f, 0.1f))
        .LowPass(1800f)
        .Mix(new SoundBuilder(0.35f).Tone(Waveform.Triangle, 140f, 0f, 0.2f, 0.7f, Envelope.Pluck, 90f))
        .Normalize(0.8f)
        .ToClip("track-wood-hit");

    /// <summary>A ringing metal pole.</summary>
    public AudioClip Metal { get; } = new SoundBuilder(0.8f)
        .Tone(Waveform.Sine, 620f, 0f, 0.75f, 0.6f, new Envelope(0.001f, 0.5f, 0.05f, 0.2f))
        .Mix(new SoundBuilder(0.8f).Tone(Waveform.Sine, 1490f, 0f, 0.4f, 0.3f, Envelope.Pluck))
        .Normalize(0.75f)
        .ToClip("track-metal-hit");

    /// <summary>A dull plastic thump for cones.</summary>
    public AudioClip Plastic { get; } = new SoundBuilder(0.25f)
        .Noise(0f, 0.12f, 0.6f, Envelope.Pluck)
        .LowPass(700f)
        .Normalize(0.7f)
        .ToClip("track-plastic-hit");

    /// <summary>A heavy concrete thud.</summary>
    public AudioClip Concrete { get; } = new SoundBuilder(0.4f)
        .Tone(Waveform.Sine, 70f, 0f, 0.3f, 0.9f, Envelope.Pluck, 45f)
        .Mix(new SoundBuilder(0.4f).Noise(0f, 0.1f, 0.4f, Envelope.Pluck).LowPass(500f))
        .Normalize(0.85f)
        .ToClip("track-concrete-hit");
}
