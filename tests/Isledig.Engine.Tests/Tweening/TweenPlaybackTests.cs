/*
 * Checks what all tweens share: timing, loops, delay, pausing, killing, and what happens when the
 * target goes away. Some tests tween a Transform; others use Tweens.To with a getter and setter on
 * a local variable, which leaves only the playhead to check. Frames are stepped through TweenWorld
 * at 1/60 s, so an expected value is the elapsed share of the duration put through the ease. The
 * last tests cover waiting in a routine, objects outside a world, materials and allocation.
 */
using System.Numerics;
using Isledig.Engine.Scenes;
using Isledig.Engine.Tweening;
using Isledig.Tests;

namespace Isledig.Engine.Tests.Tweening;

public class TweenPlaybackTests
{
    [Fact]
    public void A_move_lands_exactly_on_its_end_at_its_duration_and_completes_once()
    {
        using var w = new TweenWorld();
        var t = w.Make();
        var end = new Vector3(3, 0.1f, -6);
        var completes = 0;
        var tween = t.DoMove(end, 1f).OnComplete(() => completes++);

        w.Step(30);
        // Default ease is OutQuad: three quarters of the way at half time.
        Assert.Equal(0.75f * 3f, t.Position.X, 3);
        // Frame 59 is one short of the duration, so the move may be neither at its end nor
        // completed.
        w.Step(29);
        Assert.NotEqual(end, t.Position);
        Assert.Equal(0, completes);

        w.Step();
        Assert.Equal(end, t.Position);
        Assert.Equal(1, completes);
        Assert.False(tween.IsActive);
        // Further frames must not complete it a second time.
        w.Step(10);
        Assert.Equal(1, completes);
        Assert.Equal(0, w.Tweens.ActiveCount);
    }

