/*
 * Animates numbers, transforms, colours and delayed calls over time. The static helpers wrap a
 * setter in a callback, and Start marks the tween running and hands it to the current context's
 * TweenRunner. Once per frame the runner calls Step, which turns elapsed time into a run number
 * and an eased value, passes that to the callback, and reports when the tween is over. Cancelling
 * just clears a flag, and the runner drops the tween at its next update. The chained setters work
 * on a tween already started, because nothing is applied before that first step.
 */
using System.Numerics;

namespace Tarmac.Engine;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InOutSine,
    OutBack,
    OutBounce,
    OutElastic,
}

/// <summary>
/// A value moving from one number to another over time, on the game clock or the unscaled one
/// (menus that animate while the game is paused). Made by the static helpers, configured by the
/// chained setters, and driven every frame until done or cancelled.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private Action? _onComplete;
    /// <summary>
    /// Includes the delay, which Step subtracts.
    /// </summary>
    private float _elapsed;

    private Tween(object? target, float from, float to, float duration, Action<float> apply)
    {
        Target = target;
        From = from;
        To = to;
        // A negative duration becomes 0, which means the end value is applied at the first step
        // past the delay.
        Duration = MathF.Max(0f, duration);
        _apply = apply;
    }

    /// <summary>What the tween animates, for <see cref="Cancel(object)"/>; may be null.</summary>
    public object? Target { get; }

    public float From { get; }

    public float To { get; }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public bool Unscaled { get; private set; }

    /// <summary>Extra runs after the first; -1 repeats for ever.</summary>
    public int Loops { get; private set; }

    /// <summary>Every other run goes backwards.</summary>
    public bool PingPong { get; private set; }

    public bool IsRunning { get; private set; }

    public bool IsComplete { get; private set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = MathF.Max(0f, seconds);
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        Unscaled = unscaled;
        return this;
    }

    public Tween SetLoops(int loops, bool pingPong = false)
    {
        // Loops counts repeats, so 2 gives three runs; any negative number repeats without end.
        Loops = loops;
        PingPong = pingPong;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        // Actions add up and run in the order added. One that throws keeps those after it from
        // running.
        _onComplete += action;
        return this;
    }

    /// <summary>Stops the tween where it is; the completion call does not run.</summary>
    public void Cancel() => IsRunning = false;

    /// <summary>Jumps to the end value and completes.</summary>
    public void Complete()
    {
        // A finished or cancelled tween is left alone, so completion cannot run a second time.
        if (!IsRunning) return;
        _apply(To);
        Finish();
    }

    /// <summary>Advances by <paramref name="dt"/>; false once the tween is over.</summary>
    internal bool Step(float dt)
    {
        if (!IsRunning) return false;
        _elapsed += dt;
        var t = _elapsed - Delay;
        if (t < 0f) return true;
        // Must come before the division by Duration below.
        if (Duration <= 0f)
        {
            _apply(To);
            Finish();
            return false;
        }
        // The number of whole runs behind us, which is also the index of the current one: 5
        // seconds into a duration of 2 is run 2.
        var run = (int)(t / Duration);
        var runs = Loops < 0 ? int.MaxValue : Loops + 1;
        if (run >= runs)
        {
            // The last run has index runs - 1, and odd runs go backwards. With one extra loop
            // there are two runs, so a ping-pong tween ends at From.
            var backwards = PingPong && (runs - 1) % 2 == 1;
            _apply(backwards ? From : To);
            Finish();
            return false;
        }
        // Progress inside this run. At 2.5 seconds with duration 2, run is 1 and k is 0.25, which
        // ping-pong turns into 0.75.
        var k = (t - run * Duration) / Duration;
        if (PingPong && run % 2 == 1) k = 1f - k;
        _apply(From + (To - From) * Evaluate(Ease, k));
        return true;
    }

    private void Finish()
    {
        // The flags change before the call, so a completion action sees a finished tween and
        // calling Complete from it does nothing.
        IsRunning = false;
        IsComplete = true;
        try
        {
            _onComplete?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogError($"Tween : completion call failed: {e}");
        }
    }

    /// <summary>The eased fraction for linear progress <paramref name="t"/> from 0 to 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Mathf.Clamp01(t);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            // Both halves meet at 0.5: 2 * 0.25 on the left and -1 + 3 * 0.5 on the right.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f + 4f * (t - 1f) * (t - 1f) * (t - 1f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.OutBack:
            {
                const float c1 = 1.70158f;
                var u = t - 1f;
                // Goes past the target before settling: at t = 0.5 it gives about 1.088. Callbacks
                // must accept fractions above 1.
                return 1f + (c1 + 1f) * u * u * u + c1 * u * u;
            }
            case Ease.OutBounce:
            {
                const float n = 7.5625f, d = 2.75f;
                // Four parabolas of equal steepness. The first reaches 1 at t = 1 / 2.75, and each
                // later one shifts t to its own low point and adds that point's height, so the
                // last ends at 0.015625 + 0.984375 = 1.
                if (t < 1f / d) return n * t * t;
                if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
                if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
                t -= 2.625f / d;
                return n * t * t + 0.984375f;
            }
            case Ease.OutElastic:
                // The formula gives about 1.0005 at t = 1, so the ends are returned exactly.
                if (t is 0f or 1f) return t;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            default: return t;
        }
    }

    // ---- making tweens ----

    /// <summary>Animates a number: <paramref name="apply"/> gets each frame's value.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> apply, object? target = null) =>
        Start(new Tween(target, from, to, duration, apply));

    public static Tween Move(Transform transform, Vector3 to, float duration, bool local = false)
    {
        // The start is read when the tween is made, not when its delay ends, so movement in
        // between is overwritten.
        var from = local ? transform.LocalPosition : transform.Position;
        return Value(0f, 1f, duration, k =>
        {
            // The tween of a destroyed transform runs on without effect, and its completion action
            // is still called.
            if (!transform.IsAlive) return;
            var p = Vector3.Lerp(from, to, k);
            if (local) transform.LocalPosition = p;
            else transform.Position = p;
        }, transform);
    }

    public static Tween Scale(Transform transform, Vector3 to, float duration)
    {
        var from = transform.LocalScale;
        return Value(0f, 1f, duration, k =>
        {
            if (transform.IsAlive) transform.LocalScale = Vector3.Lerp(from, to, k);
        }, transform);
    }

    public static Tween Rotate(Transform transform, Quaternion to, float duration, bool local = true)
    {
        var from = local ? transform.LocalRotation : transform.Rotation;
        return Value(0f, 1f, duration, k =>
        {
            if (!transform.IsAlive) return;
            // Slerp takes the shorter way round, so a turn of more than 180 degrees needs several
            // tweens.
            var r = Quaternion.Slerp(from, to, k);
            if (local) transform.LocalRotation = r;
            else transform.Rotation = r;
        }, transform);
    }

    public static Tween Color(Material material, Color to, float duration)
    {
        var from = material.Color;
        // The type name is written in full because Color alone means this class's method here.
        return Value(0f, 1f, duration, k => material.Color = Tarmac.Engine.Color.Lerp(from, to, k), material);
    }

    public static Tween Alpha(Material material, float to, float duration)
    {
        var from = material.Color.A;
        // Reads the current colour each time and replaces just its alpha, so red, green and blue
        // can be changed by something else meanwhile.
        return Value(from, to, duration, a => material.Color = material.Color.WithAlpha(a), material);
    }

    public static Tween Color(TextMesh text, Color to, float duration)
    {
        var from = text.Color;
        return Value(0f, 1f, duration, k => text.Color = Tarmac.Engine.Color.Lerp(from, to, k), text);
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>.</summary>
    public static Tween Delayed(float seconds, Action action) => Value(0f, 1f, 0f, _ => { }).SetDelay(seconds).OnComplete(action);

    /// <summary>Cancels every running tween made for <paramref name="target"/>.</summary>
    public static int Cancel(object target) => EngineContext.Current.Tweens.Cancel(target);

    public static int RunningCount => EngineContext.Current.Tweens.Count;

    private static Tween Start(Tween tween)
    {
        tween.IsRunning = true;
        EngineContext.Current.Tweens.Add(tween);
        return tween;
    }
}

