/*
 * Checks camera extensions by what they do to the output camera or to objects in its way. Each
 * scenario builds its own rig, puts the extension on the virtual camera's object and steps the
 * host before reading results. The segment test calls a static method and needs no world.
 */
using System.Numerics;
using Isledig.Engine.Cameras;
using Isledig.Engine.Geometry;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Tests.Cameras;

/// <summary>The extensions that frame the player's view: the width fit and the fading of what stands in the way.</summary>
public class CameraViewTests
{
    [Fact]
    public void An_extension_shift_on_a_damped_camera_is_applied_afresh_each_frame_not_fed_back()
    {
        using var rig = new CameraRig();
        var target = rig.Target(Vector3.Zero);
        var vcam = rig.Vcam("follow", follow: target, damping: 1f);
        vcam.GameObject.AddComponent<CameraOffset>(o => { o.Offset = new Vector3(0, 0, -2); o.ApplyAfter = CameraStage.Body; o.InCameraSpace = false; });
        rig.Host.StepSeconds(5f);
        // The follow offset gives z = -10 and the extension adds -2. Were the shifted position the
        // start of the next frame's damping, the shift would pile up and the camera would settle
        // well beyond -12.
        Assert.True(Vector3.Distance(new Vector3(0, 5, -12), rig.OutputPosition) < 1e-3f, $"got {rig.OutputPosition}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(600, 800)]
    [InlineData(1920, 1080)]
    public void The_width_fit_keeps_the_asked_width_in_view_and_never_comes_closer_than_the_offset(float width, float height)
    {
        using var rig = new CameraRig();
        rig.World.Render.ScreenSize = new Vector2(width, height);
        var target = rig.Target(new Vector3(5, 0, 5));
        var vcam = rig.Vcam("follow", follow: target, offset: new Vector3(0, 12, -9));
        // There is no look-at target, so the camera is turned by hand to look back along its
        // offset, which is 15 long (12 and 9 as the sides).
        vcam.Transform.Rotation = MathUtil.LookRotation(-new Vector3(0, 12, -9), Vector3.UnitY);
        var fit = vcam.GameObject.AddComponent<CameraWidthFit>(f => f.MinHalfWidth = 9f);
        rig.Host.Step(3);

        var depth = Vector3.Dot(target.Position - rig.OutputPosition, rig.Output.Transform.Forward);
        // The field of view is vertical: the tangent gives half the height seen at the target's
        // depth, and the aspect ratio turns it into half the width.
        var halfWidth = depth * MathF.Tan(vcam.FieldOfView * MathUtil.Deg2Rad / 2) * width / height;
        Assert.True(halfWidth >= 9f - 1e-3f, $"only {halfWidth} either side");
        Assert.True(depth >= 15f - 1e-3f, "never closer than the follow offset");
        // Backed off along the view line: the target stays in the middle of the screen.
        var screen = rig.Output.WorldToScreenPoint(target.Position);
        Assert.Equal(width / 2, screen.X, 1);
        Assert.Equal(height / 2, screen.Y, 1);
        // The camera backs off just far enough: if it moved, the half width is 9 exactly; if the
        // plain offset already shows more, it stays put.
        Assert.Equal(fit.PulledBack > 0, halfWidth <= 9f + 1e-3f);
    }

    private static ViewBlocker Tree(CameraRig rig, Vector3 position)
    {
        var go = rig.World.CreateObject("tree");
        go.Transform.Position = position;
        go.AddComponent<MeshRenderer>(r => r.Mesh = new MeshBuilder().Box(new Vector3(0, 1.5f, 0), new Vector3(1.5f, 3, 1.5f), Color.White).Build());
        return go.AddComponent<ViewBlocker>();
    }

    [Fact]
    public void A_tree_between_the_camera_and_the_target_fades_out_and_back_once_clear()
    {
        using var rig = new CameraRig();
        var target = rig.Target(Vector3.Zero);
        var vcam = rig.Vcam("follow", follow: target, offset: new Vector3(0, 8, -8));
        vcam.GameObject.AddComponent<FadeViewBlockers>();
        // The view line from (0, 8, -8) to the origin drops one unit per unit forward, so it is 3
        // up at z = -3 and runs into this tree. The second tree is 4 to the side and the third
        // lies past the target.
        var inTheWay = Tree(rig, new Vector3(0, 0, -3));
        var beside = Tree(rig, new Vector3(4, 0, -3));
        var behind = Tree(rig, new Vector3(0, 0, 3));
        var renderer = inTheWay.GetComponent<MeshRenderer>()!;

        rig.Host.Step();
        // One frame is only part of the fade: the alpha has left 1 but has not reached its floor.
        Assert.InRange(inTheWay.Alpha, inTheWay.FadedAlpha + 0.01f, 0.99f);
        rig.Host.StepSeconds(1f);
        Assert.Equal(inTheWay.FadedAlpha, inTheWay.Alpha);
        Assert.Equal(inTheWay.FadedAlpha, renderer.Alpha);
        Assert.Equal(1f, beside.Alpha);
        Assert.Equal(1f, behind.Alpha);

        // The undamped camera moves along with the target, so the whole view line shifts to x = -6
        // and leaves the tree at x = 0.
        target.Position = new Vector3(-6, 0, 0);
        rig.Host.StepSeconds(1f);
        Assert.Equal(1f, inTheWay.Alpha);
        Assert.Equal(1f, renderer.Alpha);
    }

    [Theory]
    [InlineData(0, 0, -5, 0, 0, 5, true)]    // straight through
    [InlineData(0, 3, -5, 0, 3, 5, false)]   // passes above
    [InlineData(0, 0, -5, 0, 0, -2, false)]  // stops short
    [InlineData(-5, -5, -5, 5, 5, 5, true)]  // corner to corner
    [InlineData(2, 0, -5, 2, 0, 5, false)]   // parallel, beside
    public void Segment_box_test(float ax, float ay, float az, float bx, float by, float bz, bool hits)
    {
        // The third row would hit if the segment were treated as an endless line. The last has no
        // extent in X or Y, so only its position on those axes can rule it out.
        var box = new Bounds(Vector3.Zero, Vector3.One);
        Assert.Equal(hits, FadeViewBlockers.SegmentHits(new Vector3(ax, ay, az), new Vector3(bx, by, bz), box));
    }
}
