/*
 * Builds state machines for animation and runs them on a game object. An AnimatorController holds
 * the states, transitions and parameter defaults, while each Animator keeps its own current state,
 * state time and parameter values. Each frame Advance enters the default state if none is current,
 * takes the first transition whose tests pass, moves the state time on, then poses the object and
 * fires clip events through a ClipSampler cached per clip. Parameters of all four types are stored
 * as floats under the hash of their name, so setters by name and by id reach the same value.
 */
namespace Tarmac.Engine;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

/// <summary>
/// If and IfNot test a value against zero and ignore the threshold; the other modes compare with
/// it.
/// </summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool is true or a trigger is set (the trigger is used up).</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>A move from one state (null: from any state) to another when all conditions hold, and, with an exit time, once the clip has played that far.</summary>
public sealed record AnimatorTransition(string? From, string To, IReadOnlyList<AnimatorCondition> Conditions, float? ExitTime = null);

/// <summary>
/// Without a clip the state still counts time but poses nothing. A null WrapMode falls back to the
/// clip's own.
/// </summary>
public sealed record AnimatorStateDefinition(string Name, AnimationClip? Clip, float Speed = 1f, WrapMode? WrapMode = null);

/// <summary>The states, transitions and parameters an <see cref="Animator"/> runs; shared by the objects that use it.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorStateDefinition> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();
    /// <summary>
    /// Defaults are floats whatever the type, so a bool that starts true has the default 1.
    /// </summary>
    private readonly List<(string Name, AnimatorParameterType Type, float Default)> _parameters = new();

    public IReadOnlyList<AnimatorStateDefinition> States => _states;

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public IReadOnlyList<(string Name, AnimatorParameterType Type, float Default)> Parameters => _parameters;

    /// <summary>The first state added, unless set.</summary>
    public string? DefaultState { get; set; }

    public AnimatorController AddState(string name, AnimationClip? clip, float speed = 1f, WrapMode? wrapMode = null)
    {
        _states.Add(new AnimatorStateDefinition(name, clip, speed, wrapMode));
        DefaultState ??= name;
        return this;
    }

    /// <summary>
    /// The order of calls is the priority, because the animator takes the first transition that
    /// passes. With no conditions and no exit time a transition passes at the first check.
    /// </summary>
    public AnimatorController AddTransition(string? from, string to, float? exitTime = null, params AnimatorCondition[] conditions)
    {
        _transitions.Add(new AnimatorTransition(from, to, conditions, exitTime));
        return this;
    }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        _parameters.Add((name, type, defaultValue));
        return this;
    }

    /// <summary>
    /// Returns the first state added under that name, or null if there is none.
    /// </summary>
    public AnimatorStateDefinition? FindState(string name) => _states.Find(s => s.Name == name);
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: float, int, bool and trigger
/// parameters set by name or by <see cref="StringToHash"/>, transitions checked every frame,
/// and the current state's clip played on the game clock. Parameters can be set without a
/// controller, for code that only reads them back.
/// </summary>
public sealed class Animator : Behaviour
{
    [NotCopied] private Dictionary<int, float>? _values;
    /// <summary>
    /// Holds the type given by the last setter or by the controller. ConsumeTriggers needs it to
    /// tell a trigger from a bool, since both are stored as 0 or 1.
    /// </summary>
    [NotCopied] private Dictionary<int, AnimatorParameterType>? _types;
    [NotCopied] private Dictionary<int, ClipSampler>? _samplers;
    [NotCopied] private AnimatorStateDefinition? _state;
    private float _stateTime;

    public AnimatorController? Controller { get; set; }

    public float Speed { get; set; } = 1f;

    public string? CurrentStateName => _state?.Name;

    /// <summary>Seconds the current state has played, times its speed.</summary>
    public float StateTime => _stateTime;

