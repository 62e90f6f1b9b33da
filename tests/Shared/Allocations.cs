namespace TestSupport;

/// <summary>
/// What a window of work allocates on this thread. The thread's counter is not exact: with the suite's
/// other threads allocating and collecting on a loaded machine it has counted 2.3-2.4 KB in windows that
/// allocate nothing (never alone). A window that allocated is run once more; a steady allocation shows in both.
/// </summary>
public static class Allocations
{
    public static long Of(Action window)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        window();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Fails when the window allocated, and then again when run a second time.</summary>
    public static void None(Action window, string what)
    {
        long first = Of(window);
        if (first == 0) return;
        long second = Of(window);
        Assert.True(second == 0, $"{what} allocated {first} bytes, and {second} bytes run again");
    }
}
