using Isledig.Game;
using BenchmarkDotNet.Attributes;
using Isledig.Engine.Timing;
using Isledig.Game.Bots;
using Isledig.Game.Environments;
using Isledig.Game.Foundation;
using Isledig.Game.Pixels;
using Isledig.Game.Player;

namespace Isledig.Bench;

/// <summary>
/// One headless frame of island 1 with every building up and twenty worker bots digging and
/// delivering: their path queries, swings, mesh cuts, pixel jumps and hand-overs at the factory
/// pads are all in the frame. The factories' stock limit is lifted so the workers keep delivering
/// instead of waiting for the conveyors. Each call is one 1/60 s frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class WorkerFrameBenchmarks
{
    public const int Workers = 20;

    private string _dataDir = "";
    private GameApp _app = null!;
    private WorkerHouseService _house = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Directory.CreateTempSubdirectory("isledig-workers-").FullName;
        _app = GameApp.Create(new GameOptions { DataDirectory = _dataDir, Headless = true });
        var host = new HeadlessHost(_app.World);
        var bot = _app.World.Scenes.ActiveScene.FindComponent<PlayerLogicService>()!.PlayerBot;
        if (!host.StepUntil(() => bot.isControlled, 1000)) throw new InvalidOperationException("The bot never landed.");
        var island = _app.World.Scenes.GetScene("Island_1")!;
        foreach (var site in island.FindComponents<EnvironmentStarterService>())
            while (!site.IsDone) site.AddItem(site.NeedType);
        host.StepSeconds(2);
        _house = island.FindComponent<WorkerHouseService>()!;
        if (!host.StepUntil(() => _house.IsReady, 120)) throw new InvalidOperationException("The worker house never got ready.");
        foreach (var factory in island.FindComponents<FabricService>())
            if (factory.LimitData is { } limit) limit._maxLimit = 1_000_000;

        var containers = island.FindComponents<PixelContainerService>().ToArray();
        var parameters = _house.GetComponent<Isledig.Engine.Composition.ObjectContext>()!.Container!;
        var level = Autofac.ResolutionExtensions.Resolve<BotParametersContainer>(parameters).GetParameterById(1);
        var factoryService = Autofac.ResolutionExtensions.Resolve<BotFactoryService>(_app.World.Scenes.ActiveScene.Container!);
        for (var i = 1; i <= Workers; i++)
        {
            var worker = (AIBotLogicService)factoryService.SpawnBot(BotType.ArtificalBot);
            worker.Transform.Position = _house._spawnAIBotPosition.Position;
            worker.SetupBot(containers, _house._factories, _house._bridgePosition.Position, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            worker.UpdateBot(level);
            host.StepSeconds(0.3f);
        }
        // A minute of play, so every worker is in its dig-and-deliver round.
        host.StepSeconds(60);
        _workers = _app.World.Scenes.ActiveScene.FindComponents<AIBotLogicService>();
        _factoriesSeen = island.FindComponents<FabricService>();
        _domes = island.FindComponents<DomeService>();
        _conveyors = island.FindComponents<ConveyorService>();
        _nav = Autofac.ResolutionExtensions.Resolve<Isledig.Game.Levels.NavMeshUpdater>(_app.World.Project.Container);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _app.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    /// <summary>
    /// The same frame measured one by one (<c>dotnet run -c Release --project bench/Isledig.Bench -- workers [frames]</c>):
    /// median and 99th percentile of the frame time, and bytes allocated per frame, over every frame.
    /// </summary>
    public static void RunStandalone(int frames)
    {
        var b = new WorkerFrameBenchmarks();
        b.Setup();
        try
        {
            var times = new double[frames];
            var bytes = new long[frames];
            var quietFramesAllocating = 0;
            var events = b.EventCount();
            var lastEventful = false;
            for (var i = 0; i < frames; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = System.Diagnostics.Stopwatch.GetTimestamp();
                b.IslandFrameWithTwentyWorkers();
                times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
                // A frame in which nothing was dug, stacked, handed over, rebuilt or carried on a belt should allocate nothing.
                // A cut block's new collider is built at the next physics step, so the frame after an event counts with it.
                var now = b.EventCount();
                var eventful = now != events;
                if (!eventful && !lastEventful && bytes[i] > 0) quietFramesAllocating++;
                lastEventful = eventful;
                events = now;
            }
            var sorted = times.Order().ToArray();
            var quiet = bytes.Count(x => x == 0);
            Console.WriteLine($"{frames} frames with {Workers} workers: median {sorted[frames / 2]:0.000} ms, p90 {sorted[frames * 9 / 10]:0.000} ms, p99 {sorted[frames * 99 / 100]:0.000} ms, mean {times.Average():0.000} ms");
            Console.WriteLine($"allocated: mean {bytes.Average():0} B/frame, median {bytes.Order().ElementAt(frames / 2)} B, frames without allocation {quiet} of {frames}; frames with no dig, stack, hand-over, rebuild or belt start/end in them or the frame before that still allocated: {quietFramesAllocating}");
            Console.WriteLine(b.Describe());
        }
        finally
        {
            b.Cleanup();
        }
    }

    /// <summary>A running count of the events that may allocate: hits, pixels carried or handed over, surface rebuilds.</summary>
    public long EventCount()
    {
        long n = _nav.RebuildCount;
        foreach (var w in _workers)
            n += w.GetComponent<BotWorkerService>()!.HitsLanded * 1000L + w.PixelContainer.TotalPixelsCount * 1_000_000L;
        foreach (var f in _factoriesSeen) n += f.CurrentLimit * 1_000_000_000L;
        foreach (var d in _domes) n += d.Holder.Count * 100_000_000_000L;
        foreach (var c in _conveyors) n += c.IsCarrying ? 10_000_000_000_000L : 0;
        return n;
    }

    private List<AIBotLogicService> _workers = new();
    private List<FabricService> _factoriesSeen = new();
    private List<DomeService> _domes = new();
    private List<ConveyorService> _conveyors = new();
    private Isledig.Game.Levels.NavMeshUpdater _nav = null!;

    /// <summary>What the workers are doing, so a run shows they dug and delivered.</summary>
    public string Describe()
    {
        var island = _app.World.Scenes.GetScene("Island_1")!;
        var workers = _app.World.Scenes.ActiveScene.FindComponents<AIBotLogicService>();
        var hits = workers.Sum(w => w.GetComponent<BotWorkerService>()!.HitsLanded);
        var stock = string.Join(", ", island.FindComponents<FabricService>().Select(f => $"factory {f.FabricId}: {f.CurrentLimit}"));
        var doing = string.Join(", ", workers.GroupBy(w => w.Activity).Select(g => $"{g.Key} {g.Count()}"));
        return $"{workers.Count} workers, {hits} hits landed, {stock}; {doing}";
    }

    [Benchmark]
    public int IslandFrameWithTwentyWorkers()
    {
        _app.World.Step(1f / 60f);
        return _app.World.Time.FrameCount;
    }
}
