using Tarmac.Engine;

namespace Tarmac.Game.Content.Ride;

/// <summary>The ride effects' own sounds, made once per running game.</summary>
public sealed class RideEffectSounds
{
    private const int Rate = 22050;
    private AudioClip? _coinNote;

    public static RideEffectSounds Shared => EngineContext.Current.Shared.Get(() => new RideEffectSounds());

    /// <summary>A short bright note that slides up a little: played a step higher for each coin of a run.</summary>
    public AudioClip CoinNote => _coinNote ??= new SoundBuilder(0.18f, Rate, seed: 41)
        .Tone(Waveform.Sine, 1046.5f, 0f, 0.16f, 0.7f, new Envelope(0.002f, 0.12f, 0f, 0.03f), endFrequency: 1318.5f)
        .Tone(Waveform.Triangle, 2093f, 0f, 0.08f, 0.18f, Envelope.Pluck, endFrequency: 2637f)
        .Normalize(0.8f)
        .ToClip("CoinNote");
}
