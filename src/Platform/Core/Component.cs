/*
 * Gives game behaviours their base: Attach ties a component to its game object, and from then on
 * it reaches its transform, engine, sibling components and timed routines through that object.
 * Attach also stores a mask of the frame callbacks the concrete type overrides, worked out by
 * reflection and cached per type. The callbacks have empty bodies, so a subclass overrides just
 * what it needs. Delayed and repeating calls are iterators handed to the engine's routine runner
 * with this component as owner.
 */
using System.Collections;
using System.Numerics;
using Motorworld.Platform.Physics;

namespace Motorworld.Platform.Core;

/// <summary>A behaviour attached to a scene object. Override the callbacks you need.</summary>
public abstract class Component : EngineObject
{
    bool _enabled = true;
    GameObject? _gameObject;

    internal bool _awoken;
    internal bool _started;
    internal bool _startQueued;
    internal bool _isEnabledCalled;
    internal CallbackMask _callbacks;
    internal List<Routine>? _routines;

    /// <summary>
    /// Null until Attach has run, so transform, Engine and the shortcuts below throw when used in a
    /// constructor.
    /// </summary>
    public GameObject gameObject => _gameObject!;
    public Transform transform => _gameObject!.transform;
    public Engine Engine => _gameObject!.Engine;
    /// <summary>
    /// Before Attach the type name stands in and a set is dropped. Afterwards the name belongs to
    /// the game object, so renaming one component renames its siblings too.
    /// </summary>
    public override string Name { get => _gameObject?.name ?? GetType().Name; set { if (_gameObject is not null) _gameObject.name = value; } }
    public string name { get => Name; set => Name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>Enabled components receive updates; disabling raises the disable callback.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // The flag is stored first, so the registry sees the new value. Before Attach or after
            // destruction only the flag changes and the registry is not told.
            if (_gameObject is not null && !IsDestroyed) Engine.Objects.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && _gameObject is not null && !IsDestroyed && _gameObject.activeInHierarchy;

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        InstanceId = go.Engine.Objects.NextInstanceId();
        _callbacks = CallbackMasks.For(GetType());
    }

    // ---- lifecycle callbacks ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    /// <summary>
    /// Engine.Tick makes 0 to 16 fixed steps a frame, ahead of the updates, and the clock's
    /// deltaTime is the fixed step meanwhile. With 0.02 s steps, a first frame of 1/60 s makes none
    /// and a second one makes one.
    /// </summary>
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    // ---- shortcuts ----
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    /// <summary>
    /// Unlike the child searches, this one includes inactive objects unless told otherwise.
    /// </summary>
    public T? GetComponentInParent<T>(bool includeInactive = true) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    public T? FindObjectOfType<T>() where T : class => Engine.Objects.FindObjectOfType<T>();
    public List<T> FindObjectsOfType<T>() where T : class => Engine.Objects.FindObjectsOfType<T>();

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(Engine, position, rotation, parent);

    public static void Destroy(EngineObject? obj, float delaySeconds = 0f) => GameObject.Destroy(obj, delaySeconds);

    // ---- timed routines ----

    /// <summary>Starts a routine owned by this component; it resumes after each yielded wait.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    /// <summary>
    /// Covers Invoke and InvokeRepeating as well, since both start their routine with this
    /// component as owner.
    /// </summary>
    public void StopAllCoroutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> game seconds and then every <paramref name="interval"/>.</summary>
    public Routine InvokeRepeating(Action action, float delay, float interval) =>
        StartCoroutine(Repeat(action, delay, interval));

    /// <summary>Calls <paramref name="action"/> once after a delay in game seconds.</summary>
    public Routine Invoke(Action action, float delay) => StartCoroutine(Once(action, delay));

    static IEnumerator Repeat(Action action, float delay, float interval)
    {
        // One wait for every round, made at the start, so a call repeating for the whole game allocates nothing as it goes.
        WaitForSeconds? wait = interval > 0 ? new WaitForSeconds(interval) : null;
        if (delay > 0) yield return new WaitForSeconds(delay);
        // The loop has no exit of its own and lasts until its routine is stopped. With delay 2 and
        // interval 5 it yields 2 s, calls, yields 5 s and calls again; an interval of 0 or less
        // yields null between calls.
        while (true)
        {
            action();
            yield return wait;
        }
    }

    static IEnumerator Once(Action action, float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        action();
    }
}

/// <summary>Which callbacks a component type overrides, so the loop skips the rest.</summary>
[Flags]
internal enum CallbackMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Pause = 8,
}

internal static class CallbackMasks
{
    /// <summary>
    /// Static, so it is shared by engines that may each run on their own thread; hence the
    /// concurrent dictionary.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, CallbackMask> _cache = new();

    public static CallbackMask For(Type t) => _cache.GetOrAdd(t, Compute);

    /// <summary>
    /// A further callback to be skipped when not overridden needs its own flag in the enum and a
    /// line here; Start, triggers and collisions are not tracked.
    /// </summary>
    static CallbackMask Compute(Type t)
    {
        CallbackMask m = CallbackMask.None;
        if (Overrides(t, nameof(Component.Update))) m |= CallbackMask.Update;
        if (Overrides(t, nameof(Component.LateUpdate))) m |= CallbackMask.LateUpdate;
        if (Overrides(t, nameof(Component.FixedUpdate))) m |= CallbackMask.FixedUpdate;
        if (Overrides(t, nameof(Component.OnApplicationPause))) m |= CallbackMask.Pause;
        return m;
    }

    static bool Overrides(Type t, string method)
    {
        // The callbacks are protected internal, which reflection finds only with NonPublic. The
        // most derived version is returned, so an override in an intermediate base class counts
        // too.
        var mi = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic |
                                     System.Reflection.BindingFlags.Public);
        return mi is not null && mi.DeclaringType != typeof(Component);
    }
}