    /// <summary>
    /// Frame 36 is 0.6 s: one 0.5 s loop done and a fifth of the next. Restart gives 2, Yoyo is on
    /// its way back at 8, and Incremental adds 2 to the 10 already gained. At the end, two yoyo
    /// loops finish at 0 and three at 10, while three incremental loops reach 30.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 10f, 2f)]
    [InlineData(LoopType.Yoyo, 2, 0f, 8f)]
    [InlineData(LoopType.Yoyo, 3, 10f, 8f)]
    [InlineData(LoopType.Incremental, 3, 30f, 12f)]
    public void Loops_count_their_steps_and_end_where_their_type_says(LoopType type, int loops, float endValue, float valueAt0_6)
    {
        using var w = new TweenWorld();
        var value = 0f;
        int steps = 0, completes = 0;
        Tweens.To(w.Tweens, () => value, v => value = v, 10f, 0.5f)
            .SetEase(Ease.Linear)
            .SetLoops(loops, type)
            .OnStepComplete(() => steps++)
            .OnComplete(() => completes++);

        w.Step(36);
        Assert.Equal(valueAt0_6, value, 3);
        Assert.Equal(1, steps);
        // A loop is 30 frames, so this steps exactly to the end of the last one.
        w.Step(loops * 30 - 36);
        Assert.Equal(endValue, value);
        Assert.Equal(loops, steps);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void An_endless_yoyo_keeps_swinging()
    {
        using var w = new TweenWorld();
        var value = 0f;
        var steps = 0;
        var tween = Tweens.To(w.Tweens, () => value, v => value = v, 1f, 0.2f)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnStepComplete(() => steps++);

        // 600 frames are 10 s, or 50 loops of 12 frames. The number is even, so the value is back
        // at 0 and about to rise.
        w.Step(600);
        Assert.True(tween.IsPlaying);
        Assert.Equal(50, steps);
        // Three of 12 frames up gives 0.25. Twelve more pass the top and come 3 frames down again,
        // to 0.75.
        w.Step(3);
        Assert.Equal(0.25f, value, 3);
        w.Step(12);
        Assert.Equal(0.75f, value, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_stops_where_it_is_or_jumps_to_the_end_and_completes(bool complete)
    {
        using var w = new TweenWorld();
        var t = w.Make();
        int completes = 0, kills = 0;
        var tween = t.DoMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++).OnKill(() => kills++);
        w.Step(30);

        // Halfway along, a plain kill leaves x at 5 without completing, while a completing kill
        // jumps to 10 and calls OnComplete. OnKill is called once either way.
        tween.Kill(complete);
        Assert.Equal(complete ? 10f : 5f, t.Position.X, 3);
        Assert.Equal(complete ? 1 : 0, completes);
        Assert.Equal(1, kills);
        Assert.False(tween.IsActive);

        // The steps would have carried the move to its end, so the unchanged values show that the
        // kill took effect for good.
        w.Step(60);
        Assert.Equal(complete ? 10f : 5f, t.Position.X, 3);
        Assert.Equal(1, kills);
    }

    [Fact]
    public void Killing_by_target_stops_only_that_targets_tweens()
    {
        using var w = new TweenWorld();
        var a = w.Make("a");
        var b = w.Make("b");
        a.DoMove(new Vector3(5, 0, 0), 1f);
        a.DoScale(3f, 1f);
        b.DoMove(new Vector3(0, 5, 0), 1f);
        w.Step(6);

        // The returned number counts the tweens stopped: the move and the scale of a, but not the
        // move of b.
        Assert.Equal(2, a.DoKill());
        Assert.Equal(1, w.Tweens.ActiveCount);
        var aStill = a.Position;
        w.Step(6);
        Assert.Equal(aStill, a.Position);

        // The same kill through the manager; with complete set, b jumps to its end instead of
        // staying where 12 frames took it.
        Assert.Equal(1, w.Tweens.Kill(b, complete: true));
        Assert.Equal(new Vector3(0, 5, 0), b.Position);
        Assert.Equal(0, w.Tweens.ActiveCount);
    }

    [Fact]
    public void Delay_defers_the_start_and_start_values_are_read_when_it_ends()
    {
        using var w = new TweenWorld();
        var t = w.Make();
        var started = -1;
        t.DoMoveX(10f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear).OnStart(() => started = w.World.Time.FrameCount);

        w.Step(15);
        // Moved halfway through the delay. The tween must start from this 4 and not from the 0 it
        // had when made.
        t.Position = new Vector3(4, 0, 0);
        w.Step(15);
        Assert.Equal(30, started);
        Assert.Equal(4f, t.Position.X, 3);
        // A quarter second is half of the move: 4 + (10 − 4) / 2 = 7.
        w.Step(15);
        Assert.Equal(7f, t.Position.X, 3);
    }

    [Fact]
    public void Unscaled_tweens_run_while_time_is_frozen()
    {
        using var w = new TweenWorld();
        float scaled = 0, unscaled = 0;
        Tweens.To(w.Tweens, () => scaled, v => scaled = v, 1f, 0.5f);
        Tweens.To(w.Tweens, () => unscaled, v => unscaled = v, 1f, 0.5f).SetUpdate(unscaled: true);
        // A scale of zero stops the scaled tween dead, while the unscaled one goes on by real
        // frame time and finishes its 0.5 s in 30 frames.
        w.World.Time.TimeScale = 0;
        w.Step(30);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void Pause_goto_and_restart_control_the_playhead()
    {
        using var w = new TweenWorld();
        var value = 0f;
        var tween = Tweens.To(w.Tweens, () => value, v => value = v, 10f, 1f).SetEase(Ease.Linear);
        w.Step(12);
        tween.Pause();
        // Paused at 0.2 s, the tween lets these 12 frames pass, so the value stays at 2 and so
        // does Elapsed.
        w.Step(12);
        Assert.Equal(2f, value, 3);
        Assert.Equal(0.2f, tween.Elapsed, 3);

        // Goto writes the value at once, without a step, and leaves the tween paused. After Play,
        // 6 frames add 0.1 s, which takes 5 to 6.
        tween.Goto(0.5f);
        Assert.Equal(5f, value, 3);
        Assert.False(tween.IsPlaying);
        tween.Play();
        w.Step(6);
        Assert.Equal(6f, value, 3);

        // Restart also writes at once, back to the start value, and sets the tween playing for its
        // whole duration again.
        tween.Restart();
        Assert.Equal(0f, value);
        w.Step(60);
        Assert.Equal(10f, value);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_is_dropped_without_callbacks()
    {
        using var w = new TweenWorld();
        var t = w.Make();
        var calls = 0;
        // Both callbacks count into one number, so the zero at the end rules out OnKill as well as
        // OnComplete.
        var tween = t.DoMove(Vector3.One, 1f).OnComplete(() => calls++).OnKill(() => calls++);
        // The sequence is given no target of its own, so it has to be dropped because of the tween
        // inside it.
        var seq = Tweens.Sequence(w.Tweens).Append(t.DoScale(2f, 1f)).OnComplete(() => calls++);
        w.Step(10);

        w.World.Destroy(t.GameObject);
        w.Step();
        Assert.False(tween.IsActive);
        Assert.False(seq.IsActive);
        Assert.Equal(0, w.Tweens.ActiveCount);
        w.Step(60);
        Assert.Equal(0, calls);
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Stays at −1 until the routine has been resumed, which no frame count can be mistaken
        /// for.
        /// </summary>
        public int ResumedFrame = -1;
        public Vector3 PositionThen;

        public IEnumerator<object?> MoveAndWait()
        {
            // Yielding the wait hands control back until the tween is over; the two fields then
            // record when that was and where the object stood.
            yield return Transform.DoMove(new Vector3(0, 0, 2), 0.5f).WaitForCompletion();
            ResumedFrame = Time.FrameCount;
            PositionThen = Transform.Position;
        }
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween_to_complete()
    {
        using var w = new TweenWorld();
        var waiter = w.Make().GameObject.AddComponent<Waiter>();
        waiter.StartRoutine(waiter.MoveAndWait());

        w.Step(30);
        Assert.Equal(-1, waiter.ResumedFrame);
        w.Step();
        // Tweens step after routines, so the routine sees the completion on the next frame.
        Assert.Equal(31, waiter.ResumedFrame);
        Assert.Equal(new Vector3(0, 0, 2), waiter.PositionThen);
    }

    [Fact]
    public void Objects_outside_a_live_scene_cannot_be_tweened()
    {
        // Made directly and not through a world, so there is no manager to run a tween. Starting
        // one throws and names the object, while killing simply finds nothing and returns 0.
        var template = new GameObject("template");
        var ex = Assert.Throws<InvalidOperationException>(() => template.Transform.DoMove(Vector3.One, 1f));
        Assert.Contains("template", ex.Message);
        Assert.Equal(0, template.Transform.DoKill());
    }

    [Fact]
    public void Material_fades_keep_the_colour_and_run_on_the_current_world()
    {
        using var w = new TweenWorld();
        var m = new Rendering.Material("glow", new Rendering.Color(0.2f, 0.4f, 0.6f));
        // A material belongs to no world, so nothing is passed in and the tween runs on the
        // current one. Only alpha changes.
        m.DoFade(0f, 0.5f);
        w.Step(30);
        Assert.Equal(new Rendering.Color(0.2f, 0.4f, 0.6f, 0f), m.Color);
        m.DoColor(Rendering.Color.Red, 0.5f);
        w.Step(30);
        Assert.Equal(Rendering.Color.Red, m.Color);
    }

    [Fact]
    public void Running_tweens_do_not_allocate_from_frame_to_frame()
    {
        using var w = new TweenWorld();
        var a = w.Make("a");
        var b = w.Make("b");
        var value = 0f;
        // All of these loop without end, so none finishes during the measurement, and between them
        // they cover each loop type, a shake, callbacks and a nested sequence.
        a.DoMove(new Vector3(3, 0, 0), 0.7f).SetLoops(-1, LoopType.Yoyo);
        a.DoShakeRotation(0.4f, 30f).SetLoops(-1, LoopType.Restart);
        Tweens.To(w.Tweens, () => value, v => value = v, 1f, 0.3f).SetLoops(-1, LoopType.Incremental).OnUpdate(() => { });
        Tweens.Sequence(w.Tweens)
            .Append(b.DoJump(new Vector3(1, 0, 1), 1f, 2, 0.5f))
            .Join(b.DoPunchScale(Vector3.One, 0.5f))
            .AppendCallback(() => { })
            .Append(b.DoRotate(new Vector3(0, 90, 0), 0.25f))
            .SetLoops(-1, LoopType.Yoyo);
        // Two seconds take each tween through at least two loops, so whatever is set up on a first
        // pass or a first turn is done before counting.
        w.Step(120);

        // Time and the manager are stepped directly and not through the host, which keeps the
        // host's other work out of the count. Each window is 600 frames, or 10 s.
        var least = Allocations.LeastOfWindows(() =>
        {
            for (var i = 0; i < 600; i++)
            {
                w.World.Time.Advance(1 / 60f);
                w.Tweens.Update();
            }
        });
        Assert.Equal(0, least);
    }
}
