using System.Diagnostics;
using System.Numerics;
using Isledig.Desktop.Audio;
using Isledig.Desktop.Input;
using Isledig.Desktop.Rendering;
using Raylib_cs;

namespace Isledig.Desktop.Hosting;

/// <summary>The game in a Raylib window: feed input, step the world by the frame's time, draw it.</summary>
public static class WindowRunner
{
    /// <summary>Frames a screenshot run draws when no frame count is given, so the scene has settled.</summary>
    public const int DefaultScreenshotFrames = 60;
    /// <summary>Frames before the end at which --menu opens the menu, so its fade has settled for the screenshot.</summary>
    public const int MenuShotFrames = 20;

    public static int Run(Options options)
    {
        // The game first (it runs without a window): its settings say how to open the window.
        using var app = GameStart.Create(options, headless: false);
        var display = new WindowSettings(options, app.World);
        Raylib.SetConfigFlags(display.StartFlags);
        // Raylib's start-up chatter is useful when a machine's GL misbehaves, noise otherwise.
        var traceLevel = Environment.GetEnvironmentVariable("ISLEDIG_RAYLIB_LOG") is null ? TraceLogLevel.Warning : TraceLogLevel.Info;
        Raylib.SetTraceLogLevel(traceLevel);
        var (width, height) = display.StartSize;
        Raylib.InitWindow(width, height, "Isledig");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Could not open a window.");
            return 1;
        }
        try
        {
            // Escape belongs to the game (the pause menu, closing panels), not to Raylib.
            Raylib.SetExitKey(KeyboardKey.Null);
            display.Opened();
            using var sound = DesktopSound.Attach(app.World, traceLevel);
            return Loop(options, app.World, display);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Loop(Options options, Engine.Scenes.World world, WindowSettings display)
    {
        using var renderer = new Renderer(Path.Combine(AppContext.BaseDirectory, "assets"));
        var input = new InputAdapter();
        var frames = options.Frames;
        if (frames == 0 && options.Screenshot is not null) frames = DefaultScreenshotFrames;

        var stats = new FrameStats();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalMilliseconds;
        var fps = int.MinValue;
        var exitCode = 0;
        for (var frame = 0; frames == 0 || frame < frames; frame++)
        {
            // Closing the window ends the run as Quit does: the game saves what is pending as it is disposed.
            if (Raylib.WindowShouldClose() || display.QuitRequested) break;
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
            world.Step(Raylib.GetFrameTime());
            Raylib.BeginDrawing();
            renderer.Draw(world.Render);
            if (options.Screenshot is { } shot && frame == frames - 1 && !SaveScreenshot(shot)) exitCode = 1;
            Raylib.EndDrawing();

            var now = clock.Elapsed.TotalMilliseconds;
            stats.Add(now - last);
            last = now;
        }
        if (options.Stats)
        {
            Console.WriteLine(stats.Describe());
            Console.WriteLine($"draw calls {renderer.DrawCalls}, cubes drawn {renderer.CubesDrawn}, mesh uploads {renderer.MeshUploads}");
        }
        return exitCode;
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
