using Isledig.Engine.Effects;

namespace Isledig.Game.Vfx;

/// <summary>The effect templates per kind (a data asset, shared by the whole game).</summary>
public sealed class VFXData
{
    public VFXDataContainer[] data = [];

    /// <summary>The template of the first entry of <paramref name="vxfType"/>, in array order.</summary>
    /// <exception cref="NullReferenceException">No entry of that kind has a template.</exception>
    public ParticleEffect GetParticleTemplateByType(VFXType vxfType)
    {
        foreach (var container in data)
            if (container.vfxType == vxfType && container.vfxTemplate is { } template)
                return template;
        // A missing template is an authoring fault, reported the same way as touching the empty slot would be.
        throw new NullReferenceException("Cant find VFX with VFX Type " + vxfType);
    }
}
