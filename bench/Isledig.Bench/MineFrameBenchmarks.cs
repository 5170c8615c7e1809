using Isledig.Game;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Isledig.Engine.Cameras;
using Isledig.Engine.Physics;
using Isledig.Engine.Timing;
using Isledig.Game.Environments;
using Isledig.Game.Foundation;
using Isledig.Game.Mine;
using Isledig.Game.Pixels;
using Isledig.Game.Player;

namespace Isledig.Bench;

/// <summary>
/// One headless frame of island 1 in the mine view: the whole wall free (all 120 cells cast their
/// ray every frame) and a block held by the pointer, dragged to and fro over the wall so it
/// previews itself in ever other cells. With <see cref="Miners"/>, two lines are open behind the
/// wall and their miners strike crystals, each blow paying (a prefs write) and saving the crystal.
/// Each call is one 1/60 s frame of the running game.
/// </summary>
[MemoryDiagnoser]
public class MineFrameBenchmarks
{
    [Params(false, true)]
    public bool Miners;

    private string _dataDir = "";
    private GameApp _app = null!;
    private readonly Vector2[] _path = new Vector2[120];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Directory.CreateTempSubdirectory("isledig-mine-").FullName;
        _app = GameApp.Create(new GameOptions { DataDirectory = _dataDir, Headless = true });
        var host = new HeadlessHost(_app.World);
        host.Step(5);
        var island = _app.World.Scenes.GetScene("Island_1") ?? throw new InvalidOperationException("Island 1 did not load.");
        foreach (var site in island.FindComponents<EnvironmentStarterService>())
            while (!site.IsDone) site.AddItem(site.NeedType);
        host.Step(2);
        foreach (var conveyor in island.FindComponents<ConveyorService>()) conveyor.Enabled = false;
        foreach (var dome in island.FindComponents<DomeService>())
            for (var i = 0; i < 4; i++) dome.AddItem(dome.Holder.TetroType);
        var mine = island.FindComponent<MineLogicService>()!;
        // Miners at work behind the wall, which stays whole: their lines are opened by hand.
        if (Miners)
            foreach (var line in mine.Lines.Where(l => !l.IsWaitToAllDestroy).Take(2)) line.ShowLine();

        var logic = _app.World.Scenes.ActiveScene.FindComponent<PlayerLogicService>()!;
        island.FindComponent<MinePhaseStarter>()!.OnTriggerEnter(logic.PlayerBot.GetComponent<Collider>()!);
        host.StepSeconds(1.5f);

        var camera = CameraBrain.Of(_app.World).Output!;
        Vector2 Screen(Vector3 p) { var s = camera.WorldToScreenPoint(p); return new Vector2(s.X, s.Y); }
        var block = island.FindComponent<TetrominoContainerService>()!.SlotAt(0)!;
        var press = Screen(block.Elements[0].Transform.Position);
        for (var i = 0; i < 20; i++)
        {
            _app.World.Input.FeedPointer(0, press);
            host.Step();
        }
        // To and fro across the wall's middle rows, and back through the pressed point.
        var wall = mine.Detectors[0, 0].Transform.Parent!;
        for (var i = 0; i < _path.Length; i++)
        {
            var t = MathF.Sin(i / (float)_path.Length * MathF.Tau);
            _path[i] = Screen(wall.TransformPoint(new Vector3(4.5f + 4 * t, 5.5f + 3 * MathF.Cos(i / (float)_path.Length * MathF.Tau * 2), 0)));
        }
        for (var i = 0; i < _path.Length; i++) Frame();
        if (!block.IsDragging) throw new InvalidOperationException("The block is not being dragged.");
        if (mine.FilledDetectorsCount != 0) throw new InvalidOperationException("A cell was filled.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _app.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    [Benchmark]
    public int MineFrameDragging() => Frame();

    private int Frame()
    {
        _app.World.Input.FeedPointer(0, _path[_frame++ % _path.Length]);
        _app.World.Step(1f / 60f);
        return _app.World.Time.FrameCount;
    }
}
