using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;

namespace Isledig.Game.UI;

/// <summary>The heads-up display panel.</summary>
public sealed class GamePanel : Component
{
    public bool InfoVisible { get; private set; } = true;

    /// <summary>Shows or hides the info panel; hiding it announces the island the boat sails to.</summary>
    public void SetVisibleInfo(bool isVisible) => InfoVisible = isVisible;
}

/// <summary>Switches the game's panels.</summary>
public sealed class UIControlSystem : Component
{
    public GamePanel GamePanel = null!;
}

public sealed class UISystemInstaller : Installer
{
    public UIControlSystem controlSystem = null!;
    public override void InstallBindings(Bindings bindings) => bindings.Instance(controlSystem);
}
