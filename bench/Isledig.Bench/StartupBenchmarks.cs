using Isledig.Game;
using BenchmarkDotNet.Attributes;
using Isledig.Game.Foundation;

namespace Isledig.Bench;

/// <summary>Start-up to the first frame, without a window: building the world, loading the main scene, one step.</summary>
[MemoryDiagnoser]
public class StartupBenchmarks
{
    private string _dataDir = "";

    [GlobalSetup]
    public void Setup() => _dataDir = Directory.CreateTempSubdirectory("isledig-bench-").FullName;

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dataDir, recursive: true);

    [Benchmark]
    public int CreateAndFirstFrame()
    {
        using var app = GameApp.Create(new GameOptions { DataDirectory = _dataDir, Headless = true });
        app.World.Step(1f / 60f);
        return app.World.Time.FrameCount;
    }
}
