/*
 * Checks how virtual cameras and the brain together decide where the output camera stands and
 * looks. Tests place targets and virtual cameras on a CameraRig, step its host and then read the
 * output's transform. The rig cuts between cameras and runs at 60 frames a second by default, so
 * the tests of blending set their own default blend and count frames as sixtieths of a second.
 */
using System.Numerics;
using Isledig.Engine.Cameras;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Tests.Cameras;

public class VirtualCameraTests
{
    /// <summary>
    /// The tolerance is on the distance between the points, not on each axis.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The target is turned 90° about Y, which takes +Z to +X. The offset (0, 5, -10) stays as it
    /// is in world space but becomes (-10, 5, 0) when locked to the target.
    /// </summary>
    [Theory]
    [InlineData(BindingMode.WorldSpace, 0f, -10f)]
    [InlineData(BindingMode.LockToTargetWithWorldUp, -10f, 0f)]
    public void A_rigid_camera_sits_exactly_at_target_plus_offset(BindingMode mode, float expectedX, float expectedZ)
    {
        using var rig = new CameraRig();
        var target = rig.Target(new Vector3(3, 0, 4));
        target.Rotation = MathUtil.FromEulerDegrees(20, 90, 0); // pitch must not tilt the offset
        var vcam = rig.Vcam("follow", follow: target);
        vcam.BindingMode = mode;
        var mover = target.GameObject.AddComponent<PathMover>(m => m.Path = t => new Vector3(3 + 7 * t, 0, 4));

        for (var i = 0; i < 20; i++)
        {
            rig.Host.Step();
            // Read after the target has moved in the same step. A camera one frame late would be 7
            // / 60, about 0.12, behind, far over the tolerance.
            AssertNear(target.Position + new Vector3(expectedX, 5, expectedZ), rig.OutputPosition);
        }
    }

    [Fact]
    public void A_damped_camera_lags_a_jump_then_converges()
    {
        using var rig = new CameraRig();
        var target = rig.Target(Vector3.Zero);
        rig.Vcam("follow", follow: target, damping: 1f);
        rig.Host.Step(10);
        // Ten frames are too few for a damping of 1 to get this close, so the camera must have
        // snapped into place on its first frame.
        AssertNear(new Vector3(0, 5, -10), rig.OutputPosition);

        target.Position = new Vector3(10, 0, 0);
        rig.Host.Step();
        Assert.InRange(rig.OutputPosition.X, 0.01f, 2f);
        rig.Host.StepSeconds(0.5f);
        Assert.InRange(rig.OutputPosition.X, 5f, 9.99f);
        rig.Host.StepSeconds(2.5f);
        // Damping only approaches its goal, so three seconds after the jump a wider tolerance is
        // needed.
        AssertNear(new Vector3(10, 5, -10), rig.OutputPosition, 0.01f);
    }

    [Fact]
    public void Damping_gives_the_same_path_at_any_frame_rate()
    {
        // Each run has its own rig and clock, so the frame time is the only difference between the
        // two results.
        Vector3 Run(float frameTime)
        {
            using var rig = new CameraRig(frameTime);
            var target = rig.Target(Vector3.Zero);
            // The target speeds up along X, so the lag keeps changing and a damping that depends
            // on the frame rate would show.
            target.GameObject.AddComponent<PathMover>(m => m.Path = t => new Vector3(4 * t * t, 0, 2 * t));
            var vcam = rig.Vcam("follow", follow: target, damping: 0.5f);
            vcam.YDamping = 2f;
            rig.Host.StepSeconds(1f);
            // Two undamped runs would agree as well; this makes sure that damping was really at
            // work.
            Assert.True(Vector3.Distance(rig.OutputPosition, target.Position + vcam.FollowOffset) > 0.3f, "the camera should lag");
            return rig.OutputPosition;
        }

        AssertNear(Run(1f / 30f), Run(1f / 60f), 0.02f);
    }

