using Isledig.Engine.Timing;
using Isledig.Game;

namespace Isledig.Bench;

/// <summary>
/// Headless frames of a saved island opened from its files (such as the island-1-built save the
/// window measurements use), measured one by one: left alone, and with the bot playing on.
/// <c>dotnet run -c Release --project bench/Isledig.Bench -- built &lt;save folder&gt; [frames]</c>. The save is
/// copied first and never written to.
/// </summary>
public static class BuiltSaveFrameRun
{
    /// <summary>Hits landed by every digger in the world so far: each is a mesh cut.</summary>
    private static long Hits(List<Isledig.Game.Bots.BotWorkerService> diggers)
    {
        long n = 0;
        foreach (var digger in diggers) n += digger.HitsLanded;
        return n;
    }

    private static List<Isledig.Game.Bots.BotWorkerService> Diggers(GameApp app)
    {
        var all = new List<Isledig.Game.Bots.BotWorkerService>();
        foreach (var scene in app.World.Scenes.LoadedScenes) all.AddRange(scene.FindComponents<Isledig.Game.Bots.BotWorkerService>(includeInactive: true));
        if (app.World.Scenes.PersistentScene is { } kept) all.AddRange(kept.FindComponents<Isledig.Game.Bots.BotWorkerService>(includeInactive: true));
        return all;
    }

    private const int CutAftermath = 30;

    public static void Run(string saveDir, int frames)
    {
        foreach (var autoplay in new[] { false, true })
        {
            var copy = Directory.CreateTempSubdirectory("isledig-save-").FullName;
            try
            {
                foreach (var file in Directory.GetFiles(saveDir)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
                // Progress written from its own thread, as the desktop program does.
                using var app = GameApp.Create(new GameOptions { DataDirectory = copy, Headless = true, Autoplay = autoplay, BackgroundWrites = true });
                // Past the landing, the first things that happen only once and the compiler's warm-up.
                new HeadlessHost(app.World).Step(3000 - CutAftermath);
                var times = new double[frames];
                var bytes = new long[frames];
                var cutFrame = new bool[frames];
                var loadFrame = new bool[frames];
                var diggers = Diggers(app);
                var hits = Hits(diggers);
                // A hit in the warm-up's last half second still has its aftermath in the first measured frames.
                for (var k = 0; k < CutAftermath; k++)
                {
                    app.World.Step(1f / 60f);
                    var landed = Hits(diggers);
                    if (landed != hits)
                        for (var m = 0; m < Math.Min(frames, k); m++) cutFrame[m] = true;
                    hits = landed;
                }
                for (var i = 0; i < frames; i++)
                {
                    var scenesBefore = (app.World.Scenes.OperationsPending, app.World.Scenes.LoadedScenes.Count);
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    var start = System.Diagnostics.Stopwatch.GetTimestamp();
                    app.World.Step(1f / 60f);
                    times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                    bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
                    // A dug piece's collider is built once its hit wobble has settled: the half second after a cut counts with it.
                    var now = Hits(diggers);
                    if (now != hits)
                        for (var k = i; k < Math.Min(frames, i + CutAftermath); k++) cutFrame[k] = true;
                    hits = now;
                    // A scene loading or unloading (a new island, the mine), and the half second after it while its objects start.
                    if (scenesBefore.OperationsPending > 0 || app.World.Scenes.OperationsPending > 0 || scenesBefore.Count != app.World.Scenes.LoadedScenes.Count)
                        for (var k = i; k < Math.Min(frames, i + CutAftermath); k++) loadFrame[k] = true;
                }
                var sorted = times.Order().ToArray();
                var allocating = bytes.Count(x => x > 0);
                var uncut = Enumerable.Range(0, frames).Where(i => !cutFrame[i]).Select(i => bytes[i]).ToArray();
                var steady = Enumerable.Range(0, frames).Where(i => !cutFrame[i] && !loadFrame[i]).Select(i => bytes[i]).ToArray();
                Console.WriteLine($"{(autoplay ? "autoplay" : "left alone")}, {frames} frames: median {sorted[frames / 2]:0.0} µs, p99 {sorted[frames * 99 / 100]:0.0} µs, mean {times.Average():0.0} µs; "
                    + $"allocated mean {bytes.Average():0} B/frame, median {bytes.Order().ElementAt(frames / 2)} B, {allocating} frames allocating; "
                    + $"frames without a mesh cut: {uncut.Length}, mean {(uncut.Length > 0 ? uncut.Average() : 0):0.0} B/frame, {uncut.Count(x => x > 0)} allocating; "
                    + $"of those outside scene loads: {steady.Length}, mean {(steady.Length > 0 ? steady.Average() : 0):0.0} B/frame, {steady.Count(x => x > 0)} allocating");
            }
            finally
            {
                Directory.Delete(copy, recursive: true);
            }
        }
    }
}
