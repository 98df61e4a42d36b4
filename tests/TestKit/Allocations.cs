namespace CinderMarrow.TestKit;

/// <summary>Measures managed allocation on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// Bytes <paramref name="body"/> allocates on this thread: the least over a few tries. The runtime's own
    /// one-off work can land in one try (a method tiering up mid-loop, or a background collection, which retires
    /// the thread's allocation buffer and so makes the counter take its unused rest as allocated); an allocation
    /// the code makes lands in all.
    /// </summary>
    public static long Measure(Action body, int tries = 3)
    {
        var least = long.MaxValue;
        for (var i = 0; i < tries && least > 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            body();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
