/*
 * Binds an animation clip to a root object and its descendants, then poses them and sends the
 * clip's events. The constructor resolves the binding paths and groups the curves into one Target
 * per transform. Sample evaluates those curves at a clip time, and FireEvents picks the events
 * inside a time window and calls the matching method on the root's behaviours by reflection. The
 * two are independent, so a caller samples first if its handlers should see the new pose. Method
 * lookups are shared by all samplers in a static cache guarded by a lock.
 */
using System.Numerics;
using System.Reflection;

namespace Tarmac.Engine;

/// <summary>
/// A clip bound to the objects below one root: resolves each curve's path once, then applies
/// the curves at a time and fires the events passed between two times. Colour curves animate
/// a private copy of the target's material, so objects sharing a material are not all changed.
/// </summary>
internal sealed class ClipSampler
{
    /// <summary>
    /// A null entry records that a type has no usable method, so a failed search is not repeated
    /// either.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> s_methods = new();
    private static readonly object s_lock = new();

    private readonly Target[] _targets;
    private readonly GameObject _root;

    /// <summary>
    /// Paths are resolved here and not again, so an object added below the root later is not picked
    /// up by this sampler. A path that leads nowhere is logged and skipped, and the other bindings
    /// still work.
    /// </summary>
    public ClipSampler(AnimationClip clip, GameObject root)
    {
        Clip = clip;
        _root = root;
        var targets = new List<Target>();
        foreach (var binding in clip.Bindings)
        {
            var transform = binding.Path.Length == 0 ? root.Transform : root.Transform.Find(binding.Path);
            if (transform is null)
            {
                Debug.LogWarning($"Animation : clip '{clip.Name}' animates '{binding.Path}', which {root.Name} does not have");
                continue;
            }
            // One Target per transform lets curves for X, Y and Z be combined into a single write.
            var target = targets.Find(t => t.Transform == transform);
            if (target is null)
            {
                target = new Target(transform);
                targets.Add(target);
            }
            target.Curves.Add((binding.Property, binding.Curve));
        }
        _targets = targets.ToArray();
    }

    public AnimationClip Clip { get; }

    public void Sample(float clipTime)
    {
        foreach (var target in _targets)
        {
            // A bound object may have been destroyed since the sampler was made.
            if (!target.Transform.IsAlive) continue;
            target.Apply(clipTime);
        }
    }

    /// <summary>Fires the events with a time in (from, to], clip times; when the clip wrapped, the part up to the end and then from the start.</summary>
    public void FireEvents(float from, float to, bool wrapped)
    {
        var events = Clip.Events;
        if (events.Count == 0) return;
        if (!wrapped)
        {
            // A window that starts at 0 or before includes its start, so an event at time 0 is not
            // lost.
            Fire(from, to, includeStart: from <= 0f);
            return;
        }
        // With length 2 and a step from 1.9 to 0.1, this fires events after 1.9 up to 2, and the
        // next line those from 0 to 0.1.
        Fire(from, Clip.Length, includeStart: false);
        Fire(0f, to, includeStart: true);
    }

    /// <summary>
    /// Events go out in the order the clip lists them, with no sorting by time here.
    /// </summary>
    private void Fire(float from, float to, bool includeStart)
    {
        foreach (var e in Clip.Events)
        {
            if ((e.Time > from || (includeStart && e.Time >= from)) && e.Time <= to) Send(e);
        }
    }

    private void Send(AnimationEvent e)
    {
        // Checked for each event, because the handler of an earlier one may have destroyed the
        // object.
        if (!_root.IsAlive) return;
        foreach (var behaviour in _root.GetComponents<Behaviour>())
        {
            // A handler called earlier in this loop may have destroyed this behaviour.
            if (!behaviour.IsAlive) continue;
            var method = MethodFor(behaviour.GetType(), e.FunctionName);
            if (method is null) continue;
            try
            {
                var parameters = method.GetParameters();
                // MethodFor accepts methods with at most one parameter, so the first is enough to
                // look at.
                object?[]? args = parameters.Length == 0 ? null : [ArgumentFor(parameters[0].ParameterType, e)];
                method.Invoke(behaviour, args);
            }
            catch (TargetInvocationException ex)
            {
                // Reflection wraps what the handler threw, so the inner exception is the useful
                // one. Logging it here lets the remaining behaviours still get the event.
                Debug.LogError($"Animation : event {e.FunctionName} on {_root.Name} failed: {ex.InnerException}");
            }
        }
    }

    private static object? ArgumentFor(Type type, AnimationEvent e) =>
        type == typeof(AnimationEvent) ? e : type == typeof(string) ? e.StringParameter : type == typeof(float) ? e.FloatParameter : type == typeof(int) ? e.IntParameter : null;

