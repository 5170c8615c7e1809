/*
 * Checks the animator by the pose it leaves on the bones and by the state names, trigger flags and
 * events it reports. The constructor builds a small jointed figure in a fresh world for each test;
 * a test then assembles a controller in code, attaches it and advances time, either through the
 * host's frames or by calling Evaluate with a chosen delta. Clips from Hold keep a bone at one
 * known pitch, so the angle PitchOf reads back tells which states contribute and by how much. The
 * last two tests measure allocations instead, after a warm-up that takes one-time work out of the
 * count.
 */
using System.Numerics;
using Isledig.Engine.Animation;
using Isledig.Engine.Scenes;
using Isledig.Engine.Timing;
using Isledig.Tests;

namespace Isledig.Engine.Tests.Animation;

public class AnimatorTests : IDisposable
{
    private readonly World _world = new();
    private readonly HeadlessHost _host;
    private readonly GameObject _figure;
    private readonly Transform _armR;

    public AnimatorTests()
    {
        _world.Scenes.Register("main", _ => { });
        _world.Scenes.LoadMain("main");
        _host = new HeadlessHost(_world);
        _figure = _world.CreateObject("Figure");
        var body = new GameObject("Body", _figure.Transform);
        _armR = new GameObject("ArmR", body.Transform).Transform;
        // Both rest values are non-zero on purpose: an arm left alone can be told from one reset
        // to the origin, and its pitch has to be read relative to the rest rotation.
        _armR.LocalPosition = new Vector3(0.3f, 0.5f, 0);
        _armR.LocalRotation = MathUtil.FromEulerDegrees(0, 10, 0);
        new GameObject("Head", body.Transform);
        new GameObject("LegL", _figure.Transform);
        new GameObject("LegR", _figure.Transform);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A single key at time zero gives the same pitch at every moment, so the expected angle does
    /// not depend on when the pose is sampled. Length and looping matter only for exit times and
    /// events.
    /// </summary>
    private static AnimationClip Hold(string bone, float pitch, float length = 1f, bool loop = true)
    {
        var clip = new AnimationClip($"{bone}{pitch}", length, loop);
        clip.Bone(bone).Rotation = new RotationCurve().Add(0f, new Vector3(pitch, 0, 0));
        return clip;
    }

    private Animator AddAnimator(AnimatorController controller) =>
        _figure.AddComponent<Animator>(a => a.Controller = controller);

    /// <summary>Idle ⇄ Run on a bool, any state → Fight on a trigger, Fight → Idle when done.</summary>
    private static AnimatorController Locomotion(AnimationClip fight)
    {
        var c = new AnimatorController().AddBool("Run").AddTrigger("Fight").AddFloat("Speed");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", Hold("ArmR", 0));
        var run = layer.AddState("Run", Hold("ArmR", -30));
        var attack = layer.AddState("Fight", fight);
        // Two transitions to the same state are alternatives: either the bool or a speed above 0.5
        // starts the run. The way back chains its conditions on one transition, so both must hold.
        // Zero durations let a test read the new state after a single step.
        idle.AddTransition(run).If("Run").WithDuration(0);
        idle.AddTransition(run).Greater("Speed", 0.5f).WithDuration(0);
        run.AddTransition(idle).IfNot("Run").Less("Speed", 0.5f).WithDuration(0);
        layer.AddAnyStateTransition(attack).If("Fight").WithDuration(0);
        // No parameter is involved here, so the fight ends by playing out, and a test can wait for
        // Idle without setting anything.
        attack.AddTransition(idle).AfterExitTime(1f).WithDuration(0);
        return c;
    }

    /// <summary>
    /// Multiplying by the inverse of the rest rotation leaves only the turn the clip added. Euler
    /// angles may come back as 0 to 360, so values above 180 are folded: 330 becomes -30.
    /// </summary>
    private static float PitchOf(Quaternion local, Quaternion rest) =>
        MathUtil.ToEulerDegrees(Quaternion.Inverse(rest) * local).X is var x && x > 180 ? x - 360 : x;

    [Fact]
    public void Bool_and_float_conditions_move_between_states()
    {
        var animator = AddAnimator(Locomotion(Hold("ArmR", -90, 0.5f, false)));
        _host.Step();
        Assert.Equal("Idle", animator.CurrentStateName());

        animator.SetBool("Run", true);
        _host.Step();
        Assert.Equal("Run", animator.CurrentStateName());
        Assert.Equal(-30f, PitchOf(_armR.LocalRotation, MathUtil.FromEulerDegrees(0, 10, 0)), 2);
        // The clip has only a rotation curve, so the arm must keep its authored position.
        Assert.Equal(new Vector3(0.3f, 0.5f, 0), _armR.LocalPosition);

        // Clearing the bool is not enough while the speed is 0.8, because the way back also asks
        // for a speed below 0.5. Only the later drop to 0.1 meets both conditions.
        animator.SetBool("Run", false);
        animator.SetFloat("Speed", 0.8f);
        _host.Step();
        Assert.Equal("Run", animator.CurrentStateName());
        animator.SetFloat("Speed", 0.1f);
        _host.Step();
        Assert.Equal("Idle", animator.CurrentStateName());
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_one_transition_it_fires()
    {
        var fight = Hold("ArmR", -90, 0.5f, false).AddEvent(0.5f, "Hit");
        var animator = AddAnimator(Locomotion(fight));
        var hits = 0;
        animator.AnimationEventFired += e => hits += e == "Hit" ? 1 : 0;
        _host.Step();

        animator.SetTrigger("Fight");
        _host.Step();
        Assert.Equal("Fight", animator.CurrentStateName());
        // The transition starts from any state, so a trigger left set could start the fight again
        // after it returns to Idle.
        Assert.False(animator.IsTriggerSet("Fight"));

        Assert.True(_host.StepUntil(() => animator.CurrentStateName() == "Idle", 120));
        // Two seconds is four lengths of the fight clip, time enough for a leftover trigger to
        // show up as a second hit or a state other than Idle.
        _host.StepSeconds(2f);
        Assert.Equal("Idle", animator.CurrentStateName());
        Assert.Equal(1, hits);
    }

    /// <summary>
    /// The upper layer moves the arm from the base pitch of -40 towards its own -80 in proportion
    /// to its weight: at 0.5 that is -40 + 0.5 * (-80 + 40) = -60.
    /// </summary>
    [Theory]
    [InlineData(0f, -40f)]
    [InlineData(0.5f, -60f)]
    [InlineData(1f, -80f)]
    public void Layers_blend_their_poses_by_weight_and_only_over_the_bones_they_move(float weight, float expectedPitch)
    {
        var c = new AnimatorController();
        // The base layer names the arm by path and the upper layer by bare name. Both must resolve
        // to the same bone, or the two pitches would not blend.
        var baseClip = Hold("Body/ArmR", -40);
        // Only the base layer moves this leg, so it must stay at 25 degrees even when the upper
        // layer has full weight.
        baseClip.Bone("LegL").Rotation = new RotationCurve().Add(0f, new Vector3(25, 0, 0));
        c.AddLayer("Base").AddState("Pose", baseClip);
        c.AddLayer("Upper", 0f).AddState("Pose", Hold("ArmR", -80));
        var animator = AddAnimator(c);
        animator.SetLayerWeight(1, weight);

        animator.Evaluate(0.1f);

        Assert.Equal(expectedPitch, PitchOf(_armR.LocalRotation, MathUtil.FromEulerDegrees(0, 10, 0)), 1);
        var leg = _figure.FindChild("LegL")!.Transform;
        Assert.Equal(25f, PitchOf(leg.LocalRotation, Quaternion.Identity), 1);
    }

    [Fact]
    public void A_cross_fade_passes_through_the_mix_of_both_states()
    {
        var c = new AnimatorController().AddBool("Up");
        var layer = c.AddLayer("Base");
        var down = layer.AddState("Down", Hold("ArmR", 0));
        var up = layer.AddState("Up", Hold("ArmR", -80));
        down.AddTransition(up).If("Up").WithDuration(0.4f);
        var animator = AddAnimator(c);
        animator.Evaluate(0.01f);
        animator.SetBool("Up", true);
        // This call starts the fade, and its 0.01 s must not count towards it: the next 0.2 s is
        // then exactly half of 0.4 s and gives -40, whereas a linear fade at 0.21 s would already
        // read -42.
        animator.Evaluate(0.01f);
        Assert.True(animator.IsInTransition());

        animator.Evaluate(0.2f);
        Assert.Equal(-40f, PitchOf(_armR.LocalRotation, MathUtil.FromEulerDegrees(0, 10, 0)), 1);
        // The fade has now had 0.45 s, past its 0.4 s, so only the target pose may remain.
        animator.Evaluate(0.25f);
        Assert.False(animator.IsInTransition());
        Assert.Equal(-80f, PitchOf(_armR.LocalRotation, MathUtil.FromEulerDegrees(0, 10, 0)), 1);
    }

    /// <summary>
    /// The rows cover small steps, a frame longer than the clip and a clip that ends. Three frames
    /// of 0.9 s make 2.7 passes: two full ones give A, B, A, B, and the last 0.7 reaches A at 0.25
    /// but not B at 0.75. Without looping, 10 s still yields one pass.
    /// </summary>
    [Theory]
    [InlineData(true, 0.1f, 10, new[] { "A", "B" })]
    [InlineData(true, 2f, 1, new[] { "A", "B", "A", "B" })]
    [InlineData(true, 0.9f, 3, new[] { "A", "B", "A", "B", "A" })]
    [InlineData(false, 5f, 2, new[] { "A", "B" })]
    public void Clip_events_fire_once_per_pass_even_when_a_frame_steps_over_them(bool loop, float delta, int frames, string[] expected)
    {
        // The events are added latest first, while A is expected before B, so firing must follow
        // clip time and not the order of adding.
        var clip = new AnimationClip("Loop", 1f, loop).AddEvent(0.75f, "B").AddEvent(0.25f, "A");
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("S", clip);
        var animator = AddAnimator(c);
        var fired = new List<string>();
        var firedAt = new List<float>();
        animator.AnimationEventFired += e =>
        {
            fired.Add(e);
            // Read inside the handler, because after Evaluate returns the time no longer tells
            // which frame an event belonged to.
            firedAt.Add(animator.NormalizedTime);
        };

        for (var i = 0; i < frames; i++) animator.Evaluate(delta);

        Assert.Equal(expected, fired);
        // Only the 0.1 s row qualifies. With longer steps a frame can run far past an event or
        // wrap round, so the time seen says little.
        if (delta < 0.25f)
        {
            // Fired in the frame that reached the authored point.
            Assert.InRange(firedAt[0], 0.25f, 0.25f + delta + 1e-4f);
            Assert.InRange(firedAt[1], 0.75f, 0.75f + delta + 1e-4f);
        }
    }

    private sealed class SwingReceiver : Component, IAnimationEventReceiver
    {
        public readonly List<(string Name, int Frame)> Received = new();

        public void OnAnimationEvent(string name) => Received.Add((name, Time.FrameCount));
    }

    [Fact]
    public void The_fight_swing_reaches_the_receivers_on_the_animator_object_at_its_two_points()
    {
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Fight", VoxelClips.Fight(length: 1f));
        var animator = AddAnimator(c);
        var receiver = _figure.AddComponent<SwingReceiver>();
        var muted = _figure.AddComponent<SwingReceiver>();
        // A disabled receiver on the same object must hear nothing, which the empty list below
        // confirms.
        muted.Enabled = false;
        _host.FrameTime = 0.05f;

        // 25 frames of 0.05 s are 1.25 s, enough to pass the end of the one-second swing.
        _host.Step(25);

        Assert.Equal([VoxelClips.StartAttack, VoxelClips.EndAttack], receiver.Received.Select(r => r.Name));
        // 0.35 s and 0.75 s into the swing at 20 frames a second.
        Assert.InRange(receiver.Received[0].Frame, 7, 8);
        Assert.InRange(receiver.Received[1].Frame, 15, 16);
        Assert.Empty(muted.Received);
        // Capping at 1 accepts a clock that stops at the end as well as one that runs on; the
        // check fails only if the swing has not finished.
        Assert.Equal(1f, MathF.Min(animator.NormalizedTime, 1f));
    }

    [Fact]
    public void Voxel_run_swings_the_legs_against_each_other_and_skips_missing_bones()
    {
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Run", VoxelClips.Run(length: 0.6f));
        var animator = AddAnimator(c); // the figure has no ArmL and no Tool

        animator.Evaluate(0.15f); // a quarter cycle: full swing

        var legL = PitchOf(_figure.FindChild("LegL")!.Transform.LocalRotation, Quaternion.Identity);
        var legR = PitchOf(_figure.FindChild("LegR")!.Transform.LocalRotation, Quaternion.Identity);
        Assert.Equal(-35f, legL, 1);
        Assert.Equal(35f, legR, 1);
        Assert.True(_figure.FindChild("Body")!.Transform.LocalPosition.Y > 0.05f);
    }

    [Fact]
    public void Evaluating_a_running_animator_does_not_allocate()
    {
        var c = new AnimatorController().AddBool("Run");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", VoxelClips.Idle());
        var run = layer.AddState("Run", VoxelClips.Run());
        idle.AddTransition(run).If("Run").WithDuration(0.3f);
        // A second layer at half weight keeps layer blending inside the measured work.
        c.AddLayer("Ride", 0.5f).AddState("Ride", VoxelClips.Ride());
        var animator = AddAnimator(c);
        animator.SetBool("Run", true);
        // 50 frames are about 0.83 s, so the 0.3 s fade is over and first-use work is done before
        // measuring starts.
        for (var i = 0; i < 50; i++) animator.Evaluate(1f / 60f);

        var least = Allocations.LeastOfWindows(() =>
        {
            for (var i = 0; i < 200; i++) animator.Evaluate(1f / 60f);
        });
        Assert.Equal(0, least);
    }

    [Fact]
    public void A_bone_first_moved_late_in_play_is_bound_without_allocating()
    {
        // A tool's first swing, faded into from a walk that never moved it: each window swings a
        // figure for the first time, so a binding or pose made only then shows in every window.
        var c = new AnimatorController().AddTrigger("Swing");
        var layer = c.AddLayer("Base");
        var walk = layer.AddState("Walk", Hold("ArmR", -20));
        walk.AddTransition(layer.AddState("Swing", Hold("Tool", 60))).If("Swing").WithDuration(0.2f);
        var animators = new Queue<Animator>();
        // Each measured window dequeues one figure, and dequeuing from an empty queue throws, so
        // there must be at least as many figures as windows.
        for (var k = 0; k < 3; k++)
        {
            var figure = _world.CreateObject($"Digger{k}");
            var arm = new GameObject("ArmR", new GameObject("Body", figure.Transform).Transform);
            var tool = new GameObject("Tool", arm.Transform);
            for (var j = 0; j < 12; j++) new GameObject($"Piece{j}", tool.Transform);
            var animator = figure.AddComponent<Animator>(a => a.Controller = c);
            // Half a second of walking warms up everything except the swing, which is left for the
            // measured window.
            for (var i = 0; i < 30; i++) animator.Evaluate(1f / 60f);
            animators.Enqueue(animator);
        }

        var least = Allocations.LeastOfWindows(() =>
        {
            var animator = animators.Dequeue();
            animator.SetTrigger("Swing");
            // 20 frames are about 0.33 s, longer than the 0.2 s fade, so the window covers both
            // the blend and the settled swing.
            for (var i = 0; i < 20; i++) animator.Evaluate(1f / 60f);
        });

        Assert.Equal(0, least);
        // The first figure queued is the first one swung. Checking its pose shows that the window
        // really moved the tool and did not measure idle work.
        var swung = _world.Scenes.ActiveScene.FindComponents<Animator>().First(a => a.GameObject.Name == "Digger0");
        Assert.Equal("Swing", swung.CurrentStateName());
        Assert.Equal(60f, PitchOf(swung.GameObject.FindChild("Body/ArmR/Tool")!.Transform.LocalRotation, Quaternion.Identity), 1);
    }
}
