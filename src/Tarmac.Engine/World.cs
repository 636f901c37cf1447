/*
 * Keeps the top-level objects and carries behaviours through their life. Activation and enabling
 * lead to Awaken and Enable, which queue a behaviour for RunStarts; after Start it joins the
 * update lists its hooks call for, and Disable takes it out again. Destroy merely queues, and
 * FlushDestroys does the work at the end of the frame. Hooks run game code that can change the
 * tree or the behaviour itself, so state is checked again after a hook, and loops use copies or
 * indexes. Searches, broadcasts and copies work on the same root list.
 */
using System.Numerics;

namespace Tarmac.Engine;

/// <summary>
/// The scene graph of one engine context and the lifecycle of its components. The frame's
/// phases are driven by <see cref="GameLoop"/>; everything here runs on the main thread.
/// </summary>
public sealed class World
{
    private readonly EngineContext _context;
    private readonly List<GameObject> _roots = new();
    /// <summary>
    /// The callback lets a list write a behaviour's slot. Unregister removes by slot, without a
    /// search; a negative slot means the behaviour is not in that list.
    /// </summary>
    private readonly BehaviourList _fixed = new() { SetSlotAction = (b, s) => b.FixedSlot = s };
    private readonly BehaviourList _update = new() { SetSlotAction = (b, s) => b.UpdateSlot = s };
    private readonly BehaviourList _late = new() { SetSlotAction = (b, s) => b.LateSlot = s };
    /// <summary>
    /// RunStarts swaps these two, so a behaviour queued by a running Start goes into the list that
    /// is not being walked.
    /// </summary>
    private List<Behaviour> _startQueue = new();
    private List<Behaviour> _startRunning = new();
    // Objects destroyed in one frame, and those waiting for a delayed destruction: room for a busy frame of a ride.
    private readonly List<EngineObject> _destroyQueue = new(64);
    /// <summary>
    /// At is in game time, so a time scale of 0 holds these back as well.
    /// </summary>
    private readonly List<(EngineObject Target, float At)> _delayedDestroys = new(64);
    /// <summary>
    /// A depth and not a flag, because scopes nest: a template's builder may call Instantiate,
    /// which opens another.
    /// </summary>
    private int _templateDepth;

    internal World(EngineContext context)
    {
        _context = context;
        Scheduler = new Scheduler(context.Clock);
        Routines = new RoutineRunner(context);
    }

    internal Scheduler Scheduler { get; }

    internal EngineContext Context => _context;

    internal RoutineRunner Routines { get; }

    public IReadOnlyList<GameObject> Roots => _roots;

    internal bool BuildingTemplates => _templateDepth > 0;

    /// <summary>Objects made inside the scope are template objects, outside the world.</summary>
    internal TemplateScope BeginTemplate() => new(this);

    /// <summary>
    /// Raises the depth when made and lowers it on Dispose, so it must be disposed exactly once; a
    /// using statement does that even when the builder throws.
    /// </summary>
    internal readonly struct TemplateScope : IDisposable
    {
        private readonly World _world;

        public TemplateScope(World world)
        {
            _world = world;
            world._templateDepth++;
        }

        public void Dispose() => _world._templateDepth--;
    }

