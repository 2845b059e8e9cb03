namespace Motorworld.Platform.Core;

/// <summary>The scene list and single-mode loading of one engine.</summary>
public sealed class SceneManager
{
    readonly Engine _engine;
    readonly List<(string name, SceneBuilder build)> _list = [];
    readonly Scene _persistent;
    Scene? _building;
    PendingLoad? _pending;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        _persistent = new Scene(engine, "DontDestroyOnLoad", -1) { isLoaded = true };
        ActiveScene = new Scene(engine, "Untitled", -1) { isLoaded = true };
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Where new objects go: the scene being built while its builder runs, else the active scene.</summary>
    internal Scene CreationTarget => _building ?? ActiveScene;

    public Scene PersistentScene => _persistent;

    /// <summary>The scene whose held creation callbacks are running as it becomes active; null otherwise.</summary>
    public Scene? Activating { get; private set; }

    public IReadOnlyList<string> SceneNames => _list.ConvertAll(s => s.name);

    /// <summary>Raised after a new scene became active.</summary>
    public event Action<Scene>? sceneLoaded;

    /// <summary>Raised when a load begins, with its operation.</summary>
    public event Action<SceneLoadOperation>? loadStarted;

    /// <summary>Adds a scene to the end of the list (its position is its build index).</summary>
    public void Register(string name, SceneBuilder build)
    {
        if (_list.Exists(s => s.name == name)) throw new ArgumentException($"Scene '{name}' is already registered.");
        _list.Add((name, build));
    }

    /// <summary>Adds a scene whose builder does all its work in one frame.</summary>
    public void Register(string name, Action<Scene> build) => Register(name, s => Once(build, s));

    static IEnumerable<float> Once(Action<Scene> build, Scene s)
    {
        build(s);
        yield break;
    }

    public int IndexOf(string name) => _list.FindIndex(s => s.name == name);

    public bool Exists(string name) => IndexOf(name) >= 0;

    public string NameAt(int index) => index >= 0 && index < _list.Count ? _list[index].name : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Starts replacing the active scene by the named one; the old scene stays until the new one is built.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            _engine.Log.Error($"Scene '{name}' couldn't be loaded because it is not in the scene list.");
            var failed = new SceneLoadOperation { sceneName = name };
            return failed;
        }
        if (_pending is not null)
        {
            _engine.Log.Error($"Scene '{name}' requested while '{_pending.Op.sceneName}' is loading; the earlier load is abandoned.");
            _pending.Abandon(_engine);
        }
        var op = new SceneLoadOperation { sceneName = name };
        var scene = new Scene(_engine, name, index);
        _pending = new PendingLoad(op, scene, _list[index].build(scene).GetEnumerator());
        loadStarted?.Invoke(op);
        return op;
    }

    public SceneLoadOperation LoadSceneAsync(int index) => LoadSceneAsync(NameAt(index));

    public bool IsLoading => _pending is not null;

    /// <summary>Builds and activates a scene at once (tests and tools).</summary>
    public Scene LoadSceneNow(string name)
    {
        SceneLoadOperation op = LoadSceneAsync(name);
        while (_pending is not null && !op.isDone) Advance(int.MaxValue);
        return ActiveScene;
    }

    /// <summary>
    /// Builder steps (the work between two yields) run per frame. Counting work rather than time makes the
    /// frame a load lands on the same on every machine.
    /// </summary>
    public int StepsPerFrame { get; set; } = 1;

    /// <summary>Runs a slice of the pending load; called once per frame by the engine.</summary>
    internal void Advance() => Advance(Math.Max(1, StepsPerFrame));

    void Advance(int steps)
    {
        PendingLoad? p = _pending;
        if (p is null) return;
        _building = p.Scene;
        bool finished = false;
        try
        {
            using (p.Enter(_engine))
            {
                for (int i = 0; i < steps; i++)
                {
                    bool more;
                    try { more = p.Builder.MoveNext(); }
                    catch (Exception e)
                    {
                        _engine.Log.Error($"Building scene '{p.Scene.name}' failed: {e}");
                        more = false;
                    }
                    if (!more) { finished = true; break; }
                    p.Op.progress = Math.Clamp(p.Builder.Current, 0f, 1f) * 0.9f;
                }
            }
        }
        finally { _building = null; }
        if (finished) Activate(p);
    }

    void Activate(PendingLoad p)
    {
        _pending = null;
        p.Op.progress = 0.9f;
        Scene old = ActiveScene;
        // The old scene's destroy callbacks run before the new scene's creation callbacks.
        foreach (GameObject go in old.RootObjects.ToArray()) _engine.Objects.DestroyNow(go);
        old.isLoaded = false;
        ActiveScene = p.Scene;
        p.Scene.isLoaded = true;
        Activating = p.Scene;
        try
        {
            _engine.OnSceneActivated(p.Scene);
            p.Release(_engine);
        }
        finally { Activating = null; }
        p.Op.Complete();
        sceneLoaded?.Invoke(p.Scene);
    }

    internal void MoveToPersistent(GameObject go)
    {
        go.scene?.RemoveRoot(go);
        _persistent.AddRoot(go);
        go.SetSceneForRoot(_persistent);
    }

    /// <summary>A load in progress: its scene, builder, and the components whose creation callbacks wait for activation.</summary>
    sealed class PendingLoad(SceneLoadOperation op, Scene scene, IEnumerator<float> builder)
    {
        readonly List<Component> _held = [];
        public SceneLoadOperation Op { get; } = op;
        public Scene Scene { get; } = scene;
        public IEnumerator<float> Builder { get; } = builder;

        public IDisposable Enter(Engine engine) => engine.Objects.HoldInto(_held);

        public void Release(Engine engine) => engine.Objects.Flush(_held);

        public void Abandon(Engine engine)
        {
            foreach (GameObject go in Scene.RootObjects.ToArray()) engine.Objects.DestroyNow(go);
            _held.Clear();
        }
    }
}
