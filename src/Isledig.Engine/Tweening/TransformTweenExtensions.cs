using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Tweening;

/// <summary>
/// Tweens of a transform, run on the tween manager of the world the transform lives in and targeted
/// at the transform (so <see cref="DoKill"/> finds them and they die with the object). Punches and
/// shakes work on the local values; "no snapping" is the default everywhere.
/// </summary>
public static class TransformTweenExtensions
{
    public static Tweener<Vector3> DoMove(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        new TransformVectorTweener(Tweens.ManagerOf(t), t, TransformChannel.Position, end, duration).SetSnapping(snapping).SetTarget(t);

    public static Tweener<float> DoMoveX(this Transform t, float end, float duration, bool snapping = false) =>
        FloatTween(t, () => t.Position.X, x => t.Position = t.Position with { X = x }, end, duration, snapping);

    public static Tweener<float> DoMoveY(this Transform t, float end, float duration, bool snapping = false) =>
        FloatTween(t, () => t.Position.Y, y => t.Position = t.Position with { Y = y }, end, duration, snapping);

    public static Tweener<float> DoMoveZ(this Transform t, float end, float duration, bool snapping = false) =>
        FloatTween(t, () => t.Position.Z, z => t.Position = t.Position with { Z = z }, end, duration, snapping);

    public static Tweener<Vector3> DoLocalMove(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        new TransformVectorTweener(Tweens.ManagerOf(t), t, TransformChannel.LocalPosition, end, duration).SetSnapping(snapping).SetTarget(t);

    public static Tweener<float> DoLocalMoveX(this Transform t, float end, float duration, bool snapping = false) =>
        FloatTween(t, () => t.LocalPosition.X, x => t.LocalPosition = t.LocalPosition with { X = x }, end, duration, snapping);

    public static Tweener<float> DoLocalMoveY(this Transform t, float end, float duration, bool snapping = false) =>
        FloatTween(t, () => t.LocalPosition.Y, y => t.LocalPosition = t.LocalPosition with { Y = y }, end, duration, snapping);

    public static Tweener<float> DoLocalMoveZ(this Transform t, float end, float duration, bool snapping = false) =>
        FloatTween(t, () => t.LocalPosition.Z, z => t.LocalPosition = t.LocalPosition with { Z = z }, end, duration, snapping);

    /// <summary>Moves to <paramref name="end"/> (world) in <paramref name="numJumps"/> hops of
    /// <paramref name="jumpPower"/> height above the straight line.</summary>
    public static Tween DoJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        new JumpTweener(Tweens.ManagerOf(t), t, TransformChannel.Position, end, jumpPower, numJumps, duration) { Snapping = snapping }
            .SetTarget(t);

    public static Tween DoLocalJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        new JumpTweener(Tweens.ManagerOf(t), t, TransformChannel.LocalPosition, end, jumpPower, numJumps, duration) { Snapping = snapping }
            .SetTarget(t);

    /// <summary>Turns the world rotation to the Euler angles <paramref name="euler"/> (degrees).</summary>
    public static Tween DoRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        RotateTween(t, () => t.Rotation, q => t.Rotation = q, euler, duration, mode);

    public static Tween DoLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        RotateTween(t, () => t.LocalRotation, q => t.LocalRotation = q, euler, duration, mode);

    public static Tweener<Quaternion> DoRotateQuaternion(this Transform t, Quaternion end, float duration) =>
        Tweens.To(Tweens.ManagerOf(t), () => t.Rotation, q => t.Rotation = q, end, duration).SetTarget(t);

    public static Tweener<Quaternion> DoLocalRotateQuaternion(this Transform t, Quaternion end, float duration) =>
        Tweens.To(Tweens.ManagerOf(t), () => t.LocalRotation, q => t.LocalRotation = q, end, duration).SetTarget(t);

    /// <summary>Turns so that the forward axis points at <paramref name="towards"/> as seen from where the
    /// transform is when the tween starts.</summary>
    public static Tweener<Quaternion> DoLookAt(this Transform t, Vector3 towards, float duration, Vector3? up = null)
    {
        var upAxis = up ?? Vector3.UnitY;
        return new QuaternionTweener(Tweens.ManagerOf(t), () => t.Rotation, q => t.Rotation = q, Quaternion.Identity, duration)
        {
            EndProvider = () =>
            {
                var dir = towards - t.Position;
                return dir.LengthSquared() < 1e-12f ? t.Rotation : MathUtil.LookRotation(dir, upAxis);
            },
        }.SetTarget(t);
    }

    public static Tweener<Vector3> DoScale(this Transform t, Vector3 end, float duration) =>
        new TransformVectorTweener(Tweens.ManagerOf(t), t, TransformChannel.LocalScale, end, duration).SetTarget(t);

    public static Tweener<Vector3> DoScale(this Transform t, float end, float duration) => t.DoScale(new Vector3(end), duration);

    public static Tween DoPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false) =>
        new PunchTweener(Tweens.ManagerOf(t), t, TransformChannel.LocalPosition, punch, duration, vibrato, elasticity) { Snapping = snapping }
            .SetTarget(t);

    /// <summary>Punches the local rotation by <paramref name="punch"/> Euler degrees.</summary>
    public static Tween DoPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new PunchTweener(Tweens.ManagerOf(t), t, TransformChannel.LocalRotation, punch, duration, vibrato, elasticity)
            .SetTarget(t);

    public static Tween DoPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new PunchTweener(Tweens.ManagerOf(t), t, TransformChannel.LocalScale, punch, duration, vibrato, elasticity)
            .SetTarget(t);

    public static Tween DoShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true, bool snapping = false) =>
        t.DoShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut, snapping);

    public static Tween DoShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true, bool snapping = false) =>
        new ShakeTweener(Tweens.ManagerOf(t), t, TransformChannel.LocalPosition, duration, strength, vibrato, randomness, fadeOut) { Snapping = snapping }
            .SetTarget(t);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> Euler degrees.</summary>
    public static Tween DoShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.DoShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween DoShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        new ShakeTweener(Tweens.ManagerOf(t), t, TransformChannel.LocalRotation, duration, strength, vibrato, randomness, fadeOut)
            .SetTarget(t);

    public static Tween DoShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.DoShakeScale(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween DoShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        new ShakeTweener(Tweens.ManagerOf(t), t, TransformChannel.LocalScale, duration, strength, vibrato, randomness, fadeOut)
            .SetTarget(t);

    /// <summary>
    /// Fire and forget: jumps to <paramref name="end"/> (world) while shaking the local rotation by up to
    /// <paramref name="shakeStrength"/> degrees, both over <paramref name="duration"/>, then calls
    /// <paramref name="onComplete"/>; the flight of a thrown object. It plays exactly as a sequence of
    /// <see cref="DoJump"/> joined by <see cref="DoShakeRotation(Transform, float, float, int, float, bool)"/>
    /// targeted at the transform, but no tween is handed out: the manager reuses its tweens once the
    /// flight is over, so making one allocates nothing in steady play. Stop it with <see cref="DoKill"/>;
    /// it is dropped, without the callback, if the object is destroyed.
    /// </summary>
    public static void PlayJumpWithShake(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration,
        float shakeStrength, int shakeVibrato, float shakeRandomness, bool shakeFadeOut, Action? onComplete)
    {
        var manager = Tweens.ManagerOf(t);
        var sequence = manager.RentSequence();
        var jump = manager.RentJump(t, TransformChannel.Position, end, jumpPower, numJumps, duration).SetTarget(t);
        var shake = manager.RentShake(t, TransformChannel.LocalRotation, duration, new Vector3(shakeStrength), shakeVibrato, shakeRandomness, shakeFadeOut).SetTarget(t);
        sequence.Append(jump).Join(shake).SetTarget(t).OnComplete(onComplete);
    }

    /// <summary>Fire and forget: <see cref="DoPunchScale"/> without handing out the tween, which the manager
    /// reuses once it is over. Stop it with <see cref="DoKill"/>, or with <see cref="TweenManager.KillById"/>
    /// when it was given an <paramref name="id"/>.</summary>
    public static void PlayPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, object? id = null) =>
        Tweens.ManagerOf(t).RentPunch(t, TransformChannel.LocalScale, punch, duration, vibrato, elasticity).SetTarget(t).SetId(id);

    /// <summary>Fire and forget: <see cref="DoMove"/> (world position, no snapping) without handing out the tween,
    /// which the manager reuses once it is over; <paramref name="onComplete"/> runs when it arrives. Stop it with
    /// <see cref="DoKill"/>; it is dropped, without the callback, if the object is destroyed.</summary>
    public static void PlayMove(this Transform t, Vector3 end, float duration, Action? onComplete = null) =>
        Tweens.ManagerOf(t).RentVector(t, TransformChannel.Position, end, duration).SetTarget(t).OnComplete(onComplete);

    /// <summary>Fire and forget: <see cref="DoScale(Transform, Vector3, float)"/> without handing out the tween,
    /// which the manager reuses once it is over. Stop it with <see cref="DoKill"/>, or with
    /// <see cref="TweenManager.KillById"/> when it was given an <paramref name="id"/>.</summary>
    public static void PlayScale(this Transform t, Vector3 end, float duration, object? id = null) =>
        Tweens.ManagerOf(t).RentVector(t, TransformChannel.LocalScale, end, duration).SetTarget(t).SetId(id);

    /// <summary>Fire and forget: <see cref="DoScale(Transform, Vector3, float)"/> with an ease, on scaled or
    /// unscaled time, without handing out the tween (the manager reuses it once it is over).</summary>
    public static void PlayScale(this Transform t, Vector3 end, float duration, Ease ease, bool unscaled) =>
        Tweens.ManagerOf(t).RentVector(t, TransformChannel.LocalScale, end, duration).SetEase(ease).SetUpdate(unscaled).SetTarget(t);

    /// <summary>Fire and forget: <see cref="DoLocalMove"/> (no snapping) with an ease, without handing out the
    /// tween, which the manager reuses once it is over; <paramref name="onComplete"/> runs when it arrives. Stop
    /// it with <see cref="DoKill"/>; it is dropped, without the callback, if the object is destroyed.</summary>
    public static void PlayLocalMove(this Transform t, Vector3 end, float duration, Ease ease, Action? onComplete = null) =>
        Tweens.ManagerOf(t).RentVector(t, TransformChannel.LocalPosition, end, duration).SetEase(ease).SetTarget(t).OnComplete(onComplete);

    /// <summary>Kills every tween whose target is this transform; returns how many. Does nothing for
    /// objects outside a world.</summary>
    public static int DoKill(this Transform t, bool complete = false) =>
        t.GameObject.World?.Tweens.Kill(t, complete) ?? 0;

    private static Tween RotateTween(Transform t, Func<Quaternion> get, Action<Quaternion> set, Vector3 euler, float duration, RotateMode mode)
    {
        var manager = Tweens.ManagerOf(t);
        Tween tween = mode switch
        {
            RotateMode.FastBeyond360 => new Vector3Tweener(manager, () => MathUtil.ToEulerDegrees(get()), e => set(MathUtil.FromEulerDegrees(e)), euler, duration),
            RotateMode.WorldAxisAdd => new AxisAddRotationTweener(manager, get, set, euler, worldAxes: true, duration),
            RotateMode.LocalAxisAdd => new AxisAddRotationTweener(manager, get, set, euler, worldAxes: false, duration),
            _ => new QuaternionTweener(manager, get, set, MathUtil.FromEulerDegrees(euler), duration),
        };
        return tween.SetTarget(t);
    }

    private static Tweener<float> FloatTween(Transform t, Func<float> get, Action<float> set, float end, float duration, bool snapping) =>
        Tweens.To(Tweens.ManagerOf(t), get, set, end, duration).SetSnapping(snapping).SetTarget(t);
}