    internal void AddRoot(GameObject go)
    {
        // Templates stay out of the root list and thereby out of the searches, counts and
        // broadcasts that start from it.
        if (!go.IsTemplate) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    /// <summary>Live objects in the world, active or not, counted with their children.</summary>
    public int CountObjects()
    {
        var n = 0;
        foreach (var r in _roots) n += CountTree(r.Transform);
        return n;

        static int CountTree(Transform t)
        {
            var c = 1;
            foreach (var child in t.Children) c += CountTree(child);
            return c;
        }
    }

    // ---- lifecycle ----

    internal void OnComponentAdded(Component component)
    {
        if (component is not Behaviour b) return;
        // The behaviour stays in Created until Activate reaches it.
        if (!component.GameObject.ActiveInHierarchy) return;
        Awaken(b);
        // Awake may have disabled or destroyed its own behaviour.
        if (b.Enabled && b.IsAlive) Enable(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // On an inactive object the change waits: Activate reads Enabled when its turn comes.
        if (!b.GameObject.ActiveInHierarchy || b.State == LifeState.Destroyed) return;
        if (b.Enabled) Enable(b);
        else Disable(b);
    }

    internal void OnActiveInHierarchyChanged(GameObject go, bool active)
    {
        if (active) Activate(go);
        else Deactivate(go);
    }

    private void Activate(GameObject go)
    {
        // A hook run earlier in the caller's loop may have switched off an ancestor.
        if (!go.ActiveInHierarchy) return;
        // Copy: an Awake may add components to its own object.
        var count = go.Components.Count;
        // Bounded by the count at the start, since OnComponentAdded brings up what a hook adds,
        // and by the present count, since a hook may also remove components.
        for (var i = 0; i < count && i < go.Components.Count; i++)
        {
            if (go.Components[i] is not Behaviour b || !b.IsAlive) continue;
            Awaken(b);
            // Awake may have switched the object off; going on would enable behaviours on an
            // inactive object. The check after Enable has the same reason.
            if (!go.ActiveInHierarchy) return;
            if (b.Enabled && b.IsAlive) Enable(b);
            if (!go.ActiveInHierarchy) return;
        }
        var children = go.Transform.Children;
        // By index with a live count: a hook may add or remove children, which would make a
        // foreach throw.
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveSelf) Activate(child);
        }
    }

