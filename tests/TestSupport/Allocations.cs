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
        {
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0 || GC.CollectionCount(0) == collections) break;
        }
        return bytes;
    }
}
