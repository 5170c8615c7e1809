using Isledig.Game;
using BenchmarkDotNet.Attributes;
using Isledig.Engine.Timing;
using Isledig.Game.Environments;
using Isledig.Game.Foundation;
using Isledig.Game.Mine;

namespace Isledig.Bench;

/// <summary>
/// One headless frame of island 1 with everything on it built and running: every site built,
/// factories and workers at work, the mine wall three quarters full with its miners at the crystals. The island is
/// played to that point under autoplay first, then opened again from its save files; the
/// steady frame is the game left alone (belts, domes, miners, sea, UI), the busy one is the bot
/// playing on. Each call is one 1/60 s frame.
/// </summary>
[MemoryDiagnoser]
public class BuiltIslandFrameBenchmarks
{
    private string _dataDir = "";
    private GameApp _steady = null!;
    private GameApp _busy = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Directory.CreateTempSubdirectory("isledig-built-").FullName;
        using (var build = GameApp.Create(new GameOptions { DataDirectory = _dataDir, Headless = true, Autoplay = true }))
        {
            var host = new HeadlessHost(build.World);
            var done = host.StepUntil(() =>
                build.World.Scenes.GetScene("Island_1") is { } s
                && s.FindComponents<EnvironmentStarterService>(includeInactive: true).All(x => x.IsDone)
                // Nearly full, not finished: a finished wall sends the bot on to the next island.
                && s.FindComponent<MineLogicService>() is { } mine && Filled(mine) >= mine.Size.Count * 3 / 4, 60_000);
            if (!done) throw new InvalidOperationException("Island 1 was not finished in time.");
        }
        // Each of the two runs on its own copy of the finished island.
        _steady = Open(Copy("steady"), autoplay: false);
        _busy = Open(Copy("busy"), autoplay: true);
    }

    private string Copy(string name)
    {
        var to = Path.Combine(_dataDir, name);
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(_dataDir)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        return to;
    }

    private static int Filled(MineLogicService mine)
    {
        var filled = 0;
        foreach (var cell in mine.Detectors) if (cell.IsFilled) filled++;
        return filled;
    }

    private static GameApp Open(string dataDir, bool autoplay)
    {
        var app = GameApp.Create(new GameOptions { DataDirectory = dataDir, Headless = true, Autoplay = autoplay });
        // Past the landing and the first things that happen only once.
        new HeadlessHost(app.World).Step(600);
        return app;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _steady.Dispose();
        _busy.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    [Benchmark]
    public int BuiltIslandFrameSteady()
    {
        _steady.World.Step(1f / 60f);
        return _steady.World.Time.FrameCount;
    }

    [Benchmark]
    public int BuiltIslandFrameAutoplay()
    {
        _busy.World.Step(1f / 60f);
        return _busy.World.Time.FrameCount;
    }
}