    [Fact]
    public void Damping_changed_at_run_time_applies_at_once_and_snaps_skip_damping()
    {
        using var rig = new CameraRig();
        var target = rig.Target(Vector3.Zero);
        var vcam = rig.Vcam("follow", follow: target, damping: 1f);
        rig.Host.Step();

        target.Position = new Vector3(10, 0, 0);
        rig.Host.Step();
        // The lag still left from the jump must go in the very next frame, not fade at the old
        // rate.
        vcam.Damping = Vector3.Zero;
        rig.Host.Step();
        AssertNear(new Vector3(10, 5, -10), rig.OutputPosition);

        vcam.Damping = Vector3.One;
        target.Position = new Vector3(-10, 0, 0);
        // Leaves damping no earlier state to start from, so the camera covers 20 units in one
        // frame although its damping is 1.
        vcam.PreviousStateIsValid = false;
        rig.Host.Step();
        AssertNear(new Vector3(-10, 5, -10), rig.OutputPosition);

        // A forced pose is where damping continues from.
        vcam.ForceCameraPosition(new Vector3(0, 50, 0), Quaternion.Identity);
        rig.Host.Step();
        // The follow position is at Y = 5. Staying above 40 shows there was no snap to it, and
        // falling below 49.99 shows that damping set off from the forced pose.
        Assert.InRange(rig.OutputPosition.Y, 40f, 49.99f);
    }

    [Fact]
    public void The_live_camera_is_the_enabled_one_of_highest_priority_ties_to_the_latest()
    {
        using var rig = new CameraRig();
        var a = rig.Vcam("a", priority: 10, position: new Vector3(1, 0, 0));
        var b = rig.Vcam("b", priority: 20, position: new Vector3(2, 0, 0));
        rig.Host.Step();
        Assert.Same(b, rig.Brain.LiveCamera);
        AssertNear(new Vector3(2, 0, 0), rig.OutputPosition);

        b.Enabled = false;
        rig.Host.Step();
        Assert.Same(a, rig.Brain.LiveCamera);

        // Ties with a at priority 10 and wins because it was enabled later.
        var c = rig.Vcam("c", priority: 10, position: new Vector3(3, 0, 0));
        rig.Host.Step();
        Assert.Same(c, rig.Brain.LiveCamera);

        // Switching off and on makes this the latest enabled camera, so it wins the tie over c
        // although it was created first.
        a.Enabled = false;
        a.Enabled = true;
        rig.Host.Step();
        Assert.Same(a, rig.Brain.LiveCamera);

        // A higher priority wins at the next step, whatever the order in which the cameras were
        // enabled.
        c.Priority = 11;
        rig.Host.Step();
        Assert.Same(c, rig.Brain.LiveCamera);
        AssertNear(new Vector3(3, 0, 0), rig.OutputPosition);
    }

    [Fact]
    public void Switching_blends_with_ease_in_out_over_the_default_second()
    {
        using var rig = new CameraRig();
        rig.Brain.DefaultBlend = CameraBlend.Default;
        rig.Vcam("a", priority: 10, position: Vector3.Zero);
        // The first camera has to be live before the second exists, or there would be nothing to
        // blend from.
        rig.Host.Step();
        var b = rig.Vcam("b", priority: 20, position: new Vector3(10, 0, 0));

        rig.Host.Step(15);
        Assert.InRange(rig.OutputPosition.X, 0.5f, 2.4f); // a quarter in, eased: well short of linear 2.5
        rig.Host.Step(15);
        // Thirty frames are half of the second, and the ease is symmetric, so the middle of the
        // blend is also the middle of the path.
        Assert.Equal(5f, rig.OutputPosition.X, 3);
        Assert.True(rig.Brain.IsBlending);
        rig.Host.Step(30);
        Assert.Equal(10f, rig.OutputPosition.X, 4);
        Assert.False(rig.Brain.IsBlending);
        Assert.Same(b, rig.Brain.LiveCamera);
    }

