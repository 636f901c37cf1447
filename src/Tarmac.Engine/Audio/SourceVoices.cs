namespace Tarmac.Engine;

/// <summary>
/// What a player of the engine's audio sources keeps for one source: the play, seek and one-shot
/// counts it has already answered. The sound device and the recorder's mixer each keep their own.
/// </summary>
public abstract class SourceVoiceState
{
    public int PlayCount;
    public int SeekCount;
    public int OneShots;
    internal int LastSeen;
}

/// <summary>
/// The voices one player keeps for the audio sources listed each frame: a voice is made the first
/// time its source is seen (a source already playing then carries on from where it is) and dropped
/// once the source is no longer listed (disabled or destroyed). Allocates nothing in steady state.
/// </summary>
public sealed class SourceVoices<TVoice> where TVoice : SourceVoiceState, new()
{
    private readonly Dictionary<AudioSource, TVoice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private int _frame;

    /// <summary>Starts a frame: every source looked up with <see cref="For"/> before the next <see cref="Sweep"/> stays.</summary>
    public void BeginFrame() => _frame++;

    public TVoice For(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice))
        {
            voice = new TVoice { PlayCount = source.PlayCount - (source.IsPlaying ? 1 : 0), SeekCount = source.SeekCount, OneShots = source.OneShotCount };
            _voices[source] = voice;
        }
        voice.LastSeen = _frame;
        return voice;
    }

    /// <summary>Drops the voices of sources not seen this frame, handing each to <paramref name="release"/> first.</summary>
    public void Sweep(Action<TVoice>? release = null)
    {
        foreach (var (source, voice) in _voices)
        {
            if (voice.LastSeen != _frame) _gone.Add(source);
        }
        foreach (var source in _gone)
        {
            release?.Invoke(_voices[source]);
            _voices.Remove(source);
        }
        _gone.Clear();
    }

    /// <summary>Drops every voice, handing each to <paramref name="release"/> first.</summary>
    public void Clear(Action<TVoice>? release = null)
    {
        if (release is not null)
        {
            foreach (var voice in _voices.Values) release(voice);
        }
        _voices.Clear();
    }
}
