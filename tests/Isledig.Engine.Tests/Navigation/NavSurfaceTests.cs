/*
 * Checks what a bake takes in, what it leaves out and what it keeps from one bake to the next. The
 * NavTestScene constructor has already baked once, so a test may probe at once, but later changes
 * to the scene need another t.Surface.Build() before they show. Results are read through point and
 * path queries, region counts and the identity of the grid objects. The last test instead watches
 * the working buffers of NavGridBuilder, which bakes of different surfaces share.
 */
using System.Numerics;
using Isledig.Engine.Navigation;
using Isledig.Engine.Scenes;
using static Isledig.Engine.Tests.Navigation.NavTestScene;

namespace Isledig.Engine.Tests.Navigation;

public class NavSurfaceTests
{
    [Fact]
    public void One_build_covers_islands_of_every_loaded_scene_at_their_placed_positions()
    {
        using var t = new NavTestScene(s => Island(s, -10, 10, -10, 10));
        foreach (var (name, x) in new[] { ("island1", 45f), ("island2", 90f) })
            t.World.Scenes.Register(name, s =>
            {
                // Islands are authored around the origin and moved along x when placed.
                var root = s.CreateObject("level");
                // The box is made first and its parent moved afterwards, so the bake has to use
                // world positions: -15 to 15 becomes 30 to 60 for the first island and 75 to 105
                // for the second.
                Island(s, -15, 15, -15, 15, root.Transform);
                root.Transform.Position = new Vector3(x, 0, 0);
            });
        var loads = new[] { t.World.Scenes.LoadAdditiveAsync("island1"), t.World.Scenes.LoadAdditiveAsync("island2") };
        // Additive loads finish while the host steps. Baking before both are done would miss an
        // island.
        Assert.True(t.Host.StepUntil(() => loads.All(l => l.IsDone)));

        t.Surface.Build();

        // The points at 58 and 102 lie near the islands' far edges, at 60 and 105, so a grid that
        // is too short or wrongly placed fails here. The point 67.5 below is the middle of the
        // gap.
        foreach (var x in new[] { 0f, 45f, 58f, 90f, 102f })
            Assert.True(t.Nav.IsOnSurface(new Vector3(x, 0, 0)), $"x = {x}");
        Assert.False(t.Nav.IsOnSurface(new Vector3(67.5f, 0, 0)));
        var path = new NavPath();
        Assert.Equal(PathStatus.Complete, t.Nav.CalculatePath(new Vector3(80, 0, -10), new Vector3(100, 0, 10), path));
        Assert.Equal(PathStatus.Partial, t.Nav.CalculatePath(new Vector3(45, 0, 0), new Vector3(90, 0, 0), path));
        Assert.Equal(3, t.Nav.Grid!.RegionCount);
    }