    [Fact]
    public void A_blend_asked_for_the_next_switch_applies_to_that_switch_only()
    {
        using var rig = new CameraRig();
        rig.Brain.DefaultBlend = CameraBlend.Default;
        var a = rig.Vcam("a", priority: 10, position: Vector3.Zero);
        rig.Host.Step();
        rig.Brain.NextBlend = CameraBlend.Cut;
        var b = rig.Vcam("b", priority: 20, position: new Vector3(10, 0, 0));
        rig.Host.Step();
        Assert.Equal(10f, rig.OutputPosition.X, 4);
        Assert.False(rig.Brain.IsBlending);
        // The switch used up the request, so the next one falls back to the default blend.
        Assert.Null(rig.Brain.NextBlend);

        // Back to a: the default second-long blend again.
        b.Enabled = false;
        rig.Host.Step(30);
        Assert.True(rig.Brain.IsBlending);
        // The blend starts from b's pose at X = 10 even though b is now disabled, and half a
        // second brings it half-way to a.
        Assert.Equal(5f, rig.OutputPosition.X, 1);
        Assert.Same(a, rig.Brain.LiveCamera);
    }

    private sealed class HeightLock : CameraExtension
    {
        public float Height;

        public override void PostPipelineStage(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
        {
            // The state is passed by reference, so this write is what the later aim stage works
            // from. The check on the stage keeps the other calls from changing the height.
            if (stage == CameraStage.Body) state.Position.Y = Height;
        }
    }

    [Fact]
    public void An_extension_locks_an_axis_after_the_body_before_aiming()
    {
        using var rig = new CameraRig();
        var target = rig.Target(Vector3.Zero);
        target.GameObject.AddComponent<PathMover>(m => m.Path = t => new Vector3(0, 10 * t, 0));
        var vcam = rig.Vcam("follow", follow: target);
        vcam.LookAt = target;
        var locker = vcam.GameObject.AddComponent<HeightLock>(l => l.Height = 2f);

        rig.Host.Step(30);
        // After half a second the target is about 5 up and the plain follow would be near 10; the
        // lock holds the camera at 2.
        Assert.Equal(2f, rig.OutputPosition.Y, 4);
        var toTarget = Vector3.Normalize(target.Position - rig.OutputPosition);
        // The aim has to start from the locked height; aiming before the lock would leave the view
        // off the target.
        AssertNear(toTarget, rig.Output.Transform.Forward, 1e-3f);

        locker.Enabled = false;
        rig.Host.Step();
        Assert.Equal(target.Position.Y + 5f, rig.OutputPosition.Y, 3);
    }

    [Fact]
    public void The_offset_extension_shifts_along_the_camera_axes_at_its_stage()
    {
        using var rig = new CameraRig();
        var target = rig.Target(Vector3.Zero);
        // The offset is level with the target and straight behind it, so the aimed camera looks
        // exactly along +Z and its right is world +X.
        var vcam = rig.Vcam("follow", follow: target, offset: new Vector3(0, 0, -10));
        vcam.LookAt = target;
        vcam.GameObject.AddComponent<CameraOffset>(o => o.Offset = new Vector3(1, 0, 0));
        rig.Host.Step();

        // Applied after aiming: the view is shifted sideways, not turned back to the target.
        AssertNear(new Vector3(1, 0, -10), rig.OutputPosition);
        // Had the shift come before aiming, the view would have turned about 1 part in 10 back
        // towards the target.
        AssertNear(Vector3.UnitZ, rig.Output.Transform.Forward);
    }

    [Fact]
    public void Without_an_output_the_brain_drives_the_main_camera_and_an_overlay_child_follows()
    {
        using var rig = new CameraRig();
        rig.Brain.Output = null;
        // This second camera must not be mistaken for the main one when the brain looks for an
        // output.
        var overlay = rig.World.CreateObject("overlay", rig.Output.Transform).AddComponent<Rendering.Camera>(c => c.Overlay = true);
        var vcam = rig.Vcam("fixed", position: new Vector3(4, 3, 2));
        vcam.Transform.Rotation = MathUtil.FromEulerDegrees(30, 45, 0);
        rig.Host.Step();

        Assert.Same(rig.Output, rig.Brain.Output);
        AssertNear(new Vector3(4, 3, 2), overlay.Transform.Position);
        // The ray through the middle of the screen runs along the view direction, so it also shows
        // that the brain uses the camera it found.
        var ray = rig.Brain.ScreenPointToRay(rig.Output.ScreenSize / 2);
        AssertNear(vcam.Transform.Forward, ray.Direction, 1e-3f);
    }
}
