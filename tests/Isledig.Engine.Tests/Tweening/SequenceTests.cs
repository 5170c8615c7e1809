/*
 * Checks how a sequence lays tweens, gaps and callbacks on one timeline, and how it plays, loops,
 * eases and ends as a single tween. Each test builds its sequence in a new TweenWorld, steps a set
 * number of frames and compares positions or logged frame numbers. The times follow from the 1/60
 * s step: a point at s seconds is reached at frame 60 × s. Building has to come before the first
 * step, as a sequence that has begun takes no more parts.
 */
using System.Numerics;
using Isledig.Engine.Tweening;

namespace Isledig.Engine.Tests.Tweening;

public class SequenceTests
{
    [Fact]
    public void Append_join_insert_interval_and_callbacks_land_at_their_times()
    {
        using var w = new TweenWorld();
        var t = w.Make();
        var log = new List<(string, int)>();
        // Logs the frame along with the name, so the final list checks both the order of the
        // callbacks and their times.
        void Mark(string what) => log.Add((what, w.World.Time.FrameCount));

        var seq = Tweens.Sequence(w.Tweens)
            .Append(t.DoLocalMoveX(1f, 0.5f).SetEase(Ease.Linear))      // 0 .. 0.5
            .Join(t.DoLocalMoveY(1f, 0.25f).SetEase(Ease.Linear))       // 0 .. 0.25
            .AppendInterval(0.25f)                                      // .. 0.75
            .AppendCallback(() => Mark("c1"))                           // 0.75
            .Append(t.DoLocalMoveX(3f, 0.5f).SetEase(Ease.Linear))      // 0.75 .. 1.25, from x = 1
            .Insert(0.25f, t.DoLocalMoveZ(1f, 0.5f).SetEase(Ease.Linear)) // 0.25 .. 0.75
            .InsertCallback(0.1f, () => Mark("c0"))
            .OnComplete(() => Mark("done"));
        // The appended parts add up to 0.5 + 0.25 + 0.5. The joined and inserted moves end at 0.25
        // and 0.75, inside that length, and add nothing.
        Assert.Equal(1.25f, seq.Duration, 5);
        // The manager counts the sequence alone; the four moves in it are stepped by the sequence.
        Assert.Equal(1, w.Tweens.ActiveCount);

        // Each 15 frames is 0.25 s. Here x is halfway, y is done, and z is only starting.
        w.Step(15);
        AssertNear(new Vector3(0.5f, 1f, 0f), t.LocalPosition);
        w.Step(15);
        AssertNear(new Vector3(1f, 1f, 0.5f), t.LocalPosition);
        w.Step(15);
        AssertNear(new Vector3(1f, 1f, 1f), t.LocalPosition);
        // Frame 60 is 1.0 s, halfway through the second x move. That move starts from the 1 the
        // first one left, so x is 2; a start read while building would have been 0.
        w.Step(15);
        AssertNear(new Vector3(2f, 1f, 1f), t.LocalPosition);
        w.Step(15);
        Assert.Equal(new Vector3(3f, 1f, 1f), t.LocalPosition);
        // 0.1 s is frame 6, 0.75 s is frame 45 and 1.25 s is frame 75.
        Assert.Equal([("c0", 6), ("c1", 45), ("done", 75)], log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Prepend_pushes_the_rest_later()
    {
        using var w = new TweenWorld();
        var t = w.Make();
        var later = t.DoLocalMoveX(1f, 0.5f).SetEase(Ease.Linear);
        // The last Prepend comes first: y moves from 0 to 0.25 s, the interval runs to 0.5 s, and
        // x moves from 0.5 to 1 s.
        var seq = Tweens.Sequence(w.Tweens)
            .Append(later)
            .PrependInterval(0.25f)
            .Prepend(t.DoLocalMoveY(1f, 0.25f).SetEase(Ease.Linear));
        Assert.Equal(1f, seq.Duration, 5);

        // Frame 24 is 0.4 s, inside the gap, so y has landed and the pushed move has not begun.
        w.Step(24);
        Assert.Equal(1f, t.LocalPosition.Y);
        Assert.False(later.IsStarted);
        w.Step(36);
        Assert.Equal(new Vector3(1f, 1f, 0f), t.LocalPosition);
    }

    /// <summary>
    /// One pass lasts 1 s, so frame 75 is at 1.25 s. A restart is then 0.25 s into the timeline,
    /// with x at 0.5 and y at 0. A yoyo runs back and stands at 0.75 s, with x still 1 and y at
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 0.5f, 0f, 1f, 2)]
    [InlineData(LoopType.Yoyo, 1f, 0.5f, 0f, 1)]
    public void Loops_repeat_the_whole_sequence(LoopType type, float xAt1_25, float yAt1_25, float endValue, int expectedCallbacks)
    {
        using var w = new TweenWorld();
        var t = w.Make();
        int callbacks = 0, steps = 0;
        Tweens.Sequence(w.Tweens)
            .Append(t.DoLocalMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .Append(t.DoLocalMoveY(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => callbacks++)
            .SetLoops(2, type)
            .OnStepComplete(() => steps++);

        w.Step(75);
        // A quarter into the second loop: a restart has rewound both moves and plays the first again,
        // a yoyo plays the second move back.
        Assert.Equal(xAt1_25, t.LocalPosition.X, 3);
        Assert.Equal(yAt1_25, t.LocalPosition.Y, 3);
        // Frame 120 ends the second pass: a restart finishes at the end values, a yoyo back at the
        // start.
        w.Step(45);
        Assert.Equal(new Vector3(endValue, endValue, 0), t.LocalPosition);
        Assert.Equal(2, steps);
        // The callback at the end is reached once per restart; a yoyo turns round on it once.
        Assert.Equal(expectedCallbacks, callbacks);
    }

    [Fact]
    public void The_sequence_ease_warps_its_whole_timeline()
    {
        using var w = new TweenWorld();
        var t = w.Make();
        Tweens.Sequence(w.Tweens)
            .Append(t.DoLocalMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .Append(t.DoLocalMoveY(1f, 0.5f).SetEase(Ease.Linear))
            .SetEase(Ease.InQuad);
        w.Step(30);
        // InQuad at half time is a quarter of the way: half of the first move.
        AssertNear(new Vector3(0.5f, 0f, 0f), t.LocalPosition);
    }

    [Fact]
    public void Killing_a_sequence_with_complete_finishes_every_part()
    {
        using var w = new TweenWorld();
        var t = w.Make();
        var fired = 0;
        var seq = Tweens.Sequence(w.Tweens)
            .Append(t.DoLocalMoveX(1f, 0.5f))
            .AppendCallback(() => fired++)
            .Append(t.DoLocalMoveY(2f, 0.5f));
        // At 0.1 s only the first move is running. Completing must therefore finish it, fire the
        // callback, and start and finish a move that has never played.
        w.Step(6);
        seq.Kill(complete: true);
        Assert.Equal(new Vector3(1f, 2f, 0f), t.LocalPosition);
        Assert.Equal(1, fired);
        Assert.Equal(0, w.Tweens.ActiveCount);
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_delay()
    {
        using var w = new TweenWorld();
        var frames = new List<int>();
        Tweens.DelayedCall(w.Tweens, 0.5f, () => frames.Add(w.World.Time.FrameCount));
        // Three times the delay, so a call that repeated would log more frames than the 30th.
        w.Step(90);
        Assert.Equal([30], frames);
    }

    [Fact]
    public void Nested_tweens_cannot_be_reused_or_reshaped()
    {
        using var w = new TweenWorld();
        var t = w.Make();
        var move = t.DoLocalMoveX(1f, 0.5f);
        // Appending hands the move to the sequence. From then on it can join no other sequence,
        // and its loops are fixed because the timeline was laid out from its length.
        var seq = Tweens.Sequence(w.Tweens).Append(move);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence(w.Tweens).Append(move));
        Assert.Throws<InvalidOperationException>(() => move.SetLoops(2));
        // One step starts the sequence, which closes it to new parts.
        w.Step();
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
