using Autofac;
using Isledig.Engine.Composition;
using Isledig.Game.Foundation;
using Isledig.Game.Levels;

namespace Isledig.Game;

/// <summary>Binds the player's stored progress, created as soon as installation ends.</summary>
public sealed class PlayerDataInstaller : Installer
{
    public override void InstallBindings(Bindings bindings) => bindings.Single<PlayerData>();
}

/// <summary>
/// Binds the level events, the level system and the island-loaded notice, each made on first
/// request: the island level system, or the base one whose levels are block layouts.
/// </summary>
public sealed class LevelSystemInstaller : Installer
{
    public bool _islands = true;

    public override void InstallBindings(Bindings bindings)
    {
        bindings.Single<ILevelStatus, OrviLevelStatus>(lazy: true);
        if (_islands) bindings.Single<ILevelSystem, IdleLevelSystem>(lazy: true);
        else bindings.Single<ILevelSystem, OrviLevelSystem>(lazy: true);
        bindings.Single<IEnvironmentStatus, EnvironmentStatus>(lazy: true);
    }
}

/// <summary>Binds the authored level list (a data-asset installer).</summary>
public sealed class LevelDataListInstaller : IInstaller
{
    public LevelDataList levelDataList = new();

    public void InstallBindings(Bindings bindings) => bindings.Instance(levelDataList);
}

/// <summary>Binds the factory that copies a block template with its receivers filled.</summary>
public sealed class LevelBlockFactory : Installer
{
    public override void InstallBindings(Bindings bindings) =>
        bindings.Single<EnvironmentBlock.Factory>(c =>
        {
            var instantiator = c.Resolve<IInstantiator>();
            return template => instantiator.Instantiate(template).GetComponent<EnvironmentBlock>()
                ?? throw new InvalidOperationException($"Template '{template.Name}' has no EnvironmentBlock.");
        });
}

/// <summary>Binds the walkable-surface updater.</summary>
public sealed class NavMeshInstaller : Installer
{
    public NavMeshUpdater? _updater;

    public override void InstallBindings(Bindings bindings) =>
        bindings.Instance(_updater ?? throw new InvalidOperationException("NavMeshInstaller has no updater."));
}

/// <summary>
/// Island scenes have no parent relationship to the main scene's container, yet their shop and
/// worker house need the main scene's UI, the player's upgrades and the bot factory. These
/// bindings hand island objects the main scene's own instances, resolved when asked for.
/// </summary>
public sealed class MainSceneServicesInstaller : IInstaller
{
    [ThreadStatic] private static HashSet<Type>? _forwarding;

    public void InstallBindings(Bindings bindings)
    {
        Forward<UI.UIControlSystem>(bindings);
        Forward<Player.IUpgradable>(bindings);
        Forward<Bots.BotFactoryService>(bindings);
        Forward<IProgressable[]>(bindings);
        Forward<Progress.ProgressVisualizator>(bindings);
        Forward<Bots.IGuidePointer>(bindings);
        Forward<Progress.ProgressUIVisualizator>(bindings);
        Forward<Progress.ProgressUIHand>(bindings);
        Forward<UI.PixelsVisualGrid>(bindings);
        Forward<Bots.ICarriedPixelsView>(bindings);
    }

    private static void Forward<T>(Bindings bindings) where T : notnull =>
        bindings.Builder.Register(c =>
        {
            var main = c.Resolve<Engine.Scenes.World>().Scenes.ActiveScene;
            var scope = main.Container ?? throw new InvalidOperationException($"The main scene is not set up; no {typeof(T).Name} yet.");
            _forwarding ??= new HashSet<Type>();
            // The main scene's own binding answers; without one the request would come back here.
            if (!_forwarding.Add(typeof(T))) throw new InvalidOperationException($"The main scene binds no {typeof(T).Name}.");
            try
            {
                return scope.Resolve<T>();
            }
            finally
            {
                _forwarding.Remove(typeof(T));
            }
        }).As<T>().ExternallyOwned();
}
