using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;
using Isledig.Game.Foundation;

namespace Isledig.Game.UI;

/// <summary>
/// The heads-up display panel. Its info part (the island name in the corner) hides while the
/// boat sails, and a banner announces the island the boat is heading for.
/// </summary>
public sealed class GamePanel : Component
{
    public UiGroup? _info;
    public UiLabel? _infoLabel;
    public UiGroup? _banner;
    public UiLabel? _bannerLabel;
    [Receive] private PlayerData _playerData = null!;

    public bool InfoVisible { get; private set; } = true;

    protected internal override void Start() => Refresh();

    /// <summary>Shows or hides the info panel; hiding it announces the island the boat sails to.</summary>
    public void SetVisibleInfo(bool isVisible)
    {
        InfoVisible = isVisible;
        Refresh();
        if (isVisible)
        {
            _info?.Show();
            _banner?.Hide();
        }
        else
        {
            _info?.Hide();
            _banner?.Show();
        }
    }

    private void Refresh()
    {
        var name = $"Island {_playerData.CurrentLevel}";
        if (_infoLabel is not null) _infoLabel.Text = name;
        if (_bannerLabel is not null) _bannerLabel.Text = name;
    }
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
