using Autofac;
using Isledig.Engine.Composition;
using Isledig.Game.Levels;

namespace Isledig.Game.Foundation;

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
