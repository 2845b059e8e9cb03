namespace Motorworld.Platform.Core;

/// <summary>The phases of one frame, in the order the engine runs them.</summary>
public enum EnginePhase
{
    /// <summary>Messages from other peers are read and applied.</summary>
    NetworkReceive,

    /// <summary>Keys, pointers and named buttons are read; the UI hit-tests pointers.</summary>
    Input,

    /// <summary>Once per physics step, after the components' fixed updates.</summary>
    FixedStep,

    /// <summary>After the frame updates and routines.</summary>
    Update,

    /// <summary>After late update, before deferred destroys.</summary>
    LateUpdate,

    /// <summary>State for other peers is written out.</summary>
    NetworkSend,

    /// <summary>After the renderer (none headless) has drawn the frame.</summary>
    Render,
}

/// <summary>A service the engine creates on first request through <see cref="Engine.Service{T}"/>.</summary>
public interface IEngineService<TSelf> where TSelf : class
{
    /// <summary>Makes the engine's instance; it may add hooks and other services.</summary>
    static abstract TSelf Create(Engine engine);
}

/// <summary>The networking layer of one engine, run in the two network phases.</summary>
public interface INetworkSystem
{
    /// <summary>Reads and applies what arrived since the last frame.</summary>
    void Receive();

    /// <summary>Sends what this frame produced.</summary>
    void Send();

    /// <summary>Closes every connection; called when the engine is disposed.</summary>
    void Shutdown();
}

/// <summary>The physics world of one engine as the rest of the platform sees it.</summary>
public interface IPhysicsWorld
{
    System.Numerics.Vector3 Gravity { get; set; }

    /// <summary>Drawn frames blend between the last two physics steps.</summary>
    bool Interpolate { get; set; }

    /// <summary>Rigid bodies currently simulated.</summary>
    int BodyCount { get; }
}

/// <summary>The hooks of one phase, in order; hooks may be added or removed while the phase runs.</summary>
internal sealed class HookList
{
    readonly List<(Action hook, int order)?> _items = [];
    readonly List<(Action hook, int order)> _added = [];
    int _running;
    bool _holes;

    public int Count { get; private set; }

    public void Add(Action hook, int order)
    {
        Count++;
        // Added while the phase runs: it joins from the next pass.
        if (_running > 0) _added.Add((hook, order));
        else Insert(hook, order);
    }

    void Insert(Action hook, int order)
    {
        // Stable by order: a hook goes after every hook of the same or a lower order.
        int at = _items.Count;
        while (at > 0 && _items[at - 1] is { } prev && prev.order > order) at--;
        _items.Insert(at, (hook, order));
    }

    public bool Remove(Action hook)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            if (_items[i] is not { } item || item.hook != hook) continue;
            _items[i] = null;
            _holes = true;
            Count--;
            if (_running == 0) Compact();
            return true;
        }
        int j = _added.FindIndex(a => a.hook == hook);
        if (j < 0) return false;
        _added.RemoveAt(j);
        Count--;
        return true;
    }

    public void Run(Log log)
    {
        if (_items.Count == 0) return;
        _running++;
        try
        {
            for (int i = 0; i < _items.Count; i++)
            {
                if (_items[i] is not { } item) continue;
                try { item.hook(); }
                catch (Exception e) { log.Error($"Engine hook failed: {e}"); }
            }
        }
        finally { _running--; }
        if (_running > 0) return;
        if (_holes) Compact();
        foreach ((Action hook, int order) in _added) Insert(hook, order);
        _added.Clear();
    }

    void Compact()
    {
        _items.RemoveAll(static i => i is null);
        _holes = false;
    }
}
