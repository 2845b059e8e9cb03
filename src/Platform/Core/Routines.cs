using System.Collections;

namespace Motorworld.Platform.Core;

/// <summary>Waits <see cref="seconds"/> of game time (scaled; stops while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Waits <see cref="seconds"/> of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Waits until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> condition { get; } = condition;
}

/// <summary>Waits while the condition holds (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> condition { get; } = condition;
}

/// <summary>A running timed routine; stoppable, and done once it ends or its owner dies.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> _stack = new();
    internal readonly Component? _owner;
    internal double _wakeGame = double.NegativeInfinity;
    internal double _wakeReal = double.NegativeInfinity;
    internal long _wakeFrame;
    internal Func<bool>? _until;
    internal bool _untilValue;
    internal Routine? _waitFor;
    internal long _seq;

    internal Routine(Component? owner, IEnumerator body, long seq)
    {
        _owner = owner;
        _stack.Push(body);
        _seq = seq;
    }

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>Runs the timed routines of one engine, resuming them in the order they were started.</summary>
public sealed class RoutineRunner
{
    readonly Engine _engine;
    readonly List<Routine> _routines = [];
    long _seq;

    internal RoutineRunner(Engine engine) => _engine = engine;

    public int Count => _routines.Count;

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine Start(Component? owner, IEnumerator body)
    {
        var r = new Routine(owner, body, _seq++);
        if (owner is not null && (owner.IsDestroyed || !owner.gameObject.activeInHierarchy))
        {
            _engine.Log.Error($"Routine not started: '{owner.gameObject.name}' is inactive.");
            r.IsRunning = false;
            return r;
        }
        _routines.Add(r);
        if (owner is not null)
        {
            // Each owner keeps its own routines, so stopping them does not walk every routine of the engine.
            List<Routine> own = owner._routines ??= [];
            if (own.Count >= 8) own.RemoveAll(static x => !x.IsRunning);
            own.Add(r);
        }
        Step(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        if (owner._routines is not { } own) return;
        foreach (Routine r in own) r.IsRunning = false;
        own.Clear();
    }

    /// <summary>Resumes every routine whose wait is over; called once per frame after the frame updates.</summary>
    internal void Tick()
    {
        int n = _routines.Count; // routines started during this pass resume next frame
        // Goes by index because a routine may start others, and the list growing would break a
        // foreach. Removal waits until after the loop for the same reason.
        for (int i = 0; i < n; i++)
        {
            Routine r = _routines[i];
            if (!r.IsRunning) continue;
            if (r._owner is { IsDestroyed: true }) { r.IsRunning = false; continue; }
            if (!Ready(r)) continue;
            Step(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    bool Ready(Routine r)
    {
        Clock t = _engine.Time;
        if (t.frameCount < r._wakeFrame) return false;
        if (t.timeAsDouble < r._wakeGame) return false;
        if (t.realtimeSinceStartupAsDouble < r._wakeReal) return false;
        if (r._waitFor is { IsRunning: true }) return false;
        if (r._until is not null)
        {
            bool ok;
            try { ok = r._until() == r._untilValue; }
            catch (Exception e)
            {
                _engine.Log.Error($"Routine condition failed: {e.Message}");
                r.IsRunning = false;
                return false;
            }
            if (!ok) return false;
        }
        return true;
    }

    void Step(Routine r)
    {
        r._wakeGame = r._wakeReal = double.NegativeInfinity;
        r._wakeFrame = 0;
        r._until = null;
        r._waitFor = null;
        while (r.IsRunning)
        {
            if (r._stack.Count == 0) { r.IsRunning = false; return; }
            IEnumerator top = r._stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                string owner = r._owner is null ? "" : $" on '{r._owner.gameObject.name}'";
                _engine.Log.Error($"Routine{owner} failed: {e}");
                r.IsRunning = false;
                return;
            }
            if (!more)
            {
                r._stack.Pop();
                continue;
            }
            Clock t = _engine.Time;
            switch (top.Current)
            {
                case null:
                    r._wakeFrame = t.frameCount + 1;
                    return;
                case WaitForSeconds w:
                    r._wakeFrame = t.frameCount + 1;
                    r._wakeGame = t.timeAsDouble + w.seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r._wakeFrame = t.frameCount + 1;
                    r._wakeReal = t.realtimeSinceStartupAsDouble + w.seconds;
                    return;
                case WaitUntil w:
                    if (w.condition()) continue;
                    r._until = w.condition;
                    r._untilValue = true;
                    return;
                case WaitWhile w:
                    if (!w.condition()) continue;
                    // Waits for the condition to turn false; no closure, so resuming allocates nothing.
                    r._until = w.condition;
                    r._untilValue = false;
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r._waitFor = other;
                    return;
                case IEnumerator nested:
                    r._stack.Push(nested);
                    continue;
                default:
                    r._wakeFrame = t.frameCount + 1;
                    return;
            }
        }
    }
}