    /// <summary>
    /// Finds a void instance method of that name, public or not, that takes nothing or a single
    /// AnimationEvent, string, float or int. Other signatures are passed over as if absent.
    /// </summary>
    private static MethodInfo? MethodFor(Type type, string name)
    {
        lock (s_lock)
        {
            if (s_methods.TryGetValue((type, name), out var known)) return known;
            MethodInfo? found = null;
            // Walks up one type at a time because reflection on a derived type leaves out private
            // methods of its bases. Starting at the actual type makes the most derived match win.
            for (var t = type; t is not null && found is null; t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.ReturnType != typeof(void)) continue;
                    var p = m.GetParameters();
                    if (p.Length == 0 || (p.Length == 1 && (p[0].ParameterType == typeof(AnimationEvent) || p[0].ParameterType == typeof(string) || p[0].ParameterType == typeof(float) || p[0].ParameterType == typeof(int))))
                    {
                        found = m;
                        break;
                    }
                }
            }
            s_methods[(type, name)] = found;
            return found;
        }
    }

    private sealed class Target
    {
        public readonly Transform Transform;
        public readonly List<(AnimatedProperty Property, AnimationCurve Curve)> Curves = new();
        private Material? _material;
        private TextMesh? _text;
        /// <summary>
        /// Needed besides the two fields, since both stay null on an object with neither renderer
        /// nor text.
        /// </summary>
        private bool _colorResolved;

        public Target(Transform transform) => Transform = transform;

        /// <summary>
        /// Reads a vector or colour when its first curve comes up, changes the animated components
        /// and writes it back once after the loop. With just a Y position curve, X and Z keep their
        /// current values.
        /// </summary>
        public void Apply(float time)
        {
            Vector3 position = default, euler = default, scale = default;
            Color color = default;
            bool hasPosition = false, hasEuler = false, hasScale = false, hasColor = false;
            foreach (var (property, curve) in Curves)
            {
                var v = curve.Evaluate(time);
                switch (property)
                {
                    // The cases rely on the order of AnimatedProperty: position, Euler and scale,
                    // each as X, Y, Z, with the colours last. Reordering the enum would send
                    // values to the wrong place.
                    case <= AnimatedProperty.LocalPositionZ:
                        if (!hasPosition) { position = Transform.LocalPosition; hasPosition = true; }
                        // The distance from the X member is the axis: 0, 1 or 2 for X, Y or Z.
                        Set(ref position, property - AnimatedProperty.LocalPositionX, v);
                        break;
                    case <= AnimatedProperty.LocalEulerZ:
                        if (!hasEuler) { euler = Transform.LocalEulerAngles; hasEuler = true; }
                        Set(ref euler, property - AnimatedProperty.LocalEulerX, v);
                        break;
                    case <= AnimatedProperty.LocalScaleZ:
                        if (!hasScale) { scale = Transform.LocalScale; hasScale = true; }
                        Set(ref scale, property - AnimatedProperty.LocalScaleX, v);
                        break;
                    default:
                        if (!hasColor) { color = CurrentColor(); hasColor = true; }
                        color = property switch
                        {
                            AnimatedProperty.ColorR => color with { R = v },
                            AnimatedProperty.ColorG => color with { G = v },
                            AnimatedProperty.ColorB => color with { B = v },
                            _ => color with { A = v },
                        };
                        break;
                }
            }
            if (hasPosition) Transform.LocalPosition = position;
            if (hasEuler) Transform.LocalRotation = Mathf.Euler(euler);
            if (hasScale) Transform.LocalScale = scale;
            if (hasColor) SetColor(color);
        }

        private static void Set(ref Vector3 v, int axis, float value)
        {
            if (axis == 0) v.X = value;
            else if (axis == 1) v.Y = value;
            else v.Z = value;
        }

        /// <summary>
        /// Runs at the first colour sample, so clips without colour curves copy no material. A
        /// renderer takes precedence over a text.
        /// </summary>
        private void ResolveColor()
        {
            if (_colorResolved) return;
            _colorResolved = true;
            var renderer = Transform.GetComponent<MeshRenderer>();
            if (renderer is not null)
            {
                _material = renderer.Material.Clone();
                // The renderer must be given the copy, or changes to it would not show. Later
                // samples write to this copy without asking the renderer again.
                renderer.Material = _material;
                return;
            }
            _text = Transform.GetComponent<TextMesh>();
        }

        private Color CurrentColor()
        {
            ResolveColor();
            // White is a neutral start when there is nothing to colour; SetColor then does
            // nothing.
            return _material?.Color ?? _text?.Color ?? Color.White;
        }

        private void SetColor(Color color)
        {
            if (_material is not null) _material.Color = color;
            else if (_text is not null) _text.Color = color;
        }
    }
}
