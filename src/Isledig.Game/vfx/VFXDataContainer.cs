using Isledig.Engine.Effects;

namespace Isledig.Game.Vfx;

/// <summary>One authored pairing of an effect kind with the template its instances are copied from.</summary>
public sealed class VFXDataContainer
{
    public VFXType vfxType;
    /// <summary>An effect on a free-standing template object; copies of its whole object are played.</summary>
    public ParticleEffect? vfxTemplate;

    public VFXType VFXInfo => vfxType;
    public ParticleEffect? ParticleTemplate => vfxTemplate;
}