/// <summary>Drives the running tweens of one context each frame, from a hidden object that survives scene loads.</summary>
public sealed class TweenRunner : Behaviour
{
    [NotCopied] private List<Tween> _tweens = new();
    /// <summary>
    /// Tweens started by a callback during Update wait here until the walk is over.
    /// </summary>
    [NotCopied] private List<Tween> _adding = new();
    private bool _running;

    /// <summary>
    /// Cancelled tweens still count until the next update removes them.
    /// </summary>
    public int Count => _tweens.Count + _adding.Count;

    internal static TweenRunner Create(EngineContext context)
    {
        var go = new GameObject("TweenRunner", context.World);
        // A first tween started while a template is being built must still get a live runner.
        if (go.IsTemplate)
        {
            go.IsTemplate = false;
            context.World.AddRoot(go);
        }
        go.SurvivesSceneLoad = true;
        return go.AddComponent<TweenRunner>();
    }

    internal void Add(Tween tween)
    {
        // Appending to the list being walked would step the new tween in the same frame, and a
        // zero-length tween that starts another on completion could keep the loop from ending.
        if (_running) _adding.Add(tween);
        else _tweens.Add(tween);
    }

    /// <summary>
    /// Sets flags and leaves both lists as they are, so callbacks may call it during Update. The
    /// IsRunning test keeps a tween from being counted twice.
    /// </summary>
    internal int Cancel(object target)
    {
        var n = 0;
        foreach (var t in _tweens)
        {
            if (t.IsRunning && ReferenceEquals(t.Target, target)) { t.Cancel(); n++; }
        }
        foreach (var t in _adding)
        {
            if (t.IsRunning && ReferenceEquals(t.Target, target)) { t.Cancel(); n++; }
        }
        return n;
    }

    protected override void Update()
    {
        var scaled = Time.DeltaTime;
        var unscaled = Time.UnscaledDeltaTime;
        _running = true;
        try
        {
            // Compacts in place: tweens still alive move down to the write index in their old
            // order. If B of A, B, C ends, C moves to slot 1 and the tail from slot 2 is cut.
            var write = 0;
            for (var i = 0; i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                bool alive;
                try
                {
                    alive = t.Step(t.Unscaled ? unscaled : scaled);
                }
                catch (Exception e)
                {
                    Debug.LogError($"Tween : update failed, tween stopped: {e}");
                    // A callback that throws costs its own tween and not the others. Completion
                    // actions do not run for it.
                    t.Cancel();
                    alive = false;
                }
                if (alive) _tweens[write++] = t;
            }
            _tweens.RemoveRange(write, _tweens.Count - write);
        }
        finally
        {
            _running = false;
        }
        if (_adding.Count > 0)
        {
            // Tweens added during this update get their first step in the next one.
            _tweens.AddRange(_adding);
            _adding.Clear();
        }
    }
}
