/*
 * Supplies the arithmetic that lets the generic tweener animate floats, vectors, colours and
 * rotations. At start, the base class reads the current value and uses Offset if the end is
 * relative; on each update it eases the progress, calls Interpolate, then Snap if snapping is on,
 * and writes the result. Most kinds here go through getter and setter delegates, while the
 * transform one overrides Read and Write and can be pooled: Forget drops its transform, and Reuse
 * must supply one before it plays again.
 */
using System.Numerics;
using Isledig.Engine.Rendering;

namespace Isledig.Engine.Tweening;

// The value kinds the generic tweens cover. Interpolation is written as a·(1−t) + b·t so that
// t = 0 and t = 1 land exactly on the start and end values.

internal sealed class FloatTweener(TweenManager manager, Func<float> getter, Action<float> setter, float end, float duration)
    : Tweener<float>(manager, getter, setter, end, duration)
{
    /// <summary>
    /// Also extrapolates, since incremental loops add the loop number to t: from 10 to 14, halfway
    /// through loop 2, t is 2.5 and the result is 10 * -1.5 + 14 * 2.5 = 20.
    /// </summary>
    private protected override float Interpolate(float a, float b, float t) => a * (1f - t) + b * t;
    private protected override float Offset(float value, float change) => value + change;
    /// <summary>
    /// Midpoints round to the even number, so 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    private protected override float Snap(float value) => MathF.Round(value);
}

internal sealed class Vector2Tweener(TweenManager manager, Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    : Tweener<Vector2>(manager, getter, setter, end, duration)
{
    private protected override Vector2 Interpolate(Vector2 a, Vector2 b, float t) => a * (1f - t) + b * t;
    private protected override Vector2 Offset(Vector2 value, Vector2 change) => value + change;
    private protected override Vector2 Snap(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
}

internal sealed class Vector3Tweener(TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    : Tweener<Vector3>(manager, getter, setter, end, duration)
{
    private protected override Vector3 Interpolate(Vector3 a, Vector3 b, float t) => a * (1f - t) + b * t;
    private protected override Vector3 Offset(Vector3 value, Vector3 change) => value + change;
    private protected override Vector3 Snap(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}

internal sealed class ColorTweener(TweenManager manager, Func<Color> getter, Action<Color> setter, Color end, float duration)
    : Tweener<Color>(manager, getter, setter, end, duration)
{
    /// <summary>
    /// Channels are not clamped here, so an overshooting ease can pass either end colour.
    /// </summary>
    private protected override Color Interpolate(Color a, Color b, float t) => new(
        a.R * (1f - t) + b.R * t,
        a.G * (1f - t) + b.G * t,
        a.B * (1f - t) + b.B * t,
        a.A * (1f - t) + b.A * t);

    private protected override Color Offset(Color value, Color change) =>
        new(value.R + change.R, value.G + change.G, value.B + change.B, value.A + change.A);
}

/// <summary>Turns the shortest way; a relative end is a turn about the local axes. Incremental loops
/// cannot extrapolate a rotation and play like restarts.</summary>
internal sealed class QuaternionTweener(TweenManager manager, Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    : Tweener<Quaternion>(manager, getter, setter, end, duration)
{
    /// <summary>
    /// Makes ApplyLoop add no loop count, which keeps t at the eased progress.
    /// </summary>
    private protected override bool CanIncrement => false;
    private protected override Quaternion Interpolate(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);

    /// <summary>
    /// The order matters: with change on the right it turns in the value's own frame. Normalizing
    /// keeps rounding errors out of the length.
    /// </summary>
    private protected override Quaternion Offset(Quaternion value, Quaternion change) => Quaternion.Normalize(value * change);
}

/// <summary>A vector of a transform (position, local position, scale), read and written through the
/// transform itself, so making one captures nothing.</summary>
internal sealed class TransformVectorTweener : Tweener<Vector3>
{
    private Scenes.Transform _transform;
    private TransformChannel _channel;

    public TransformVectorTweener(TweenManager manager, Scenes.Transform transform, TransformChannel channel, Vector3 end, float duration, bool register = true)
        : base(manager, end, duration, register)
    {
        _transform = transform;
        _channel = channel;
    }

    internal void Reuse(Scenes.Transform transform, TransformChannel channel, Vector3 end, float duration)
    {
        // Registering comes last, once the old state is cleared and the new target is set.
        ResetTweener(end, duration);
        _transform = transform;
        _channel = channel;
        Manager.Register(this);
    }

    internal override void Forget()
    {
        base.Forget();
        // A pooled tweener would otherwise keep its old transform reachable.
        _transform = null!;
    }

    /// <summary>
    /// The base getter and setter stay null for this class, so both overrides are required.
    /// </summary>
    private protected override Vector3 Read() => _transform.GetVector(_channel);
    private protected override void Write(Vector3 value) => _transform.SetVector(_channel, value);
    private protected override Vector3 Interpolate(Vector3 a, Vector3 b, float t) => a * (1f - t) + b * t;
    private protected override Vector3 Offset(Vector3 value, Vector3 change) => value + change;
    private protected override Vector3 Snap(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}
