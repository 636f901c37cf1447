using System.Collections;
using System.Reflection;

namespace Tarmac.Engine;

/// <summary>Which lifecycle hooks a behaviour type overrides; looked up once per type.</summary>
[Flags]
internal enum Hooks
{
    None = 0,
    Awake = 1,
    OnEnable = 2,
    Start = 4,
    FixedUpdate = 8,
    Update = 16,
    LateUpdate = 32,
    OnDisable = 64,
    OnDestroy = 128,
    OnApplicationPause = 256,
    OnApplicationQuit = 512,
    OnTriggerEnter = 1024,
    OnTriggerExit = 2048,
    OnCollisionEnter = 4096,
    OnCollisionExit = 8192,
}

internal enum LifeState
{
    Created,
    Awake,
    Started,
    Destroyed,
}

/// <summary>
/// A component with a lifecycle: <c>Awake</c> when created (or first activated), <c>OnEnable</c>
/// and <c>OnDisable</c> as it is switched, <c>Start</c> before its first frame, <c>FixedUpdate</c>
/// every physics step, <c>Update</c> every frame, <c>LateUpdate</c> after every frame, and
/// <c>OnDestroy</c> at the end. Only the hooks a type overrides are ever called.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly Dictionary<Type, Hooks> s_hooks = new();
    private static readonly object s_hooksLock = new();

    private bool _enabled = true;

    internal LifeState State;
    internal bool EnabledCalled;
    internal Hooks HookMask;
    internal int UpdateSlot = -1;
    internal int FixedSlot = -1;
    internal int LateSlot = -1;
    internal bool StartQueued;

    protected Behaviour()
    {
        HookMask = HooksOf(GetType());
    }

    /// <summary>An enabled behaviour on an active object receives its hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached) GameObject.World.OnBehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && IsAttached && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void CallOnCollisionExit(Collision collision) => OnCollisionExit(collision);

    /// <summary>True when this type overrides any of the given hooks.</summary>
    internal bool Handles(Hooks hooks) => (HookMask & hooks) != 0;

    // ---- timed calls by name ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => World.Scheduler.Add(this, methodName, ResolveMethod(methodName), delay, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> seconds and then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0f) throw new ArgumentOutOfRangeException(nameof(repeatRate), "the repeat rate must be positive");
        World.Scheduler.Add(this, methodName, ResolveMethod(methodName), delay, repeatRate);
    }

    public void CancelInvoke() => World.Scheduler.Cancel(this, null);

    public void CancelInvoke(string methodName) => World.Scheduler.Cancel(this, methodName);

    public bool IsInvoking() => World.Scheduler.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => World.Scheduler.IsInvoking(this, methodName);

    // ---- routines ----

    /// <summary>Starts a routine: it runs now up to its first yield, then resumes as its yields say.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return World.Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) World.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => World.Routines.StopAll(this);

    private World World => GameObject.World;

    // Timed calls by name, shared by every behaviour of the type. They are made for all of a
    // type's parameterless methods when its first behaviour is made (as a scene loads), so that
    // scheduling a call, even the first of its name in the middle of a ride, allocates nothing.
    private static readonly Dictionary<(Type Type, string Name), Action<Behaviour>> s_timedCalls = new(1024);

    private Action<Behaviour> ResolveMethod(string methodName)
    {
        var type = GetType();
        lock (s_hooksLock)
        {
            if (s_timedCalls.TryGetValue((type, methodName), out var known)) return known;
        }
        var method = FindMethod(type, methodName)
            ?? throw new MissingMethodException(type.Name, methodName);
        var call = TimedCallFactory(type)(method);
        lock (s_hooksLock) s_timedCalls[(type, methodName)] = call;
        return call;
    }

    /// <summary>Makes the timed call of every parameterless method of <paramref name="type"/>, the most derived one of each name; under <see cref="s_hooksLock"/>.</summary>
    private static void PrepareTimedCalls(Type type)
    {
        var factory = TimedCallFactory(type);
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.ReturnType != typeof(void) || m.IsGenericMethodDefinition || m.GetParameters().Length != 0 || s_timedCalls.ContainsKey((type, m.Name))) continue;
                try
                {
                    s_timedCalls[(type, m.Name)] = factory(m);
                }
                catch (ArgumentException)
                {
                    // A method no delegate can call: a timed call by its name looks it up again, and fails there as it always did.
                }
            }
        }
    }

    // One open call maker per type, so that making a call is a plain delegate call, not a reflective one
    // (whose second use compiles an invoker of its own, a few kilobytes).
    private static Func<MethodInfo, Action<Behaviour>> TimedCallFactory(Type type) =>
        s_openCall.MakeGenericMethod(type).CreateDelegate<Func<MethodInfo, Action<Behaviour>>>();

    private static readonly MethodInfo s_openCall = typeof(Behaviour).GetMethod(nameof(OpenCall), BindingFlags.Static | BindingFlags.NonPublic)!;

    // A delegate that calls the method on whichever behaviour of type T it is handed.
    private static Action<Behaviour> OpenCall<T>(MethodInfo method) where T : Behaviour
    {
        var call = method.CreateDelegate<Action<T>>();
        return b => call((T)b);
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }

    internal static Hooks HooksOf(Type type)
    {
        lock (s_hooksLock)
        {
            if (s_hooks.TryGetValue(type, out var known)) return known;
            var mask = Hooks.None;
            foreach (Hooks hook in Enum.GetValues<Hooks>())
            {
                if (hook == Hooks.None) continue;
                var parameters = hook switch
                {
                    Hooks.OnApplicationPause => new[] { typeof(bool) },
                    Hooks.OnTriggerEnter or Hooks.OnTriggerExit => new[] { typeof(Collider) },
                    Hooks.OnCollisionEnter or Hooks.OnCollisionExit => new[] { typeof(Collision) },
                    _ => Type.EmptyTypes,
                };
                var m = type.GetMethod(hook.ToString(), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
                if (m is not null && m.DeclaringType != typeof(Behaviour)) mask |= hook;
            }
            s_hooks[type] = mask;
            PrepareTimedCalls(type);
            return mask;
        }
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        State = LifeState.Created;
        EnabledCalled = false;
        UpdateSlot = FixedSlot = LateSlot = -1;
        StartQueued = false;
    }
}
