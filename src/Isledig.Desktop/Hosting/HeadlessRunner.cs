using System.Diagnostics;

namespace Isledig.Desktop.Hosting;

/// <summary>Runs the game without a window and without touching Raylib: fixed 1/60 s steps, as fast as they go.</summary>
public static class HeadlessRunner
{
    private const float Step = 1f / 60f;
    private const int MaxLoadFrames = 600;

    public static int Run(Options options)
    {
        using var app = GameStart.Create(options, headless: true);

        // Without a frame limit the run ends on Ctrl+C, still printing its summary.
        var stop = false;
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            Volatile.Write(ref stop, true);
        };
        Console.CancelKeyPress += onCancel;
        var stats = new FrameStats();
        var clock = Stopwatch.StartNew();
        try
        {
            for (var frame = 0; options.Frames == 0 || frame < options.Frames; frame++)
            {
                if (Volatile.Read(ref stop)) break;
                var start = clock.Elapsed.TotalMilliseconds;
                app.World.Step(Step);
                stats.Add(clock.Elapsed.TotalMilliseconds - start);
            }
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
        // The summary reads the island's objects: let a run stopped mid-load finish loading, so
        // they show what their files hold rather than zeros.
        for (var extra = 0; app.IsIslandLoading && extra < MaxLoadFrames; extra++) app.World.Step(Step);
        if (options.Stats) Console.WriteLine(stats.Describe("step"));
        Console.WriteLine(app.Summary());
        return 0;
    }
}
