using Isledig.Engine.Composition;
using Isledig.Game.Pixels;

namespace Isledig.Game.Bots;

/// <summary>Binds the drop data of every pixel kind (a data-asset installer).</summary>
public sealed class DropPixelsContainerInstaller : IInstaller
{
    public DropPixelContainer _dropPixelContainer = new();

    public void InstallBindings(Bindings bindings) => bindings.Instance(_dropPixelContainer);
}