    [Fact]
    public void A_surface_of_its_own_children_keeps_them_from_the_world_and_is_baked_again_only_when_moved()
    {
        // Assigned by the scene callback, which has run by the time the NavTestScene constructor
        // returns.
        NavSurface cellar = null!;
        using var t = new NavTestScene(s =>
        {
            Island(s, -10, 10, -10, 10);
            // A level ten units under the island, reached only by lift.
            var below = s.CreateObject("cellar");
            below.Transform.Position = new Vector3(0, -10, 0);
            // The child island is added after this component and still belongs to it, since
            // children are gathered when the surface is baked.
            cellar = below.AddComponent<NavSurface>(n => { n.Collect = NavCollect.Children; n.AgentRadius = 0.4f; });
            Island(s, -5, 5, -2, 2, below.Transform);
        });

        Assert.True(t.Nav.IsOnSurface(new Vector3(0, -10, 0)));
        Assert.True(t.Nav.IsOnSurface(Vector3.Zero));
        Assert.Equal(2, t.Nav.Grids.Count);
        // The world's grid holds no part of the cellar: its lowest walkable point is the island's ground.
        Assert.True(t.Surface.Grid!.Bounds.Min.Y > -0.5f, $"the world grid reaches down to {t.Surface.Grid.Bounds.Min.Y}");
        var path = new NavPath();
        // Both points are walkable, but they lie on separate grids with no way between them, so
        // the path can only be partial.
        Assert.Equal(PathStatus.Partial, t.Nav.CalculatePath(Vector3.Zero, new Vector3(0, -10, 0), path));
        Assert.Equal(PathStatus.Complete, t.Nav.CalculatePath(new Vector3(-4, -10, 0), new Vector3(4, -10, 0), path));

        var baked = cellar.Grid;
        // Building the world's surface also looks after the cellar: it keeps the same grid object
        // while the cellar stays put and gets a new one after the move below.
        t.Surface.Build();
        Assert.Same(baked, cellar.Grid);

        // The cellar floor now spans x from 3 to 13 instead of -5 to 5, so 12 becomes walkable and
        // -4 stops being so.
        cellar.Transform.Position = new Vector3(8, -10, 0);
        t.Surface.Build();
        Assert.NotSame(baked, cellar.Grid);
        Assert.True(t.Nav.IsOnSurface(new Vector3(12, -10, 0)));
        Assert.False(t.Nav.IsOnSurface(new Vector3(-4, -10, 0)));
    }

    [Fact]
    public void Inactive_ignored_and_disabled_sources_and_obstacles_are_left_out()
    {
        GameObject inactive = null!, ignored = null!;
        using var t = new NavTestScene(s =>
        {
            Island(s, -10, 10, -10, 10);
            inactive = Island(s, 20, 30, -5, 5);
            inactive.SetActive(false);
            ignored = Island(s, 40, 50, -5, 5);
            ignored.GetComponent<NavSource>()!.Ignore = true;
            // This wall covers the origin and the next one covers (5, 5). Both points are expected
            // to be walkable below, one because carving is off and the other because the wall is
            // inactive.
            Wall(s, -2, 2, -2, 2).GetComponent<NavObstacle>()!.Carve = false;
            Wall(s, 4, 6, 4, 6).SetActive(false);
        });

        Assert.False(t.Nav.IsOnSurface(new Vector3(25, 0, 0)));
        Assert.False(t.Nav.IsOnSurface(new Vector3(45, 0, 0)));
        Assert.True(t.Nav.IsOnSurface(Vector3.Zero));
        Assert.True(t.Nav.IsOnSurface(new Vector3(5, 0, 5)));
        // A single region shows that neither left-out island added ground anywhere, not just at
        // the two probed points.
        Assert.Equal(1, t.Nav.Grid!.RegionCount);
    }

    [Fact]
    public void A_cylinder_obstacle_carves_a_round_hole_with_agent_clearance()
    {
        using var t = new NavTestScene(s =>
        {
            Island(s, -10, 10, -10, 10);
            var pillar = s.CreateObject("pillar");
            pillar.Transform.Position = new Vector3(0, 1, 0);
            pillar.AddComponent<NavObstacle>(o =>
            {
                o.Shape = NavObstacleShape.Cylinder;
                o.Radius = 2f;
                o.Height = 2f;
            });
        });

        // The hole reaches the pillar's radius of 2 plus the agent's 0.4. The point 2.2 out is
        // therefore blocked, and so is (1.6, 1.6), about 2.26 from the centre.
        Assert.False(t.Nav.IsOnSurface(new Vector3(2.2f, 0, 0)));
        Assert.False(t.Nav.IsOnSurface(new Vector3(1.6f, 0, 1.6f)));
        Assert.True(t.Nav.IsOnSurface(new Vector3(3.2f, 0, 0)));
        // This point is about 2.97 from the centre and must be free. A square hole of half-width
        // 2.4 would have swallowed it, so the check proves the hole is round.
        Assert.True(t.Nav.IsOnSurface(new Vector3(2.1f, 0, 2.1f)));
    }

