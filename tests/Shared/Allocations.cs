namespace Isledig.Tests;

/// <summary>Measures what a piece of play allocates, for the tests that hold it to none.</summary>
internal static class Allocations
{
    /// <summary>
    /// The bytes allocated on this thread by the least of up to <paramref name="windows"/> runs of
    /// <paramref name="window"/>, stopping at the first clean one. Steady garbage shows in every
    /// run; the runtime's own one-off work as it recompiles hot methods, seen now and then in a
    /// full parallel test run, shows in one at most. <paramref name="check"/> runs after each run,
    /// outside the measurement.
    /// </summary>
    public static long LeastOfWindows(Action window, Action? check = null, int windows = 3)
    {
        var least = long.MaxValue;
        for (var run = 0; run < windows && least > 0; run++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            check?.Invoke();
        }
        return least;
    }
}
