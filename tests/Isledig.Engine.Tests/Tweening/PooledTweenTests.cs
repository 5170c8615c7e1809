/*
 * Plays the pooled tweens (PlayJumpWithShake, PlayPunchScale, PlayScale) and holds them to three
 * demands: the same motion as the Do tweens, no leftovers from an earlier use, and no allocation.
 * The comparison tests run two TweenWorlds in lockstep, one pooled and one with new tweens, and
 * compare the transforms after each frame. The stop test ends a flight halfway and then plays
 * another from the same pool. The allocation tests warm the code up first and then count bytes, so
 * the order of warming and measuring matters.
 */
using System.Numerics;
using Isledig.Engine.Scenes;
using Isledig.Engine.Tweening;

namespace Isledig.Engine.Tests.Tweening;

/// <summary>The fire-and-forget tweens the manager reuses: they must play exactly as the tweens they
/// stand for, carry nothing from one use into the next, and cost nothing once warmed up.</summary>
public class PooledTweenTests
{
    /// <summary>
    /// Each entry plays in turn on the same object. At 1/60 s a step, 0.45 s is 27 frames and 0.3 s
    /// is 18, so each ends well inside the 40 frames the test gives it. The powers, strengths and
    /// one duration differ, so a value kept from the flight before would show.
    /// </summary>
    private static readonly (Vector3 End, float Power, float Duration, float Strength)[] Flights =
    [
        (new Vector3(2, 0, -3), 2f, 0.45f, 90f),
        (new Vector3(-1, 1, 4), 1.5f, 0.45f, 45f),
        (new Vector3(0, 3, 0), 0.5f, 0.3f, 90f),
    ];

    [Fact]
    public void Reused_flights_play_frame_for_frame_as_new_sequences_and_land_once()
    {
        // The same flights one after another, reused in one world and made anew in the other.
        using var pooled = new TweenWorld();
        using var made = new TweenWorld();
        // One object per world serves all the flights, so the second and third start from where
        // the one before landed and from the rotation it left.
        var (a, b) = (pooled.Make(), made.Make());
        var (landedA, landedB) = (0, 0);
        Action onLandA = () => landedA++;
        foreach (var (end, power, duration, strength) in Flights)
        {
            a.PlayJumpWithShake(end, power, 1, duration, strength, 10, 90f, true, onLandA);
            Tweens.Sequence(made.Tweens)
                .Append(b.DoJump(end, power, 1, duration))
                .Join(b.DoShakeRotation(duration, strength, 10, 90f, true))
                .SetTarget(b)
                .OnComplete(() => landedB++);
            for (var frame = 0; frame < 40; frame++)
            {
                pooled.Step();
                made.Step();
                // The comparison is exact, with no tolerance: both worlds must do the same float
                // arithmetic in the same order, also in the frames after landing.
                Assert.Equal(b.Position, a.Position);
                Assert.Equal(b.LocalRotation, a.LocalRotation);
                Assert.Equal(landedB, landedA);
            }
            Assert.Equal(end, a.Position);
        }
        Assert.Equal(Flights.Length, landedA);
        Assert.True(pooled.Tweens.PooledCount > 0);
        // The shakes drew the same numbers from the same source.
        Assert.Equal(made.Tweens.Random.Next(), pooled.Tweens.Random.Next());
    }

    [Fact]
    public void Reused_punches_and_scales_play_as_new_ones_on_their_new_target()
    {
        using var pooled = new TweenWorld();
        using var made = new TweenWorld();
        // The two rounds differ in each setting, and the second takes over tweens the first has
        // finished with. They last 18 and 12 frames, so the 25 frames below finish both.
        var settings = new[] { (new Vector3(0.3f), 0.3f, 10, 1f), (new Vector3(-0.1f, 0.2f, 0f), 0.2f, 4, 0.5f) };
        foreach (var (punch, duration, vibrato, elasticity) in settings)
        {
            var (a, b) = (pooled.Make(), made.Make());
            var (c, d) = (pooled.Make(), made.Make());
            // A start scale other than one shows that the punch reads its target's own scale and
            // comes back to it, here to 2.
            a.LocalScale = b.LocalScale = new Vector3(2f);
            a.PlayPunchScale(punch, duration, vibrato, elasticity);
            b.DoPunchScale(punch, duration, vibrato, elasticity);
            // The scale plays at the same time as the punch but on another object, since both
            // write LocalScale.
            c.PlayScale(punch * 4, duration);
            d.DoScale(punch * 4, duration);
            for (var frame = 0; frame < 25; frame++)
            {
                pooled.Step();
                made.Step();
                Assert.Equal(b.LocalScale, a.LocalScale);
                Assert.Equal(d.LocalScale, c.LocalScale);
            }
            Assert.Equal(new Vector3(2f), a.LocalScale);
            Assert.Equal(punch * 4, c.LocalScale);
        }
        Assert.Equal(0, pooled.Tweens.ActiveCount);
    }

