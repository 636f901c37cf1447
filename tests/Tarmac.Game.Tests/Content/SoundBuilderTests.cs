/*
 * Tests the sound builder on its raw samples and on the clips baked from them. Calls chain on one
 * builder, whose samples may pass 1 while sounds are being mixed; ToClip brings them back into
 * range. Low sample rates keep the arrays small, and fixed seeds make the noise repeatable.
 */
using Tarmac.Game.Content;

namespace Tarmac.Game.Tests.Content;

public class SoundBuilderTests
{
    [Theory]
    [InlineData(Waveform.Sine, 55f)]
    [InlineData(Waveform.Saw, 110f)]
    [InlineData(Waveform.Square, 73.3f)]
    [InlineData(Waveform.Triangle, 440f)]
    public void LoopTonesJoinTheirEndToTheirStart(Waveform wave, float frequency)
    {
        // 55 Hz for 1.37 s would be 75.35 cycles, so a tone at exactly that pitch would break off
        // mid-cycle. LoopTone has to make the ends meet for such lengths.
        var s = new SoundBuilder(1.37f, 8000).LoopTone(wave, frequency, 0.5f).Samples;
        // The sample after the last one is the first: the step across the seam is an ordinary step.
        var seam = MathF.Abs(s[0] - s[^1]);
        var largest = 0f;
        for (var i = 1; i < s.Length; i++) largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= largest + 1e-4f, $"seam {seam} against steps of {largest}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.2f, 0.75f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.95f, 0.25f)]
    [InlineData(1.01f, 0f)]
    public void EnvelopeRisesDecaysHoldsAndReleases(float t, float level)
    {
        // Attack 0.1, decay 0.2, sustain level 0.5 and release 0.1 over a 1 s note. At 0.2 the
        // decay from 1 to 0.5 is half done, giving 0.75; at 0.95 the release is half done, giving
        // 0.25.
        var envelope = new Envelope(0.1f, 0.2f, 0.5f, 0.1f);
        Assert.Equal(level, envelope.Level(t, 1f), 3);
    }

    [Fact]
    public void SameSeedSameNoiseAndFiltersShapeTheSpectrum()
    {
        var a = new SoundBuilder(0.5f, 8000, seed: 3).Noise(0f, 0.5f, 0.5f, Envelope.Flat).ToClip("a");
        var b = new SoundBuilder(0.5f, 8000, seed: 3).Noise(0f, 0.5f, 0.5f, Envelope.Flat).ToClip("b");
        Assert.True(a.Data.SequenceEqual(b.Data));

        // The average step between neighbouring samples, which grows with the share of high
        // frequencies, so a low-pass filter must bring it down.
        static float Roughness(ReadOnlySpan<float> s)
        {
            var sum = 0f;
            for (var i = 1; i < s.Length; i++) sum += MathF.Abs(s[i] - s[i - 1]);
            return sum / s.Length;
        }
        var raw = new SoundBuilder(0.5f, 8000, seed: 3).Noise(0f, 0.5f, 0.5f, Envelope.Flat);
        var rough = Roughness(raw.Samples);
        var low = new SoundBuilder(0.5f, 8000, seed: 3).Noise(0f, 0.5f, 0.5f, Envelope.Flat).LowPass(200f);
        Assert.True(Roughness(low.Samples) < rough * 0.3f);
        // A 20 Hz tone lies far below the 2000 Hz cut-off, so almost nothing of it may remain.
        var high = new SoundBuilder(0.5f, 8000).LoopTone(Waveform.Sine, 20f, 0.5f).HighPass(2000f);
        Assert.True(high.Samples.ToArray().Max(MathF.Abs) < 0.05f);
    }

    [Fact]
    public void MixingGainAndBakingKeepSamplesInRange()
    {
        var loud = new SoundBuilder(0.2f, 8000).LoopTone(Waveform.Square, 100f, 0.9f);
        // The second tone is laid in from 0.05 s to 0.15 s, where equal square waves can add up to
        // about 1.8. That is the overshoot ToClip must then remove.
        loud.Mix(new SoundBuilder(0.1f, 8000).LoopTone(Waveform.Square, 100f, 0.9f), 1f, 0.05f);
        Assert.True(loud.Samples.ToArray().Max(MathF.Abs) > 1f);
        var clip = loud.ToClip("loud");
        Assert.All(clip.Data.ToArray(), v => Assert.InRange(v, -1f, 1f));
        Assert.Equal(1, clip.Channels);
        Assert.Equal(0.2f, clip.Length, 3);
        Assert.Equal(0.5f, new SoundBuilder(0.2f, 8000).LoopTone(Waveform.Sine, 50f, 0.1f).Normalize(0.5f).Samples.ToArray().Max(MathF.Abs), 3);
    }

    [Fact]
    public void SmoothLoopShortensByTheCrossfade()
    {
        // 1 s at 1000 samples a second is 1000 samples; the 0.1 s crossfade folds 100 of them into
        // the rest and leaves 900.
        var s = new SoundBuilder(1f, 1000, seed: 9).Noise(0f, 1f, 0.5f, Envelope.Flat).SmoothLoop(0.1f);
        Assert.Equal(900, s.Samples.Length);
    }

    [Fact]
    public void ShowcaseSoundsAreAudibleAndBounded()
    {
        foreach (var clip in new[] { ShowcaseSounds.MotorLoop(), ShowcaseSounds.SparkPop() })
        {
            var peak = clip.Data.ToArray().Max(MathF.Abs);
            Assert.InRange(peak, 0.3f, 1f);
        }
    }
}
