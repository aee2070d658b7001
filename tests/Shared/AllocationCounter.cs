namespace Quindle.Testing;

/// <summary>
/// The start of an allocation count on the current thread. The thread's counter
/// (<see cref="GC.GetAllocatedBytesForCurrentThread"/>) is exact only from an empty
/// allocation context: with a partly used one it was seen to move by up to one allocation
/// quantum (about 8 KB) while the thread allocated nothing and other threads (other tests
/// running in parallel) allocated. A collection first empties the context.
/// </summary>
internal static class AllocationCounter
{
    public static long Start()
    {
        // Allocation tests assert on the optimized code the game runs in steady state; the
        // test project's runtime configuration turns tiered compilation off for that.
        Assert.True(AppContext.GetData("System.Runtime.TieredCompilation") is false or "false",
            "The test project must set <TieredCompilation>false</TieredCompilation>.");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetAllocatedBytesForCurrentThread();
    }
}