    /// <summary>
    /// Counts clip lengths played and is not wrapped: 5 seconds into a 2 second clip gives 2.5. It
    /// is 0 without a clip or with one of no length.
    /// </summary>
    public float NormalizedTime => _state?.Clip is { Length: > 0f } clip ? _stateTime / clip.Length : 0f;

    public bool IsInState(string name) => _state?.Name == name;

    /// <summary>A stable hash of a parameter name (FNV-1a), the same in every run.</summary>
    public static int StringToHash(string name)
    {
        // The multiplication is meant to overflow, so it must stay unchecked even in a build that
        // checks arithmetic.
        unchecked
        {
            var hash = 2166136261u;
            foreach (var c in name)
            {
                // Mixes in a whole UTF-16 unit per step, so names outside ASCII hash differently
                // from a byte-wise FNV-1a.
                hash ^= c;
                hash *= 16777619u;
            }
            return (int)hash;
        }
    }

    public void SetFloat(string name, float value) => Set(StringToHash(name), value, AnimatorParameterType.Float);
    public void SetFloat(int id, float value) => Set(id, value, AnimatorParameterType.Float);
    public float GetFloat(string name) => Get(StringToHash(name));
    public float GetFloat(int id) => Get(id);

    /// <summary>
    /// Stored as a float, which is exact up to 16777216 in size; 16777217 reads back as 16777216.
    /// </summary>
    public void SetInteger(string name, int value) => Set(StringToHash(name), value, AnimatorParameterType.Int);
    public void SetInteger(int id, int value) => Set(id, value, AnimatorParameterType.Int);
    public int GetInteger(string name) => (int)Get(StringToHash(name));
    public int GetInteger(int id) => (int)Get(id);

    public void SetBool(string name, bool value) => Set(StringToHash(name), value ? 1f : 0f, AnimatorParameterType.Bool);
    public void SetBool(int id, bool value) => Set(id, value ? 1f : 0f, AnimatorParameterType.Bool);
    public bool GetBool(string name) => Get(StringToHash(name)) != 0f;
    public bool GetBool(int id) => Get(id) != 0f;

