namespace Tarmac.Engine;

/// <summary>
/// A sound held as PCM samples from -1 to 1, interleaved by channel. The game makes every clip in
/// code; the audio device uploads a clip once and again when <see cref="Version"/> changes.
/// </summary>
[SharedData]
public sealed class AudioClip
{
    private float[] _samples;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        _samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Frames: samples per channel.</summary>
    public int Samples => _samples.Length / Channels;

    /// <summary>Seconds.</summary>
    public float Length => Samples / (float)Frequency;

    public int Version { get; private set; }

    public ReadOnlySpan<float> Data => _samples;

    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "clips are mono or stereo");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (samples.Length % channels != 0) throw new ArgumentException("the sample count must be a multiple of the channel count", nameof(samples));
        return new AudioClip(name, samples, channels, frequency);
    }

    /// <summary>Replaces the samples from <paramref name="offsetSamples"/> on.</summary>
    public void SetData(ReadOnlySpan<float> samples, int offsetSamples = 0)
    {
        if (offsetSamples < 0 || offsetSamples + samples.Length > _samples.Length) throw new ArgumentOutOfRangeException(nameof(offsetSamples));
        samples.CopyTo(_samples.AsSpan(offsetSamples));
        Version++;
    }

    public void GetData(Span<float> destination, int offsetSamples = 0) =>
        _samples.AsSpan(offsetSamples, Math.Min(destination.Length, _samples.Length - offsetSamples)).CopyTo(destination);
}
