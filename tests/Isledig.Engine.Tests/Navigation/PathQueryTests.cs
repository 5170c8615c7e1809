/*
 * Puts path, nearest-point and height queries straight to the navigation system, with no agent and
 * no host steps. CalculatePath writes into the NavPath it is given and returns the status, so one
 * instance can serve several queries. All answers come from the latest bake. Expected coordinates
 * mostly follow from the islands' edges less the agent radius of 0.4, such as 10 - 0.4 = 9.6.
 */
using System.Numerics;
using Isledig.Engine.Geometry;
using Isledig.Engine.Navigation;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using static Isledig.Engine.Tests.Navigation.NavTestScene;

namespace Isledig.Engine.Tests.Navigation;

public class PathQueryTests
{
    // Two islands with a 4-unit strait between them: x in [-10, 10] and [14, 34].
    private static NavTestScene TwoIslands() => new(s =>
    {
        Island(s, -10, 10, -10, 10);
        Island(s, 14, 34, -10, 10);
    });

    [Fact]
    public void A_path_around_a_wall_is_complete_keeps_clear_of_it_and_is_shorter_than_the_cell_route()
    {
        using var t = new NavTestScene(s =>
        {
            Island(s, -20, 20, -20, 20);
            // The wall sits off centre so that one way round is clearly shorter. Passing its high
            // end would take about 32 units, so the length range at the end also proves that the
            // search chose the low end.
            Wall(s, -1, 1, -8, 12);
        });
        var path = new NavPath();
        var from = new Vector3(-10, 0, 3);
        var to = new Vector3(10, 0, -1);

        Assert.Equal(PathStatus.Complete, t.Nav.CalculatePath(from, to, path));

        Assert.Equal(from, path.Corners[0]);
        Assert.Equal(to, path.End);
        Assert.True(path.CornerCount >= 3, "the straight line crosses the wall, so the path must turn");
        // Checks points every 0.05 along the legs, because a leg can cut through the wall even
        // when both of its corners are clear.
        Assert.All(Samples(path.Corners), p =>
        {
            Assert.False(InsideBox(p, -1, 1, -8, 12, margin: 0.3f), $"{p} is inside the wall");
            Assert.True(t.Nav.IsOnSurface(p), $"{p} is off the surface");
        });
        // The route from cell to cell turns only in fixed directions, so straightening it must
        // save length.
        Assert.True(path.Length < path.GridLength - 0.5f, $"smoothed {path.Length} vs cell route {path.GridLength}");
        // Around the wall's low end with the clearance: (-10,3) → (-1.6,-8.6) → (1.6,-8.6) → (10,-1) is about 29.
        Assert.InRange(path.Length, 28.5f, 29.5f);
    }

    [Fact]
    public void Searches_over_grids_of_other_sizes_in_between_leave_a_path_the_same()
    {
        using var small = new NavTestScene(s =>
        {
            Island(s, -20, 20, -20, 20);
            Wall(s, -1, 1, -8, 12);
        });
        var first = new NavPath();
        Assert.Equal(PathStatus.Complete, small.Nav.CalculatePath(new Vector3(-10, 0, 3), new Vector3(10, 0, -1), first));

        // The thread's search grows for a larger grid and serves it, then the first grid again.
        using (var large = new NavTestScene(s => Island(s, -60, 60, -60, 60)))
        {
            var across = new NavPath();
            Assert.Equal(PathStatus.Complete, large.Nav.CalculatePath(new Vector3(-50, 0, -50), new Vector3(50, 0, 50), across));
            // The straight diagonal is √(100² + 100²) ≈ 141.4, so the route must come out almost
            // without detours.
            Assert.InRange(across.Length, 141f, 142f);
        }
        var again = new NavPath();
        Assert.Equal(PathStatus.Complete, small.Nav.CalculatePath(new Vector3(-10, 0, 3), new Vector3(10, 0, -1), again));

        // The corners must match exactly: anything left in the search from the larger grid could
        // tip the choice between near-equal routes.
        Assert.Equal(first.Corners.ToArray(), again.Corners.ToArray());
    }

    [Theory]
    [InlineData(24f, 3f)] // on the other island: a separate region
    [InlineData(12f, 3f)] // in the strait, beyond the destination tolerance
    public void An_unreachable_target_gives_a_partial_path_to_the_shore_nearest_it(float x, float z)
    {
        using var t = TwoIslands();
        var path = new NavPath();

        // The start lies at z = -5 and the target at z = 3. An end near z = 3 shows that the shore
        // point is the one nearest the target, not the one nearest the start.
        Assert.Equal(PathStatus.Partial, t.Nav.CalculatePath(new Vector3(0, 0, -5), new Vector3(x, 0, z), path));

        var end = path.End;
        // The target at x = 12 is equally far from both islands, yet the path has to end on the
        // island it started from.
        Assert.InRange(end.X, 9.3f, 10f);
        Assert.InRange(end.Z, 2.8f, 3.2f);
        Assert.Equal(PathStatus.Partial, path.Status);
    }

