/*
 * Once per frame, Update matches each listed audio source with a voice that lasts between frames,
 * starts its pending one-shots, then brings its stream in line with the source. A voice remembers
 * the clip version and the play and seek counts it last acted on, and a difference from the source
 * triggers a reload or a rewind. Streams are fed by hand from the clip's float data, whereas
 * one-shots use whole sounds cached per clip. Everything native is released before the device
 * closes.
 */
using RL = Raylib_cs;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// Plays the engine's audio sources through raylib's device. Each playing source streams its
/// clip (so loops are seamless and pitch and volume follow every frame); one-shots play as
/// fire-and-forget sound copies. Without a sound device it says so once and does nothing.
/// </summary>
public sealed unsafe class RaylibAudio : IDisposable
{
    /// <summary>
    /// Frames per buffer, one frame being a sample for every channel. At 44100 Hz a buffer lasts
    /// about 46 ms, so a stall longer than the two queued buffers is heard as a gap.
    /// </summary>
    private const int StreamFrames = 2048;
    private const int OneShotVoices = 4;

    private readonly SourceVoices<SourceVoice> _voices = new();
    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Interleaved samples for one buffer, shared by all voices because Feed hands them over before
    /// returning; sized for stereo and grown for more channels.
    /// </summary>
    private float[] _scratch = new float[StreamFrames * 2];

