namespace Tarmac.Engine;

/// <summary>
/// Mixes what the enabled sources of a context play into one mono buffer, following their
/// requests the way the desktop device does: a playing source streams its clip from its play
/// position (looping or not) at its pitch and gain, and each one-shot plays once over it at the
/// source's pitch when it started. The caller decides how many samples a frame is worth, so a
/// recording follows the game's clock rather than any device's pull rate.
/// </summary>
public sealed class AudioMixer
{
    private const int MaxOneShots = 32;

    private readonly SourceVoices<Voice> _voices = new();
    private readonly List<Shot> _shots = new();

    public AudioMixer(int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>When set, only the sources it accepts are heard: one sound measured alone in a real scene.</summary>
    public Func<AudioSource, bool>? Only { get; set; }

    /// <summary>Fills <paramref name="output"/> with the next stretch of the mix, unclipped, and moves every voice on.</summary>
    public void Mix(AudioState audio, Span<float> output)
    {
        ArgumentNullException.ThrowIfNull(audio);
        output.Clear();
        _voices.BeginFrame();
        var listener = audio.ListenerPosition;
        var sources = audio.Sources;
        for (var i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            var voice = _voices.For(source);
            var gain = Only is null || Only(source) ? source.EffectiveVolume(listener) : 0f;
            StartOneShots(source, voice, gain);
            Stream(source, voice, gain, output);
        }
        _voices.Sweep();
        for (var i = _shots.Count - 1; i >= 0; i--)
        {
            var shot = _shots[i];
            var cursor = shot.Cursor;
            var done = !Render(shot.Clip, ref cursor, shot.Step, loop: false, shot.Gain, shot.Gain, output);
            if (done) _shots.RemoveAt(i);
            else _shots[i] = shot with { Cursor = cursor };
        }
    }

    private void Stream(AudioSource source, Voice voice, float gain, Span<float> output)
    {
        var clip = source.Clip;
        if (clip is null || !source.IsPlaying)
        {
            voice.PlayCount = source.PlayCount;
            voice.Gain = -1f;
            return;
        }
        if (voice.Clip != clip || voice.PlayCount != source.PlayCount || voice.SeekCount != source.SeekCount)
        {
            voice.Clip = clip;
            voice.PlayCount = source.PlayCount;
            voice.SeekCount = source.SeekCount;
            voice.Cursor = Math.Clamp(source.Time * clip.Frequency, 0.0, clip.Samples);
            voice.Finished = false;
            voice.Gain = -1f;
        }
        if (!source.IsAudible || voice.Finished) return;
        // The gain moves across the block rather than stepping, as a device's volume ramp does.
        var from = voice.Gain < 0f ? gain : voice.Gain;
        voice.Gain = gain;
        voice.Finished = !Render(clip, ref voice.Cursor, source.Pitch * clip.Frequency / SampleRate, source.Loop, from, gain, output);
    }

    private void StartOneShots(AudioSource source, Voice voice, float gain)
    {
        while (voice.OneShots < source.OneShotCount)
        {
            if (!source.TryGetOneShot(voice.OneShots++, out var shot)) continue;
            if (_shots.Count >= MaxOneShots) _shots.RemoveAt(0);
            _shots.Add(new Shot(shot.Clip, 0.0, source.Pitch * shot.Clip.Frequency / SampleRate, gain * shot.VolumeScale));
        }
    }

    /// <summary>Adds the clip from <paramref name="cursor"/> (in clip frames) into <paramref name="output"/>; false once a clip that does not loop has ended.</summary>
    private static bool Render(AudioClip clip, ref double cursor, double step, bool loop, float fromGain, float toGain, Span<float> output)
    {
        var data = clip.Data;
        var channels = clip.Channels;
        var frames = clip.Samples;
        if (frames == 0) return false;
        var n = output.Length;
        for (var i = 0; i < n; i++)
        {
            if (cursor >= frames)
            {
                if (!loop) return false;
                cursor %= frames;
            }
            var index = (int)cursor;
            var frac = (float)(cursor - index);
            var next = index + 1;
            if (next >= frames) next = loop ? 0 : index;
            var a = 0f;
            var b = 0f;
            for (var c = 0; c < channels; c++)
            {
                a += data[index * channels + c];
                b += data[next * channels + c];
            }
            var sample = (a + (b - a) * frac) / channels;
            var gain = n > 1 ? fromGain + (toGain - fromGain) * i / (n - 1) : toGain;
            output[i] += sample * gain;
            cursor += step;
        }
        return loop || cursor < frames;
    }

    private sealed class Voice : SourceVoiceState
    {
        public AudioClip? Clip;
        public double Cursor;
        public bool Finished;
        public float Gain = -1f;
    }

    private readonly record struct Shot(AudioClip Clip, double Cursor, double Step, float Gain);
}
