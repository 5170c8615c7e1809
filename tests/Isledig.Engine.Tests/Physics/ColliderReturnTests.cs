using System.Numerics;
using Isledig.Engine.Physics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Tests.Physics;

/// <summary>
/// A collider switched off and on again (a dug block growing back) comes back where it was, costs
/// no new garbage once it has come back once, and leaves the rest of the simulation as it would
/// have been without it.
/// </summary>
public class ColliderReturnTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_that_goes_and_comes_back_is_hit_again_and_allocates_nothing_after_its_first_return(bool onAMovingBody)
    {
        using var s = new PhysicsScene();
        GameObject block;
        if (onAMovingBody)
        {
            // Off the body's centre and turned on it, so the box sits in the body's frame by an offset.
            var carrier = s.Object("carrier", new Vector3(4, 0, 0));
            carrier.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
            block = s.Object("block", new Vector3(4, 0, 0.25f), carrier.Transform);
            block.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
            block.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        }
        else block = s.Box("block", new Vector3(4, 0, 0), Vector3.One);
        var hits = new bool[2 * 20];

        void Cycles(int count, bool[]? seen)
        {
            for (var i = 0; i < count; i++)
            {
                block.SetActive(false);
                s.Step();
                var gone = s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 10f);
                block.SetActive(true);
                s.Step();
                var back = s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 10f) && hit.Collider.GameObject == block;
                if (seen is null) continue;
                seen[2 * i] = gone;
                seen[2 * i + 1] = back;
            }
        }

        s.Step();
        Cycles(3, null);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Cycles(20, hits);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        for (var i = 0; i < 20; i++)
        {
            Assert.False(hits[2 * i], $"cycle {i}: the ray hit something while the block was away");
            Assert.True(hits[2 * i + 1], $"cycle {i}: the ray missed the block that came back");
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_block_coming_and_going_elsewhere_leaves_a_falling_crate_exactly_where_it_would_have_been()
    {
        static Vector3[] Fall(bool toggling)
        {
            using var s = new PhysicsScene();
            s.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var crate = s.Box("crate", new Vector3(0.3f, 3f, -0.2f), Vector3.One);
            crate.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f);
            crate.AddComponent<Rigidbody>();
            var other = s.Box("other", new Vector3(6, 0.5f, 6), Vector3.One);
            var path = new Vector3[120];
            for (var i = 0; i < path.Length; i++)
            {
                if (toggling && i % 7 == 0) other.SetActive(!other.ActiveSelf);
                s.Step();
                path[i] = crate.Transform.Position;
            }
            return path;
        }

        Assert.Equal(Fall(toggling: false), Fall(toggling: true));
    }
    [Fact]
    public void A_box_prepared_while_hidden_is_the_one_it_joins_with_and_a_box_rescaled_since_gets_its_own()
    {
        using var s = new PhysicsScene();
        var block = s.Box("block", new Vector3(4, 0, 0), Vector3.One);
        block.SetActive(false);
        s.Step();
        var box = block.GetComponent<BoxCollider>()!;
        box.PrepareShape();
        // What the simulation will ask for is made already.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var prepared = box.CreateShape(Vector3.One);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        block.SetActive(true);
        s.Step();
        Assert.Same(prepared, box.Shape);
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 10f) && hit.Collider == box);

        // Prepared at one scale and switched on at another, the box is built for the new scale.
        block.SetActive(false);
        s.Step();
        box.PrepareShape();
        block.Transform.LocalScale = new Vector3(2);
        block.SetActive(true);
        s.Step();
        Assert.NotSame(prepared, box.Shape);
        Assert.True(s.Physics.Raycast(new Vector3(3.2f, 0, 3), -Vector3.UnitZ, out hit, 10f) && hit.Collider == box);
    }
}
