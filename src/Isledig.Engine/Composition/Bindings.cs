using Autofac;
using Autofac.Builder;

namespace Isledig.Engine.Composition;

/// <summary>Something that registers services in a container when its scene or object is set up.</summary>
public interface IInstaller
{
    void InstallBindings(Bindings bindings);
}

/// <summary>An installer that lives on a scene object.</summary>
public abstract class Installer : Scenes.Component, IInstaller
{
    public abstract void InstallBindings(Bindings bindings);
}

/// <summary>
/// The binding statements an installer may make. Every binding is a single instance in its
/// container. Unless marked lazy, a binding is resolved as soon as installation ends; lazy
/// ones are created on first request. A binding id makes a keyed binding that only receivers
/// naming that id see.
/// </summary>
public sealed class Bindings
{
    private readonly List<(Type Type, string? Id)> _eager = new();

    public Bindings(ContainerBuilder builder) => Builder = builder;

    /// <summary>The container builder underneath, for the rare binding these helpers do not cover.</summary>
    public ContainerBuilder Builder { get; }

    internal IReadOnlyList<(Type Type, string? Id)> Eager => _eager;

    /// <summary>Binds an existing object (a component, an asset, a value) as <typeparamref name="TService"/>.</summary>
    public void Instance<TService>(TService instance, string? id = null) where TService : notnull
    {
        var reg = Builder.Register(_ => instance).ExternallyOwned().SingleInstance();
        As(reg, id);
    }

    /// <summary>Binds a new instance of <typeparamref name="TImpl"/>, built by the container, as <typeparamref name="TService"/>.</summary>
    public void Single<TService, TImpl>(string? id = null, bool lazy = false)
        where TService : notnull where TImpl : notnull, TService
    {
        var reg = Builder.RegisterType<TImpl>().SingleInstance()
            .OnActivated(static e => Injector.Inject(e.Instance!, e.Context));
        if (id is null) reg.As<TService>(); else reg.Keyed<TService>(id);
        Track(typeof(TService), id, lazy);
    }

    public void Single<TImpl>(string? id = null, bool lazy = false) where TImpl : notnull => Single<TImpl, TImpl>(id, lazy);

    /// <summary>Binds the result of <paramref name="create"/> as <typeparamref name="TService"/>.</summary>
    public void Single<TService>(Func<IComponentContext, TService> create, string? id = null, bool lazy = false) where TService : notnull
    {
        var reg = Builder.Register(c => create(c)).SingleInstance().ExternallyOwned();
        As(reg, id);
        Track(typeof(TService), id, lazy);
    }

    private void As<T>(IRegistrationBuilder<T, SimpleActivatorData, SingleRegistrationStyle> reg, string? id) where T : notnull
    {
        if (id is null) reg.As<T>(); else reg.Keyed<T>(id);
    }

    private void Track(Type type, string? id, bool lazy)
    {
        if (!lazy) _eager.Add((type, id));
    }

    internal void ResolveEager(ILifetimeScope scope)
    {
        foreach (var (type, id) in _eager)
        {
            if (id is null) scope.Resolve(type);
            else scope.ResolveKeyed(id, type);
        }
    }
}
