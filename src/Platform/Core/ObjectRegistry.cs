namespace Motorworld.Platform.Core;

/// <summary>Owns the lifecycle of every object and component of one engine: creation, enabling, updates, destruction.</summary>
public sealed class ObjectRegistry
{
    readonly Engine _engine;
    readonly OrderedSet<GameObject> _all = new();
    readonly Dictionary<string, OrderedSet<GameObject>> _byTag = [];
    readonly OrderedSet<Component> _components = new();
    readonly CallbackList _update = new();
    readonly CallbackList _late = new();
    readonly CallbackList _fixed = new();
    List<Component> _startQueue = [];
    List<Component> _startSwap = [];
    readonly List<EngineObject> _destroyQueue = [];
    readonly List<(EngineObject obj, float at)> _delayed = [];
    readonly Stack<List<Component>> _buildScopes = new();
    int _heldDepth;
    int _lastId;
    int _lastStamp;

    internal ObjectRegistry(Engine engine) => _engine = engine;

    /// <summary>Every live object of the engine, in creation order.</summary>
    public IReadOnlyList<GameObject> All => _all.AsList();

    internal void OnCreated(GameObject go) => _all.Add(go);

    /// <summary>The next instance id of this engine's objects and components.</summary>
    internal int NextInstanceId() => ++_lastId;

    /// <summary>A fresh number for cache versions (layouts); unique within the engine.</summary>
    internal int NextStamp() => ++_lastStamp;

    // ---- build scopes: creation callbacks wait until the scope closes ----

    /// <summary>Opens a scope in which added components get their creation callbacks only when it is disposed.</summary>
    public IDisposable BuildScope()
    {
        // Inside a scene being built everything waits for the scene's activation instead.
        if (_heldDepth > 0) return NoScope.Instance;
        _buildScopes.Push([]);
        return new ScopeHandle(this);
    }

    sealed class NoScope : IDisposable
    {
        public static readonly NoScope Instance = new();
        public void Dispose() { }
    }

