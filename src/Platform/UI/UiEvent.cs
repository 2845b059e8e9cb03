namespace Motorworld.Platform.UI;

/// <summary>A list of callbacks raised by a widget; safe to change while it is being raised.</summary>
public sealed class UiEvent
{
    readonly List<Action> _listeners = [];

    public int Count => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>Removes one registration of the listener (the last added), if present.</summary>
    public void RemoveListener(Action listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener registered when the call starts, in order of registration.</summary>
    public void Invoke()
    {
        foreach (Action a in _listeners.ToArray()) a();
    }
}

/// <summary>A list of callbacks taking one argument; safe to change while it is being raised.</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> _listeners = [];

    public int Count => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (Action<T> a in _listeners.ToArray()) a(value);
    }
}
