using System.Globalization;
using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.Timing;
using Isledig.Engine.UI;
using Isledig.Game.Foundation;
using Isledig.Game.Levels;

namespace Isledig.Game.UI;

/// <summary>A full-screen panel that the UI control system switches.</summary>
public interface IPanel
{
    void Show();
    void Hide();
}

/// <summary>
/// A full-screen panel on its own canvas. Shown, its canvas is on; hidden, its elements slide out
/// first and the canvas goes off <see cref="DisableDelay"/> seconds later (real time, so a slowed
/// game does not keep a closed panel up).
/// </summary>
public abstract class UIPanel : Component, IPanel
{
    /// <summary>Seconds between hiding the elements and switching the canvas off.</summary>
    public const float DisableDelay = 0.3f;

    public List<PanelElement> elements = new();

    private readonly float _disableDelay = DisableDelay;
    private Canvas? _rect;
    private Routine? _hiding;

    /// <summary>Canvas on and not on its way off.</summary>
    public bool IsShown => Canvas.Enabled && _hiding is null;

    private Canvas Canvas => _rect ??= GetComponent<Canvas>() ?? throw new InvalidOperationException($"Panel '{Name}' has no canvas.");

    protected override void Awake()
    {
        // Hidden until shown; a panel shown before it woke keeps its canvas.
        if (_hiding is null && !_shownEarly) Canvas.Enabled = false;
    }

    private bool _shownEarly;

    public virtual void Show()
    {
        if (_hiding is not null)
        {
            StopRoutine(_hiding);
            _hiding = null;
        }
        _shownEarly = true;
        Canvas.Enabled = true;
    }

    public virtual void Hide()
    {
        if (_hiding is not null) StopRoutine(_hiding);
        _hiding = null;
        if (!Canvas.Enabled) return;
        _hiding = StartRoutine(SwitchOff());
    }

    private IEnumerator<object?> SwitchOff()
    {
        yield return new WaitForSecondsRealtime(_disableDelay);
        _hiding = null;
        Canvas.Enabled = false;
    }

    protected void ShowElements()
    {
        foreach (var e in elements) e.ElementEnable();
    }

    protected void HideElements()
    {
        foreach (var e in elements) e.ElementDisable();
    }
}

/// <summary>
/// The in-game screen: the info bar with the level progress, the big level text shown while the
/// boat sails, and the popups (shop, worker house, level progress, information, yes/no).
/// </summary>
public sealed class GamePanel : UIPanel
{
    public GameObject? _infoPanel;
    /// <summary>The island's name in the info bar.</summary>
    public UiLabel? _islandLabel;
    public RectTextShowForTime? _levelInfoText;
    public ContextElement _contextElement = null!;
    public ShopContext _shopContext = null!;
    public WorkerHouseContext _workerHouseContext = null!;
    public LevelProgressContext _levelProgressContext = null!;
    public AdditionalInfoContext _additionalInfoContext = null!;

    [Receive] private PlayerData _playerData = null!;

    public ShopContext ShopContext => _shopContext;
    public WorkerHouseContext WorkerHouseContext => _workerHouseContext;
    public LevelProgressContext LevelProgressContext => _levelProgressContext;
    public AdditionalInfoContext AdditionalInfoContext => _additionalInfoContext;
    public ContextElement ContextElement => _contextElement;

    /// <summary>Whether the info bar is meant to be up (it fades when it changes).</summary>
    public bool InfoVisible { get; private set; } = true;

    protected override void Start()
    {
        RefreshIsland();
        // The popups are shut until play opens them: what their first opening would make is made now.
        foreach (var popup in new PanelElement?[] { _shopContext, _workerHouseContext, _levelProgressContext, _additionalInfoContext })
            popup?.PrepareToOpen();
    }

    public override void Show()
    {
        base.Show();
        ShowElements();
    }

    public override void Hide()
    {
        HideElements();
        base.Hide();
    }

    private void RefreshIsland()
    {
        if (_islandLabel is not null) _islandLabel.Text = "Island " + _playerData.CurrentLevel.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The text shown for the player level while the boat sails: "4" over "level".</summary>
    public static string LevelText(int level) => level.ToString(CultureInfo.InvariantCulture) + "\nlevel";

    /// <summary>Shows or hides the info bar; hiding it first announces the level the player has reached.</summary>
    public void SetVisibleInfo(bool isVisible)
    {
        if (!isVisible) _levelInfoText?.ShowOnTextData(LevelText(_playerData.CurrentLevel));
        InfoVisible = isVisible;
        RefreshIsland();
        if (_infoPanel is null) return;
        if (isVisible) _infoPanel.Show();
        else _infoPanel.Hide();
    }

    public void ShowContextElement(string text, Action? accept, Action? decline) => _contextElement.ShowContext(text, accept, decline);
}

/// <summary>The title screen: shown only on request (developer command, authored button).</summary>
public sealed class LobbyPanel : UIPanel
{
    public override void Show()
    {
        base.Show();
        ShowElements();
        GetComponent<UiFocusScope>()?.Open();
    }

    public override void Hide()
    {
        GetComponent<UiFocusScope>()?.Close();
        HideElements();
        base.Hide();
    }
}

/// <summary>The lobby's play button: back to the game panel.</summary>
public sealed class LobbyPlayButton : Component
{
    public UiButton _button = null!;
    [Receive] private UIControlSystem _ui = null!;

    protected override void Awake() => _button.OnClick.AddListener(_ui.HideLobby);
}

public enum DebriefType
{
    CompleteDebrief = 0,
    FailedDebrief = 1,
}

/// <summary>The end-of-level screen: a completed level offers the next one, a failed one a replay.</summary>
public sealed class DebriefPanel : UIPanel
{
    public UiButton levelButton = null!;
    public UiButton replayButton = null!;
    public RectTransform completeDebriefUI = null!;
    public RectTransform failedDebriefUI = null!;

    [Receive] private ILevelSystem _levelSystem = null!;
    private bool _wired;

    public DebriefType DebriefType { get; set; }

    protected override void Start() => Wire();

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        levelButton.OnClick.AddListener(_levelSystem.LoadNextLevel);
        replayButton.OnClick.AddListener(_levelSystem.ReloadLevel);
    }

    public override void Show()
    {
        base.Show();
        Wire();
        var failed = DebriefType == DebriefType.FailedDebrief;
        completeDebriefUI.GameObject.SetActive(!failed);
        failedDebriefUI.GameObject.SetActive(failed);
        ShowElements();
        if (GetComponent<UiFocusScope>() is { } scope)
        {
            scope.DefaultButton = failed ? replayButton : levelButton;
            scope.Open();
        }
    }

    public override void Hide()
    {
        GetComponent<UiFocusScope>()?.Close();
        HideElements();
        base.Hide();
    }
}
