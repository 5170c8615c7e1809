using Autofac;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Composition;

/// <summary>
/// The project-wide container: the parent of every scene's container. Its installers run the
/// first time the container is asked for.
/// </summary>
public sealed class ProjectContext : IDisposable
{
    private readonly List<IInstaller> _installers = new();
    private readonly List<Scenes.GameObject> _objects = new();
    private IContainer? _container;

    public ProjectContext(params IInstaller[] installers) => _installers.AddRange(installers);

    /// <summary>Objects that live for the whole run (in the persistent scene); their installers bind project-wide.</summary>
    public IReadOnlyList<Scenes.GameObject> Objects => _objects;

    public void AddObject(Scenes.GameObject root)
    {
        if (_container is not null) throw new InvalidOperationException("The project container is already built.");
        _objects.Add(root);
    }

    public void AddInstaller(IInstaller installer)
    {
        if (_container is not null) throw new InvalidOperationException("The project container is already built.");
        _installers.Add(installer);
    }

    public IContainer Container
    {
        get
        {
            if (_container is not null) return _container;
            var builder = new ContainerBuilder();
            var bindings = new Bindings(builder);
            foreach (var i in _installers) i.InstallBindings(bindings);
            foreach (var root in _objects)
            {
                foreach (var si in root.GetComponentsInChildren<SceneInstallers>(includeInactive: true))
                    foreach (var i in si.Assets) i.InstallBindings(bindings);
                foreach (var i in root.GetComponentsInChildren<Installer>(includeInactive: true))
                    i.InstallBindings(bindings);
            }
            _container = builder.Build();
            bindings.ResolveEager(_container);
            return _container;
        }
    }

    public void Dispose() => _container?.Dispose();
}

/// <summary>Data-asset installers of a scene: put one on any root object of the scene.</summary>
public sealed class SceneInstallers : Component
{
    public List<IInstaller> Assets = new();
}

/// <summary>
/// Marks a composite object (a bot, a factory block): it gets a child container whose parent is
/// the container around it. The installers in its tree bind into the child, and the components
/// in its tree receive from the child first.
/// </summary>
public sealed class ObjectContext : Component
{
    public ILifetimeScope? Container { get; internal set; }

    protected override void OnDestroy()
    {
        Container?.Dispose();
        Container = null;
    }
}

/// <summary>Copies templates and fills the copy in its own child container, seen from one container.</summary>
public interface IInstantiator
{
    /// <summary>Copies <paramref name="template"/>, sets up its containers and receivers, then places it (which activates it).</summary>
    GameObject Instantiate(GameObject template, Transform? parent = null);

    /// <summary>Fills the receivers of an object created by hand, and sets up any composite objects in it.</summary>
    void InjectTree(GameObject root);
}

internal sealed class Instantiator(ILifetimeScope scope, World world) : IInstantiator
{
    public GameObject Instantiate(GameObject template, Transform? parent = null) =>
        world.Instantiate(template, parent, copy => SceneContext.SetUpTree(copy, scope));

    public void InjectTree(GameObject root) => SceneContext.SetUpTree(root, scope);
}

/// <summary>Loads scenes additively for game code; each loaded scene gets its own container under the project one.</summary>
public interface ISceneLoader
{
    SceneOperation LoadAdditiveAsync(string sceneName, Action<Bindings>? extraBindings = null);
    SceneOperation UnloadAsync(string sceneName);
}

internal sealed class SceneLoader(World world) : ISceneLoader
{
    public SceneOperation LoadAdditiveAsync(string sceneName, Action<Bindings>? extraBindings = null) =>
        world.Scenes.LoadAdditiveAsync(sceneName, extraBindings);

    public SceneOperation UnloadAsync(string sceneName) => world.Scenes.UnloadAsync(sceneName);
}

/// <summary>Sets up a scene's container and fills its receivers.</summary>
public static class SceneContext
{
    /// <summary>
    /// Installs the scene's bindings (the data-asset installers of <see cref="SceneInstallers"/> and
    /// every <see cref="Installer"/> outside composite objects, in tree order) into a container
    /// under <paramref name="parent"/>, then fills every receiver of the scene.
    /// </summary>
    public static void SetUp(Scene scene, ILifetimeScope parent, Action<Bindings>? extra)
    {
        var installers = new List<IInstaller>();
        foreach (var root in scene.RootObjects)
            foreach (var si in root.GetComponents<SceneInstallers>())
                installers.AddRange(si.Assets);
        foreach (var root in scene.RootObjects)
            CollectInstallers(root, installers, isCompositeRoot: false);

        var world = scene.World;
        Bindings? bindings = null;
        var scope = parent.BeginLifetimeScope(scene.Name, builder =>
        {
            bindings = new Bindings(builder);
            RegisterStandard(builder, world);
            foreach (var i in installers) i.InstallBindings(bindings);
            extra?.Invoke(bindings);
        });
        scene.Container = scope;
        bindings!.ResolveEager(scope);

        foreach (var root in scene.RootObjects.ToArray())
            InjectTree(root, scope, skipContextOnRoot: false);
    }

    /// <summary>Sets up one free-standing object tree (a copy of a template) seen from <paramref name="scope"/>.</summary>
    public static void SetUpTree(GameObject root, ILifetimeScope scope) => InjectTree(root, scope, skipContextOnRoot: false);

    internal static void RegisterStandard(ContainerBuilder builder, World world)
    {
        builder.Register(c => new Instantiator(c.Resolve<ILifetimeScope>(), world)).As<IInstantiator>().InstancePerLifetimeScope();
    }

    private static void CollectInstallers(GameObject go, List<IInstaller> into, bool isCompositeRoot)
    {
        if (!isCompositeRoot && go.GetComponent<ObjectContext>() is not null) return;
        foreach (var c in go.Components)
            if (c is Installer i) into.Add(i);
        foreach (var child in go.Transform.Children)
            CollectInstallers(child.GameObject, into, isCompositeRoot: false);
    }

    private static void InjectTree(GameObject go, ILifetimeScope scope, bool skipContextOnRoot)
    {
        var context = go.GetComponent<ObjectContext>();
        if (context is not null && !skipContextOnRoot)
        {
            var installers = new List<IInstaller>();
            CollectInstallers(go, installers, isCompositeRoot: true);
            Bindings? bindings = null;
            var child = scope.BeginLifetimeScope(builder =>
            {
                bindings = new Bindings(builder);
                foreach (var i in installers) i.InstallBindings(bindings);
            });
            context.Container = child;
            bindings!.ResolveEager(child);
            InjectTree(go, child, skipContextOnRoot: true);
            return;
        }
        foreach (var c in go.Components)
            if (Injector.HasReceivers(c.GetType())) Injector.Inject(c, scope);
        foreach (var t in go.Transform.Children.ToArray())
            InjectTree(t.GameObject, scope, skipContextOnRoot: false);
    }
}

/// <summary>Project-wide bindings every world has: the world itself, its clock and the scene loader.</summary>
public sealed class EngineInstaller(World world) : IInstaller
{
    public void InstallBindings(Bindings bindings)
    {
        bindings.Instance(world);
        bindings.Instance(world.Time);
        bindings.Builder.Register(_ => new SceneLoader(world)).As<ISceneLoader>().SingleInstance();
        SceneContext.RegisterStandard(bindings.Builder, world);
    }
}
