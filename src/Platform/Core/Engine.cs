using Motorworld.Platform.Input;

namespace Motorworld.Platform.Core;

/// <summary>Settings an engine is created with.</summary>
public sealed record EngineOptions
{
    /// <summary>No window, no audio device, drawing skipped.</summary>
    public bool Headless { get; init; } = true;

    /// <summary>Persistent data folder; null for the per-user default.</summary>
    public string? DataDir { get; init; }

    /// <summary>Seed of the engine's random generator; null for a time-based seed.</summary>
    public int? Seed { get; init; }

    /// <summary>Write log lines to the console as well as to log.txt.</summary>
    public bool LogToConsole { get; init; } = true;
}

/// <summary>
/// One engine: clock, scenes, objects, routines, preferences, data folder, log, random, input and the
/// per-engine slots of scene-wide managers. Several engines can run side by side, each on its own thread.
/// </summary>
public sealed class Engine : IDisposable
{
    readonly Dictionary<Type, object> _instances = [];
    readonly Dictionary<Type, object> _services = [];
    readonly List<IDisposable> _owned = [];
    readonly HookList[] _hooks = [.. Enumerable.Range(0, Enum.GetValues<EnginePhase>().Length).Select(_ => new HookList())];
    GameObject? _localPlayer;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        DataPath = Path.GetFullPath(Options.DataDir ?? DefaultDataPath());
        Directory.CreateDirectory(DataPath);
        Log = new Log(Path.Combine(DataPath, "log.txt"), Options.LogToConsole);
        Time = new Clock();
        Random = new Rng(Options.Seed ?? Environment.TickCount);
        Prefs = new PreferenceStore(Path.Combine(DataPath, "prefs.json"), Log);
        Device = new DeviceServices(this);
        Input = new InputState();
        SyncContext = new MainLoopSynchronizationContext();
        Scenes = new SceneManager(this);
        Objects = new ObjectRegistry(this);
        Routines = new RoutineRunner(this);
    }

    public EngineOptions Options { get; }
    public bool Headless => Options.Headless;
    public string DataPath { get; }
    public Log Log { get; }
    public Clock Time { get; }
    public Rng Random { get; }
    public PreferenceStore Prefs { get; }
    public DeviceServices Device { get; }
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public ObjectRegistry Objects { get; }
    public RoutineRunner Routines { get; }
    public MainLoopSynchronizationContext SyncContext { get; }

    /// <summary>Draws a frame; null when headless or before the window opens.</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Size of the window (or the virtual screen when headless) in pixels.</summary>
    public ScreenInfo Screen { get; } = new();

    /// <summary>Raised by the renderer after the 3D pass of a frame, to draw canvases on top.</summary>
    public event Action<Engine>? DrawOverlay;

    /// <summary>Lets the renderer raise <see cref="DrawOverlay"/>.</summary>
    public void RaiseDrawOverlay()
    {
        try { DrawOverlay?.Invoke(this); }
        catch (Exception e) { Log.Error($"Overlay drawing failed: {e}"); }
    }

    /// <summary>The networking layer of this engine, once one is started; run in the two network phases.</summary>
    public INetworkSystem? Network { get; set; }

    /// <summary>The physics world of this engine, created on first use.</summary>
    public IPhysicsWorld PhysicsWorld => Service<Physics.PhysicsWorld>();

    /// <summary>The vehicle this peer's player drives; set by the world session, read by screens, cameras and sound.</summary>
    public GameObject? LocalPlayer
    {
        get => _localPlayer.Alive() ? _localPlayer : null;
        set
        {
            if (ReferenceEquals(_localPlayer, value)) return;
            _localPlayer = value;
            LocalPlayerChanged?.Invoke(value);
        }
    }

    /// <summary>Raised when <see cref="LocalPlayer"/> is set to another object (or cleared).</summary>
    public event Action<GameObject?>? LocalPlayerChanged;

    /// <summary>True once the application asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Per-engine registry behind the static <c>instance</c> slots of scene-wide managers.</summary>
    public T? GetInstance<T>() where T : Component =>
        _instances.TryGetValue(typeof(T), out object? o) && o is T t && t.Alive() ? t : null;

    public void SetInstance<T>(T? value) where T : Component
    {
        if (value is null) _instances.Remove(typeof(T));
        else _instances[typeof(T)] = value;
    }

    /// <summary>The engine's service of type <typeparamref name="T"/>, created on first request.</summary>
    public T Service<T>() where T : class, IEngineService<T>
    {
        if (_services.TryGetValue(typeof(T), out object? o)) return (T)o;
        T created = T.Create(this);
        // Creating a service may register it (or a stand-in) itself.
        return _services.TryGetValue(typeof(T), out o) ? (T)o : AddService(created);
    }

    /// <summary>Registers a service object owned by this engine (disposed with it), found later by type.</summary>
    public T AddService<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        if (service is IDisposable d && !_owned.Contains(d)) _owned.Add(d);
        return service;
    }

    /// <summary>The registered service of type <typeparamref name="T"/>, or null when there is none yet.</summary>
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out object? o) ? o as T : null;

    /// <summary>Runs <paramref name="hook"/> in every frame's <paramref name="phase"/>; lower orders run first, then registration order.</summary>
    public void AddHook(EnginePhase phase, Action hook, int order = 0) => _hooks[(int)phase].Add(hook, order);

    /// <summary>Stops a hook; safe from inside any phase (a hook removed mid-phase does not run again).</summary>
    public bool RemoveHook(EnginePhase phase, Action hook) => _hooks[(int)phase].Remove(hook);

    /// <summary>Number of hooks in a phase (diagnostics).</summary>
    public int HookCount(EnginePhase phase) => _hooks[(int)phase].Count;

    /// <summary>Raised when a loaded scene becomes active, before its creation callbacks run.</summary>
    public event Action<Scene>? SceneActivated;

    internal void OnSceneActivated(Scene scene) => SceneActivated?.Invoke(scene);

    /// <summary>Raised when the application pauses (true) or resumes (false).</summary>
    public void SetPaused(bool paused)
    {
        Objects.RunPause(paused);
    }

    /// <summary>
    /// Runs one frame: network receive, input, scene building, fixed physics steps, update (with routines), late
    /// update, deferred destroys, network send and drawing.
    /// </summary>
    public void Tick(float realDeltaSeconds)
    {
        SynchronizationContext? previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        try
        {
            Time.BeginFrame(realDeltaSeconds);
            if (Network is { } receiver)
            {
                try { receiver.Receive(); }
                catch (Exception e) { Log.Error($"Network receive failed: {e}"); }
            }
            RunPhase(EnginePhase.NetworkReceive);
            Input.BeginFrame();
            RunPhase(EnginePhase.Input);
            Scenes.Advance();
            SyncContext.RunPending(Log);
            Objects.RunStarts();

            int steps = 0;
            while (Time.FixedLag >= Time.fixedDeltaTime - 1e-7 && steps < 16)
            {
                Time.AdvanceFixed();
                Time.InFixedStep = true;
                try
                {
                    Objects.RunFixedUpdate();
                    RunPhase(EnginePhase.FixedStep);
                }
                finally { Time.InFixedStep = false; }
                steps++;
            }
            Objects.RunStarts();
            Objects.RunUpdate();
            Routines.Tick();
            RunPhase(EnginePhase.Update);
            Objects.RunLateUpdate();
            RunPhase(EnginePhase.LateUpdate);
            Objects.RunDestroys();
            if (Network is { } sender)
            {
                try { sender.Send(); }
                catch (Exception e) { Log.Error($"Network send failed: {e}"); }
            }
            RunPhase(EnginePhase.NetworkSend);
            if (Renderer is { } renderer)
            {
                try { renderer.RenderFrame(this); }
                catch (Exception e) { Log.Error($"Engine hook failed: {e}"); }
            }
            RunPhase(EnginePhase.Render);
            Input.EndFrame();
            Time.EndFrame();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    void RunPhase(EnginePhase phase) => _hooks[(int)phase].Run(Log);

    /// <summary>Runs frames with a fixed frame time (headless runs and tests).</summary>
    public void RunFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) Tick(dt);
    }

    /// <summary>The per-user data folder used when no folder is given.</summary>
    public static string DefaultDataPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "motorworld-data");
        return Path.Combine(root, "Motorworld");
    }

    public void Dispose()
    {
        if (Network is { } net)
        {
            try { net.Shutdown(); }
            catch (Exception e) { Log.Error($"Network shutdown failed: {e}"); }
            Network = null;
        }
        foreach (IDisposable d in _owned) d.Dispose();
        _owned.Clear();
        Prefs.Save();
        Log.Dispose();
    }
}

/// <summary>Window size in pixels; 1280×720 until a window reports its own.</summary>
public sealed class ScreenInfo
{
    public int width { get; set; } = 1280;
    public int height { get; set; } = 720;
}

/// <summary>Draws one frame of an engine.</summary>
public interface IFrameRenderer
{
    void RenderFrame(Engine engine);
}
