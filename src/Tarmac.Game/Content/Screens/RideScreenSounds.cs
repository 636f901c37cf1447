/*
 * Synthesises the countdown's two clips from layered tones the first time each is read, then keeps
 * them for later reads.
 */
using Tarmac.Engine;

namespace Tarmac.Game.Content.Screens;

/// <summary>The ride screens' own sounds: the countdown's tick for 3, 2 and 1, and the higher, longer note of "GO".</summary>
public sealed class RideScreenSounds
{
    private const int Rate = 22050;

    private AudioClip? _click;
    private AudioClip? _go;

    /// <summary>
    /// One instance per engine context, created on first use, so its users share the clips.
    /// </summary>
    public static RideScreenSounds Shared => EngineContext.Current.Shared.Get(() => new RideScreenSounds());

    public AudioClip Click => _click ??= new SoundBuilder(0.16f, Rate, seed: 41)
        .Tone(Waveform.Square, 660f, 0f, 0.12f, 0.45f, new Envelope(0.002f, 0.08f, 0.1f, 0.03f))
        .Tone(Waveform.Sine, 1320f, 0f, 0.06f, 0.3f, Envelope.Pluck)
        .LowPass(5000f).Normalize(0.7f)
        .ToClip("CountdownClick");

    /// <summary>
    /// Its square tone of 1320 is an octave above the click's 660, and the sine at 1980 adds a
    /// fifth.
    /// </summary>
    public AudioClip Go => _go ??= new SoundBuilder(0.6f, Rate, seed: 42)
        .Tone(Waveform.Square, 1320f, 0f, 0.5f, 0.4f, new Envelope(0.004f, 0.1f, 0.6f, 0.2f))
        .Tone(Waveform.Sine, 1980f, 0f, 0.45f, 0.3f, new Envelope(0.004f, 0.1f, 0.5f, 0.2f))
        .LowPass(6000f).Normalize(0.75f)
        .ToClip("CountdownGo");
}
