/*
 * Keyframe curves for vectors and rotations: keys may be added in any order, are kept sorted by
 * time, and are read back at a time in seconds. Both curve classes keep a list of bare times
 * beside their keys for the shared segment search, so the two lists must stay equal in length and
 * order. Evaluating holds the first or last value outside the keyed range and otherwise blends two
 * neighbouring keys as the earlier one's interpolation says.
 */
using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Animation;

/// <summary>How a curve moves from a key to the next one.</summary>
public enum Interpolation
{
    Linear,
    /// <summary>Eased through the keys (Catmull-Rom for vectors, eased slerp for rotations).</summary>
    Smooth,
    /// <summary>Holds the key's value until the next key.</summary>
    Step,
}

public readonly record struct Vector3Key(float Time, Vector3 Value, Interpolation Interpolation = Interpolation.Linear);

public readonly record struct RotationKey(float Time, Quaternion Value, Interpolation Interpolation = Interpolation.Linear);

/// <summary>A vector over time (seconds). The interpolation of a key applies up to the next key.</summary>
public sealed class Vector3Curve
{
    private readonly List<Vector3Key> _keys = new();
    private readonly List<float> _times = new();

    public IReadOnlyList<Vector3Key> Keys => _keys;

    public Vector3Curve Add(float time, Vector3 value, Interpolation interpolation = Interpolation.Linear)
    {
        var key = new Vector3Key(time, value, interpolation);
        // Looks for the first strictly later key, so a key at a time already present goes after
        // it: adding 1 to times 0, 1, 2 inserts at index 2.
        var i = _keys.FindIndex(k => k.Time > time);
        if (i < 0) i = _keys.Count;
        _keys.Insert(i, key);
        _times.Insert(i, time);
        return this;
    }

    public Vector3 Evaluate(float time)
    {
        // Must come before the search, which reads the first time without checking the count.
        if (_keys.Count == 0) return Vector3.Zero;
        var i = KeyCurves.Segment(_times, time, out var t);
        if (i < 0) return _keys[0].Value;
        if (i >= _keys.Count - 1) return _keys[^1].Value;
        var a = _keys[i];
        var b = _keys[i + 1];
        switch (a.Interpolation)
        {
            case Interpolation.Step:
                return a.Value;
            case Interpolation.Smooth:
            {
                // The first and last segments lack an outer neighbour, so their own end key stands
                // in for it.
                var p0 = i > 0 ? _keys[i - 1].Value : a.Value;
                var p3 = i + 2 < _keys.Count ? _keys[i + 2].Value : b.Value;
                return CatmullRom(p0, a.Value, b.Value, p3, t);
            }
            default:
                return Vector3.Lerp(a.Value, b.Value, t);
        }
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        // Gives p1 at t = 0 and p2 at t = 1, so the curve passes through its keys; p0 and p3 only
        // bend it, and values between may overshoot both keys.
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}

/// <summary>A rotation over time (seconds).</summary>
public sealed class RotationCurve
{
    private readonly List<RotationKey> _keys = new();
    private readonly List<float> _times = new();

    public IReadOnlyList<RotationKey> Keys => _keys;

    public RotationCurve Add(float time, Quaternion value, Interpolation interpolation = Interpolation.Linear)
    {
        // Slerp expects unit quaternions, so the value is normalized once here.
        var key = new RotationKey(time, Quaternion.Normalize(value), interpolation);
        var i = _keys.FindIndex(k => k.Time > time);
        if (i < 0) i = _keys.Count;
        _keys.Insert(i, key);
        _times.Insert(i, time);
        return this;
    }

    /// <summary>Adds a key from Euler angles in degrees.</summary>
    public RotationCurve Add(float time, Vector3 eulerDegrees, Interpolation interpolation = Interpolation.Linear) =>
        Add(time, MathUtil.FromEulerDegrees(eulerDegrees), interpolation);

    public Quaternion Evaluate(float time)
    {
        if (_keys.Count == 0) return Quaternion.Identity;
        var i = KeyCurves.Segment(_times, time, out var t);
        if (i < 0) return _keys[0].Value;
        if (i >= _keys.Count - 1) return _keys[^1].Value;
        var a = _keys[i];
        var b = _keys[i + 1];
        // Smooth eases t before the slerp, so rotation slows to a stop at both keys: t = 0.25
        // becomes 0.15625.
        return a.Interpolation switch
        {
            Interpolation.Step => a.Value,
            Interpolation.Smooth => Quaternion.Normalize(Quaternion.Slerp(a.Value, b.Value, t * t * (3f - 2f * t))),
            _ => Quaternion.Normalize(Quaternion.Slerp(a.Value, b.Value, t)),
        };
    }
}

internal static class KeyCurves
{
    /// <summary>Index of the key a segment starts at (-1 before the first), and the fraction into it.</summary>
    public static int Segment(List<float> times, float time, out float fraction)
    {
        fraction = 0f;
        var count = times.Count;
        if (time <= times[0]) return -1;
        if (time >= times[count - 1]) return count - 1;
        // Keeps times[lo] <= time < times[hi]. For times 0, 1, 3, 4 at 2.5 it ends with lo = 1 and
        // a fraction of 0.75.
        var lo = 0;
        var hi = count - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        var t0 = times[lo];
        var span = times[lo + 1] - t0;
        fraction = span <= 0f ? 1f : (time - t0) / span;
        return lo;
    }
}
