namespace Tarmac.Engine;

/// <summary>The play state of one clip in an <see cref="Animation"/>: its time, speed and wrap.</summary>
public sealed class AnimationState
{
    internal ClipSampler? Sampler;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Seconds since the clip started, before wrapping.</summary>
    public float Time { get; set; }

    public float Speed { get; set; } = 1f;

    public WrapMode WrapMode { get; set; }

    public float Length => Clip.Length;

    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    public bool Enabled { get; internal set; }
}

/// <summary>
/// Plays clips on its object and the objects below it, one at a time, on the game clock:
/// <c>Play(name)</c> starts a clip from its beginning, <see cref="Speed"/> and <see cref="Time"/>
/// read and steer the playing one, and events fire as its time passes them.
/// </summary>
public sealed class Animation : Behaviour
{
    [NotCopied] private Dictionary<string, AnimationState>? _states;
    private List<(string Name, AnimationClip Clip)> _clips = new();
    [NotCopied] private AnimationState? _current;

    /// <summary>The clip <see cref="Play()"/> plays, and the one played on enable when <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip? Clip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    public bool IsPlaying => _current is { Enabled: true };

    public int ClipCount => _clips.Count;

    /// <summary>The playing (or last played) clip's state.</summary>
    public AnimationState? CurrentState => _current;

    public float Speed
    {
        get => _current?.Speed ?? 1f;
        set
        {
            if (_current is not null) _current.Speed = value;
        }
    }

    public float Time
    {
        get => _current?.Time ?? 0f;
        set
        {
            if (_current is null) return;
            _current.Time = value;
            Sample();
        }
    }

    public AnimationState? this[string name] => States.TryGetValue(name, out var s) ? s : null;

    public void AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        _clips.RemoveAll(c => c.Name == name);
        _clips.Add((name, clip));
        _states?.Remove(name);
        Clip ??= clip;
    }

    public bool Play() => Clip is not null && Play(NameOf(Clip));

    /// <summary>Starts the named clip from its beginning; false when there is no such clip.</summary>
    public bool Play(string name)
    {
        if (!States.TryGetValue(name, out var state))
        {
            Debug.LogWarning($"Animation : {(IsAttached ? GameObject.Name : "?")} has no clip '{name}'");
            return false;
        }
        if (_current is not null && _current != state) _current.Enabled = false;
        _current = state;
        state.Time = 0f;
        state.Enabled = true;
        state.Sampler ??= new ClipSampler(state.Clip, GameObject);
        state.Sampler.Sample(0f);
        state.Sampler.FireEvents(-1f, 0f, wrapped: false);
        return true;
    }

    /// <summary>Starts the clip; fading between clips is not blended here, the new one simply takes over.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f) => Play(name);

    public bool IsPlayingClip(string name) => _current is { Enabled: true } && _current.Name == name;

    public void Stop()
    {
        if (_current is not null) _current.Enabled = false;
    }

    /// <summary>Applies the current clip at its current time.</summary>
    public void Sample()
    {
        if (_current?.Sampler is null) return;
        _current.Sampler.Sample(_current.Clip.WrapTime(_current.Time, _current.WrapMode));
    }

    protected override void Start()
    {
        if (PlayAutomatically && Clip is not null && _current is null) Play();
    }

    protected override void Update() => Advance(Tarmac.Engine.Time.DeltaTime);

    internal void Advance(float dt)
    {
        var state = _current;
        if (state is not { Enabled: true } || state.Sampler is null || dt == 0f) return;
        var clip = state.Clip;
        var length = clip.Length;
        var before = clip.WrapTime(state.Time, state.WrapMode);
        var beforeRaw = state.Time;
        state.Time += dt * state.Speed;
        var after = clip.WrapTime(state.Time, state.WrapMode);
        state.Sampler.Sample(after);
        if (state.Speed >= 0f)
        {
            var wrapped = state.WrapMode == WrapMode.Loop && length > 0f && (int)(state.Time / length) != (int)(beforeRaw / length);
            state.Sampler.FireEvents(before, after, wrapped);
        }
        if (state.WrapMode == WrapMode.Once && (state.Time >= length || state.Time < 0f)) state.Enabled = false;
    }

    private string NameOf(AnimationClip clip)
    {
        foreach (var (name, c) in _clips) if (c == clip) return name;
        AddClip(clip);
        return clip.Name;
    }

    private Dictionary<string, AnimationState> States
    {
        get
        {
            if (_states is not null && _states.Count == _clips.Count) return _states;
            _states ??= new Dictionary<string, AnimationState>(StringComparer.Ordinal);
            foreach (var (name, clip) in _clips)
            {
                if (!_states.ContainsKey(name)) _states[name] = new AnimationState(name, clip);
            }
            return _states;
        }
    }
}