    [Fact]
    public void A_rebuild_over_the_same_cells_is_baked_into_the_same_grid_without_stale_regions_or_links()
    {
        GameObject wall = null!;
        using var t = new NavTestScene(s =>
        {
            Island(s, -10, 10, -10, 10);
            // Cuts the island in two from edge to edge.
            wall = Wall(s, -1, 1, -12, 12);
        });
        // Held to show that later bakes over the same extent refill this very grid. Whoever keeps
        // a reference to it sees its contents change.
        var grid = t.Surface.Grid;
        var path = new NavPath();
        var across = (From: new Vector3(-6, 0, 0), To: new Vector3(6, 0, 0));
        // The constructor baked with the wall standing, so each round flips the state. Regions or
        // links left over from the bake before would give the wrong count or path.
        foreach (var open in new[] { true, false, true })
        {
            wall.SetActive(!open);
            t.Surface.Build();
            Assert.Same(grid, t.Surface.Grid);
            Assert.Equal(open ? 1 : 2, grid!.RegionCount);
            Assert.Equal(open, t.Nav.IsOnSurface(Vector3.Zero));
            Assert.Equal(open ? PathStatus.Complete : PathStatus.Partial, t.Nav.CalculatePath(across.From, across.To, path));
            // A partial path ends at the reachable point nearest the target: the wall's near side.
            Assert.InRange(path.Corners[^1].X, open ? 5.9f : -2f, open ? 6.1f : -1f);
        }
    }

    [Fact]
    public void The_bake_buffers_follow_the_recent_bakes_and_not_the_widest_one_ever()
    {
        NavSurface cellar = null!;
        GameObject next = null!;
        using var t = new NavTestScene(s =>
        {
            Island(s, -10, 10, -10, 10);
            // While the boat sails, the next island is loaded too and one bake spans both.
            next = Island(s, 40, 60, -10, 10);
            var below = s.CreateObject("cellar");
            below.Transform.Position = new Vector3(0, -10, 0);
            cellar = below.AddComponent<NavSurface>(n => { n.Collect = NavCollect.Children; n.AgentRadius = 0.4f; });
            Island(s, -2, 2, -2, 2, below.Transform);
        });
        t.Surface.Build();
        var wide = NavGridBuilder.ScratchSizes;
        // The buffers need room for at least one entry per cell of the grid being baked.
        Assert.True(wide.Cells >= t.Surface.Grid!.Width * t.Surface.Grid.Depth);

        t.World.Destroy(next);
        // Enough bakes of the small extent to push the wide one out of the window of recent bakes,
        // after which the buffers may shrink.
        for (var i = 0; i < 2 * NavGridBuilder.ScratchWindow; i++) t.Surface.Build();
        var alone = NavGridBuilder.ScratchSizes;
        var cells = t.Surface.Grid!.Width * t.Surface.Grid.Depth;
        // The lower bound keeps the bake possible; the upper one limits the spare room to as much
        // again as the grid needs.
        Assert.InRange(alone.Cells, cells, 2 * cells);
        Assert.True(alone.Cells < wide.Cells / 2 && alone.Corners < wide.Corners, $"{wide} then {alone}");

        // A small surface baked between the island's bakes keeps the buffers as they are.
        for (var i = 0; i < 3 * NavGridBuilder.ScratchWindow; i++)
        {
            // The cellar is far smaller than the island. If its bakes alone set the buffer size,
            // the buffers would shrink and grow again on every round.
            cellar.Build();
            t.Surface.Build();
            Assert.Equal(alone, NavGridBuilder.ScratchSizes);
        }
        Assert.True(t.Nav.IsOnSurface(new Vector3(0, 0, 0)));
        Assert.False(t.Nav.IsOnSurface(new Vector3(50, 0, 0)));
    }
}