    private void Deactivate(GameObject go)
    {
        var count = go.Components.Count;
        for (var i = 0; i < count && i < go.Components.Count; i++)
        {
            if (go.Components[i] is not Behaviour b) continue;
            // Does nothing for a behaviour that is already disabled, whereas the two calls below
            // apply to it as well.
            Disable(b);
            // Timed calls and routines end with their object's deactivation, not with a mere disable.
            Scheduler.Cancel(b, null);
            Routines.StopAll(b);
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveSelf) Deactivate(child);
        }
    }

    private void Awaken(Behaviour b)
    {
        // Awake runs once in a behaviour's life. The state moves on before the call, so a hook
        // that reactivates its object is stopped here.
        if (b.State != LifeState.Created) return;
        b.State = LifeState.Awake;
        if ((b.HookMask & Hooks.Awake) != 0) Call(b, Hooks.Awake);
    }

    private void Enable(Behaviour b)
    {
        // EnabledCalled pairs OnEnable with OnDisable. It is set before the hook, so a nested
        // enable ends here.
        if (b.EnabledCalled || b.State == LifeState.Destroyed) return;
        b.EnabledCalled = true;
        if ((b.HookMask & Hooks.OnEnable) != 0) Call(b, Hooks.OnEnable);
        // OnEnable may have disabled its own behaviour, in which case Disable has cleared the
        // flag.
        if (!b.EnabledCalled) return;
        // A started behaviour gets its updates back at once; another waits for RunStarts.
        // StartQueued prevents a second entry when it is disabled and enabled again before then.
        if (b.State == LifeState.Started) Register(b);
        else if (!b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
    }

    private void Disable(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        // Cleared before the hook, so OnDisable cannot lead back in. An entry in the start queue
        // stays there, and RunStarts skips it.
        b.EnabledCalled = false;
        Unregister(b);
        if ((b.HookMask & Hooks.OnDisable) != 0) Call(b, Hooks.OnDisable);
    }

    private void Register(Behaviour b)
    {
        // The slot tests make a second call harmless, as happens when Start disables and enables
        // its own behaviour.
        if ((b.HookMask & Hooks.FixedUpdate) != 0 && b.FixedSlot < 0) b.FixedSlot = _fixed.Add(b);
        if ((b.HookMask & Hooks.Update) != 0 && b.UpdateSlot < 0) b.UpdateSlot = _update.Add(b);
        if ((b.HookMask & Hooks.LateUpdate) != 0 && b.LateSlot < 0) b.LateSlot = _late.Add(b);
    }

    private void Unregister(Behaviour b)
    {
        if (b.FixedSlot >= 0) { var s = b.FixedSlot; b.FixedSlot = -1; _fixed.Remove(s); }
        if (b.UpdateSlot >= 0) { var s = b.UpdateSlot; b.UpdateSlot = -1; _update.Remove(s); }
        if (b.LateSlot >= 0) { var s = b.LateSlot; b.LateSlot = -1; _late.Remove(s); }
    }

    /// <summary>Calls Start on the behaviours that became ready before this frame, then lets them run.</summary>
    internal void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        (_startQueue, _startRunning) = (_startRunning, _startQueue);
        // Behaviours queued from here on land in the other list and wait for the next call.
        foreach (var b in _startRunning)
        {
            b.StartQueued = false;
            // One disabled while waiting is queued again by its next Enable; a destroyed one is
            // dropped.
            if (!b.EnabledCalled || b.State != LifeState.Awake) continue;
            // Set before the hook, so a Start that turns its behaviour off and on goes straight to
            // Register and not back to the queue.
            b.State = LifeState.Started;
            if ((b.HookMask & Hooks.Start) != 0) Call(b, Hooks.Start);
            // Start may have disabled or destroyed the behaviour. One whose Start threw still gets
            // its updates, as Call logs the exception and returns.
            if (b.EnabledCalled && b.State == LifeState.Started) Register(b);
        }
        _startRunning.Clear();
    }

    internal void RunFixedUpdate() => _fixed.Run(this, Hooks.FixedUpdate);

    internal void RunUpdate() => _update.Run(this, Hooks.Update);

    internal void RunLateUpdate() => _late.Run(this, Hooks.LateUpdate);

    internal int UpdateCount => _update.Count;

    /// <summary>
    /// Runs the hooks that take no argument. OnApplicationPause takes one, so BroadcastPause calls
    /// it with its own catch.
    /// </summary>
    internal void Call(Behaviour b, Hooks hook)
    {
        try
        {
            switch (hook)
            {
                case Hooks.FixedUpdate: b.CallFixedUpdate(); break;
                case Hooks.Update: b.CallUpdate(); break;
                case Hooks.LateUpdate: b.CallLateUpdate(); break;
                case Hooks.Awake: b.CallAwake(); break;
                case Hooks.OnEnable: b.CallOnEnable(); break;
                case Hooks.Start: b.CallStart(); break;
                case Hooks.OnDisable: b.CallOnDisable(); break;
                case Hooks.OnDestroy: b.CallOnDestroy(); break;
                case Hooks.OnApplicationQuit: b.CallOnApplicationQuit(); break;
            }
        }
        catch (Exception e)
        {
            // One faulty behaviour must not stop the frame for everything else.
            Debug.LogError($"{b.GetType().Name} on {SafeName(b)} : {hook} failed: {e}");
        }
    }

    private static string SafeName(Component c) => c.IsAttached ? c.GameObject.Name : "?";

    /// <summary>Tells every live behaviour that the application was paused or resumed.</summary>
    internal void BroadcastPause(bool paused) => ForEachBehaviour(Hooks.OnApplicationPause, b =>
    {
        try
        {
            b.CallOnApplicationPause(paused);
        }
        catch (Exception e)
        {
            Debug.LogError($"{b.GetType().Name} : OnApplicationPause failed: {e}");
        }
    });

    internal void BroadcastQuit() => ForEachBehaviour(Hooks.OnApplicationQuit, b => Call(b, Hooks.OnApplicationQuit));

    private void ForEachBehaviour(Hooks hook, Action<Behaviour> action)
    {
        // Collects first and calls afterwards, so hooks may change the tree without upsetting the
        // walk. Disabled behaviours and inactive objects are passed over.
        var targets = new List<Behaviour>();
        foreach (var root in _roots.ToArray())
        {
            foreach (var b in root.GetComponentsInChildren<Behaviour>(includeInactive: false))
            {
                if ((b.HookMask & hook) != 0 && b.IsActiveAndEnabled) targets.Add(b);
            }
        }
        foreach (var b in targets) action(b);
    }

    // ---- destruction ----

    internal void Destroy(EngineObject obj, float delay)
    {
        if (obj is Transform) throw new InvalidOperationException("a transform cannot be destroyed; destroy its game object");
        // At game time 10 a delay of 2 falls due at 12. A zero or negative delay goes straight to
        // the queue, and the object stays alive until the flush.
        if (delay > 0f)
        {
            _delayedDestroys.Add((obj, _context.Clock.GameTime + delay));
            return;
        }
        if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    /// <summary>Carries out the destructions asked for during the frame; the loop calls it last.</summary>
    internal void FlushDestroys()
    {
        // Backwards, so RemoveAt shifts just the entries already looked at. Of two due together,
        // the one added later is queued first.
        for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroys[i].At <= _context.Clock.GameTime)
            {
                var target = _delayedDestroys[i].Target;
                _delayedDestroys.RemoveAt(i);
                if (!_destroyQueue.Contains(target)) _destroyQueue.Add(target);
            }
        }
        // OnDestroy may destroy more; keep going until nothing is left.
        while (_destroyQueue.Count > 0)
        {
            var obj = _destroyQueue[0];
            _destroyQueue.RemoveAt(0);
            DestroyNow(obj);
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        // A queued object may already have died with its parent in the same flush.
        if (!obj.IsAlive) return;
        switch (obj)
        {
            case GameObject go:
                // The hooks run while the object still has its place in the tree, so OnDestroy can
                // read its parent; detaching follows. Removing a non-root from _roots has no
                // effect.
                DestroyTree(go);
                go.Transform.DetachForDestroy();
                _roots.Remove(go);
                break;
            case Component c:
                DestroyComponent(c);
                if (c.IsAttached) c.GameObject.Components.Remove(c);
                break;
        }
    }

    private void DestroyTree(GameObject go)
    {
        // Walks copies, since hooks may change both lists. An object's own components go before
        // its children, and the object is marked last.
        foreach (var c in go.Components.ToArray()) DestroyComponent(c);
        foreach (var child in go.Transform.Children.ToArray()) DestroyTree(child.GameObject);
        go.MarkDestroyedInternal();
    }

    private void DestroyComponent(Component c)
    {
        if (!c.IsAlive) return;
        if (c is Behaviour b)
        {
            // Puts OnDisable before OnDestroy. Cancelling comes after it, so calls and routines
            // begun in OnDisable end too.
            Disable(b);
            Scheduler.Cancel(b, null);
            Routines.StopAll(b);
            // A behaviour that was never awakened gets no OnDestroy.
            if (b.State != LifeState.Created && (b.HookMask & Hooks.OnDestroy) != 0) Call(b, Hooks.OnDestroy);
            b.State = LifeState.Destroyed;
        }
        c.OnDestroyedInternal();
        c.MarkDestroyed();
    }

    /// <summary>Destroys every root object that is not marked to survive scene switches.</summary>
    internal void UnloadScene()
    {
        foreach (var root in _roots.ToArray())
        {
            // Destroys at once, without the queue. The loop needs its copy because DestroyNow
            // removes from _roots.
            if (!root.SurvivesSceneLoad) DestroyNow(root);
        }
        // Otherwise dead objects would be held until their time came.
        _delayedDestroys.RemoveAll(d => !d.Target.IsAlive);
    }

    // ---- finding ----

    internal GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath[0] == '/')
        {
            // "/Car/Body/Wheel" gives "Car" and "Body/Wheel"; "/" alone gives no parts.
            var parts = nameOrPath.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return null;
            foreach (var root in _roots)
            {
                if (root.Name != parts[0] || !root.ActiveInHierarchy) continue;
                if (parts.Length == 1) return root;
                var t = root.Transform.Find(parts[1]);
                // A failure does not end the loop, as another root of the same name may have the
                // path.
                if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        var slash = nameOrPath.IndexOf('/');
        // Without a leading slash the first name may sit at any depth: "Body/Wheel" seeks an
        // active Body anywhere, then Wheel directly below it.
        var first = slash < 0 ? nameOrPath : nameOrPath[..slash];
        var rest = slash < 0 ? null : nameOrPath[(slash + 1)..];
        foreach (var root in _roots)
        {
            var found = FindIn(root, first, rest);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string first, string? rest)
    {
        // The descent starts at a root, so whatever passes this test has active ancestors too.
        if (!go.ActiveSelf) return null;
        if (go.Name == first)
        {
            if (rest is null) return go;
            var t = go.Transform.Find(rest);
            // Transform.Find ignores activity, hence the check. If it fails, the search goes on
            // below and may meet a deeper namesake.
            if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
        }
        foreach (var child in go.Transform.Children)
        {
            var found = FindIn(child.GameObject, first, rest);
            if (found is not null) return found;
        }
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var go in Walk(includeInactive: false))
        {
            if (go.Tag == tag) return go;
        }
        return null;
    }

    internal GameObject[] FindAllWithTag(string tag) => Walk(includeInactive: false).Where(g => g.Tag == tag).ToArray();

    // Gameplay looks things up by type in the middle of a ride (a notification finding the HUD):
    // the search walks thousands of objects, so it reuses one stack rather than growing a new one
    // each time. Nothing it calls runs game code, so searches never overlap.
    private readonly Stack<GameObject> _searchStack = new();

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        // Same order as Walk: roots first to last, each object before its children.
        var stack = _searchStack;
        stack.Clear();
        for (var i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            if (!includeInactive && !go.ActiveSelf) continue;
            var c = go.GetComponent<T>();
            if (c is not null)
            {
                // The stack outlives the search, and leftovers would keep their objects reachable.
                stack.Clear();
                return c;
            }
            var children = go.Transform.Children;
            // Pushed last to first, so that the first child is popped next.
            for (var i = children.Count - 1; i >= 0; i--) stack.Push(children[i].GameObject);
        }
        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in Walk(includeInactive)) go.GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Lazy, with a stack of its own, so walks may overlap. Children are read when the caller asks
    /// for the next object, so changes it made to the current one's children are seen.
    /// </summary>
    internal IEnumerable<GameObject> Walk(bool includeInactive)
    {
        var stack = new Stack<GameObject>();
        for (var i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            // Skips the whole subtree, since its children are not pushed.
            if (!includeInactive && !go.ActiveSelf) continue;
            yield return go;
            var children = go.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--) stack.Push(children[i].GameObject);
        }
    }

    // ---- copies ----

    internal GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive) throw new ArgumentException($"cannot copy the destroyed object {original.Name}", nameof(original));
        GameObject copy;
        using (BeginTemplate())
        {
            copy = ObjectCloner.Clone(original, this);
        }
        copy.IsTemplate = false;
        // Must come before AddRoot, which ignores templates.
        MarkLive(copy.Transform);
        // Clears the position and rotation taken from the original; the local scale is kept and
        // combines with the new parent's.
        copy.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        // SetParent returns early when the parent does not change, so a copy without one is added
        // to the roots directly.
        if (parent is not null) copy.Transform.SetParent(parent, worldPositionStays: false);
        else AddRoot(copy);
        // World values, set after parenting because the setters convert through the parent.
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        // Comes last, so that the Awake and OnEnable it runs find the copy in its final place.
        if (copy.ActiveInHierarchy) Activate(copy);
        return copy;

        static void MarkLive(Transform t)
        {
            t.GameObject.IsTemplate = false;
            foreach (var child in t.Children) MarkLive(child);
        }
    }
}
