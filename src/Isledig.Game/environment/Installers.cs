using Isledig.Engine.Composition;
using Isledig.Game.Pixels;

namespace Isledig.Game.Environments;

/// <summary>The binding ids a factory block's parts are told apart by.</summary>
public static class BindingIds
{
    public const string Fabric = "Fabric";
    public const string Starter = "Starter";
    public const string Update = "Update";
    public const string FabricId = "Fabric_Id";
}

/// <summary>
/// Binds a factory block's own detectors, counters, collectable and id in the block's child
/// container, so two blocks on one island never see each other's.
/// </summary>
public sealed class BlockFabricInstaller : Installer
{
    public EnvironmentStarterService _fabricStarterService = null!;
    public FabricService _fabricService = null!;
    public EnvironmentPixelDetector _fabricDetector = null!;
    public EnvironmentPixelDetector _updateFabricDetector = null!;
    public EnvironmentPixelDetector _starterFabricDetector = null!;
    public EnvironmentVisualizeService _fabricVisualize = null!;
    public EnvironmentListVisualizeService _fabricUpdateVisualize = null!;
    public EnvironmentVisualizeService _starterVisualize = null!;

    public override void InstallBindings(Bindings bindings)
    {
        bindings.Instance<IItemDetectable>(_fabricDetector, BindingIds.Fabric);
        bindings.Instance<IEnvironmentVisualize>(_fabricVisualize, BindingIds.Fabric);
        bindings.Instance<IItemDetectable>(_starterFabricDetector, BindingIds.Starter);
        bindings.Instance<IEnvironmentVisualize>(_starterVisualize, BindingIds.Starter);
        bindings.Instance(_fabricStarterService.Id, BindingIds.FabricId);
        bindings.Instance<IItemDetectable>(_updateFabricDetector, BindingIds.Update);
        bindings.Instance(_fabricUpdateVisualize);
        bindings.Instance<IItemCollectable<PixelType>>(_fabricService);
    }
}

/// <summary>Binds the block's dome as the collectable of tetrominoes.</summary>
public sealed class DomeServiceInstaller : Installer
{
    public DomeService _dome = null!;

    public override void InstallBindings(Bindings bindings) => bindings.Instance<IItemCollectable<TetrominoType>>(_dome);
}

/// <summary>Binds the factory's decorations that switch on with its upgrades.</summary>
public sealed class UpdateVisualItemsInstaller : Installer
{
    public FactoryVisualItem[] _factoryVisuals = [];

    public override void InstallBindings(Bindings bindings) => bindings.Instance<IUpgradeItem[]>(_factoryVisuals.Cast<IUpgradeItem>().ToArray());
}