    public enum Stop { Kill, Destroy }

    [Theory]
    [InlineData(Stop.Kill)]
    [InlineData(Stop.Destroy)]
    public void A_stopped_flight_never_lands_and_its_reused_tweens_play_whole(Stop stop)
    {
        using var w = new TweenWorld();
        var first = w.Make("first");
        var landings = new List<string>();
        first.PlayJumpWithShake(new Vector3(5, 0, 0), 2f, 1, 0.45f, 90f, 10, 90f, true, () => landings.Add("first"));
        // Ten of the flight's 27 frames, so both the jump and the shake are stopped while running
        // and go back half played.
        w.Step(10);
        var stoppedAt = first.Position;
        // The count is 1 because the jump and its shake run as one tween for the target.
        if (stop == Stop.Kill) Assert.Equal(1, first.DoKill());
        else w.World.Destroy(first.GameObject);
        // A destroyed target's tweens are dropped as the manager steps, so the count is read only
        // after one more frame.
        w.Step();
        Assert.Equal(0, w.Tweens.ActiveCount);
        Assert.True(w.Tweens.PooledCount > 0);

        var second = w.Make("second");
        var end = new Vector3(-2, 1, 3);
        second.PlayJumpWithShake(end, 2f, 1, 0.45f, 90f, 10, 90f, true, () => landings.Add("second"));
        w.Step(40);
        // The second flight has had 40 frames for its 27. Its landing alone is in the list, so the
        // callback of the first did not stay on the reused tween.
        Assert.Equal(["second"], landings);
        Assert.Equal(end, second.Position);
        if (stop == Stop.Kill) Assert.Equal(stoppedAt, first.Position);
    }

    [Fact]
    public void Warmed_up_flights_and_punches_allocate_nothing()
    {
        using var w = new TweenWorld();
        var thrown = w.Make("thrown");
        var punched = w.Make("punched");
        var landed = 0;
        // The delegate is made once out here; a lambda written in Round that captures landed would
        // be counted against the tweens.
        Action onLand = () => landed++;
        void Round()
        {
            // The end moves with the landing count, and the scale below switches between 1 and 2,
            // so no round plays towards the values it already has.
            thrown.PlayJumpWithShake(new Vector3(landed, 0, 1), 2f, 1, 0.45f, 90f, 10, 90f, true, onLand);
            punched.PlayPunchScale(new Vector3(0.3f), 0.2f, 4, 1f);
            thrown.PlayScale(new Vector3(1 + landed % 2), 0.2f);
            w.Step(30);
        }
        // The warm-up rounds fill the pool. Each round's 30 frames outlast the 27-frame flight, so
        // its tweens are free again before the next round. With the 20 measured rounds that makes
        // the 22 landings checked at the end.
        Round();
        Round();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(22, landed);
    }

    [Fact]
    public void A_new_worlds_first_flights_at_once_take_tweens_made_ahead_and_allocate_nothing()
    {
        // Pixels of a dig and a hand-over in the air together, the first time in a world.
        void Fly(TweenWorld w, Transform[] pixels, Action land)
        {
            for (var i = 0; i < pixels.Length; i++)
                pixels[i].PlayJumpWithShake(new Vector3(i, 0, 2), 2f, 1, 0.45f, 90f, 10, 90f, true, land);
        }
        var landed = 0;
        Action land = () => landed++;
        // The code runs once first in another world, so the one measured sees only its own tweens.
        using (var warm = new TweenWorld())
        {
            var pixels = Enumerable.Range(0, 20).Select(_ => warm.Make()).ToArray();
            Fly(warm, pixels, land);
            warm.Step(40);
        }
        const int Pixels = 20;
        Transform[] measured = [];
        // The first delegate builds a world and its objects outside the count, the second flies
        // them, and the third checks that the flights landed.
        var allocated = Isledig.Tests.Allocations.LeastOfFreshStarts(
            () =>
            {
                var w = new TweenWorld();
                measured = Enumerable.Range(0, Pixels).Select(_ => w.Make()).ToArray();
                // Moves, which are not pooled, grow the manager's lists of running tweens to their number.
                foreach (var t in measured) t.DoMove(Vector3.One, 0.1f);
                // The moves last 6 frames, so after 10 they are gone and the lists are empty but
                // keep their room for 20 tweens.
                w.Step(10);
                // The counter is shared by all the fresh starts, so each must begin again at zero
                // for the check of 20 landings to hold.
                landed = 0;
                return w;
            },
            w =>
            {
                Fly(w, measured, land);
                w.Step(40);
            },
            _ => Assert.Equal(Pixels, landed));

        Assert.Equal(0, allocated);
    }
}
