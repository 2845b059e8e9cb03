/*
 * Queues posted callbacks from whichever thread posts them, then runs them in order on the thread
 * that calls RunPending.
 */
using System.Collections.Concurrent;

namespace Motorworld.Platform.Core;

/// <summary>Posts continuations back to the engine's main loop, so <c>await</c> resumes there.</summary>
public sealed class MainLoopSynchronizationContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> _queue = new();

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("Synchronous sends to the main loop would deadlock; post instead.");

    public override SynchronizationContext CreateCopy() => this;

    public int PendingCount => _queue.Count;

    internal void RunPending(Log log)
    {
        // The count is taken once, so callbacks posted during the run wait for the next call. With
        // three queued and one posting another, three run and one stays.
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var item))
        {
            try { item.cb(item.state); }
            catch (Exception e) { log.Error($"Main-loop continuation failed: {e}"); }
        }
    }
}
