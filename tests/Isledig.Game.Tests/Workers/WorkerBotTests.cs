/*
 * Follows worker bots through choosing a heap, digging, waiting and delivering in a headless game.
 * The constructor builds the worker house, waits until it is ready and adds 10,000 to the player's
 * money, so hires and upgrades can be paid for; xUnit repeats this on a new instance for each
 * test. Tests then shape the island by building factory blocks or opening heaps, and step the host
 * until the bot's state, activity or heap id changes. Frame limits are upper bounds, not expected
 * durations.
 */
using System.Numerics;
using Isledig.Engine.Scenes;
using Isledig.Game.Bots;
using Isledig.Game.Environments;
using Isledig.Game.Pixels;
using Isledig.Game.Tests.Shop;

namespace Isledig.Game.Tests.Workers;

/// <summary>Worker bots on island 1: choosing a heap, digging with the digging service, delivering round the factories.</summary>
public sealed class WorkerBotTests : IDisposable
{
    private readonly IslandOne _w = new();

    public WorkerBotTests()
    {
        _w.Build(_w.House);
        _w.Game.Host.StepUntil(() => _w.House.IsReady, 60);
        _w.GiveMoney(10_000);
    }

    public void Dispose() => _w.Dispose();

    private Component Block(int id) => _w.Island.RootObjects[0].FindChild($"FactoryBlocks/FactoryBlock_{id}")!.GetComponent<Engine.Composition.ObjectContext>()!;
    private FabricService Factory(int id) => Block(id).GetComponentInChildren<FabricService>(includeInactive: true)!;
    /// <summary>
    /// Single throws when no heap or more than one carries the id, so a wrong layout fails at once.
    /// </summary>
    private PixelContainerService Heap(int id) => _w.Island.FindComponents<PixelContainerService>().Single(c => c.Id == id);

    /// <summary>
    /// Returns the last worker in the list, which is the new one only if the purchase went through:
    /// money and a free place are preconditions. The two frames let the bot start up before a test
    /// reads it.
    /// </summary>
    private AIBotLogicService Hire()
    {
        _w.House.TryToBuyWorker();
        _w.Game.Host.Step(2);
        return _w.House.Workers[^1];
    }

    /// <summary>
    /// Keeps delivered pixels in the factories so that CurrentLimit can be compared exactly. The
    /// search runs once, so call it after the blocks are built.
    /// </summary>
    private void StopConveyors()
    {
        foreach (var c in _w.Island.FindComponents<ConveyorService>()) c.Enabled = false;
    }

    [Fact]
    public void A_worker_walks_to_the_bridge_digs_a_heap_it_can_break_until_full_and_delivers_to_a_factory()
    {
        _w.Build(Block(1));
        _w.Build(Block(2));
        StopConveyors();
        var worker = Hire();
        // -1 means that no heap has been chosen yet.
        Assert.Equal(-1, worker.CurrentPixelContainerId);
        Assert.True(_w.Game.Host.StepUntil(() => worker.CurrentPixelContainerId != -1, 60 * 15), "never reached the bridge");
        Assert.Contains(worker.CurrentPixelContainerId, new[] { 1, 2, 3 });
        Assert.True(_w.Game.Host.StepUntil(() => worker.PixelContainer.TotalPixelsCount >= worker.PixelContainer.AvailablePixelsCount, 60 * 40), "never filled up");
        Assert.True(worker.GetComponent<BotWorkerService>()!.HitsLanded > 0);
        Assert.True(_w.Game.Host.StepUntil(() => worker.CurrentState is DropBotState, 10));
        // Read as soon as the drop state begins, before the load is handed over. A level 1 worker
        // carries 6, hence the + 6 below.
        var stock = Factory(1).CurrentLimit + Factory(2).CurrentLimit;
        Assert.True(_w.Game.Host.StepUntil(() => worker.CurrentState is MoveBotState, 60 * 30), "never finished delivering");
        Assert.Equal(stock + 6, Factory(1).CurrentLimit + Factory(2).CurrentLimit);
        Assert.Equal(0, worker.PixelContainer.TotalPixelsCount);
    }

    [Fact]
    public void A_worker_too_weak_for_every_open_heap_waits_at_the_bridge_until_it_is_strong_enough()
    {
        // Heap 4 is left as the only open one, and a level 1 worker cannot break it. The upgrade
        // to level 2 is the sole change before the worker picks it.
        foreach (var id in new[] { 1, 2, 3 }) Heap(id)._isAvailableToBot = false;
        Heap(4)._isAvailableToBot = true;
        var worker = Hire();
        _w.Game.Host.StepSeconds(12f);
        Assert.Equal(-1, worker.CurrentPixelContainerId);
        Assert.Equal("waiting at the bridge", worker.Activity);
        var bridge = worker.BridgePosition;
        Assert.True(worker.FlatDistance(bridge) <= MovementAIBotBehaviour.BridgeRadius);

        _w.House.TryToUpgradeWorker();
        _w.Game.Host.Step(2);
        Assert.Equal(4, worker.CurrentPixelContainerId);
    }

