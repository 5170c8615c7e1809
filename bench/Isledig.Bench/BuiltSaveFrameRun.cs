using Isledig.Engine.Timing;
using Isledig.Game;

namespace Isledig.Bench;

/// <summary>
/// Headless frames of a saved island opened from its files (by default the island-1-built save the
/// window measurements use), measured one by one: left alone, and with the bot playing on.
/// <c>dotnet run -c Release --project bench/Isledig.Bench -- built [save dir] [frames]</c>. The save is
/// copied first and never written to.
/// </summary>
public static class BuiltSaveFrameRun
{
    public static void Run(string saveDir, int frames)
    {
        foreach (var autoplay in new[] { false, true })
        {
            var copy = Directory.CreateTempSubdirectory("isledig-save-").FullName;
            try
            {
                foreach (var file in Directory.GetFiles(saveDir)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
                using var app = GameApp.Create(new GameOptions { DataDirectory = copy, Headless = true, Autoplay = autoplay });
                // Past the landing and the first things that happen only once.
                new HeadlessHost(app.World).Step(600);
                var times = new double[frames];
                var bytes = new long[frames];
                for (var i = 0; i < frames; i++)
                {
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    var start = System.Diagnostics.Stopwatch.GetTimestamp();
                    app.World.Step(1f / 60f);
                    times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                    bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
                }
                var sorted = times.Order().ToArray();
                var allocating = bytes.Count(x => x > 0);
                Console.WriteLine($"{(autoplay ? "autoplay" : "left alone")}, {frames} frames: median {sorted[frames / 2]:0.0} µs, p99 {sorted[frames * 99 / 100]:0.0} µs, mean {times.Average():0.0} µs; "
                    + $"allocated mean {bytes.Average():0} B/frame, median {bytes.Order().ElementAt(frames / 2)} B, {allocating} frames allocating");
            }
            finally
            {
                Directory.Delete(copy, recursive: true);
            }
        }
    }
}
