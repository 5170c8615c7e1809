/*
 * Checks that solid contacts reach the listeners on both sides, first for a dynamic box on static
 * ground, then for kinematic bodies with nothing dynamic in the scene. Tests build a PhysicsScene,
 * hang ContactLog components on the objects, move transforms between steps and then read the logs.
 * Phases folds repeated stay calls, so the exact number of frames in contact does not matter.
 */
using System.Numerics;
using Isledig.Engine.Physics;

namespace Isledig.Engine.Tests.Physics;

public class CollisionTests
{
    [Fact]
    public void A_dynamic_box_falls_onto_static_ground_rests_and_enters_once()
    {
        using var s = new PhysicsScene();
        // The ground is 1 high and centred on the origin, so its top is at 0.5 and a unit box at
        // rest has its centre at 1.
        var groundLog = s.Box("ground", Vector3.Zero, new Vector3(10, 1, 10)).AddComponent<ContactLog>();
        var box = s.Box("box", new Vector3(0, 3, 0), Vector3.One);
        var rb = box.AddComponent<Rigidbody>(r => r.Mass = 2f);
        var log = box.AddComponent<ContactLog>();

        s.Step(240);

        Assert.Equal(1f, box.Transform.Position.Y, 1);
        Assert.True(rb.Velocity.Length() < 0.05f);
        // A bounce that broke contact would add an exit and a second enter, so this also proves
        // one unbroken contact.
        Assert.Equal(["collision-enter:ground", "collision-stay:ground"], log.Phases());
        Assert.Equal(["collision-enter:box", "collision-stay:box"], groundLog.Phases());
        var last = log.Collisions[^1];
        // The normal given to a listener points from the other collider towards its own, hence up
        // for the box.
        Assert.True(Vector3.Dot(last.Normal, Vector3.UnitY) > 0.99f, $"normal {last.Normal}");
        Assert.Equal(0.5f, last.Point.Y, 1);
        // A collision carries the other side's body: null for the static ground, the box's body in
        // the ground's log.
        Assert.Null(last.Rigidbody);
        Assert.Same(rb, groundLog.Collisions[^1].Rigidbody);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(11)]
    public void A_kinematic_body_pressing_on_a_static_block_reports_contact_and_its_end(int walkSteps)
    {
        using var s = new PhysicsScene();
        var blockLog = s.Box("block", new Vector3(2, 0, 0), Vector3.One, layer: Layers.Pixel).AddComponent<ContactLog>();
        var bot = s.Object("bot", Vector3.Zero);
        bot.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        bot.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var log = bot.AddComponent<ContactLog>();

        s.Step(2);
        Assert.Empty(log.Entries);

        // Placed there at once, or walked there a little each step (with nothing dynamic about, no solver carries it).
        for (var i = 1; i <= walkSteps; i++)
        {
            // The block's near face is at 1.5. A sphere centred at 1.1 reaches 1.6, an overlap of
            // 0.1, whether it jumps there or walks in eleven steps of 0.1.
            bot.Transform.Position = new Vector3(1.1f * i / walkSteps, 0, 0);
            s.Step(1);
        }
        s.Step(2);
        bot.Transform.Position = Vector3.Zero;
        s.Step(2);

        Assert.Equal(["collision-enter:block", "collision-stay:block", "collision-exit:block"], log.Phases());
        Assert.Equal(["collision-enter:bot", "collision-stay:bot", "collision-exit:bot"], blockLog.Phases());
        Assert.True(Vector3.Dot(log.Collisions[0].Normal, -Vector3.UnitX) > 0.99f, $"normal {log.Collisions[0].Normal}");
        // The range brackets the overlap, which runs from 1.5 to 1.6.
        Assert.InRange(log.Collisions[0].Point.X, 1.45f, 1.65f);
    }

    [Fact]
    public void A_walking_kinematic_body_is_found_where_it_walked_to_by_another_bodys_trigger_and_by_rays()
    {
        // Nothing dynamic anywhere: the solver does not step, the bodies are still tracked.
        using var s = new PhysicsScene();
        var pad = s.Box("pad", new Vector3(3, 0, 0), Vector3.One, trigger: true);
        pad.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var padLog = pad.AddComponent<ContactLog>();
        var bot = s.Object("bot", Vector3.Zero);
        bot.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        bot.AddComponent<Rigidbody>(r => r.IsKinematic = true);

        for (var i = 1; i <= 30; i++)
        {
            bot.Transform.Position = new Vector3(0.1f * i, 0, 0);
            s.Step(1);
        }
        Assert.Equal(["trigger-enter:bot", "trigger-stay:bot"], padLog.Phases());
        // The pad's top is at 0.5, level with the top of the sphere, so the expected name also
        // relies on rays leaving triggers out by default.
        Assert.True(s.Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("bot", hit.Collider.Name);
    }
}