    sealed class ScopeHandle(ObjectRegistry r, bool flush = true) : IDisposable
    {
        bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            // Takes whatever list is on top, so scopes must be disposed in the reverse order of
            // their opening.
            List<Component> pending = r._buildScopes.Pop();
            if (flush) r.Flush(pending);
            else r._heldDepth--;
        }
    }

    /// <summary>Collects added components into <paramref name="held"/> until disposed, without running their callbacks.</summary>
    internal IDisposable HoldInto(List<Component> held)
    {
        // The list belongs to the caller and may be passed again, so a load spread over several
        // frames gathers its components in one list.
        _buildScopes.Push(held);
        _heldDepth++;
        return new ScopeHandle(this, flush: false);
    }

    /// <summary>Runs the held creation callbacks: all creations first, then enables, as a loaded scene does.</summary>
    internal void Flush(List<Component> pending)
    {
        // Two passes let an OnEnable rely on the Awake of the other active components in the list.
        // The checks are repeated in each pass because a callback may destroy or deactivate a
        // component further on.
        foreach (Component c in pending)
            if (!c.IsDestroyed && c.gameObject.activeInHierarchy) RunAwake(c);
        foreach (Component c in pending)
            if (!c.IsDestroyed && c._awoken) TryEnable(c);
    }

    internal void OnComponentAdded(Component c)
    {
        // Registered even while its callbacks are held back, so OnComponentAdded must not be
        // called again when the scope closes.
        _components.Add(c);
        if (_buildScopes.Count > 0)
        {
            _buildScopes.Peek().Add(c);
            return;
        }
        // On an inactive object nothing runs yet; PropagateActive makes up for it when the object
        // becomes active.
        if (!c.gameObject.activeInHierarchy) return;
        RunAwake(c);
        TryEnable(c);
    }

    /// <summary>
    /// Keeps PropagateActive from waking a component early when its object is activated inside a
    /// scope; Flush will handle it.
    /// </summary>
    bool InOpenScope(Component c)
    {
        foreach (List<Component> scope in _buildScopes)
            if (scope.Contains(c)) return true;
        return false;
    }

    /// <summary>
    /// Doesn't look at enabled: a disabled component on an active object gets Awake now and
    /// OnEnable only once it is enabled.
    /// </summary>
    void RunAwake(Component c)
    {
        if (c._awoken) return;
        // Set before the call, so an Awake that leads back here doesn't run twice, and one that
        // throws isn't tried again.
        c._awoken = true;
        Guard(c, "Awake", static x => x.Awake());
    }

    void TryEnable(Component c)
    {
        if (c._isEnabledCalled || !c.enabled || c.IsDestroyed || !c._awoken || !c.gameObject.activeInHierarchy) return;
        // Set before OnEnable so that disabling the component inside the callback reaches
        // TryDisable's full path, which the check below then notices.
        c._isEnabledCalled = true;
        Guard(c, "OnEnable", static x => x.OnEnable());
        if (!c._isEnabledCalled || c.IsDestroyed) return; // disabled again inside OnEnable
        if ((c._callbacks & CallbackMask.Update) != 0) _update.Add(c);
        if ((c._callbacks & CallbackMask.LateUpdate) != 0) _late.Add(c);
        if ((c._callbacks & CallbackMask.FixedUpdate) != 0) _fixed.Add(c);
        // Start runs once in a component's life. The queued flag keeps a component that is
        // switched off and on before its first Start from being queued twice.
        if (!c._started && !c._startQueued)
        {
            c._startQueued = true;
            _startQueue.Add(c);
        }
    }

    void TryDisable(Component c)
    {
        if (!c._isEnabledCalled) return;
        // The flag and the update lists are cleared before OnDisable, so the component counts as
        // disabled during its own callback and a nested call returns at once.
        c._isEnabledCalled = false;
        _update.Remove(c);
        _late.Remove(c);
        _fixed.Remove(c);
        Guard(c, "OnDisable", static x => x.OnDisable());
    }

    internal void OnEnabledChanged(Component c)
    {
        // Before Awake a change of enabled needs no action, since TryEnable reads the current
        // value when the time comes.
        if (!c._awoken) return;
        if (c.enabled) TryEnable(c);
        else TryDisable(c);
    }

    internal void PropagateActive(GameObject go, bool active)
    {
        // Callbacks may add or remove components and children: walk snapshots, kept here so toggling allocates nothing.
        // (The shared array pool would do, but it lets its arrays go when memory runs short.)
        int count = go._components.Count;
        Component[] components = TakeSnapshot(_componentSnapshots, count);
        go._components.CopyTo(components);
        try
        {
            for (int i = 0; i < count; i++) SetActiveState(components[i], active);
        }
        finally { GiveBack(_componentSnapshots, components, count); }
        int childCount = go.transform.childCount;
        if (childCount == 0) return;
        Transform[] children = TakeSnapshot(_childSnapshots, childCount);
        for (int i = 0; i < childCount; i++) children[i] = go.transform.GetChild(i);
        try
        {
            for (int i = 0; i < childCount; i++)
                if (children[i].gameObject.activeSelf) PropagateActive(children[i].gameObject, active);
        }
        finally { GiveBack(_childSnapshots, children, childCount); }
    }

    // One array a level of a walk through the hierarchy; each grows to the most it ever held.
    readonly Stack<Component[]> _componentSnapshots = [];
    readonly Stack<Transform[]> _childSnapshots = [];

    static T[] TakeSnapshot<T>(Stack<T[]> spare, int count)
    {
        T[]? a = spare.Count > 0 ? spare.Pop() : null;
        return a is not null && a.Length >= count ? a : new T[Math.Max(count, 2 * (a?.Length ?? 4))];
    }

    static void GiveBack<T>(Stack<T[]> spare, T[] a, int count)
    {
        Array.Clear(a, 0, count);
        spare.Push(a);
    }

    void SetActiveState(Component c, bool active)
    {
        if (c.IsDestroyed) return;
        if (active)
        {
            if (InOpenScope(c)) return;
            RunAwake(c);
            TryEnable(c);
        }
        else
        {
            TryDisable(c);
            _engine.Routines.StopAll(c);
        }
    }

    // ---- frame phases ----

    internal void RunStarts()
    {
        // Swapping the lists lets a Start callback queue further components without disturbing the
        // loop. If A's Start enables B, B lands in the other list and starts in the next round of
        // the same call.
        while (_startQueue.Count > 0)
        {
            (_startQueue, _startSwap) = (_startSwap, _startQueue);
            foreach (Component c in _startSwap)
            {
                // Cleared before the checks, so a component found disabled here can be queued
                // again by its next TryEnable.
                c._startQueued = false;
                if (c.IsDestroyed || c._started) continue;
                if (!c.isActiveAndEnabled) continue; // starts when next enabled
                c._started = true;
                Guard(c, "Start", static x => x.Start());
            }
            _startSwap.Clear();
        }
    }

    internal void RunUpdate() => _update.Invoke(this, "Update", static c => c.Update());
    internal void RunLateUpdate() => _late.Invoke(this, "LateUpdate", static c => c.LateUpdate());
    internal void RunFixedUpdate() => _fixed.Invoke(this, "FixedUpdate", static c => c.FixedUpdate());

    internal void RunPause(bool paused)
    {
        foreach (Component c in _components.AsList().ToArray())
            // A component still waiting for its creation callback (its scene is being built) has nothing to save yet.
            if ((c._callbacks & CallbackMask.Pause) != 0 && c._awoken && c.isActiveAndEnabled)
                Guard(c, "OnApplicationPause", x => x.OnApplicationPause(paused));
    }

    /// <summary>Runs a callback, logging any exception with the object's name instead of stopping the frame.</summary>
    internal void Guard(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e)
        {
            _engine.Log.Error($"{what} of {c.GetType().Name} on '{c.gameObject.name}' failed: {e}");
        }
    }

    /// <summary><see cref="Guard(Component, string, Action{Component})"/> with a value for the callback, so a static callback needs no closure.</summary>
    internal void Guard<TState>(Component c, string what, TState state, Action<Component, TState> call)
    {
        try { call(c, state); }
        catch (Exception e)
        {
            _engine.Log.Error($"{what} of {c.GetType().Name} on '{c.gameObject.name}' failed: {e}");
        }
    }

    // ---- destruction ----

    internal void Destroy(EngineObject obj, float delay)
    {
        if (obj.IsDestroyed) return;
        // With a delay of 2 at game time 10, the object is queued by the first RunDestroys at time
        // 12 or later. A zero or negative delay queues it right away, once however often it is
        // asked for.
        if (delay > 0f) _delayed.Add((obj, _engine.Time.time + delay));
        else if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    /// <summary>Destroys immediately; used by scene unloading and by the end-of-frame pass.</summary>
    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj is GameObject go) DestroyObject(go, true);
        else if (obj is Component c) DestroyComponent(c, true);
    }

    internal void RunDestroys()
    {
        if (_delayed.Count > 0)
        {
            float now = _engine.Time.time;
            // Runs backwards so RemoveAt doesn't shift entries still to be checked. As a result,
            // entries A and B falling due together are queued as B, then A.
            for (int i = _delayed.Count - 1; i >= 0; i--)
            {
                if (_delayed[i].at > now) continue;
                if (!_destroyQueue.Contains(_delayed[i].obj)) _destroyQueue.Add(_delayed[i].obj);
                _delayed.RemoveAt(i);
            }
        }
        // Destroy callbacks may destroy more: keep going until the queue is empty.
        while (_destroyQueue.Count > 0)
        {
            // The queue is copied and cleared first, so whatever the callbacks queue forms the
            // next batch and is still destroyed in this call.
            EngineObject[] batch = [.. _destroyQueue];
            _destroyQueue.Clear();
            foreach (EngineObject o in batch) DestroyNow(o);
        }
    }

    void DestroyObject(GameObject go, bool detach)
    {
        if (go.IsDestroyed) return;
        // The object's own components go first, then its children, and only then is it marked
        // destroyed. Both loops use copies because the callbacks may change the lists. Children
        // aren't detached, as their parent is going too.
        foreach (Component c in go._components.ToArray()) DestroyComponent(c, false);
        foreach (Transform child in go.transform.Children.ToArray()) DestroyObject(child.gameObject, false);
        go.IsDestroyed = true;
        if (detach)
        {
            go.transform.parent?.RemoveChildInternal(go.transform);
            if (go.transform.parent is null) go._scene?.RemoveRoot(go);
        }
        if (_byTag.TryGetValue(go.tag, out var list)) list.Remove(go);
        _all.Remove(go);
    }

    void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        // OnDisable comes before OnDestroy, and IsDestroyed is still false during both. A
        // component that never had Awake gets no OnDestroy either.
        TryDisable(c);
        _engine.Routines.StopAll(c);
        if (c._awoken) Guard(c, "OnDestroy", static x => x.OnDestroy());
        c.IsDestroyed = true;
        _components.Remove(c);
        // Skipped when the whole object is being destroyed, since its component list goes with it.
        if (detach) c.gameObject.RemoveComponentInternal(c);
    }

    // ---- lookup ----

    internal void Retag(GameObject go, string oldTag, string newTag)
    {
        if (_byTag.TryGetValue(oldTag, out var old)) old.Remove(go);
        if (!_byTag.TryGetValue(newTag, out var list)) _byTag[newTag] = list = new();
        list.Add(go);
    }

    /// <summary>
    /// Objects of a scene still being built stay hidden, because isLoaded turns true only at
    /// activation; an object without a scene is hidden as well.
    /// </summary>
    static bool Visible(GameObject go) => !go.IsDestroyed && go.scene is { isLoaded: true } && go.activeInHierarchy;

    /// <summary>First active object with the tag, in creation order.</summary>
    public GameObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        foreach (GameObject go in list)
            if (Visible(go)) return go;
        return null;
    }

    /// <summary>Fills <paramref name="into"/> with the active objects with the tag, in creation order (no allocation).</summary>
    public void FindAllWithTag(string tag, List<GameObject> into)
    {
        into.Clear();
        if (_byTag.TryGetValue(tag, out var list))
            foreach (GameObject go in list)
                if (Visible(go)) into.Add(go);
    }

    /// <summary>How many active objects have the tag (no allocation).</summary>
    public int CountWithTag(string tag)
    {
        int n = 0;
        if (_byTag.TryGetValue(tag, out var list))
            foreach (GameObject go in list)
                if (Visible(go)) n++;
        return n;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var result = new List<GameObject>();
        if (_byTag.TryGetValue(tag, out var list))
            foreach (GameObject go in list)
                if (Visible(go)) result.Add(go);
        return result;
    }

    public GameObject? FindByName(string name)
    {
        foreach (GameObject go in _all)
            if (go.name == name && Visible(go)) return go;
        return null;
    }

    /// <summary>First component of the type on an active object, in creation order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed && Visible(c.gameObject)) return t;
        return null;
    }

    /// <summary>Fills <paramref name="into"/> with the components of the type on active objects, in creation order (no allocation).</summary>
    public void FindObjectsOfType<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed && Visible(c.gameObject)) into.Add(t);
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var result = new List<T>();
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed && Visible(c.gameObject)) result.Add(t);
        return result;
    }

    /// <summary>Number of components receiving per-frame updates (for diagnostics and benchmarks).</summary>
    public int UpdateCount => _update.Count;

    /// <summary>An ordered callback list that tolerates additions and removals while it runs.</summary>
    sealed class CallbackList
    {
        readonly List<Component?> _items = [];
        /// <summary>
        /// Maps each component to its slot in _items. Its count leaves out the holes, which is why
        /// Count reads it.
        /// </summary>
        readonly Dictionary<Component, int> _index = [];
        int _holes;
        /// <summary>
        /// Number of passes in progress, nested ones included; slots must not move while it is
        /// above zero.
        /// </summary>
        int _running;

        public int Count => _index.Count;

        public void Add(Component c)
        {
            if (_index.ContainsKey(c)) return;
            _index[c] = _items.Count;
            _items.Add(c);
        }

        public void Remove(Component c)
        {
            if (!_index.Remove(c, out int i)) return;
            _items[i] = null;
            _holes++;
            // Holes close after the next pass or once they outnumber the entries, so mass removal stays linear.
            if (_running == 0 && _holes > Math.Max(16, _index.Count)) Compact();
        }

        public void Invoke(ObjectRegistry r, string what, Action<Component> call)
        {
            _running++;
            try
            {
                // A component removed and added again during the pass gets a new slot beyond n, so
                // it also waits for the next pass.
                int n = _items.Count; // added during the pass run next frame
                for (int i = 0; i < n; i++)
                {
                    Component? c = _items[i];
                    if (c is null || c.IsDestroyed || !c._isEnabledCalled) continue;
                    r.Guard(c, what, call);
                }
            }
            finally { _running--; }
            // Only the outermost pass closes the holes, as an enclosing one still relies on its
            // slot numbers.
            if (_running == 0 && _holes > 0) Compact();
        }

        void Compact()
        {
            // Moves the survivors forward in order and corrects their slots. For [A, null, B,
            // null], A stays at 0, B moves from 2 to 1, w ends at 2 and the last two slots are cut
            // off.
            int w = 0;
            for (int i = 0; i < _items.Count; i++)
            {
                Component? c = _items[i];
                if (c is null) continue;
                _items[w] = c;
                _index[c] = w;
                w++;
            }
            _items.RemoveRange(w, _items.Count - w);
            _holes = 0;
        }
    }
}
