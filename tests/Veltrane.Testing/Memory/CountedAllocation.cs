namespace Veltrane.Testing.Memory;

/// <summary>Bytes the calling thread allocates over a stretch of frames.</summary>
public static class CountedAllocation
{
    /// <summary>
    /// The fewest bytes the calling thread allocated in one of <paramref name="tries"/> runs of
    /// <paramref name="stretch"/>. On a loaded machine the runtime now and then counts a few kilobytes
    /// of its own against a thread whose frames allocate nothing (seen inside plain arithmetic loops,
    /// 1 to 8 kB, one try in many); a frame of ours that allocates does so on every try.
    /// </summary>
    public static long LeastOf(int tries, Action stretch) => LeastOf(tries, () => During(stretch));

    /// <summary>As <see cref="LeastOf(int, Action)"/>, for a try that sets itself up and says what it counted.</summary>
    public static long LeastOf(int tries, Func<long> countedTry)
    {
        var least = long.MaxValue;
        for (var i = 0; i < tries && least != 0; i++) least = Math.Min(least, countedTry());
        return least;
    }

    /// <summary>Bytes the calling thread allocated while <paramref name="stretch"/> ran.</summary>
    public static long During(Action stretch)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        stretch();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
