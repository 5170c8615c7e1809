using System.Numerics;
using Isledig.Engine.Scenes;
using Isledig.Game.Bots;
using Isledig.Game.Environments;
using Isledig.Game.Pixels;
using Isledig.Game.Player;
using Isledig.Tests;

namespace Isledig.Game.Tests.Environments;

/// <summary>
/// Frames of steady play make no garbage: the running game on island 1 with its first factory
/// built and its belt turning, the player's bot catching loose pixels and handing them over.
/// </summary>
public sealed class SteadyFrameAllocationTests
{
    /// <summary>
    /// The least <paramref name="window"/> allocates, each window starting with the save writer
    /// caught up. A writer that falls behind on a busy machine makes new copies for the next writes,
    /// as it should, and that is not the play measured: the play below lets it catch up every so
    /// often too (waiting allocates nothing).
    /// </summary>
    private static long Measured(TestGame game, Action window, int windows = 3)
    {
        game.App.WaitForWrites();
        return Allocations.LeastOfWindows(window, game.App.WaitForWrites, windows);
    }

    [Fact]
    public void Frames_of_pickups_hand_overs_and_tetrominoes_allocate_nothing_once_warmed_up()
    {
        using var game = new TestGame(backgroundWrites: true);
        var (block, _) = FirstFactoryBuilt(game);
        var factory = block.GetComponentInChildren<FabricService>(includeInactive: true)!;
        var conveyor = block.GetComponentInChildren<ConveyorService>(includeInactive: true)!;
        var bot = game.App.World.Scenes.ActiveScene.FindComponent<PlayerLogicService>()!.PlayerBot;
        var carrier = bot.PixelContainer;
        var sand = game.Resolve<DropPixelContainer>().GetDropDataByType(PixelType.SandPixel)!;
        var dug = bot.Transform.Position + new Vector3(1.5f, 0, 0.5f);

        // The bot stands in the factory and keeps catching pixels while the factory takes them
        // one by one and its belt turns every few of them into a tetromino for the dome.
        for (var i = 0; i < 6; i++) carrier.AddPixels(sand, PixelType.SandPixel);
        factory.OnStartDetect(this, carrier);
        void Play(int seconds)
        {
            for (var frame = 0; frame < seconds * 60; frame++)
            {
                if (frame % 6 == 0 && carrier.TotalPixelsCount < 6) carrier.AddPixel(sand, PixelType.SandPixel, dug);
                // Full, or with the bot's back empty, the factory stops taking: the bot comes again.
                if (frame % 30 == 0)
                {
                    factory.OnEndDetect(this, EventArgs.Empty);
                    factory.OnStartDetect(this, carrier);
                }
                game.Host.Step();
                if (frame % 30 == 29) game.App.WaitForWrites();
            }
        }
        // Past the first tetrominoes, whose blocks are made for the dome's stand, and past the mine
        // queue's growth to room for 32 of them (the measured ones fit in it).
        Play(50);
        var madeBefore = conveyor.Made;

        var least = Measured(game, () => Play(10));

        Assert.True(conveyor.Made > madeBefore, "the belt made no tetromino: the frames measured were idle");
        Assert.Equal(0, least);
    }

    [Fact]
    public void A_bot_coming_and_going_with_pixels_for_a_site_allocates_nothing_after_its_first_visits()
    {
        using var game = new TestGame(backgroundWrites: true);
        game.Host.Step(5);
        game.QuietGuides();
        var block = game.App.World.Scenes.GetScene("Island_1")!.RootObjects[0].FindChild("FactoryBlocks/FactoryBlock_1")!;
        var site = block.GetComponentInChildren<EnvironmentStarterService>(includeInactive: true)!;
        var bot = game.App.World.Scenes.ActiveScene.FindComponent<PlayerLogicService>()!.PlayerBot;
        // Ashore and the player's to steer, past the walk off the boat.
        Assert.True(game.Host.StepUntil(() => bot.isControlled && bot.CurrentState is IdleBotState, 600));
        var carrier = bot.PixelContainer;
        var kind = game.Resolve<DropPixelContainer>().GetDropDataByType(site.NeedType)!;

        // Each visit: the bot arrives with a few pixels, hands two over and leaves before the rest.
        void Visit()
        {
            carrier.AddPixels(kind, site.NeedType);
            game.Host.Step(2);
            site.OnStartDetect(this, carrier);
            game.Host.Step((int)(site._dropPixelDelay * 60) + 2);
            site.OnEndDetect(this, EventArgs.Empty);
            game.Host.Step(40);
            game.App.WaitForWrites();
        }
        // Past the first visits, whose pixels and save-file copies are made for the next ones. The
        // site takes ten: two visits before and two measured at most leave it short of done.
        for (var i = 0; i < 2; i++) Visit();
        var placed = site.CurrentLimit;

        var least = Measured(game, Visit, windows: 2);

        Assert.True(site.CurrentLimit > placed && !site.IsDone, $"placed {placed} then {site.CurrentLimit} of {site.MaxLimit}: the visits measured handed nothing over, or finished the site");
        Assert.Equal(0, least);
    }

