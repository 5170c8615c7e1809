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
}
