using Isledig.Game;
using BenchmarkDotNet.Attributes;
using Isledig.Engine.Input;
using Isledig.Engine.Timing;
using Isledig.Game.Bots;
using Isledig.Game.Environments;
using Isledig.Game.Foundation;
using Isledig.Game.Levels;
using Isledig.Game.Player;
using Isledig.Game.UI;

namespace Isledig.Bench;

/// <summary>
/// Island 1 with its meadow raised and its bridge up: the whole surface rebuild a reveal asks for
/// (the island's surface, with the mine's own left to itself), and one headless frame with the bot
/// walking the mine's gallery below, seen side-on.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class IslandGrowthBenchmarks
{
    private string _dataDir = "";
    private GameApp _game = null!;
    private NavMeshUpdater _updater = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Directory.CreateTempSubdirectory("isledig-growth-").FullName;
        _game = GameApp.Create(new GameOptions { DataDirectory = _dataDir, Headless = true });
        var host = new HeadlessHost(_game.World);
        var bot = _game.World.Scenes.ActiveScene.FindComponent<PlayerLogicService>()!.PlayerBot;
        host.StepUntil(() => bot.CurrentState is IdleBotState, 1000);
        _updater = _game.Resolve<NavMeshUpdater>();
        var island = _game.World.Scenes.GetScene("Island_1")!;
        foreach (var hidden in island.FindComponents<HiddenEnvironment>(includeInactive: true)) hidden.SetVisible(true);
        island.FindComponent<BridgeLogic>(includeInactive: true)!.SetVisible(true);
        host.Step(2);

        // Down the lift, as a player goes: onto the platform, yes, and the ride.
        for (var i = 0; i < 3; i++)
        {
            _game.World.Input.FeedKey(Key.D);
            host.Step();
        }
        var lift = island.FindComponent<ElevatorService>()!;
        bot.NavAgent.Warp(lift.UpPoint.Position);
        host.Step(3);
        var question = _game.World.Scenes.ActiveScene.FindComponent<UIControlSystem>()!.GetPanel<GamePanel>().ContextElement;
        if (!question.IsOpen) throw new InvalidOperationException("the lift asked nothing");
        question._acceptBtn.Click();
        if (!host.StepUntil(() => lift.Liftable.Status == LiftStatus.Down && bot.CurrentState is IdleBotState, 600))
            throw new InvalidOperationException("the lift never arrived");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _game.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    [Benchmark]
    public int SurfaceRebuild()
    {
        _updater.UpdateNavMesh();
        return _updater.RebuildCount;
    }

    [Benchmark]
    public int FrameInTheGallery()
    {
        // A second along the gallery towards the mine, a second back.
        _game.World.Input.FeedKey((_frame++ / 60 % 2) == 0 ? Key.D : Key.A);
        _game.World.Step(1f / 60f);
        return _game.World.Time.FrameCount;
    }
}