    public RaylibAudio(bool enabled = true)
    {
        if (!enabled) return;
        RL.Raylib.InitAudioDevice();
        Ready = RL.Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            Debug.LogWarning("Audio : no sound device could be opened; the game runs silent");
            return;
        }
        // Applies only to streams loaded afterwards, and must match the frame count Feed sends.
        RL.Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        Debug.Log("Audio : sound device ready");
    }

    /// <summary>
    /// False both when audio was switched off and when the device failed to open.
    /// </summary>
    public bool Ready { get; }

    /// <summary>Stream buffers handed to the device so far, and one-shots started: what a test can check playback by.</summary>
    public long BuffersQueued { get; private set; }

    public long OneShotsStarted { get; private set; }

    public void Update(EngineContext context)
    {
        // Set before the early return so the engine also learns that there is no device.
        context.Audio.DeviceReady = Ready;
        if (!Ready) return;
        _voices.BeginFrame();
        var audio = context.Audio;
        var listener = audio.ListenerPosition;
        var sources = audio.Sources;
        for (var i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            var voice = _voices.For(source);
            var volume = source.EffectiveVolume(listener);
            // Kept apart from the stream, so one-shots sound even when the source's own clip is
            // stopped or missing.
            PlayOneShots(source, voice, volume);
            UpdateStream(source, voice, volume);
        }
        // Sources that were disabled or destroyed fall silent.
        _voices.Sweep(ReleaseVoice);
    }

    private static readonly Action<SourceVoice> ReleaseVoice = voice => voice.Release();

    private void UpdateStream(AudioSource source, SourceVoice voice, float volume)
    {
        var clip = source.Clip;
        if (clip is null || !source.IsPlaying)
        {
            if (voice.Playing) RL.Raylib.StopAudioStream(voice.Stream);
            voice.Playing = false;
            // Plays counted up to now are marked as seen; only a later change in the count rewinds
            // the voice.
            voice.PlayCount = source.PlayCount;
            return;
        }
        // A stream is created with a fixed sample rate and channel count, so another clip, or a
        // changed one, needs a new stream.
        if (voice.Clip != clip || voice.ClipVersion != clip.Version)
        {
            voice.Release();
            voice.Clip = clip;
            voice.ClipVersion = clip.Version;
            voice.Stream = RL.Raylib.LoadAudioStream((uint)clip.Frequency, 32, (uint)clip.Channels);
            voice.HasStream = true;
            voice.Cursor = 0;
            voice.Playing = false;
        }
        // A changed count means the source was started or moved, so reading resumes from its Time.
        // At 0.5 s in a 44100 Hz stereo clip, the frame is 22050 and the cursor 44100. The clamp
        // keeps a Time outside the clip within its data. Stopping the stream drops the buffers
        // still queued from the old position.
        if (voice.PlayCount != source.PlayCount || voice.SeekCount != source.SeekCount)
        {
            voice.PlayCount = source.PlayCount;
            voice.SeekCount = source.SeekCount;
            var frame = Math.Clamp((int)(source.Time * clip.Frequency), 0, clip.Samples);
            voice.Cursor = frame * clip.Channels;
            voice.Finished = false;
            if (voice.Playing) RL.Raylib.StopAudioStream(voice.Stream);
            voice.Playing = false;
        }
        RL.Raylib.SetAudioStreamVolume(voice.Stream, volume);
        RL.Raylib.SetAudioStreamPitch(voice.Stream, source.Pitch);
        // The stream holds two buffers; a device that drains instantly must not keep us here.
        for (var refills = 0; refills < 2 && RL.Raylib.IsAudioStreamProcessed(voice.Stream); refills++) Feed(source, voice, clip);
        // Started only after the refill above, so the first thing heard is the clip and not an
        // empty buffer.
        if (!voice.Playing)
        {
            RL.Raylib.PlayAudioStream(voice.Stream);
            voice.Playing = true;
            voice.Paused = false;
        }
        // An inaudible source is paused, not stopped, so its queued buffers and cursor stay put
        // until it can be heard again.
        var audible = source.IsAudible;
        if (!audible && !voice.Paused)
        {
            RL.Raylib.PauseAudioStream(voice.Stream);
            voice.Paused = true;
        }
        else if (audible && voice.Paused)
        {
            RL.Raylib.ResumeAudioStream(voice.Stream);
            voice.Paused = false;
        }
    }

    /// <summary>
    /// Fills exactly one buffer, wrapping as often as a short looping clip requires. A looping mono
    /// clip of 3000 samples gives 2048, then its last 952 followed by 1096 from the start, with no
    /// gap between.
    /// </summary>
    private void Feed(AudioSource source, SourceVoice voice, AudioClip clip)
    {
        var channels = clip.Channels;
        var need = StreamFrames * channels;
        if (_scratch.Length < need) _scratch = new float[need];
        var data = clip.Data;
        var written = 0;
        while (written < need && !voice.Finished)
        {
            if (voice.Cursor >= data.Length)
            {
                // The empty-data test stops a looping clip without samples from spinning here
                // forever.
                if (!source.Loop || data.Length == 0)
                {
                    voice.Finished = true;
                    break;
                }
                voice.Cursor = 0;
            }
            var n = Math.Min(need - written, data.Length - voice.Cursor);
            data.Slice(voice.Cursor, n).CopyTo(_scratch.AsSpan(written));
            written += n;
            voice.Cursor += n;
        }
        // Pads the rest with silence; once Finished is set, whole buffers are silent until a play
        // or seek clears it.
        _scratch.AsSpan(written, need - written).Clear();
        fixed (float* p = _scratch) RL.Raylib.UpdateAudioStream(voice.Stream, p, StreamFrames);
        BuffersQueued++;
    }

    private void PlayOneShots(AudioSource source, SourceVoice voice, float volume)
    {
        while (voice.OneShots < source.OneShotCount)
        {
            // Advanced before the lookups, so a one-shot that cannot be played is skipped and not
            // tried again next frame.
            var index = voice.OneShots++;
            if (!source.TryGetOneShot(index, out var shot)) continue;
            var sounds = ClipFor(shot.Clip);
            if (sounds is null) continue;
            var sound = sounds.Next();
            RL.Raylib.SetSoundVolume(sound, volume * shot.VolumeScale);
            RL.Raylib.SetSoundPitch(sound, source.Pitch);
            RL.Raylib.PlaySound(sound);
            OneShotsStarted++;
        }
    }

    /// <summary>
    /// Returns the cached sounds while the clip's version matches, otherwise builds them anew; null
    /// when raylib cannot make a sound from the data. Replacing a changed clip cuts off its
    /// one-shots still playing.
    /// </summary>
    private ClipSounds? ClipFor(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sounds) && sounds.Version == clip.Version) return sounds;
        sounds?.Release();
        var data = clip.Data;
        var bytes = (uint)(data.Length * sizeof(float));
        var memory = (float*)RL.Raylib.MemAlloc(bytes);
        data.CopyTo(new Span<float>(memory, data.Length));
        var wave = new RL.Wave { SampleCount = (uint)clip.Samples, SampleRate = (uint)clip.Frequency, SampleSize = 32, Channels = (uint)clip.Channels, Data = memory };
        var sound = RL.Raylib.LoadSoundFromWave(wave);
        // Loading converted the samples into the sound's own buffer, so the temporary copy can go.
        RL.Raylib.MemFree(memory);
        if (!RL.Raylib.IsSoundValid(sound)) return null;
        sounds = new ClipSounds(sound, clip.Version);
        _clips[clip] = sounds;
        return sounds;
    }

    public void Dispose()
    {
        // Streams and sounds belong to the device and must be unloaded before it closes. Without a
        // device both collections are empty, as Update never filled them.
        _voices.Clear(ReleaseVoice);
        foreach (var sounds in _clips.Values) sounds.Release();
        _clips.Clear();
        if (Ready) RL.Raylib.CloseAudioDevice();
    }

    private sealed class SourceVoice : SourceVoiceState
    {
        public RL.AudioStream Stream;
        public bool HasStream;
        public AudioClip? Clip;
        public int ClipVersion;
        /// <summary>
        /// Index into the interleaved clip data, not a frame number; it is the next sample to
        /// queue, so it runs ahead of what is heard.
        /// </summary>
        public int Cursor;
        public bool Playing;
        public bool Paused;
        public bool Finished;

        public void Release()
        {
            // Makes a repeated call, or one on a voice that never streamed, harmless.
            if (!HasStream) return;
            RL.Raylib.UnloadAudioStream(Stream);
            HasStream = false;
            Playing = false;
            Clip = null;
        }
    }

    /// <summary>A clip's sound and a few copies of it, so that one-shots can overlap.</summary>
    private sealed class ClipSounds
    {
        private readonly RL.Sound[] _voices = new RL.Sound[OneShotVoices];
        private int _next;

        public ClipSounds(RL.Sound sound, int version)
        {
            Version = version;
            _voices[0] = sound;
            // Aliases share the first sound's samples but play independently, so overlap costs no
            // extra sample memory.
            for (var i = 1; i < OneShotVoices; i++) _voices[i] = RL.Raylib.LoadSoundAlias(sound);
        }

        public int Version { get; }

        /// <summary>
        /// Hands out voices in turn: 0, 1, 2, 3, then 0 again, so a fifth overlapping one-shot
        /// restarts the oldest.
        /// </summary>
        public RL.Sound Next()
        {
            var sound = _voices[_next];
            _next = (_next + 1) % OneShotVoices;
            return sound;
        }

        public void Release()
        {
            // Aliases go first because they point into the sample data that unloading voice 0
            // frees.
            for (var i = 1; i < OneShotVoices; i++) RL.Raylib.UnloadSoundAlias(_voices[i]);
            RL.Raylib.UnloadSound(_voices[0]);
        }
    }
}
