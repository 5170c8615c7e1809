using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Isledig.Desktop.Audio;
using Isledig.Desktop.Input;
using Isledig.Desktop.Rendering;
using Isledig.Engine.Scenes;
using Raylib_cs;

namespace Isledig.Desktop.Hosting;

/// <summary>The game in a Raylib window: feed input, step the world by the frame's time, draw it.</summary>
public static class WindowRunner
{
    /// <summary>Frames a screenshot run draws when no frame count is given, so the scene has settled.</summary>
    public const int DefaultScreenshotFrames = 60;
    /// <summary>Frames before the end at which --menu opens the menu, so it has settled for the screenshot.</summary>
    public const int MenuShotFrames = 20;

    private const float FirstStep = 1f / 60f;
    /// <summary>Frames the window's figures leave out: the island finishes loading and its meshes go up in them.</summary>
    public const int WarmUpFrames = 120;
    /// <summary>Steps taken before the window shows, at most, while the first island finishes loading.</summary>
    private const int MaxStartSteps = 30;

    public static int Run(Options options)
    {
        // The game is built, and its first steps (which load the island) taken, while the window
        // opens: neither touches Raylib, and together they are most of the wait for the first frame.
        var starting = Task.Run(() =>
        {
            var game = GameStart.Create(options, headless: false);
            for (var i = 0; i < MaxStartSteps && (i == 0 || game.World.Scenes.OperationsPending > 0); i++) game.World.Step(FirstStep);
            return game;
        });
        // The window opens as the player's settings say (size, full screen, multisampling, vsync).
        var display = new WindowSettings(options);
        Raylib.SetConfigFlags(display.StartFlags);
        // Raylib's start-up chatter is useful when a machine's GL misbehaves, noise otherwise.
        var traceLevel = Environment.GetEnvironmentVariable("ISLEDIG_RAYLIB_LOG") is null ? TraceLogLevel.Warning : TraceLogLevel.Info;
        Raylib.SetTraceLogLevel(traceLevel);
        var (width, height) = display.StartSize;
        Raylib.InitWindow(width, height, "Isledig");
        if (!Raylib.IsWindowReady())
        {
            var (_, unused) = starting.GetAwaiter().GetResult();
            unused.Dispose();
            Console.Error.WriteLine("Could not open a window.");
            return 1;
        }
        try
        {
            // The renderer's shaders and font are made while the island finishes loading beside them.
            using var renderer = new Renderer(Path.Combine(AppContext.BaseDirectory, "assets"));
            var (world, owner) = starting.GetAwaiter().GetResult();
            using var _ = owner;
            // Escape belongs to the game (the pause menu, closing panels), not to Raylib.
            Raylib.SetExitKey(KeyboardKey.Null);
            display.Opened(world);
            using var sound = DesktopSound.Attach(world, traceLevel);
            var code = Loop(options, world, display, renderer);
            // A recorded or replayed run ends with the game's summary, to set beside the other's.
            if ((options.Record is not null || options.Replay is not null) && GameStart.AppOf(owner) is { } played) Console.WriteLine(played.Summary());
            return code;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Loop(Options options, World world, WindowSettings display, Renderer renderer)
    {
        var input = new InputAdapter();
        var frames = options.Frames;
        if (frames == 0 && options.Screenshot is not null) frames = DefaultScreenshotFrames;

        // Only a --stats run records frame times; the recorder's memory is fixed whatever the run's length.
        var stats = options.Stats ? new FrameStats(WarmUpFrames) : null;
        var steps = options.Stats ? new FrameStats(WarmUpFrames) : null;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalMilliseconds;
        var fps = int.MinValue;
        var exitCode = 0;
        var firstFrame = TimeSpan.Zero;
        for (var frame = 0; frames == 0 || frame < frames; frame++)
        {
            // Closing the window ends the run as Quit does: the game saves what is pending as it is disposed.
            if (Raylib.WindowShouldClose() || display.QuitRequested || Recordings.IsReplayDone(world)) break;
            display.Update();
            var target = display.FrameCap(world.Time.TargetFrameRate);
            if (target != fps)
            {
                Raylib.SetTargetFPS(target);
                fps = target;
            }

            if (options.Menu is { } menu && frame == Math.Max(0, frames - MenuShotFrames)) MenuShot.Open(world, menu);
            input.Feed(world.Input);
            world.Render.ScreenSize = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            var stepStart = clock.Elapsed.TotalMilliseconds;
            world.Step(Raylib.GetFrameTime());
            steps?.Add(clock.Elapsed.TotalMilliseconds - stepStart);
            Raylib.BeginDrawing();
            if (options.Baseline) BaselineScene.Draw();
            else renderer.Draw(world.Render);
            if (options.Screenshot is { } shot && frame == frames - 1 && !SaveScreenshot(shot)) exitCode = 1;
            Raylib.EndDrawing();

            var now = clock.Elapsed.TotalMilliseconds;
            if (frame == 0 && stats is not null) firstFrame = StartedAgo();
            stats?.Add(now - last);
            last = now;
        }
        if (stats is not null)
        {
            Console.WriteLine(stats.Describe());
            Console.WriteLine(steps!.Describe("of which game step"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame shown {firstFrame.TotalMilliseconds:0} ms after the process started"));
            Console.WriteLine($"last frame: draw calls {renderer.DrawCalls}, triangles {renderer.Triangles}, cubes drawn {renderer.CubesDrawn}, culled {renderer.Culled}; mesh uploads {renderer.MeshUploads}");
        }
        return exitCode;
    }

    private static TimeSpan StartedAgo()
    {
        using var self = Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }

    private static bool SaveScreenshot(string path)
    {
        // Flush what is batched before reading the back buffer; TakeScreenshot would drop the folder.
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            Console.Error.WriteLine($"Could not write the screenshot to {full}");
            return false;
        }
        Console.WriteLine($"screenshot: {path}");
        return true;
    }
}
