using System.Numerics;
using Isledig.Engine.Rendering;

namespace Isledig.Engine.Effects;

public enum ParticleShape
{
    /// <summary>From inside a ball, outwards in every direction.</summary>
    Sphere,
    /// <summary>From inside the half ball on the +z side, outwards.</summary>
    Hemisphere,
    /// <summary>From a disc of <see cref="ParticleSettings.Radius"/> facing +z, spreading up to <see cref="ParticleSettings.ConeAngle"/>.</summary>
    Cone,
    /// <summary>From inside a box of <see cref="ParticleSettings.BoxSize"/>, along +z.</summary>
    Box,
}

public enum SimulationSpace
{
    /// <summary>Particles move with the effect's object.</summary>
    Local,
    /// <summary>Particles stay where they were born when the object moves.</summary>
    World,
}

/// <summary>A value picked uniformly between two bounds for each particle.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);
}

/// <summary>Particles emitted at a time of each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// How an effect emits and moves its particles. Shared by the copies of a template, so change
/// it only while authoring. Directions are in the effect's local space; the shapes point along
/// +z, so an effect turned by (−90, 0, 0) sprays upwards.
/// </summary>
public sealed class ParticleSettings
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 1f;
    public bool Looping;
    public float StartDelay;

    public float EmissionRate = 10f;
    public List<ParticleBurst> Bursts = new();
    public int MaxParticles = 100;

    public FloatRange Lifetime = new(1f, 1f);
    public FloatRange StartSpeed = new(2f, 2f);
    public FloatRange StartSize = new(0.1f, 0.1f);
    /// <summary>Each particle's colour is picked between the two.</summary>
    public Color StartColor = Color.White;
    public Color StartColor2 = Color.White;

    /// <summary>When set the colour moves to <see cref="EndColor"/> over the particle's life.</summary>
    public bool ColorOverLifetime;
    public Color EndColor = Color.White;
    /// <summary>Alpha falls to zero over the particle's life (drawn as shrinking, see <see cref="ParticleEffect"/>).</summary>
    public bool FadeOut;
    /// <summary>Size at the end of life as a factor of the start size; linear in between.</summary>
    public float EndSizeFactor = 1f;

    /// <summary>Multiple of the world's gravity (9.81 down).</summary>
    public float GravityModifier;
    /// <summary>Speed lost per second, as a rate: velocity shrinks by e^(−drag·t).</summary>
    public float Drag;

    public ParticleShape Shape = ParticleShape.Cone;
    public float Radius = 0.5f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle = 25f;
    public Vector3 BoxSize = Vector3.One;

    public SimulationSpace SimulationSpace = SimulationSpace.World;
    public bool RandomRotation;
    /// <summary>Degrees per second about a random axis.</summary>
    public FloatRange Spin;

    /// <summary>Non-zero: every play replays the same particles. Zero: a fresh seed per effect.</summary>
    public int Seed;
    public bool UseUnscaledTime;
    /// <summary>The batch is drawn without light.</summary>
    public bool Unlit;
}