    [Fact]
    public void A_target_just_off_the_edge_counts_as_reached_at_its_nearest_surface_point()
    {
        using var t = TwoIslands();
        var path = new NavPath();

        // The target is about 0.7 from the walkable edge at 9.6, close enough to count as reached,
        // while 2.4 in the test above is not. The path ends on the edge and not at the requested
        // point.
        Assert.Equal(PathStatus.Complete, t.Nav.CalculatePath(Vector3.Zero, new Vector3(10.3f, 0, 0), path));
        Assert.InRange(path.End.X, 9.4f, 9.7f);
    }

    [Theory]
    [InlineData(12f, 0f, 0f)] // in the strait
    [InlineData(0f, 10f, 0f)] // high above the island
    [InlineData(60f, 0f, 0f)] // outside the baked area
    public void A_start_off_the_surface_gives_an_invalid_empty_path(float x, float y, float z)
    {
        using var t = TwoIslands();
        var path = new NavPath();

        // The destination is good ground in all three cases, so the start alone makes the path
        // invalid. The second case lies right over the island, which shows that height counts too.
        Assert.Equal(PathStatus.Invalid, t.Nav.CalculatePath(new Vector3(x, y, z), Vector3.Zero, path));
        Assert.Equal(0, path.CornerCount);
    }

    [Theory]
    [InlineData(11f, 2f, true, 9.6f)]
    [InlineData(11f, 1f, false, 0f)]
    [InlineData(5f, 1f, true, 5f)]
    public void Sample_position_finds_the_nearest_surface_point_within_reach(float x, float maxDistance, bool found, float hitX)
    {
        using var t = TwoIslands();

        // The probe floats 0.5 above the ground. From x = 11 the edge at 9.6 is 1.4 away, about
        // 1.5 with the height, so a reach of 2 finds it and a reach of 1 does not.
        Assert.Equal(found, t.Nav.SamplePosition(new Vector3(x, 0.5f, 0), maxDistance, out var hit));
        if (found)
        {
            Assert.Equal(hitX, hit.X, 0.15f);
            Assert.Equal(0f, hit.Y, 1e-4f);
        }
    }

    [Fact]
    public void A_rebuild_after_an_obstacle_appears_reroutes_the_path()
    {
        using var t = new NavTestScene(s => Island(s, -20, 20, -20, 20));
        var path = new NavPath();
        var from = new Vector3(-10, 0, 0);
        var to = new Vector3(10, 0, 0);
        t.Nav.CalculatePath(from, to, path);
        // Start and end alone: the way is still a straight line.
        Assert.Equal(2, path.CornerCount);

        Wall(t.Scene, -1, 1, -6, 6);
        t.Nav.CalculatePath(from, to, path);
        Assert.Equal(2, path.CornerCount); // the surface only changes when it is rebuilt

        t.Surface.Build();

        Assert.Equal(PathStatus.Complete, t.Nav.CalculatePath(from, to, path));
        Assert.True(path.CornerCount > 2);
        Assert.DoesNotContain(Samples(path.Corners), p => InsideBox(p, -1, 1, -6, 6, margin: 0.3f));
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void Mesh_sources_walk_on_their_upward_faces_up_to_the_slope_limit(float degrees, bool walkable)
    {
        var builder = new MeshBuilder();
        builder.Box(Vector3.Zero, new Vector3(10, 0.2f, 4), Color.White);
        var ramp = builder.Build();
        using var t = new NavTestScene(s =>
        {
            var go = s.CreateObject("ramp");
            go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathUtil.Deg2Rad);
            go.AddComponent<NavSource>(n =>
            {
                n.Shape = NavSourceShape.Mesh;
                n.Mesh = ramp;
            });
        });

        // The ramp's top face lies 0.1 from its centre, measured at right angles to the slope. At
        // x = 1 its height is tan θ plus 0.1 / cos θ, which for 30° gives 0.577 + 0.115 ≈ 0.69.
        var expectedY = MathF.Tan(degrees * MathUtil.Deg2Rad) * 1f + 0.1f / MathF.Cos(degrees * MathUtil.Deg2Rad);
        var probe = new Vector3(1f, expectedY, 0);
        // The probe lies on the face at either angle, so a miss at 60° is down to the slope limit
        // and not to a point off the ramp.
        Assert.Equal(walkable, t.Nav.IsOnSurface(probe));
        if (walkable)
        {
            Assert.True(t.Nav.TryGetHeight(probe, out var h));
            Assert.Equal(expectedY, h, 0.05f);
        }
    }
}
