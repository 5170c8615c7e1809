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

    /// <summary>
    /// The same for what happens only once in each new subject (a world's or a game's first this
    /// or that): up to <paramref name="attempts"/> subjects are made with <paramref name="setUp"/>
    /// (not measured), and the least any of them allocates in <paramref name="measure"/> is returned.
    /// <paramref name="check"/> runs on each subject after its measurement.
    /// </summary>
    public static long LeastOfFreshStarts<T>(Func<T> setUp, Action<T> measure, Action<T>? check = null, int attempts = 3) where T : IDisposable
    {
        var least = long.MaxValue;
        for (var run = 0; run < attempts && least > 0; run++)
        {
            using var subject = setUp();
            var before = GC.GetAllocatedBytesForCurrentThread();
            measure(subject);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            check?.Invoke(subject);
        }
        return least;
    }
}
