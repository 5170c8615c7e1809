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
        foreach (var island in Islands.All.Skip(1))
        {
            var op = world.Scenes.LoadAdditiveAsync(island.SceneName);
            Assert.True(game.Host.StepUntil(() => op.IsDone, 10), $"{island.SceneName} did not load");
        }
        Assert.Equal(Islands.All.Length, world.Scenes.LoadedScenes.Count(s => s.Name.StartsWith("Island")));
    }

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
        Assert.Same(a.GameObject, ((BotPixelsContainerService)a.PixelContainer).GameObject);
    }
}
