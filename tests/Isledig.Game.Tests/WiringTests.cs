/*
 * Starts real games without a display and checks what dependency injection handed to the objects
 * in them. Scenes and the block-built level are covered by loading them and stepping a few frames,
 * so that a failing setup surfaces as a failed test. Bots and composite objects are also compared
 * by reference, to show that services meant to be private to one object are not shared with its
 * neighbour.
 */
using Isledig.Game.Bots;
using Isledig.Game.Content;

namespace Isledig.Game.Tests;

/// <summary>Builds every scene and template of the game and fills every receiver, so a missing binding fails here.</summary>
public class WiringTests
{
    [Fact]
    public void Every_scene_sets_up_with_all_its_receivers_filled()
    {
        using var game = new TestGame();
        game.Host.Step(3);
        var world = game.App.World;
        // The first island is skipped because starting the game brings it in; the count below
        // includes it and would fall one short otherwise.
        foreach (var island in Islands.All.Skip(1))
        {
            var op = world.Scenes.LoadAdditiveAsync(island.SceneName);
            Assert.True(game.Host.StepUntil(() => op.IsDone, 10), $"{island.SceneName} did not load");
        }
        Assert.Equal(Islands.All.Length, world.Scenes.LoadedScenes.Count(s => s.Name.StartsWith("Island")));
    }

    /// <summary>
    /// The last case passes a bare 7 and expects the same service as ArtificalBot, which pins what
    /// the factory does with a value outside the two named here.
    /// </summary>
    [Theory]
    [InlineData(BotType.LocalBot, typeof(PlayerBotLogicService))]
    [InlineData(BotType.ArtificalBot, typeof(AIBotLogicService))]
    [InlineData((BotType)7, typeof(AIBotLogicService))]
    public void Every_bot_template_is_made_with_its_own_services(BotType type, Type expected)
    {
        using var game = new TestGame();
        var factory = game.App.World.Scenes.ActiveScene.FindComponent<BotFactoryService>()!;
        var a = factory.SpawnBot(type);
        var b = factory.SpawnBot(type);
        game.Host.Step(2);
        Assert.IsType(expected, a);
        Assert.NotSame(a.PixelContainer, b.PixelContainer);
        Assert.NotSame(a.ItemOwner, b.ItemOwner);
        Assert.NotSame(a.Animator, b.Animator);
        // Being different from b's container is not enough; this ties a's container to a's own
        // object.
        Assert.Same(a.GameObject, ((BotPixelsContainerService)a.PixelContainer).GameObject);
    }
    [Fact]
    public void Each_composite_object_sees_only_its_own_site_and_factory_bindings()
    {
        using var game = new TestGame();
        game.Host.Step(5);
        var island = game.App.World.Scenes.GetScene("Island_1")!;
        var sites = island.FindComponents<Isledig.Game.Environments.EnvironmentStarterService>(includeInactive: true).ToArray();
        // Two factory blocks, the shop and the worker house: four sites, each with its own pad.
        Assert.Equal(4, sites.Length);
        // A pad shared by two sites would leave 3 distinct detectors against 4 sites.
        Assert.Equal(sites.Length, sites.Select(s => s.Detector).Distinct().Count());
        // Each site's pad lies inside the site's own composite object, not a neighbour's.
        foreach (var site in sites)
            Assert.Same(site.GameObject.GetComponentInParent<Engine.Composition.ObjectContext>(), ((Engine.Scenes.Component)site.Detector).GameObject.GetComponentInParent<Engine.Composition.ObjectContext>());
        var factories = island.FindComponents<Isledig.Game.Environments.FabricService>(includeInactive: true).ToArray();
        Assert.Equal(2, factories.Length);
        Assert.NotSame(factories[0].Detector, factories[1].Detector);
        Assert.Equal([1, 2], factories.Select(f => f.FabricId).Order());
    }

    [Fact]
    public void The_practice_level_built_from_block_templates_sets_up_with_all_its_receivers_filled()
    {
        var root = Path.Combine(Path.GetTempPath(), "isledig-wiring-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the app is disposed before the finally block deletes its
            // data folder.
            using var app = Isledig.Game.GameApp.Create(new Isledig.Game.GameOptions { DataDirectory = root, Headless = true, LevelList = "blocks" });
            new Engine.Timing.HeadlessHost(app.World).Step(30);
            Assert.Single(app.World.Scenes.ActiveScene.FindComponents<Isledig.Game.Environments.FabricService>(includeInactive: true));
        }
        finally
        {
            TestGame.DeleteFolder(root);
        }
    }
}
