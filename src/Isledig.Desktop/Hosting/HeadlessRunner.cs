using System.Diagnostics;
using Isledig.Game.Foundation;

namespace Isledig.Desktop.Hosting;

/// <summary>Runs the game without a window and without touching Raylib: fixed 1/60 s steps, as fast as they go.</summary>
public static class HeadlessRunner
{
    private const float Step = 1f / 60f;
    private const int MaxLoadFrames = 600;

    public static int Run(Options options)
    {
        var (world, owner) = GameStart.Create(options, headless: true);
        using var _ = owner;

        // Without a frame limit the run ends on Ctrl+C, still printing its summary.
        var stop = false;
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            Volatile.Write(ref stop, true);
        };
        Console.CancelKeyPress += onCancel;
        var stats = options.Stats ? new FrameStats() : null;
        var memory = options.Stats ? new MemoryWatch() : null;
        var clock = Stopwatch.StartNew();
        try
        {
            for (var frame = 0; options.Frames == 0 || frame < options.Frames; frame++)
            {
                if (Volatile.Read(ref stop) || Recordings.IsReplayDone(world)) break;
                var start = clock.Elapsed.TotalMilliseconds;
                world.Step(Step);
                stats?.Add(clock.Elapsed.TotalMilliseconds - start);
                if (frame + 1 == MemoryWatch.SettledFrame) memory?.Settle();
            }
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            memory?.Dispose();
        }
        // The summary reads the island's objects: let a run stopped mid-load finish loading, so
        // they show what their files hold rather than zeros.
        for (var extra = 0; GameStart.AppOf(owner) is { IsIslandLoading: true } && extra < MaxLoadFrames; extra++) world.Step(Step);
        if (stats is not null) Console.WriteLine(stats.Describe("step"));
        if (memory is not null) Console.WriteLine(memory.Describe());
        Console.WriteLine(GameStart.AppOf(owner) is { } app ? app.Summary() : $"{{\"frames\":{world.Time.FrameCount}}}");
        return 0;
    }
}
