using Isledig.Engine.Navigation;
using Isledig.Engine.Tests.Navigation;
using Isledig.Game.Pixels;

namespace Isledig.Game.Tests.Levels;

public sealed class IslandRebakeTests
{
    /// <summary>
    /// Island 1's heaps dug out and grown back at random, a block or two at a time as bots do:
    /// after each change the world's surface re-bakes only what changed, and the result is exactly
    /// a full bake of the island as it is then.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Island_ones_surface_after_random_digs_and_regrowth_is_exactly_a_full_bake(int seed)
    {
        using var game = new TestGame();
        game.Host.Step(5);
        var world = game.App.World;
        var scenes = world.Scenes.LoadedScenes.ToList();
        if (world.Scenes.PersistentScene is { } kept) scenes.Add(kept);
        var surface = scenes.Distinct().SelectMany(s => s.FindComponents<NavSurface>(includeInactive: true)).Single(s => s.Collect == NavCollect.World);
        var blocks = world.Scenes.GetScene("Island_1")!.FindComponents<PixelBlockBehaviour>()
            .Select(b => b.GetComponent<NavObstacle>()!).ToList();
        Assert.True(blocks.Count > 20, $"{blocks.Count} blocks");
        surface.Build();
        var partial = surface.BakeState.WindowBakes;
        var walkable = new HashSet<int>();

        var rng = new Random(seed);
        const int steps = 40;
        for (var step = 0; step < steps; step++)
        {
            for (var k = rng.Next(1, 3); k > 0; k--)
            {
                var block = blocks[rng.Next(blocks.Count)];
                block.Enabled = !block.Enabled;
            }
            game.Host.Step(1);
            var grid = surface.Build();
            Assert.Null(NavGridComparison.Difference(surface.BakeAfresh(), grid));
            walkable.Add(grid!.WalkableCount);
        }
        Assert.True(surface.BakeState.WindowBakes - partial >= steps, $"{surface.BakeState.WindowBakes - partial} partial re-bakes of {steps}");
        Assert.True(walkable.Count > steps / 4, "the digs hardly changed the walkable ground");
    }
}
