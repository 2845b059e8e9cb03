namespace Motorworld.TestSupport;

/// <summary>Bytes the calling thread allocates while running a piece of work.</summary>
public static class Allocations
{
    /// <summary>
    /// Runs <paramref name="work"/> and returns the bytes this thread allocated in it. A collection set off by
    /// another thread retires this thread's allocation buffer and can add its unused rest to the count, so a run
    /// with a collection in it is repeated, up to <paramref name="attempts"/> runs; the last count stands.
    /// </summary>
    public static long During(Action work, int attempts = 3)
    {
        long bytes = 0;
        for (int i = 0; i < attempts; i++)
            if (Measure(work, out bytes) || bytes == 0) break;
        return bytes;
    }

    /// <summary>
    /// Runs <paramref name="work"/> once and gives the bytes this thread allocated in it; false when the count
    /// cannot be trusted because the collector stopped the thread meanwhile. That is a new collection, or the end
    /// of a background one begun before the work, which pauses every thread without counting as a collection.
    /// </summary>
    public static bool Measure(Action work, out long bytes)
    {
        int collections = GC.CollectionCount(0);
        TimeSpan paused = GC.GetTotalPauseDuration();
        long before = GC.GetAllocatedBytesForCurrentThread();
        work();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return GC.CollectionCount(0) == collections && GC.GetTotalPauseDuration() == paused;
    }
}
