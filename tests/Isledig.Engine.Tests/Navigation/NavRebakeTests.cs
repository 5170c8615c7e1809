using System.Numerics;
using Isledig.Engine.Navigation;
using Isledig.Engine.Scenes;
using static Isledig.Engine.Tests.Navigation.NavTestScene;

namespace Isledig.Engine.Tests.Navigation;

public class NavRebakeTests
{
    /// <summary>
    /// An island with a low terrace (a step up) and a high one (a cliff), cut across by a row of
    /// blocks and strewn with more; random blocks are dug out, grow back, shift or vanish by the
    /// handful, and after every change the surface's re-bake must be exactly a full bake.
    /// </summary>
    [Theory]
    [InlineData(1, 0.4f)]
    [InlineData(2, 0.3f)]
    [InlineData(3, 0f)]
    [InlineData(4, 0.75f)]
    public void Rebaking_after_blocks_are_dug_regrown_or_moved_gives_exactly_a_full_bake(int seed, float agentRadius)
    {
        var blocks = new List<GameObject>();
        using var t = new NavTestScene(s =>
        {
            Island(s, -8, 8, -8, 8);
            Terrace(s, 2, 6, -6, -2, 0.3f);
            Terrace(s, -6, -2, 2, 6, 1f);
            for (var x = -8; x < 8; x++) blocks.Add(Block(s, new Vector3(x + 0.5f, 0, 0.5f)));
            var rng = new Random(seed);
            for (var i = 0; i < 30; i++)
            {
                var x = rng.Next(-7, 7);
                var z = rng.Next(-7, 7);
                blocks.Add(Block(s, new Vector3(x + 0.5f, x is >= -6 and < -2 && z is >= 2 and < 6 ? 1f : 0f, z + 0.5f)));
            }
            var pillar = s.CreateObject("pillar");
            pillar.Transform.Position = new Vector3(-4, 0, -4);
            pillar.AddComponent<NavObstacle>(o => { o.Shape = NavObstacleShape.Cylinder; o.Radius = 0.6f; o.Height = 2f; o.Center = new Vector3(0, 1, 0); });
            var beam = s.CreateObject("beam");
            beam.Transform.Position = new Vector3(4, 0.5f, 4);
            beam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
            beam.AddComponent<NavObstacle>(o => o.Size = new Vector3(3, 1, 0.5f));
        }, agentRadius);
        Assert.Null(NavGridComparison.Difference(t.Surface.BakeAfresh(), t.Surface.Grid));

        var ops = new Random(seed * 31);
        var regionCounts = new HashSet<int> { t.Surface.Grid!.RegionCount };
        const int steps = 120;
        for (var step = 0; step < steps; step++)
        {
            var roll = ops.Next(20);
            var block = blocks[ops.Next(blocks.Count)];
            var obstacle = block.GetComponent<NavObstacle>()!;
            if (roll < 14) obstacle.Enabled = !obstacle.Enabled;
            else if (roll < 17)
                for (var k = 0; k < 3; k++) blocks[ops.Next(16)].GetComponent<NavObstacle>()!.Enabled ^= true;
            else if (roll < 19) block.Transform.Position += new Vector3(ops.Next(2) == 0 ? -0.5f : 0.5f, 0, 0);
            // Most of the blocks at once: too wide a change to redo in part.
            else
                for (var k = 0; k < blocks.Count; k += 2) blocks[k].SetActive(!blocks[k].ActiveSelf);

            var grid = t.Surface.Build();
            Assert.Null(NavGridComparison.Difference(t.Surface.BakeAfresh(), grid));
            regionCounts.Add(grid!.RegionCount);
        }
        // The re-bakes did take the short way, and the row was opened (or closed again) along the way.
        Assert.True(t.Surface.BakeState.WindowBakes > steps / 2, $"{t.Surface.BakeState.WindowBakes} partial re-bakes of {steps}");
        Assert.True(regionCounts.Count > 1, "the region count never changed: " + string.Join(",", regionCounts));
    }

    [Fact]
    public void A_changed_ground_or_a_new_obstacle_bakes_the_whole_surface_again()
    {
        GameObject block = null!;
        using var t = new NavTestScene(s =>
        {
            Island(s, -8, 8, -8, 8);
            block = Block(s, new Vector3(0.5f, 0, 0.5f));
        });
        var state = t.Surface.BakeState;
        var full = state.FullBakes;

        block.GetComponent<NavObstacle>()!.Enabled = false;
        t.Surface.Build();
        Assert.Equal(full, state.FullBakes);

        // The ground grows: the grid's extent changes.
        Island(t.Scene, 8, 12, -2, 2);
        t.Surface.Build();
        Assert.Equal(full + 1, state.FullBakes);
        Assert.True(t.Nav.IsOnSurface(new Vector3(10, 0, 0)));

        // A building goes up: an obstacle that was not there before.
        Block(t.Scene, new Vector3(-4.5f, 0, -4.5f));
        t.Surface.Build();
        Assert.Equal(full + 2, state.FullBakes);
        Assert.False(t.Nav.IsOnSurface(new Vector3(-4.5f, 0, -4.5f)));
        Assert.Null(NavGridComparison.Difference(t.Surface.BakeAfresh(), t.Surface.Grid));
    }

    /// <summary>A walkable box over [minX, maxX] × [minZ, maxZ] with its top at <paramref name="top"/>.</summary>
    private static void Terrace(Scene s, float minX, float maxX, float minZ, float maxZ, float top)
    {
        var go = Island(s, minX, maxX, minZ, maxZ);
        go.Transform.Position += new Vector3(0, top, 0);
    }

    /// <summary>A one-unit block standing at <paramref name="foot"/>, as the pixel heaps have.</summary>
    private static GameObject Block(Scene s, Vector3 foot)
    {
        var go = s.CreateObject("block");
        go.Transform.Position = foot + new Vector3(0, 0.5f, 0);
        go.AddComponent<NavObstacle>(o => o.Size = Vector3.One);
        return go;
    }
}
