/*
 * Checks how a Rigidbody treats locked axes and how a kinematic one is driven by its transform.
 * Each test sets up the body, steps about half a second or a second, and compares the resulting
 * positions.
 */
using System.Numerics;
using Isledig.Engine.Physics;

namespace Isledig.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_position_lock_holds_its_axes_while_the_free_axis_falls_and_releasing_it_lets_the_body_move()
    {
        using var s = new PhysicsScene();
        var box = s.Box("box", new Vector3(1, 10, 2), Vector3.One);
        var rb = box.AddComponent<Rigidbody>(r =>
            r.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ);
        // Unlocked, this speed alone would carry the box 1.5 along X and Z in the 30 frames below,
        // so staying put shows that the locks hold.
        rb.Velocity = new Vector3(3, 0, 3);
        rb.AddForce(new Vector3(50, 0, -50), ForceMode.Impulse);

        s.Step(30);
        var p = box.Transform.Position;
        Assert.Equal(1f, p.X, 4);
        Assert.Equal(2f, p.Z, 4);
        Assert.True(p.Y < 9f, $"y {p.Y}");

        rb.Constraints = RigidbodyConstraints.None;
        // Half a second at 3 units per second is 1.5, to about 2.5 and 3.5. The limits of 2 and 3
        // leave room for losses.
        rb.Velocity = new Vector3(3, 0, 3);
        s.Step(30);
        p = box.Transform.Position;
        Assert.True(p.X > 2f && p.Z > 3f, $"moved to {p}");
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_a_dynamic_box()
    {
        using var s = new PhysicsScene();
        s.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var crate = s.Box("crate", new Vector3(2, 0.5f, 0), Vector3.One);
        crate.AddComponent<Rigidbody>();
        var pusher = s.Box("pusher", new Vector3(0, 0.5f, 0), Vector3.One);
        pusher.AddComponent<Rigidbody>(r => r.IsKinematic = true);

        for (var i = 0; i < 60; i++)
        {
            // Sixty moves of 0.05 bring the pusher to 3 and its front face to 3.5, so the crate's
            // centre ends near 4. The check at 3.9 allows a slight overlap.
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            s.Step();
        }

        Assert.Equal(3f, pusher.GetComponent<Rigidbody>()!.Position.X, 3);
        Assert.True(crate.Transform.Position.X > 3.9f, $"crate at {crate.Transform.Position}");
    }
}