    /// <summary>Island 1's first factory built, and its upgrade point.</summary>
    private static (GameObject Block, FabricUpdateService Upgrade) FirstFactoryBuilt(TestGame game)
    {
        game.Host.Step(5);
        game.QuietGuides();
        var block = game.App.World.Scenes.GetScene("Island_1")!.RootObjects[0].FindChild("FactoryBlocks/FactoryBlock_1")!;
        var site = block.GetComponentInChildren<EnvironmentStarterService>(includeInactive: true)!;
        while (!site.IsDone) site.AddItem(site.NeedType);
        game.Host.Step(2);
        return (block, block.GetComponentInChildren<FabricUpdateService>(includeInactive: true)!);
    }

    /// <summary>
    /// A visit to the upgrade point: the player's bot (idle and under control) arrives with a pixel
    /// of <paramref name="kind"/>, hands it over and leaves.
    /// </summary>
    private Action UpgradeVisit(TestGame game, FabricUpdateService upgrade, PixelType kind)
    {
        var bot = game.App.World.Scenes.ActiveScene.FindComponent<PlayerLogicService>()!.PlayerBot;
        Assert.True(game.Host.StepUntil(() => bot.isControlled && bot.CurrentState is IdleBotState, 600));
        var carrier = bot.PixelContainer;
        var drop = game.Resolve<DropPixelContainer>().GetDropDataByType(kind)!;
        return () =>
        {
            carrier.AddPixels(drop, kind);
            game.Host.Step(2);
            upgrade.OnStartDetect(this, carrier);
            game.Host.Step(2);
            upgrade.OnEndDetect(this, EventArgs.Empty);
            game.Host.Step(40);
        };
    }

    [Fact]
    public void A_bot_coming_and_going_with_pixels_for_an_upgrade_point_allocates_nothing_after_its_first_visits()
    {
        using var game = new TestGame(backgroundWrites: true);
        var (_, upgrade) = FirstFactoryBuilt(game);
        var needed = upgrade.NextNeededKind();
        // Each visit hands one pixel over (the level takes only a handful), the writer caught up after it.
        var visit = UpgradeVisit(game, upgrade, needed);
        void Visit()
        {
            visit();
            game.App.WaitForWrites();
        }
        for (var i = 0; i < 2; i++) Visit();
        var remaining = upgrade.Remaining(needed);

        // One visit a window: the level has a handful left, and three windows at most take three.
        var least = Measured(game, Visit);

        Assert.True(upgrade.Remaining(needed) < remaining && upgrade.Remaining(needed) > 0, $"{remaining} then {upgrade.Remaining(needed)} {needed} wanted: the visits measured handed nothing over, or finished the level");
        Assert.Equal(0, least);
    }

    [Fact]
    public void A_factorys_upgrade_that_lights_its_chimney_allocates_nothing()
    {
        using var game = new TestGame(backgroundWrites: true);
        var (block, upgrade) = FirstFactoryBuilt(game);
        var chimney = block.FindChild("Building/Factory/SmokeStack")!.GetComponent<FactoryVisualItem>()!;
        var kind = upgrade.NextNeededKind();
        // Visits that hand over one pixel of a kind each, the level's last one in the window measured.
        var visit = UpgradeVisit(game, upgrade, kind);
        for (var i = 0; i < 2; i++) visit();
        // Everything else the level asks for arrives unseen, and all but one of the visiting kind.
        foreach (var other in upgrade.MaxLimits.Keys.ToArray())
            while (upgrade.Remaining(other) > (other == kind ? 1 : 0)) upgrade.AddItem(other);
        Assert.Equal(kind, upgrade.NextNeededKind());
        Assert.False(chimney.IsSmoking);

        var least = Measured(game, visit, windows: 1);

        Assert.Equal(1, upgrade.CurrentUpdateLevel);
        Assert.True(chimney.IsSmoking);
        Assert.Equal(0, least);
    }
    [Fact]
    public void A_sites_last_pixel_that_raises_its_factory_allocates_nothing()
    {
        using var game = new TestGame(backgroundWrites: true);
        // The first factory built unseen, so what is measured is the second one's rise, not code run for the first time.
        var (_, first) = FirstFactoryBuilt(game);
        var block = game.App.World.Scenes.GetScene("Island_1")!.RootObjects[0].FindChild("FactoryBlocks/FactoryBlock_2")!;
        var site = block.GetComponentInChildren<EnvironmentStarterService>(includeInactive: true)!;
        var factory = block.GetComponentInChildren<FabricService>(includeInactive: true)!;
        Assert.True(site.IsOpen, "the first factory did not reveal the second");
        while (site.CurrentLimit < site.MaxLimit - 1) site.AddItem(site.NeedType);
        var bot = game.App.World.Scenes.ActiveScene.FindComponent<PlayerLogicService>()!.PlayerBot;
        Assert.True(game.Host.StepUntil(() => bot.isControlled && bot.CurrentState is IdleBotState, 600));
        var carrier = bot.PixelContainer;
        carrier.AddPixels(game.Resolve<DropPixelContainer>().GetDropDataByType(site.NeedType)!, site.NeedType);
        game.Host.Step(2);
        Assert.False(factory.IsActiveAndEnabled);

        // The bot hands over the last pixel: the site saves, goes, and its factory rises and wakes.
        var least = Measured(game, () => site.OnStartDetect(this, carrier), windows: 1);

        Assert.True(site.IsDone && factory.IsActiveAndEnabled, "the factory did not wake with the last pixel");
        Assert.NotSame(first.GetComponent<FabricService>(), factory);
        Assert.Equal(0, least);
    }
}
