using Tarmac.Engine;

namespace Tarmac.Game.Content;

/// <summary>The synthesised sounds of the engine showcase: a droning motor loop and a spark pop.</summary>
public static class ShowcaseSounds
{
    /// <summary>Two seconds of low sawtooth motor with a throb, dulled and made to loop seamlessly.</summary>
    public static AudioClip MotorLoop()
    {
        var motor = new SoundBuilder(2f)
            .LoopTone(Waveform.Saw, 55f, 0.5f)
            .LoopTone(Waveform.Square, 110f, 0.15f)
            .LoopTone(Waveform.Sine, 27.5f, 0.4f);
        var hiss = new SoundBuilder(2f, seed: 7).Noise(0f, 2f, 0.08f, Envelope.Flat).HighPass(2000f);
        return motor.Mix(hiss).LowPass(900f).Tremolo(8f, 0.3f).Normalize(0.7f).ToClip("showcase-motor");
    }

    /// <summary>A short falling blip with a burst of noise.</summary>
    public static AudioClip SparkPop() =>
        new SoundBuilder(0.35f, seed: 99)
            .Tone(Waveform.Triangle, 1200f, 0f, 0.3f, 0.6f, Envelope.Pluck, endFrequency: 300f)
            .Noise(0f, 0.12f, 0.4f, new Envelope(0.001f, 0.08f, 0f, 0.02f))
            .LowPass(5000f)
            .Normalize(0.8f)
            .ToClip("showcase-pop");
}
