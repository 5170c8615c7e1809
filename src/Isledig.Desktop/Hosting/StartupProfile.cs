using System.Runtime;

namespace Isledig.Desktop.Hosting;

/// <summary>
/// The runtime's multi-core JIT for the start: a run records which methods it compiled into a
/// profile beside the program, and the next run of the same kind compiles them on other cores
/// ahead of their first call, so composing the game and loading the island wait less on the JIT.
/// A program folder that cannot be written only loses the head start.
/// </summary>
public static class StartupProfile
{
    public static void Start(Options options)
    {
        // Each kind of run calls different code: one profile each, so they do not overwrite one another's.
        var kind = options.Headless ? "headless" : options.Baseline ? "baseline" : "window";
        ProfileOptimization.SetProfileRoot(AppContext.BaseDirectory);
        ProfileOptimization.StartProfile($"{kind}.jitprofile");
    }
}
