/*
 * Checks rays and overlap queries against layers, triggers, moved or hidden colliders and changing
 * scales, along with the layer name table. Row builds the line of colliders that the first two
 * tests share, each with its own copy. Several queries run straight after a transform or active
 * change with no step between, so they also check that queries see the present state.
 */
using System.Numerics;
using Isledig.Engine.Geometry;
using Isledig.Engine.Physics;
using Isledig.Engine.Rendering;

namespace Isledig.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>Along +x from the origin: a trigger, a box on Default, then two blocks on Pixel (the far one a mesh).</summary>
    private static PhysicsScene Row()
    {
        var s = new PhysicsScene();
        // The boxes are one unit wide, so a ray from the origin meets their near faces at 1.5, 3.5
        // and 5.5, and the unit cube mesh at 7.5.
        s.Box("trigger", new Vector3(2, 0, 0), Vector3.One, trigger: true, layer: Layers.Pixel);
        s.Box("plain", new Vector3(4, 0, 0), Vector3.One);
        s.Box("near", new Vector3(6, 0, 0), Vector3.One, layer: Layers.Pixel);
        var mesh = s.Object("mesh", new Vector3(8, 0, 0));
        mesh.Layer = Layers.Pixel;
        mesh.AddComponent<MeshCollider>(m => m.SharedMesh = MeshBuilder.UnitCube(Color.White));
        return s;
    }

    [Theory]
    [InlineData(Layers.AllLayers, false, float.PositiveInfinity, "plain", 3.5f)]
    [InlineData(1 << Layers.Pixel, false, float.PositiveInfinity, "near", 5.5f)]
    [InlineData(1 << Layers.Pixel, true, float.PositiveInfinity, "trigger", 1.5f)]
    [InlineData(1 << Layers.Pixel, false, 5f, null, 0f)]
    [InlineData(1 << Layers.Water, false, float.PositiveInfinity, null, 0f)]
    public void A_ray_hits_the_nearest_collider_its_mask_and_trigger_choice_allow(int mask, bool triggers, float max, string? expected, float distance)
    {
        using var s = Row();
        // The direction is three units long on purpose: the distance must still come out in world
        // units, 3.5 for the plain box. In the case limited to 5, the nearest allowed face, at
        // 5.5, is out of reach.
        var found = s.Physics.Raycast(Vector3.Zero, Vector3.UnitX * 3, out var hit, max, mask, triggers);

        Assert.Equal(expected is not null, found);
        if (expected is null) return;
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(distance, 0, 0), hit.Point);
        Assert.Equal(-Vector3.UnitX, hit.Normal);
    }

    [Fact]
    public void Queries_see_colliders_moved_this_frame_and_list_every_hit_nearest_first()
    {
        using var s = Row();
        s.Step();
        var mask = Layers.GetMask("Pixel");
        // The trigger is on Pixel too and nearer than both, but is left out because the trigger
        // choice is not given.
        Assert.Equal(["near", "mesh"], s.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, layerMask: mask).Select(h => h.Collider.Name));

        var mesh = s.World.Scenes.ActiveScene.Find("mesh")!;
        // At 3 the mesh's near face is at 2.5, ahead of the near box. No step follows, so the ray
        // itself has to pick up the move.
        mesh.Transform.Position = new Vector3(3, 0, 0);
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, mask));
        Assert.Equal("mesh", hit.Collider.Name);
        Assert.Equal(2.5f, hit.Distance, 3);

        mesh.SetActive(false);
        Assert.Equal("near", s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100f, mask) ? hit.Collider.Name : null);
        // The sphere spans 4.3 to 5.7 and so reaches the plain box, which ends at 4.5, and the
        // near one, which starts at 5.5. Names are sorted because the order of overlaps is not
        // part of the check.
        Assert.Equal(["near", "plain"], s.Physics.OverlapSphere(new Vector3(5, 0, 0), 0.7f).Select(c => c.Name).Order());
    }

    [Fact]
    public void A_shape_held_while_scaling_keeps_its_size_through_a_wobble_and_follows_once_the_scale_holds_still_or_grows_far()
    {
        using var s = new PhysicsScene();
        var held = s.Box("held", Vector3.Zero, Vector3.One);
        held.GetComponent<BoxCollider>()!.HoldShapeWhileScaling = true;
        var plain = s.Box("plain", new Vector3(0, 0, 10), Vector3.One);
        s.Step();
        float Distance(Engine.Scenes.GameObject target)
        {
            // Starting 5 to the left of the centre makes the distance 5 minus half the width, 4.5
            // at scale 1.
            var origin = target.Transform.Position - new Vector3(5, 0, 0);
            Assert.True(s.Physics.Raycast(origin, Vector3.UnitX, out var hit, 100f));
            return hit.Distance;
        }
        Assert.Equal(4.5f, Distance(held), 3);

        foreach (var scale in new[] { 1.1f, 0.95f, 1.08f })
        {
            held.Transform.LocalScale = new Vector3(scale);
            plain.Transform.LocalScale = new Vector3(scale);
            s.Step();
            // The scale differs at each step, so the held shape stays at its first size while the
            // plain one follows at once, for example 5 - 1.1 / 2 = 4.45.
            Assert.Equal(4.5f, Distance(held), 3);
            Assert.Equal(5 - scale / 2, Distance(plain), 3);
        }
        // The scale now rests at 1.08 for three steps, after which the held shape takes it up and
        // the distance becomes 4.46.
        s.Step(3);
        Assert.Equal(5 - 1.08f / 2, Distance(held), 3);

        // Doubling is too large a change to hold back: the ray finds the new size, 5 - 1 = 4,
        // without a step.
        held.Transform.LocalScale = new Vector3(2f);
        Assert.Equal(4f, Distance(held), 3);
    }

    [Fact]
    public void The_layer_table_maps_names_indices_and_masks()
    {
        Assert.Equal(7, Layers.NameToLayer("Pixel"));
        Assert.Equal("Ignore Raycast", Layers.LayerToName(2));
        Assert.Equal(-1, Layers.NameToLayer("Nowhere"));
        // An unknown name must add no bit. Shifting by the -1 that NameToLayer returns would set
        // bit 31 in C#.
        Assert.Equal((1 << 7) | (1 << 4), LayerMask.GetMask("Pixel", "Water", "Nowhere"));
        Assert.True(((LayerMask)Layers.GetMask("UI")).Contains(5));
    }
}
