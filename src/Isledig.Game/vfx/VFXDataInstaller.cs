using Isledig.Engine.Composition;

namespace Isledig.Game.Vfx;

/// <summary>Binds the effect templates (a data-asset installer).</summary>
public sealed class VFXDataInstaller : IInstaller
{
    public VFXData dataList = new();

    public void InstallBindings(Bindings bindings) => bindings.Instance(dataList);
}
