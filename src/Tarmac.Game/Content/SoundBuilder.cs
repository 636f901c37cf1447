using Tarmac.Engine;

namespace Tarmac.Game.Content;

/// <summary>
/// Synthesises sounds into a mono buffer: oscillators and noise shaped by envelopes, pitch
/// sweeps, one-pole filters, gain and mixing; then bakes an <see cref="AudioClip"/>. Every
/// sound the game plays is made here. Noise is seeded, so the same recipe gives the same clip.
/// </summary>
public sealed class SoundBuilder
{
    public const int DefaultSampleRate = 44100;

    private float[] _samples;
    private uint _noise;

    public SoundBuilder(float seconds, int sampleRate = DefaultSampleRate, uint seed = 12345)
    {
        if (seconds <= 0f) throw new ArgumentOutOfRangeException(nameof(seconds));
        SampleRate = sampleRate;
        _samples = new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];
        _noise = seed == 0 ? 1u : seed;
    }

    public int SampleRate { get; }

    public float Seconds => _samples.Length / (float)SampleRate;

    public Span<float> Samples => _samples;

    /// <summary>
    /// Adds a note from <paramref name="start"/> for <paramref name="duration"/> seconds, its
    /// frequency gliding from <paramref name="frequency"/> to <paramref name="endFrequency"/>
    /// (same as the start when not given).
    /// </summary>
    public SoundBuilder Tone(Waveform wave, float frequency, float start, float duration, float amplitude, Envelope envelope, float? endFrequency = null)
    {
        var first = Math.Max(0, (int)(start * SampleRate));
        var count = Math.Min(_samples.Length - first, (int)(duration * SampleRate));
        var phase = 0.0;
        var f1 = endFrequency ?? frequency;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)SampleRate;
            var k = count > 1 ? i / (float)(count - 1) : 0f;
            // Exponential glide sounds even across octaves; fall back to linear through zero.
            var f = frequency > 0f && f1 > 0f ? frequency * MathF.Pow(f1 / frequency, k) : frequency + (f1 - frequency) * k;
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            _samples[first + i] += Oscillate(wave, (float)phase) * amplitude * envelope.Level(t, duration);
        }
        return this;
    }

    /// <summary>A tone over the whole buffer whose length is a whole number of cycles, so it loops without a click.</summary>
    public SoundBuilder LoopTone(Waveform wave, float frequency, float amplitude)
    {
        var cycles = MathF.Max(1f, MathF.Round(frequency * Seconds));
        var exact = cycles / Seconds;
        for (var i = 0; i < _samples.Length; i++)
        {
            var phase = (float)((double)exact * i / SampleRate % 1.0);
            _samples[i] += Oscillate(wave, phase) * amplitude;
        }
        return this;
    }

    public SoundBuilder Noise(float start, float duration, float amplitude, Envelope envelope) =>
        Tone(Waveform.Noise, 0f, start, duration, amplitude, envelope);

    /// <summary>Multiplies everything by an oscillator between 1 - depth and 1 (tremolo, engine throb).</summary>
    public SoundBuilder Tremolo(float frequency, float depth)
    {
        for (var i = 0; i < _samples.Length; i++)
        {
            var lfo = 0.5f + 0.5f * MathF.Sin(MathF.Tau * frequency * i / SampleRate);
            _samples[i] *= 1f - depth * lfo;
        }
        return this;
    }

    /// <summary>One-pole low-pass at <paramref name="cutoff"/> Hz: dulls and warms.</summary>
    public SoundBuilder LowPass(float cutoff)
    {
        var a = Coefficient(cutoff);
        var y = 0f;
        for (var i = 0; i < _samples.Length; i++)
        {
            y += a * (_samples[i] - y);
            _samples[i] = y;
        }
        return this;
    }

    /// <summary>One-pole high-pass at <paramref name="cutoff"/> Hz: thins and removes rumble.</summary>
    public SoundBuilder HighPass(float cutoff)
    {
        var a = Coefficient(cutoff);
        var low = 0f;
        for (var i = 0; i < _samples.Length; i++)
        {
            low += a * (_samples[i] - low);
            _samples[i] -= low;
        }
        return this;
    }

    public SoundBuilder Gain(float gain)
    {
        for (var i = 0; i < _samples.Length; i++) _samples[i] *= gain;
        return this;
    }

    /// <summary>Adds another sound at <paramref name="start"/> seconds, scaled by <paramref name="gain"/>.</summary>
    public SoundBuilder Mix(SoundBuilder other, float gain = 1f, float start = 0f)
    {
        var first = (int)(start * SampleRate);
        var step = other.SampleRate / (float)SampleRate;
        for (var i = Math.Max(0, first); i < _samples.Length; i++)
        {
            var source = (int)((i - first) * step);
            if (source >= other._samples.Length) break;
            _samples[i] += other._samples[source] * gain;
        }
        return this;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>.</summary>
    public SoundBuilder Normalize(float peak = 0.9f)
    {
        var max = 0f;
        foreach (var s in _samples) max = MathF.Max(max, MathF.Abs(s));
        return max > 1e-6f ? Gain(peak / max) : this;
    }

    /// <summary>Soft-clips into -1..1 so that mixes never wrap around.</summary>
    public SoundBuilder Saturate()
    {
        for (var i = 0; i < _samples.Length; i++) _samples[i] = MathF.Tanh(_samples[i]);
        return this;
    }

    /// <summary>Crossfades the last <paramref name="seconds"/> into the start and drops them, for seamless loops of noisy sounds.</summary>
    public SoundBuilder SmoothLoop(float seconds = 0.02f)
    {
        var n = Math.Min(_samples.Length / 2, (int)(seconds * SampleRate));
        for (var i = 0; i < n; i++)
        {
            var k = i / (float)n;
            var tail = _samples.Length - n + i;
            _samples[i] = _samples[i] * k + _samples[tail] * (1f - k);
        }
        // The tail now lives in the start; dropping it makes the end meet the start.
        if (n > 0) Array.Resize(ref _samples, _samples.Length - n);
        return this;
    }

    public AudioClip ToClip(string name)
    {
        var copy = new float[_samples.Length];
        for (var i = 0; i < copy.Length; i++) copy[i] = Math.Clamp(_samples[i], -1f, 1f);
        return AudioClip.Create(name, copy, 1, SampleRate);
    }

    private float Oscillate(Waveform wave, float phase) => wave switch
    {
        Waveform.Sine => MathF.Sin(MathF.Tau * phase),
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Saw => 2f * phase - 1f,
        Waveform.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        _ => NextNoise(),
    };

    private float NextNoise()
    {
        var x = _noise;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _noise = x;
        return (x & 0xFFFFFF) / (float)0x800000 - 1f;
    }

    private float Coefficient(float cutoff)
    {
        var rc = 1f / (MathF.Tau * MathF.Max(1f, cutoff));
        var dt = 1f / SampleRate;
        return dt / (rc + dt);
    }
}
