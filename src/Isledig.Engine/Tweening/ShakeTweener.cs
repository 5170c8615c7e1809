using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Tweening;

/// <summary>
/// Jitters through a chain of random offsets drawn when the shake is made (from the manager's seeded
/// source), moving linearly between them in equal slices of time. Each offset points roughly opposite
/// the previous one, turned by up to <c>randomness</c> degrees; with fade-out the offsets shrink
/// linearly. The last offset is zero.
/// </summary>
internal sealed class ShakeTweener : OffsetTweener
{
    private Vector3[] _points;
    // The offsets in use; a recycled shake keeps a longer array rather than making one of each length.
    private int _pointCount;

    public ShakeTweener(TweenManager manager, Transform transform, TransformChannel channel, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, bool register = true)
        : base(manager, transform, channel, duration, register)
    {
        _points = [];
        MakePoints(manager.Random, duration, strength, vibrato, randomness, fadeOut);
    }

    /// <summary>A shake for the manager's pool, made ahead: on no transform, with room for
    /// <paramref name="points"/> offsets and none drawn (<see cref="Reuse"/> draws them).</summary>
    internal ShakeTweener(TweenManager manager, int points)
        : base(manager, null!, TransformChannel.LocalRotation, 0, register: false)
    {
        _points = new Vector3[points];
    }

    /// <summary>Makes a recycled shake a new one; its offsets are drawn now, as a new shake's are.</summary>
    internal void Reuse(Transform transform, TransformChannel channel, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        ReuseOn(transform, channel, duration);
        MakePoints(Manager.Random, duration, strength, vibrato, randomness, fadeOut);
    }

    private protected override Vector3 OffsetAt(float p)
    {
        var n = _pointCount;
        var x = p * n;
        var i = Math.Min(n - 1, (int)x);
        var from = i == 0 ? Vector3.Zero : _points[i - 1];
        var f = x - i;
        return from * (1f - f) + _points[i] * f;
    }

    private void MakePoints(Random random, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        var count = Math.Max(2, (int)(Math.Max(0, vibrato) * duration));
        if (_points.Length < count) _points = new Vector3[count];
        _pointCount = count;
        var points = _points;
        var turn = Math.Clamp(randomness, 0f, 180f) * Scenes.MathUtil.Deg2Rad;
        var dir = RandomUnit(random);
        for (var i = 0; i < count - 1; i++)
        {
            if (i > 0)
            {
                // Back the other way, turned by a random angle about a random axis across the last direction.
                var axis = Vector3.Cross(dir, RandomUnit(random));
                if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
                axis = Vector3.Normalize(axis);
                var angle = ((float)random.NextDouble() * 2f - 1f) * turn;
                dir = Vector3.Normalize(Vector3.Transform(-dir, Quaternion.CreateFromAxisAngle(axis, angle)));
            }
            var size = fadeOut ? 1f - (float)i / (count - 1) : 1f;
            points[i] = dir * strength * size;
        }
        points[count - 1] = Vector3.Zero;
    }

    private static Vector3 RandomUnit(Random random)
    {
        var z = (float)random.NextDouble() * 2f - 1f;
        var a = (float)random.NextDouble() * 2f * MathF.PI;
        var r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