    /// <summary>
    /// The trigger stays set until a transition that names it is taken or it is reset. Setting it
    /// twice before then counts once.
    /// </summary>
    public void SetTrigger(string name) => Set(StringToHash(name), 1f, AnimatorParameterType.Trigger);
    public void SetTrigger(int id) => Set(id, 1f, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => Set(StringToHash(name), 0f, AnimatorParameterType.Trigger);
    public void ResetTrigger(int id) => Set(id, 0f, AnimatorParameterType.Trigger);

    /// <summary>Jumps to a state now, from its start.</summary>
    public void Play(string stateName)
    {
        var state = Controller?.FindState(stateName);
        if (state is null)
        {
            Debug.LogWarning($"Animator : {(IsAttached ? GameObject.Name : "?")} has no state '{stateName}'");
            return;
        }
        // Conditions and triggers are left alone, and playing the current state restarts it.
        Enter(state);
    }

    private Dictionary<int, float> Values
    {
        get
        {
            // Both tables are made together on first use and then kept, so the controller has to
            // be assigned before the first read or write of a parameter for its defaults to load.
            if (_values is not null) return _values;
            _values = new Dictionary<int, float>();
            _types = new Dictionary<int, AnimatorParameterType>();
            if (Controller is not null)
            {
                foreach (var (name, type, value) in Controller.Parameters)
                {
                    var id = StringToHash(name);
                    _values[id] = value;
                    _types[id] = type;
                }
            }
            return _values;
        }
    }

    private void Set(int id, float value, AnimatorParameterType type)
    {
        // Going through Values first creates _types as well, which the next line relies on.
        Values[id] = value;
        _types![id] = type;
    }

    private float Get(int id) => Values.TryGetValue(id, out var v) ? v : 0f;

    protected override void Start()
    {
        // A state already chosen by Play before Start is kept.
        if (_state is null && Controller?.DefaultState is { } name && Controller.FindState(name) is { } state) Enter(state);
    }

    protected override void Update() => Advance(Time.DeltaTime);

    internal void Advance(float dt)
    {
        if (Controller is null) return;
        if (_state is null)
        {
            // Covers a controller assigned after Start has run.
            if (Controller.DefaultState is { } name && Controller.FindState(name) is { } first) Enter(first);
            if (_state is null) return;
        }
        var transitions = Controller.Transitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.From is not null && t.From != _state.Name) continue;
            // A transition from any state does not re-enter the state it leads to, which would
            // restart it each frame while its conditions hold. One that names the same state as
            // From and To may do so.
            if (t.From is null && t.To == _state.Name) continue;
            // Exit time is in clip lengths, so 0.5 means halfway and 2 means after two loops.
            // Without a clip NormalizedTime stays 0 and an exit time above 0 blocks the
            // transition.
            if (t.ExitTime is { } exit && NormalizedTime < exit) continue;
            if (!ConditionsHold(t.Conditions)) continue;
            ConsumeTriggers(t.Conditions);
            var next = Controller.FindState(t.To);
            if (next is not null) Enter(next);
            // At most one transition is taken per frame.
            break;
        }
        // Read after the transitions, so a state entered just now starts from 0 and still moves on
        // by this frame's time.
        var previous = _stateTime;
        _stateTime += dt * Speed * _state.Speed;
        var clip = _state.Clip;
        if (clip is null) return;
        var sampler = SamplerFor(clip);
        var wrap = _state.WrapMode ?? clip.WrapMode;
        var before = clip.WrapTime(previous, wrap);
        var after = clip.WrapTime(_stateTime, wrap);
        sampler.Sample(after);
        var length = clip.Length;
        // The clip has wrapped when the count of whole lengths changes: with length 2, going from
        // 1.9 to 2.1 changes it from 0 to 1.
        var wrapped = wrap == WrapMode.Loop && length > 0f && (int)(_stateTime / length) != (int)(previous / length);
        // With no time passed, as in a pause, the pose is still sampled but no events fire.
        if (dt > 0f) sampler.FireEvents(before, after, wrapped);
    }

    /// <summary>
    /// True when all conditions hold, and so for an empty list. A parameter that was never set
    /// reads as 0, which satisfies IfNot.
    /// </summary>
    private bool ConditionsHold(IReadOnlyList<AnimatorCondition> conditions)
    {
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            var v = Get(StringToHash(c.Parameter));
            var holds = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!holds) return false;
        }
        return true;
    }

    private void ConsumeTriggers(IReadOnlyList<AnimatorCondition> conditions)
    {
        foreach (var c in conditions)
        {
            var id = StringToHash(c.Parameter);
            // The tables exist here, because testing a condition in ConditionsHold has already
            // created them.
            if (_types!.TryGetValue(id, out var type) && type == AnimatorParameterType.Trigger) _values![id] = 0f;
        }
    }

    private void Enter(AnimatorStateDefinition state)
    {
        // State and time are set before events fire, so a handler that calls Play leaves its own
        // state in place.
        _state = state;
        _stateTime = 0f;
        if (state.Clip is { } clip && IsAttached)
        {
            var sampler = SamplerFor(clip);
            sampler.Sample(0f);
            // Starting at -1 puts time 0 inside the window, so events at the very start of the
            // clip fire on entry.
            sampler.FireEvents(-1f, 0f, wrapped: false);
        }
    }

    private ClipSampler SamplerFor(AnimationClip clip)
    {
        _samplers ??= new Dictionary<int, ClipSampler>();
        var key = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(clip);
        // Identity hashes can collide, so the clip itself is compared too. Reusing the sampler
        // saves resolving the paths again and keeps the material copies it has made.
        if (!_samplers.TryGetValue(key, out var sampler) || sampler.Clip != clip)
        {
            sampler = new ClipSampler(clip, GameObject);
            _samplers[key] = sampler;
        }
        return sampler;
    }
}
