using Motorworld.Platform.Core;

namespace Motorworld.Platform.Net;

/// <summary>Kinds of networked scene events.</summary>
public enum SceneEventType
{
    /// <summary>A load begins on this peer; carries the load operation.</summary>
    Load,

    /// <summary>A peer finished loading and is in the scene (raised on the host for every peer, on a client for itself).</summary>
    LoadComplete,

    /// <summary>Every peer finished loading.</summary>
    LoadEventCompleted,

    /// <summary>Every peer unloaded the previous scene.</summary>
    UnloadEventCompleted,
}

/// <summary>One networked scene event.</summary>
public sealed record SceneEvent(SceneEventType SceneEventType, ulong ClientId, string SceneName, SceneLoadOperation? AsyncOperation);

/// <summary>
/// An event whose subscriptions last one run of the networking layer: they are dropped when the run ends, and the
/// same handler subscribed twice in one run is called once.
/// </summary>
public sealed class RunEvent<T>
{
    readonly List<Action<T>> _handlers = [];

    public void Subscribe(Action<T> handler)
    {
        if (!_handlers.Contains(handler)) _handlers.Add(handler);
    }

    public void Unsubscribe(Action<T> handler) => _handlers.Remove(handler);

    public int Count => _handlers.Count;

    internal void Raise(T value, Log log)
    {
        foreach (Action<T> h in _handlers.ToArray())
        {
            try { h(value); }
            catch (Exception e) { log.Error($"Network event handler failed: {e}"); }
        }
    }

    internal void Clear() => _handlers.Clear();
}
