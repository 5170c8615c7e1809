using Isledig.Game;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Isledig.Engine.Input;
using Isledig.Engine.Timing;
using Isledig.Game.Bots;
using Isledig.Game.Foundation;
using Isledig.Game.Player;
using Isledig.Game.Vfx;

namespace Isledig.Bench;

/// <summary>
/// One headless frame of island 1: the player bot walking back and forth under the joystick, and
/// the player digging under autoplay. Each benchmark call is one 1/60 s frame of the running game.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private string _dataDir = "";
    private GameApp _walking = null!;
    private GameApp _digging = null!;
    private IVFXControllable _vfx = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Directory.CreateTempSubdirectory("isledig-frame-").FullName;
        _walking = GameApp.Create(new GameOptions { DataDirectory = Path.Combine(_dataDir, "walk"), Headless = true });
        var host = new HeadlessHost(_walking.World);
        var bot = _walking.World.Scenes.ActiveScene.FindComponent<PlayerLogicService>()!.PlayerBot;
        host.StepUntil(() => bot.CurrentState is IdleBotState, 1000);

        _digging = GameApp.Create(new GameOptions { DataDirectory = Path.Combine(_dataDir, "dig"), Headless = true, Autoplay = true });
        var digHost = new HeadlessHost(_digging.World);
        var digger = _digging.World.Scenes.ActiveScene.FindComponent<PlayerLogicService>()!.PlayerBot;
        digHost.StepUntil(() => digger.GetComponent<BotWorkerService>()!.HitsLanded > 0, 3000);
        // Keep the carrier from filling so the bot digs for the whole run.
        digger.UpdateCapacity(1_000_000);
        _vfx = _digging.Resolve<IVFXControllable>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _walking.Dispose();
        _digging.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    [Benchmark]
    public int IslandFrameWalking()
    {
        // Two seconds east, two seconds west.
        _walking.World.Input.FeedKey((_frame++ / 120 % 2) == 0 ? Key.D : Key.A);
        _walking.World.Step(1f / 60f);
        return _walking.World.Time.FrameCount;
    }

    [Benchmark]
    public int IslandFrameDigging()
    {
        _digging.World.Step(1f / 60f);
        return _digging.World.Time.FrameCount;
    }

    /// <summary>A request that reuses a finished instance, as nearly every request in play does.</summary>
    [Benchmark]
    public object EffectPoolRequest()
    {
        var effect = _vfx.PlayVFX(VFXType.PixelBrokeExplosion, new Vector3(40, 2, 3), new Vector3(-90, 0, 0));
        effect.Stop(clearParticles: true);
        return effect;
    }
}
