/*
 * Every draw advances one 32-bit state, so results depend on seed and call order, and a copied
 * struct repeats the same draws.
 */
using System.Numerics;

namespace Isledig.Engine.Effects;

/// <summary>A small xorshift generator: seedable, no allocation, the same sequence on every platform.</summary>
internal struct ParticleRandom
{
    private uint _state;

    /// <summary>
    /// Xorshift never leaves zero, so the state must start non-zero; the final OR ensures that.
    /// </summary>
    public ParticleRandom(int seed) => _state = seed == 0 ? 0x9E3779B9u : (uint)seed * 2654435761u | 1u;

    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>In [0, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(FloatRange r) => r.Min + (r.Max - r.Min) * Next();

    public Vector3 OnUnitSphere()
    {
        // Uniform z with a uniform angle spreads points evenly by area, without crowding the
        // poles.
        var z = Next() * 2f - 1f;
        var a = Next() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
