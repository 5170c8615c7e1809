/*
 * Drives agents through a headless world and checks where they stand, which way they face and what
 * path they hold afterwards. Every test bakes a small scene with NavTestScene, adds an agent and
 * steps the host once before giving it orders. SetDestination then leaves the walking to later
 * host steps, while Move shifts the agent within the call itself. A walk counts as over when
 * HasPath turns false, so the tests poll that flag and read the final position after it.
 */
using System.Numerics;
using Isledig.Engine.Navigation;
using static Isledig.Engine.Tests.Navigation.NavTestScene;

namespace Isledig.Engine.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>
    /// The wall covers x from -1 to 1 and z from -6 to 6 on a ground reaching to 10, so both ends
    /// stay open and a straight line from (-6, 1) to (6, -1) is blocked at its middle.
    /// </summary>
    private static NavTestScene IslandWithWall() => new(s =>
    {
        Island(s, -10, 10, -10, 10);
        Wall(s, -1, 1, -6, 6);
    });

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void An_agent_walks_around_the_wall_to_its_destination_and_stops(float stoppingDistance)
    {
        using var t = IslandWithWall();
        var agent = t.Agent(new Vector3(-6, 0, 1), a => a.StoppingDistance = stoppingDistance);
        var target = new Vector3(6, 0, -1);
        t.Host.Step();

        Assert.True(agent.SetDestination(target));
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        var positions = new List<Vector3>();
        // The condition also records the position each time it is polled, which gives the whole
        // route for the wall check below. The limit of 1200 makes an agent that never arrives fail
        // the test instead of hanging it.
        Assert.True(t.Host.StepUntil(() =>
        {
            positions.Add(agent.Transform.Position);
            return !agent.HasPath;
        }, 60 * 20));

        var stopped = agent.Transform.Position;
        // The last leg is straight, so a stopping distance of 2 leaves the agent 2 units from the
        // target as the crow flies, and 0 brings it right there.
        Assert.Equal(stoppingDistance, Vector3.Distance(stopped, target), 0.1f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // The margin is 0.1 less than the surface's agent radius of 0.4, so small deviations pass
        // but cutting the corner does not.
        Assert.All(positions, p => Assert.False(InsideBox(p, -1, 1, -6, 6, margin: 0.3f), $"{p} is inside the wall"));
        t.Host.Step(30);
        Assert.Equal(stopped, agent.Transform.Position);
        // It faces where it was last heading: roughly +x after rounding the wall's end.
        Assert.True(agent.Transform.Forward.X > 0.5f);
    }

    [Fact]
    public void Speed_and_acceleration_limit_how_far_an_agent_gets()
    {
        using var t = new NavTestScene(s => Island(s, -20, 20, -5, 5));
        var agent = t.Agent(new Vector3(-15, 0, 0), a =>
        {
            // At 4 units/s² the agent needs 0.5 s to reach its speed of 2, which is why the first
            // check falls exactly where acceleration ends.
            a.Speed = 2f;
            a.Acceleration = 4f;
        });
        t.Host.Step();
        agent.SetDestination(new Vector3(15, 0, 0));

        t.Host.StepSeconds(0.5f); // accelerating all the way: 0.5 * 4 * 0.5² = 0.5
        Assert.Equal(-14.5f, agent.Transform.Position.X, 0.1f);
        t.Host.StepSeconds(2f); // then cruising at 2
        // Two seconds at speed 2 add 4 units: -14.5 + 4 = -10.5. The target at x = 15 is then 25.5
        // away, the remaining distance expected below.
        Assert.Equal(-10.5f, agent.Transform.Position.X, 0.1f);
        Assert.Equal(2f, agent.Velocity.Length(), 0.01f);
        Assert.Equal(25.5f, agent.RemainingDistance, 0.1f);

        agent.Speed = 0; // stands still at once, keeping its path
        t.Host.Step(10);
        Assert.Equal(-10.5f, agent.Transform.Position.X, 0.1f);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void A_disabled_agent_neither_walks_nor_moves()
    {
        using var t = IslandWithWall();
        var start = new Vector3(-6, 0, 1);
        var agent = t.Agent(start);
        t.Host.Step();
        agent.SetDestination(new Vector3(6, 0, -1));

        // Disabling happens with a path under way, so the checks below show that the path is
        // dropped as well as that orders are refused.
        agent.Enabled = false;
        t.Host.Step(60);
        agent.Move(new Vector3(1, 0, 0));

        Assert.Equal(start, agent.Transform.Position);
        Assert.False(agent.HasPath);
        // The point (5, 0, 5) is open ground, so the refusal comes from the agent being disabled
        // and not from the target.
        Assert.False(agent.SetDestination(new Vector3(5, 0, 5)));
        Assert.False(agent.IsOnNavMesh);
    }

    [Fact]
    public void Relative_moves_stop_at_the_edge_and_slide_along_it()
    {
        using var t = new NavTestScene(s => Island(s, -10, 10, -10, 10));
        var agent = t.Agent(new Vector3(8, 0.3f, 0));
        t.Host.Step();
        Assert.Equal(0f, agent.Transform.Position.Y, 1e-4f); // enabling put it on the ground

        // Pushing diagonally into the +x shore, one joystick frame at a time.
        for (var i = 0; i < 60; i++)
        {
            // Over 60 frames this asks for 12 units along x, from 8 to 20, but the shore at 10
            // less the radius of 0.4 holds the agent's centre at 9.6.
            agent.Move(new Vector3(0.2f, 0, 0.1f));
            var p = agent.Transform.Position;
            Assert.True(t.Nav.IsOnSurface(p), $"{p} left the surface");
            Assert.InRange(p.X, 8f, 9.6f);
            Assert.Equal(0f, p.Y, 1e-4f);
        }
        // The blocked x part must not eat into the z part: 60 moves of 0.1 still add up to 6.
        Assert.Equal(6f, agent.Transform.Position.Z, 0.05f);

        // One long move into the corner ends inside it.
        agent.Move(new Vector3(10, 0, 10));
        var corner = agent.Transform.Position;
        Assert.True(t.Nav.IsOnSurface(corner));
        // Reaching the limit of 9.6 on both axes shows that one long move keeps sliding after its
        // first contact with an edge.
        Assert.InRange(corner.X, 9.3f, 9.6f);
        Assert.InRange(corner.Z, 9.3f, 9.6f);
    }

    [Fact]
    public void A_walking_agent_replans_around_an_obstacle_added_by_a_rebuild()
    {
        using var t = new NavTestScene(s => Island(s, -10, 10, -10, 10));
        var agent = t.Agent(new Vector3(-8, 0, 0));
        t.Host.Step();
        var target = new Vector3(8, 0, 0);
        agent.SetDestination(target);
        t.Host.StepSeconds(0.5f);

        Wall(t.Scene, -1, 1, -6, 6);
        // The agent gets no new destination after this bake, so it has to notice by itself that
        // its straight path now runs through the wall.
        t.Surface.Build();

        var positions = new List<Vector3>();
        Assert.True(t.Host.StepUntil(() =>
        {
            positions.Add(agent.Transform.Position);
            return !agent.HasPath;
        }, 60 * 20));
        Assert.Equal(0f, Vector3.Distance(agent.Transform.Position, target), 0.1f);
        Assert.DoesNotContain(positions, p => InsideBox(p, -1, 1, -6, 6, margin: 0.3f));
    }

    [Fact]
    public void An_agent_left_inside_a_new_obstacle_is_carried_out_onto_the_surface_and_walks_again()
    {
        using var t = new NavTestScene(s => Island(s, -10, 10, -10, 10));
        var agent = t.Agent(new Vector3(0.3f, 0, 0.2f));
        t.Host.Step();

        // A building rises around the agent, its edges well beyond the usual snap distance.
        Wall(t.Scene, -2, 2, -2, 2);
        t.Surface.Build();
        t.Host.Step();

        Assert.False(InsideBox(agent.Transform.Position, -2, 2, -2, 2));
        // Walkable ground begins about 0.4 beyond the wall, near x = 2.4, which is 2.1 from where
        // the agent stood. The bound of 3 accepts a short way out but not a jump across the
        // island.
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(0.3f, 0, 0.2f)) < 3f);
        agent.SetDestination(new Vector3(8, 0, 8));
        Assert.True(t.Host.StepUntil(() => !agent.HasPath, 60 * 20));
        Assert.Equal(0f, Vector3.Distance(agent.Transform.Position, new Vector3(8, 0, 8)), 0.1f);
    }

    [Fact]
    public void A_partial_path_takes_the_agent_to_the_shore()
    {
        using var t = new NavTestScene(s =>
        {
            Island(s, -10, 10, -10, 10);
            Island(s, 14, 34, -10, 10);
        });
        var agent = t.Agent(Vector3.Zero);
        t.Host.Step();

        // A target that can only be approached is still accepted; the status, not the return
        // value, tells that the path falls short.
        Assert.True(agent.SetDestination(new Vector3(24, 0, 0)));
        Assert.Equal(PathStatus.Partial, agent.PathStatus);
        t.Host.StepUntil(() => !agent.HasPath, 60 * 10);

        Assert.InRange(agent.Transform.Position.X, 9.3f, 10f);
        agent.ResetPath();
        // Once the path is reset there is nothing partial left to report, and the status reads
        // Complete.
        Assert.Equal(PathStatus.Complete, agent.PathStatus);
    }
}
