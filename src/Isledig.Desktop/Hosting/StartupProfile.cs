using System.Runtime;

namespace Isledig.Desktop.Hosting;

/// <summary>
/// The runtime's multi-core JIT for the start: a run records which methods it compiled into a
/// profile beside the program, and the next run of the same kind compiles them on other cores
/// ahead of their first call, so composing the game and loading the island wait less on the JIT.
/// The build leaves the record of a short headless run (<see cref="TrainingFile"/>), and the
/// window's first run after a build starts from it rather than from nothing. A program folder that
/// cannot be written only loses the head start.
/// </summary>
public static class StartupProfile
{
    /// <summary>What the build's training run compiled: composing the game and loading a new island.</summary>
    public const string TrainingFile = "start.jitprofile";

    public static void Start(Options options)
    {
        // Each kind of run calls different code: one profile each, so they do not overwrite one another's.
        var kind = options.Headless ? "headless" : options.Baseline ? "baseline" : "window";
        var root = AppContext.BaseDirectory;
        var file = $"{kind}.jitprofile";
        // The empty scene composes no game, so the training has nothing for it.
        if (kind == "window") SeedFromTraining(root, file);
        ProfileOptimization.SetProfileRoot(root);
        ProfileOptimization.StartProfile(file);
    }

    /// <summary>A kind with no record of its own yet (the build removes the old ones) starts from the training's.</summary>
    private static void SeedFromTraining(string root, string file)
    {
        var own = Path.Combine(root, file);
        var training = Path.Combine(root, TrainingFile);
        if (File.Exists(own) || !File.Exists(training)) return;
        try
        {
            File.Copy(training, own);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the copy the run records its own profile from nothing, as before the training.
        }
    }
}
