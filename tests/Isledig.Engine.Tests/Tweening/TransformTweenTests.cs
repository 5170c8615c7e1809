/*
 * Checks the tweens that act on a Transform: rotations, punches, shakes, jumps, look-at and
 * relative moves. Each test puts an object in a new TweenWorld, starts a tween, steps through its
 * frames and looks at the pose, often keeping the extremes seen on the way as well as the end. End
 * positions and scales are mostly compared exactly, while rotations get a small tolerance for the
 * quaternion arithmetic.
 */
using System.Numerics;
using Isledig.Engine.Scenes;
using Isledig.Engine.Tweening;

namespace Isledig.Engine.Tests.Tweening;

public class TransformTweenTests
{
    [Fact]
    public void Fast_rotation_takes_the_short_way_through_zero()
    {
        using var w = new TweenWorld();
        var t = w.Make();
        t.EulerAngles = new Vector3(0, 350, 0);
        // From 350° to 10° is 20° through zero, or 340° the other way round.
        t.DoRotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);

        var widest = 0f;
        for (var i = 0; i < 60; i++)
        {
            w.Step();
            widest = MathF.Max(widest, MathUtil.Angle(t.Rotation, Quaternion.Identity));
            // The thirtieth frame is half time, when the short way is just passing 0°.
            if (i == 29) Assert.True(MathUtil.Angle(t.Rotation, Quaternion.Identity) < 0.1f);
        }
        // The short way is never more than 10° from zero. The long way would pass 180°, so the
        // widest angle tells the two apart even though both end at 10°.
        Assert.True(widest <= 10.01f, $"swung {widest}° away from 0");
        Assert.Equal(10f, t.EulerAngles.Y, 2);
    }

    [Fact]
    public void Beyond_360_rotation_spins_the_whole_way()
    {
        using var w = new TweenWorld();
        var t = w.Make();
        t.DoRotate(new Vector3(0, 720, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        // 720° in 1 s is 12° a frame: 15 frames make 180°, and 15 more a full turn, which looks
        // like no rotation. The short way would not move at all, since 720° is the same pose as
        // 0°.
        w.Step(15);
        Assert.Equal(180f, MathUtil.Angle(t.Rotation, Quaternion.Identity), 1);
        w.Step(15);
        Assert.True(MathUtil.Angle(t.Rotation, Quaternion.Identity) < 0.1f);
    }

    /// <summary>
    /// Names the tween each case of the test below starts, as the calls take different arguments
    /// and cannot be passed as inline data.
    /// </summary>
    public enum Effect { PunchPosition, PunchRotation, PunchScale, ShakePosition, ShakeRotation, ShakeScale }

    [Theory]
    [InlineData(Effect.PunchPosition)]
    [InlineData(Effect.PunchRotation)]
    [InlineData(Effect.PunchScale)]
    [InlineData(Effect.ShakePosition)]
    [InlineData(Effect.ShakeRotation)]
    [InlineData(Effect.ShakeScale)]
    public void Punches_and_shakes_move_away_and_return_to_the_start(Effect effect)
    {
        using var w = new TweenWorld();
        var t = w.Make();
        var parent = w.Make("parent");
        t.SetParent(parent, false);
        // None of the start values is a default, so a tween that returned to zero or to a scale of
        // one would fail.
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalRotation = MathUtil.FromEulerDegrees(0, 30, 0);
        t.LocalScale = new Vector3(2, 2, 2);
        var (pos, rot, scale) = (t.LocalPosition, t.LocalRotation, t.LocalScale);
        var punch = new Vector3(0.5f, 1f, 0f);
        _ = effect switch
        {
            Effect.PunchPosition => t.DoPunchPosition(punch, 0.5f),
            Effect.PunchRotation => t.DoPunchRotation(punch * 30f, 0.5f),
            Effect.PunchScale => t.DoPunchScale(punch, 0.5f, 5),
            Effect.ShakePosition => t.DoShakePosition(0.5f, 1f),
            Effect.ShakeRotation => t.DoShakeRotation(0.5f, 90f),
            _ => t.DoShakeScale(0.5f, new Vector3(1f, 0.5f, 0f)),
        };

        var moved = 0f;
        for (var i = 0; i < 30; i++)
        {
            w.Step();
            // Adds up distances and degrees, which is enough here: the sum only has to show that
            // something moved, whichever of the three the effect acts on.
            moved = MathF.Max(moved, Vector3.Distance(pos, t.LocalPosition) + Vector3.Distance(scale, t.LocalScale) + MathUtil.Angle(rot, t.LocalRotation));
        }
        Assert.True(moved > 0.1f);
        // Position and scale must come back exactly, so the last frame has to write the start
        // value itself and not a tiny remainder of the swing. The rotation is measured as an angle
        // and gets 0.01°.
        Assert.Equal(pos, t.LocalPosition);
        Assert.Equal(scale, t.LocalScale);
        Assert.True(MathUtil.Angle(rot, t.LocalRotation) < 0.01f);
        Assert.Equal(0, w.Tweens.ActiveCount);
    }

    [Fact]
    public void A_punch_without_elasticity_never_swings_past_the_start()
    {
        using var w = new TweenWorld();
        var t = w.Make();
        t.DoPunchPosition(new Vector3(0, 1, 0), 1f, vibrato: 8, elasticity: 0f);
        // Both begin at 0, the object's own height. A lowest of exactly 0 at the end means that no
        // frame went below the start.
        float lowest = 0, highest = 0;
        for (var i = 0; i < 60; i++)
        {
            w.Step();
            lowest = MathF.Min(lowest, t.Position.Y);
            highest = MathF.Max(highest, t.Position.Y);
        }
        Assert.Equal(0f, lowest);
        // The upper bound is the punch itself, 1. The lower one leaves room for the first peak
        // being damped or falling between two frames.
        Assert.InRange(highest, 0.8f, 1f);
    }

    [Fact]
    public void Shakes_repeat_exactly_from_the_same_seed()
    {
        // Each run makes its own world and so its own random source. The two lists match only if
        // the source starts alike and the shake draws its numbers in the same order.
        static List<Vector3> Run()
        {
            using var w = new TweenWorld();
            var t = w.Make();
            t.DoShakePosition(0.5f, 1f, vibrato: 20, randomness: 45f);
            var samples = new List<Vector3>();
            for (var i = 0; i < 30; i++) { w.Step(); samples.Add(t.Position); }
            return samples;
        }
        Assert.Equal(Run(), Run());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_jump_hops_to_its_height_and_lands_on_its_end(int jumps)
    {
        using var w = new TweenWorld();
        var t = w.Make();
        t.Position = new Vector3(0, 1, 0);
        var end = new Vector3(4, 1, 2);
        t.DoJump(end, 2f, jumps, 1f).SetEase(Ease.Linear);

        var peak = 0f;
        var landings = new List<float>();
        for (var i = 1; i <= 60; i++)
        {
            w.Step();
            peak = MathF.Max(peak, t.Position.Y);
            // One jump touches down at frame 60, two jumps at frames 30 and 60. Each time the
            // height must be back at 1.
            if (i % (60 / jumps) == 0) landings.Add(t.Position.Y);
        }
        // The jump power of 2 is added to the start height of 1, which makes 3. A frame may miss
        // the very top, hence the small margin below.
        Assert.InRange(peak, 2.95f, 3f);
        Assert.All(landings, y => Assert.Equal(1f, y, 3));
        Assert.Equal(end, t.Position);
    }

    [Fact]
    public void A_flight_sequence_of_jump_and_shake_ends_on_the_target()
    {
        using var w = new TweenWorld();
        var t = w.Make();
        var target = new Vector3(2, 0, -3);
        var landed = false;
        // The callback destroys the object whose tweens are just completing, so the manager must
        // bear a target that goes away during its own update. The last position has to be written
        // before the callback runs.
        Tweens.Sequence(w.Tweens)
            .Append(t.DoJump(target, 2f, 1, 0.45f))
            .Join(t.DoShakeRotation(0.45f, 90f, 10, 90f, true))
            .OnComplete(() => { landed = true; w.World.Destroy(t.GameObject); });
        // 0.45 s is exactly 27 frames, so the flight may not land even one frame late.
        w.Step(27);
        Assert.True(landed);
        Assert.Equal(target, t.Position);
        Assert.True(t.GameObject.IsDestroyed);
        Assert.Equal(0, w.Tweens.ActiveCount);
    }

    [Fact]
    public void Look_at_turns_towards_the_point_seen_at_start()
    {
        using var w = new TweenWorld();
        var t = w.Make();
        t.DoLookAt(new Vector3(5, 0, 0), 0.5f);
        w.Step(30);
        // The object stands at the origin, so the point (5, 0, 0) lies along +X.
        Assert.True(Vector3.Distance(Vector3.UnitX, t.Forward) < 1e-4f);
    }

    [Fact]
    public void Relative_moves_add_to_where_the_object_is_at_start()
    {
        using var w = new TweenWorld();
        var t = w.Make();
        t.Position = new Vector3(1, 1, 1);
        // The value is an offset here: (1, 1, 1) plus (0, 2, 0) gives (1, 3, 1). The rotation
        // below runs at the same time and adds its 90° to a start of no rotation.
        t.DoMove(new Vector3(0, 2, 0), 0.5f).SetRelative();
        t.DoLocalRotate(new Vector3(0, 90, 0), 0.5f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);
        w.Step(30);
        Assert.Equal(new Vector3(1, 3, 1), t.Position);
        Assert.Equal(90f, t.EulerAngles.Y, 2);
    }
}
