using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Game.Levels;

namespace Isledig.Game.UI;

/// <summary>
/// Holds every full-screen panel and switches between them: the game panel at start-up, the
/// debrief panel when a level is completed or failed. Services fetch the game panel here to reach
/// their popups.
/// </summary>
public sealed class UIControlSystem : Component
{
    [Receive] private ILevelStatus _levelSystem = null!;
    [Receive] private IPanel[] _panels = [];
    private bool _subscribed;

    public IReadOnlyList<IPanel> Panels => PanelList;

    // A service set up in the same pass may ask before this component has received its panels.
    private IPanel[] PanelList => _panels.Length > 0 ? _panels : _panels = UISystemInstaller.FindPanels(GameObject);

    protected override void Start()
    {
        ShowPanel<GamePanel>();
        _levelSystem.OnCompleteLevel += OnCompleteLevel;
        _levelSystem.OnFailedLevel += OnFailedLevel;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        _levelSystem.OnCompleteLevel -= OnCompleteLevel;
        _levelSystem.OnFailedLevel -= OnFailedLevel;
        _subscribed = false;
    }

    private void OnCompleteLevel(object? sender, EventArgs e)
    {
        GetPanel<DebriefPanel>().DebriefType = DebriefType.CompleteDebrief;
        ShowPanel<DebriefPanel>();
    }

    private void OnFailedLevel(object? sender, EventArgs e)
    {
        GetPanel<DebriefPanel>().DebriefType = DebriefType.FailedDebrief;
        ShowPanel<DebriefPanel>();
    }

    /// <summary>The first panel that is a <typeparamref name="T"/>.</summary>
    public T GetPanel<T>() where T : class, IPanel
    {
        foreach (var p in PanelList)
            if (p is T t) return t;
        throw new ArgumentException(string.Format("Cant find panel with type {0} ", typeof(T).FullName));
    }

    /// <summary>Shows every panel that is a <typeparamref name="T"/> and hides every other one.</summary>
    public void ShowPanel<T>() where T : class, IPanel
    {
        foreach (var p in PanelList)
        {
            if (p is T) p.Show();
            else p.Hide();
        }
    }

    public void ShowLobby() => ShowPanel<LobbyPanel>();

    public void HideLobby() => ShowPanel<GamePanel>();
}

/// <summary>Binds the UI control system and every panel found under this object, inactive ones included.</summary>
public sealed class UISystemInstaller : Installer
{
    public UIControlSystem controlSystem = null!;

    public override void InstallBindings(Bindings bindings)
    {
        bindings.Instance(controlSystem);
        bindings.Instance(FindPanels(GameObject));
    }

    public static IPanel[] FindPanels(GameObject root) => root.GetComponentsInChildren<IPanel>(includeInactive: true);
}
