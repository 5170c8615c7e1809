using Isledig.Engine.Composition;

namespace Isledig.Game.Vfx;

/// <summary>
/// Binds <see cref="IVFXControllable"/> to the effect service, made on first request: the
/// authored service if set, else one on this object (or a new one added to it, which then
/// receives its services from the container asking).
/// </summary>
public sealed class VFXCreatorInstaller : Installer
{
    public VFXCreatorService? creatorService;

    public override void InstallBindings(Bindings bindings) =>
        bindings.Single<IVFXControllable>(c => creatorService ??= GetComponent<VFXCreatorService>() ?? AddService(c), lazy: true);

    private VFXCreatorService AddService(Autofac.IComponentContext container)
    {
        var service = new VFXCreatorService();
        // Filled before it is attached, so it has its services when its object wakes it.
        Injector.Inject(service, container);
        GameObject.AddComponent(service);
        return service;
    }
}
