using System.Numerics;
using Isledig.Engine.Rendering;

namespace Isledig.Engine.Effects;

/// <summary>One live particle; positions are in the effect's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Quaternion Rotation;
    public Vector3 SpinAxis;
    /// <summary>Radians per second.</summary>
    public float SpinSpeed;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;

    public readonly float NormalizedAge => Lifetime <= 0f ? 1f : Age / Lifetime;
}