    [Fact]
    public void A_full_worker_whose_load_no_factory_takes_waits_and_goes_on_once_one_does()
    {
        var worker = Hire();
        var sand = _w.Game.Resolve<DropPixelContainer>().GetDropDataByType(PixelType.SandPixel)!;
        // Six pixels fill a level 1 worker, so it wants a factory without having dug at all.
        for (var i = 0; i < 6; i++) worker.PixelContainer.AddPixels(sand, PixelType.SandPixel);
        _w.Game.Host.StepSeconds(2f);
        Assert.IsType<MoveBotState>(worker.CurrentState);
        Assert.Equal("waiting for a factory", worker.Activity);
        var at = worker.Transform.Position;
        _w.Game.Host.StepSeconds(1f);
        // Exact equality is intended: a waiting worker must not drift even slightly.
        Assert.Equal(at, worker.Transform.Position);

        _w.Build(Block(1));
        Assert.True(_w.Game.Host.StepUntil(() => worker.CurrentState is DropBotState, 120));
        Assert.Same(Factory(1), ((DropBotState)worker.CurrentState!).SelectedFabric);
    }

    [Fact]
    public void A_mixed_load_goes_to_each_factory_that_wants_a_kind_in_order_and_then_back_to_digging()
    {
        _w.Build(Block(1));
        _w.Build(Block(2));
        StopConveyors();
        var worker = Hire();
        var drops = _w.Game.Resolve<DropPixelContainer>();
        var carrier = worker.PixelContainer;
        // Rock goes in before sand on each round, yet factory 1, which takes sand, is expected
        // first; the visits follow the factories' order, not the load's.
        for (var i = 0; i < 3; i++)
        {
            carrier.AddPixels(drops.GetDropDataByType(PixelType.RockPixel)!, PixelType.RockPixel);
            carrier.AddPixels(drops.GetDropDataByType(PixelType.SandPixel)!, PixelType.SandPixel);
        }
        Assert.True(_w.Game.Host.StepUntil(() => worker.CurrentState is DropBotState, 10));
        var visits = new List<FabricService>();
        _w.Game.Host.StepUntil(() =>
        {
            // A factory is noted only when it differs from the last one noted, so many frames at
            // one stop count once, while going back to an earlier factory would add a third entry.
            if (worker.CurrentState is DropBotState { SelectedFabric: { } f } && (visits.Count == 0 || visits[^1] != f)) visits.Add(f);
            return worker.CurrentState is MoveBotState;
        }, 60 * 40);
        Assert.Equal([Factory(1), Factory(2)], visits);
        Assert.Equal((3, 3), (Factory(1).CurrentLimit, Factory(2).CurrentLimit));
        Assert.Equal(0, carrier.TotalPixelsCount);
    }

    [Fact]
    public void Heaps_are_chosen_among_those_open_and_breakable_each_about_as_often()
    {
        var worker = Hire();
        // A separate behaviour lets the test call the private chooser 600 times without any
        // walking. It writes its choice to the worker, which is why Init and Enter come before the
        // first call.
        var behaviour = new MovementAIBotBehaviour(_w.Island.FindComponents<PixelContainerService>().ToArray(), worker.PixelContainer, worker.BridgePosition);
        var counts = new Dictionary<int, int>();
        var chooser = typeof(MovementAIBotBehaviour).GetMethod("UpdatePixelContainer", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        behaviour.Init(worker);
        behaviour.Enter();
        for (var i = 0; i < 600; i++)
        {
            chooser.Invoke(behaviour, null);
            counts[worker.CurrentPixelContainerId] = counts.GetValueOrDefault(worker.CurrentPixelContainerId) + 1;
        }
        Assert.Equal([1, 2, 3], counts.Keys.Order());
        // 600 choices over three heaps average 200 each. For even, independent choices the
        // standard deviation is about 11.5, so a margin of 50 is more than four of them and chance
        // failures are very rare.
        Assert.All(counts.Values, n => Assert.InRange(n, 150, 250));
    }

    [Fact]
    public void A_worker_with_a_saved_heap_goes_straight_back_to_it_and_one_with_an_unknown_heap_chooses_anew()
    {
        var known = Hire();
        known.CurrentPixelContainerId = 2;
        var lost = Hire();
        // No heap has id 9, so this worker has to walk to the bridge and choose there, while the
        // other, with the valid id 2, is digging within the same second.
        lost.CurrentPixelContainerId = 9;
        _w.Game.Host.StepSeconds(1f);
        Assert.Equal("digging", known.Activity);
        Assert.Equal(2, known.CurrentPixelContainerId);
        Assert.Equal("to bridge", lost.Activity);
        Assert.True(_w.Game.Host.StepUntil(() => lost.CurrentPixelContainerId is >= 1 and <= 3, 60 * 15));
    }
}
