using Isledig.Game;
using BenchmarkDotNet.Attributes;
using Isledig.Engine.Timing;
using Isledig.Game.Environments;
using Isledig.Game.Foundation;

namespace Isledig.Bench;

/// <summary>
/// One headless frame of island 1 under autoplay once both factory blocks stand: the bot digs and
/// delivers, factories take pixels, conveyors carry blocks and domes stack them. Each call is one
/// 1/60 s frame of the running game.
/// </summary>
[MemoryDiagnoser]
public class DeliveryFrameBenchmarks
{
    private string _dataDir = "";
    private GameApp _app = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Directory.CreateTempSubdirectory("isledig-delivery-").FullName;
        _app = GameApp.Create(new GameOptions { DataDirectory = _dataDir, Headless = true, Autoplay = true });
        var host = new HeadlessHost(_app.World);
        var island = () => _app.World.Scenes.GetScene("Island_1");
        // Play until both blocks are built and a dome holds tetrominoes, so every part runs.
        var ready = host.StepUntil(() =>
            island() is { } s
            && s.FindComponents<EnvironmentStarterService>(includeInactive: true).All(x => x.IsDone)
            && s.FindComponents<DomeService>(includeInactive: true).Any(d => d.Holder.Count > 0), 30_000);
        if (!ready) throw new InvalidOperationException("Island 1 did not get its factories running in time.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _app.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    [Benchmark]
    public int IslandFrameWithFactories()
    {
        _app.World.Step(1f / 60f);
        return _app.World.Time.FrameCount;
    }
}
