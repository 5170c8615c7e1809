using System.Numerics;
using Isledig.Engine.Effects;
using Isledig.Engine.Scenes;

namespace Isledig.Game.Vfx;

/// <summary>Plays pooled effects by kind; each call returns the instance it played, which the caller may keep.</summary>
public interface IVFXControllable
{
    /// <summary>Plays a free instance of the kind at <paramref name="position"/>, turned by the Euler angles (degrees) <paramref name="lookTo"/>.</summary>
    ParticleEffect PlayVFX(VFXType type, Vector3 position, Vector3 lookTo);

    /// <summary>Plays a free instance of the kind at <paramref name="position"/>, facing <paramref name="lookTo"/>.</summary>
    ParticleEffect PlayVFX(VFXType type, Vector3 position, Transform lookTo);

    /// <summary>Plays the kind's first instance, free or not: loops keep one instance per kind.</summary>
    ParticleEffect PlayVFXLoop(VFXType type, Vector3 position, Vector3 lookTo);

    /// <summary>As the Euler overload, facing <paramref name="lookTo"/>.</summary>
    ParticleEffect PlayVFXLoop(VFXType type, Vector3 position, Transform lookTo);

    /// <summary>Makes the kind's pool hold at least <paramref name="count"/> instances, so that an owner
    /// which will play that many at once has them made while it is set up rather than at the moment it plays.</summary>
    void Prepare(VFXType type, int count);

    /// <summary>Adds <paramref name="count"/> to the instances of the kind held ready for this island, on top of
    /// what other owners reserved before: for effects that several owners, each unaware of the others, may keep
    /// playing at once (a chimney's smoke). The tally starts again when the level is cleared.</summary>
    void Reserve(VFXType type, int count);
}
