/*
 * Drives island 1's factory blocks in the running game, from finishing a site to the stock,
 * upgrades, conveyor and dome behind it. Each test gets its own game, and most call Build first,
 * because a block's building only comes into play once its site is done. Pixels are then given
 * directly with AddItem, by a fake carrier handed to OnStartDetect, or by the real bot's collider
 * entering a detector. Time passes only when the host is stepped, so delays are checked by
 * stepping to just before or just after them.
 */
using System.Numerics;
using Isledig.Engine.Physics;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;
using Isledig.Game.Bots;
using Isledig.Game.Environments;
using Isledig.Game.Foundation;
using Isledig.Game.Pixels;
using Isledig.Game.Player;
using Isledig.Game.Vfx;

namespace Isledig.Game.Tests.Environments;

/// <summary>Island 1's two factory blocks in the running game: sites, factories, upgrade points, conveyors and domes.</summary>
public sealed class DeliveryTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the restart test puts the restarted game here. Block, In and Bot all
    /// go through this field on each use, so they follow the new game.
    /// </summary>
    private TestGame _game = new();

    public DeliveryTests() => _game.Host.Step(5);

    public void Dispose() => _game.Dispose();

    private GameObject Block(int id) =>
        _game.App.World.Scenes.GetScene("Island_1")!.RootObjects[0].FindChild($"FactoryBlocks/FactoryBlock_{id}")!;

    /// <summary>
    /// Inactive objects are searched too, since a building's parts must be found while the building
    /// is still hidden.
    /// </summary>
    private T In<T>(int id) where T : class => Block(id).GetComponentInChildren<T>(includeInactive: true)!;

    private PlayerBotLogicService Bot => _game.App.World.Scenes.ActiveScene.FindComponent<PlayerLogicService>()!.PlayerBot;

    /// <summary>Finishes a block's site at once and lets its building start.</summary>
    private void Build(int id)
    {
        // Feeds the site whatever kind it needs at that moment until it is done, so it works for
        // any recipe. A site that is already done gets nothing. The two steps then let the
        // building start before its conveyor is switched off.
        var site = In<EnvironmentStarterService>(id);
        while (!site.IsDone) site.AddItem(site.NeedType);
        _game.Host.Step(2);
        // The conveyor would drain the stock under the test's feet.
        In<ConveyorService>(id).Enabled = false;
    }

    /// <summary>
    /// Seconds between two pixels taken by a site. It must match the site's real delay, as the
    /// timing test steps to either side of it.
    /// </summary>
    private const float SiteDelay = 0.12f;

    /// <summary>
    /// The bot starts with six sand: one goes on entry, leaving five, and one after the delay,
    /// leaving four. The full second after the exit spans several delays, so a site that went on
    /// taking would show up in both counts.
    /// </summary>
    [Fact]
    public void A_site_takes_a_pixel_at_once_the_next_after_its_delay_and_stops_the_moment_the_bot_leaves()
    {
        var site = In<EnvironmentStarterService>(1);
        var detector = (EnvironmentPixelDetector)site.Detector;
        var carrier = Bot.PixelContainer;
        var sand = _game.Resolve<DropPixelContainer>().GetDropDataByType(PixelType.SandPixel)!;
        for (var i = 0; i < 6; i++) carrier.AddPixels(sand, PixelType.SandPixel);
        var botCollider = Bot.GetComponent<Collider>()!;

        // Scenery walking through is not a bot.
        detector.OnTriggerEnter(Block(1).GetComponentInChildren<BoxCollider>()!);
        Assert.Equal(0, site.CurrentLimit);

        detector.OnTriggerEnter(botCollider);
        Assert.Equal(1, site.CurrentLimit);
        Assert.Equal(5, carrier.GetPixelsCount(PixelType.SandPixel));
        // Steps 0.07 s, short of the 0.12 s delay. The next 0.06 s brings the total to 0.13 s,
        // just past it, so exactly one more pixel is due.
        _game.Host.StepSeconds(SiteDelay - 0.05f);
        Assert.Equal(1, site.CurrentLimit);
        _game.Host.StepSeconds(0.06f);
        Assert.Equal(2, site.CurrentLimit);

        detector.OnTriggerExit(botCollider);
        _game.Host.StepSeconds(1f);
        Assert.Equal(2, site.CurrentLimit);
        Assert.Equal(4, carrier.GetPixelsCount(PixelType.SandPixel));
        // The counter is held in a private field, so it is read by name through reflection.
        // Renaming the field breaks this line at run time, not at compile time.
        var counter = (EnvironmentVisualizeService)typeof(EnvironmentStarterService).GetField("_visualize", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(site)!;
        Assert.Equal("2/10", counter.Elements.Values.Single().TextParameters.Text);
    }

    /// <summary>
    /// Block 2's site is checked as closed beforehand, so its opening can only come from finishing
    /// block 1.
    /// </summary>
    [Fact]
    public void Finishing_a_site_shows_its_building_hides_its_sign_and_opens_the_next_site()
    {
        Assert.True(In<EnvironmentStarterService>(1).IsOpen);
        Assert.False(In<EnvironmentStarterService>(2).IsOpen);
        Build(1);
        var factory = In<FabricService>(1);
        Assert.True(factory.GameObject.ActiveInHierarchy);
        Assert.False(((Component)In<EnvironmentStarterService>(1).Detector).GameObject.ActiveSelf);
        Assert.Equal(PixelType.SandPixel, factory.LimitData!.Identificator.PixelType);
        Assert.True(In<EnvironmentStarterService>(2).IsOpen);
    }

    /// <summary>
    /// The factory holds 12 at its first level, so the expected number is the smaller of what is
    /// carried and the room left: min(5, 12 - 9) = 3, min(2, 12 - 0) = 2 and min(4, 12 - 12) = 0.
    /// </summary>
    [Theory]
    [InlineData(5, 9, 3)] // room for three of five
    [InlineData(2, 0, 2)] // the carrier runs out first
    [InlineData(4, 12, 0)] // already full
    public void A_factory_takes_pixels_of_its_kind_until_its_stock_is_full(int carried, int stock, int expectedTaken)
    {
        Build(1);
        var factory = In<FabricService>(1);
        for (var i = 0; i < stock; i++) factory.AddItem(PixelType.SandPixel);
        var carrier = FakeCarrier.Of(carried, PixelType.SandPixel);
        // One pixel of a kind the factory doesn't consume rides along, and must still be there at
        // the end.
        carrier.Held.Add(PixelType.RockPixel);

        factory.OnStartDetect(this, carrier);
        // Long enough for every transfer in the rows above, so the count shows where the factory
        // stops and not where the time ran out.
        _game.Host.StepSeconds(3f);

        Assert.Equal(expectedTaken, carrier.Taken.Count);
        // Each pixel flies to the factory (which may still be rising out of the ground).
        Assert.All(carrier.Taken, t => Assert.Equal((factory.Transform.Position.X, factory.Transform.Position.Z), (t.Target.X, t.Target.Z)));
        Assert.Equal(stock + expectedTaken, factory.CurrentLimit);
        Assert.Equal(1, carrier.GetPixelsCount(PixelType.RockPixel));
    }

    /// <summary>
    /// The five stored sand are not lost: GetCount reads 0 right after the refused carrier and 5
    /// again once the factory's drop delay has passed. Code that reads the count in between sees an
    /// empty stock.
    /// </summary>
    [Fact]
    public void A_carrier_without_the_consumed_kind_gives_nothing_and_the_stock_reads_empty_for_one_delay()
    {
        Build(1);
        var factory = In<FabricService>(1);
        for (var i = 0; i < 5; i++) factory.AddItem(PixelType.SandPixel);
        var carrier = FakeCarrier.Of(6, PixelType.RockPixel);

        factory.OnStartDetect(this, carrier);
        Assert.Empty(carrier.Taken);
        Assert.Equal(0, factory.GetCount(PixelType.SandPixel));
        _game.Host.StepSeconds(factory._dropPixelDelay + 0.02f);
        Assert.Equal(5, factory.GetCount(PixelType.SandPixel));
        Assert.Equal(0, factory.GetCount(PixelType.RockPixel));
        Assert.Empty(carrier.Taken);
    }

    /// <summary>
    /// The carrier holds seven of each kind, alternating and starting with rock, while the upgrade
    /// takes six sand and then six rock. The order therefore has to come from the upgrade's list,
    /// and one pixel of each kind is left over. The factory's limit goes from 12 to 20 with it.
    /// </summary>
    [Fact]
    public void An_upgrade_point_takes_its_listed_kinds_in_order_then_raises_the_factory_and_lights_its_stack()
    {
        Build(1);
        var upgrade = In<FabricUpdateService>(1);
        var factory = In<FabricService>(1);
        var stack = Block(1).FindChild("Building/Factory/SmokeStack")!;
        Assert.False(stack.ActiveSelf);
        Assert.Equal(12, factory.LimitData!.MaxLimit);
        var counter = Block(1).FindChild("Building/UpgradeCounter")!.GetComponent<EnvironmentListVisualizeService>()!;
        var stockCounter = Block(1).FindChild("Building/FabricCounter")!.GetComponent<EnvironmentVisualizeService>()!;
        var rows = counter.Elements.Values.ToList();
        var stockRow = stockCounter.Elements.Values.Single();
        // Mixed up on the bot's back; level 1 lists six sand, then six rock.
        var carrier = new FakeCarrier(Enumerable.Range(0, 14).Select(i => i % 2 == 0 ? PixelType.RockPixel : PixelType.SandPixel).ToArray());
        // The chimneys' smoke is made with the factory, not when an upgrade lights one.
        var vfx = (VFXCreatorService)_game.Resolve<IVFXControllable>();
        // Copied before the upgrade, so the later comparison shows that the same smoke instances
        // are in use and none was added.
        var smokeMade = vfx.InstancesOf(VFXType.Smoke).ToArray();
        Assert.NotEmpty(smokeMade);

        upgrade.OnStartDetect(this, carrier);
        _game.Host.StepSeconds(3f);

        Assert.Equal(Enumerable.Repeat(PixelType.SandPixel, 6).Concat(Enumerable.Repeat(PixelType.RockPixel, 6)), carrier.Taken.Select(t => t.Kind));
        Assert.Equal(1, upgrade.CurrentUpdateLevel);
        // The two numbers differ by one: CurrentUpdateLevel counts upgrades from 0, while
        // EnvironmentLevel and the sign's text start at 1.
        Assert.Equal(2, upgrade.CurrentData!.EnvironmentLevel);
        Assert.Equal(20, factory.LimitData.MaxLimit);
        Assert.True(stack.ActiveSelf);
        var chimney = stack.GetComponent<FactoryVisualItem>()!;
        Assert.True(chimney.IsSmoking);
        Assert.Equal(smokeMade, vfx.InstancesOf(VFXType.Smoke));
        Assert.Equal(0, upgrade.CurrentLimits[PixelType.SandPixel]);
        Assert.Equal("level 2", counter._levelInfo.Text);
        Assert.All(counter.Elements.Values, row => Assert.StartsWith("0/10", row.TextParameters.Text));
        // The counters' rows are kept for the new level's records, switched back on, not destroyed and remade.
        var now = counter.Elements.Values.ToList();
        // The levels may list different numbers of kinds, so only the rows both have are compared,
        // whichever list is longer.
        Assert.Equal(rows.Take(now.Count), now.Take(rows.Count));
        Assert.All(now, row => Assert.True(row.GameObject.ActiveSelf));
        Assert.All(rows, row => Assert.False(row.GameObject.IsDestroyed));
        Assert.Same(stockRow, stockCounter.Elements.Values.Single());
        Assert.Equal("0/20", stockRow.TextParameters.Text);
        // Gone with its island, the stack stops its smoke, which lives in the effect pool's scene and would loop on over the sea.
        _game.App.World.Destroy(stack);
        _game.Host.Step(1);
        Assert.False(chimney.IsSmoking);
    }

    /// <summary>
    /// A block costs four pixels, so six in stock leave two. The stock is charged when the ride
    /// starts, while the dome counts the block only after the conveyor's delay, so in between it is
    /// in neither count.
    /// </summary>
    [Fact]
    public void The_conveyor_turns_a_tetrominos_worth_of_stock_into_one_block_that_lands_in_the_dome()
    {
        Build(1);
        var factory = In<FabricService>(1);
        var conveyor = In<ConveyorService>(1);
        var dome = In<DomeService>(1);
        for (var i = 0; i < 6; i++) factory.AddItem(PixelType.SandPixel);
        // Build switched the conveyor off, so the stock can be filled in full before it is turned
        // on again here.
        conveyor.Enabled = true;
        _game.Host.Step(2);
        Assert.Equal(2, factory.CurrentLimit);
        Assert.True(conveyor.IsCarrying);
        Assert.Equal(0, dome.Holder.Count);
        _game.Host.StepSeconds(conveyor.Data.CreateDelayTime + 0.1f);
        Assert.Equal(1, dome.Holder.Count);
        Assert.Single(dome.Holder.Shown);
        // Two left is less than a tetromino: nothing rides.
        _game.Host.Step(5);
        Assert.False(conveyor.IsCarrying);
    }

    /// <summary>
    /// Three blocks are added and two removed, which leaves one shown and switches the third off
    /// without destroying it. Two more bring the same three objects back.
    /// </summary>
    [Fact]
    public void A_dome_reuses_the_blocks_taken_off_its_stand()
    {
        Build(1);
        var dome = In<DomeService>(1);
        for (var i = 0; i < 3; i++) dome.AddItem(TetrominoType.Squad);
        var shown = dome.Holder.Shown.ToArray();
        var top = shown[^1].Transform.Position;
        dome.Holder.RemoveTetromino();
        dome.Holder.RemoveTetromino();
        Assert.Single(dome.Holder.Shown);
        Assert.False(shown[2].ActiveSelf);
        Assert.False(shown[2].IsDestroyed);

        dome.AddItem(TetrominoType.Squad);
        dome.AddItem(TetrominoType.Squad);
        Assert.Equal(3, dome.Holder.Count);
        // Compared as sets, because the order in which removed blocks return is left free. Only
        // their identity matters here.
        Assert.Equal(shown.ToHashSet(), dome.Holder.Shown.ToHashSet());
        Assert.All(dome.Holder.Shown, b => Assert.True(b.ActiveSelf));
        // Stacked as high as the first time round.
        Assert.True(Vector3.Distance(top, dome.Holder.Shown[^1].Transform.Position) < 1e-4f);
    }

    /// <summary>
    /// Both blocks have the same component types and child names, so a lookup that reached beyond
    /// its own block could pick up the neighbour's. Comparing each reference with the object at a
    /// fixed path inside the block catches that.
    /// </summary>
    [Fact]
    public void Two_blocks_on_one_island_each_resolve_their_own_detectors_counters_stock_and_id()
    {
        Build(1);
        Build(2);
        foreach (var id in new[] { 1, 2 })
        {
            var block = Block(id);
            var factory = In<FabricService>(id);
            Assert.Equal(id, factory.FabricId);
            Assert.Equal(id, In<DomeService>(id).FabricId);
            Assert.Same(block.FindChild("Building/FabricPad")!.GetComponent<EnvironmentPixelDetector>(), factory.Detector);
            Assert.Same(block.FindChild("Building/UpgradePad")!.GetComponent<EnvironmentPixelDetector>(), In<FabricUpdateService>(id).Detector);
            Assert.Same(block.FindChild("Site/SiteDetector")!.GetComponent<EnvironmentPixelDetector>(), In<EnvironmentStarterService>(id).Detector);
            Assert.Same(factory, In<ConveyorService>(id).Source);
            Assert.Same(In<DomeService>(id), In<ConveyorService>(id).Dome);
        }
        Assert.NotEqual(In<FabricService>(1).LimitData!.Identificator.PixelType, In<FabricService>(2).LimitData!.Identificator.PixelType);
    }

    [Fact]
    public void Sites_leave_their_queue_in_ascending_id_order()
    {
        // Given out of order on purpose, so that the sorting has to come from BuildQueue. The
        // second check reads the ids from the real island's container.
        var starters = new[] { 3, 1, 2 }.Select(id => new EnvironmentStarterService { _id = id }).ToArray();
        Assert.Equal([1, 2, 3], StarterContainerInstaller.BuildQueue(starters).Select(s => s.Id));
        var island = _game.App.World.Scenes.GetScene("Island_1")!;
        Assert.Equal([1, 2, 3, 4], island.FindComponent<StartersContainerService>()!.Starters.Select(s => s.Id));
    }

    /// <summary>
    /// Each part gets its own progress before the restart, so a value restored to the wrong place
    /// shows. A site's file name ends in the player level, so environment_1_1 gives way to
    /// environment_1_2 after UpdateLevel and the site starts empty, while the stock and the dome
    /// keep their counts.
    /// </summary>
    [Fact]
    public void Progress_survives_a_restart_sites_by_player_level_factories_upgrades_and_domes_by_level_id()
    {
        Build(1);
        In<FabricService>(1).AddItem(PixelType.SandPixel);
        In<FabricService>(1).AddItem(PixelType.SandPixel);
        In<FabricUpdateService>(1).AddItem(PixelType.SandPixel);
        In<DomeService>(1).AddItem(TetrominoType.Squad);
        In<DomeService>(1).AddItem(TetrominoType.Squad);
        In<EnvironmentStarterService>(2).AddItem(PixelType.RockPixel);
        // The dome already holds Squad blocks and refuses another type by throwing. Its count is
        // still 2 after the restart, so the refused block left nothing behind.
        Assert.Throws<ArgumentOutOfRangeException>(() => In<DomeService>(1).AddItem(TetrominoType.T));
        foreach (var file in new[] { "environment_1_1", "environment_2_1", "env_count_1_1", "env_upd_1_1", "dome_count_1_1" })
            Assert.True(File.Exists(Path.Combine(_game.DataDirectory, file)), file);

        _game = _game.Restart();
        _game.Host.Step(5);
        Assert.True(In<EnvironmentStarterService>(1).IsDone);
        Assert.True(In<FabricService>(1).GameObject.ActiveInHierarchy);
        Assert.Equal(2, In<FabricService>(1).CurrentLimit);
        Assert.Equal(1, In<FabricUpdateService>(1).CurrentLimits[PixelType.SandPixel]);
        Assert.Equal(2, In<DomeService>(1).Holder.Count);
        Assert.Equal(2, In<DomeService>(1).Holder.Shown.Count);
        Assert.Equal(1, In<EnvironmentStarterService>(2).CurrentLimit);
        Assert.True(In<EnvironmentStarterService>(2).IsOpen);

        // A new player level on the same level id: sites start over, the factory's stock is still there.
        _game.Resolve<PlayerData>().UpdateLevel();
        _game = _game.Restart();
        _game.Host.Step(5);
        Assert.False(In<EnvironmentStarterService>(1).IsDone);
        Assert.Equal(0, In<EnvironmentStarterService>(2).CurrentLimit);
        // The site has started over, so it must be finished again before the building is back in
        // play. The two sand and two blocks come from the saves, since Build feeds only the site.
        Build(1);
        Assert.Equal(2, In<FabricService>(1).CurrentLimit);
        Assert.Equal(2, In<DomeService>(1).Holder.Count);
        Assert.True(File.Exists(Path.Combine(_game.DataDirectory, "environment_1_2")));
    }
}
