using Isledig.Engine.Cameras;
using Isledig.Engine.Composition;
using Isledig.Engine.Physics;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;
using Isledig.Game.Bots;
using Isledig.Game.Pixels;
using Isledig.Game.Player;

namespace Isledig.Game.Mine;

/// <summary>The mine view's close button; the starter wires its click.</summary>
public sealed class CloseMinePhaseButton : Component
{
    public UiButton _button = null!;
    /// <summary>The screen group the button sits in (with the view's hints); shown only in the mine view.</summary>
    public GameObject? _panel;

    public UiButton Button => _button;

    public void SetVisible(bool isVisible) => (_panel ?? _button.GameObject).SetActive(isVisible);
}

/// <summary>
/// The pad at the mine's mouth. The player's bot walking onto it switches the game to the mine
/// view: the blocks come out, the close button shows, the joystick hides and the mine's camera
/// takes over. Worker bots walk over it without effect. The close button switches back.
/// </summary>
public sealed class MinePhaseStarter : Component, ITriggerListener
{
    public const int CameraPriority = 100;

    public VirtualCamera _cameraMine = null!;
    public CloseMinePhaseButton _btn = null!;

    [Receive(Optional = true)] private IGamePhaseChanger? _phaseChanger;
    [Receive] private TetrominoContainerService _containerService = null!;
    [Receive(Optional = true)] private IInputable? _inputService;

    public bool IsOpen { get; private set; }
    public CloseMinePhaseButton CloseButton => _btn;
    public VirtualCamera MineCamera => _cameraMine;

    /// <summary>Raised after the view has opened (false) or closed (true).</summary>
    public event Action<bool>? OnPhaseChanged;

    protected override void Awake()
    {
        _cameraMine.Priority = CameraPriority;
        _cameraMine.Enabled = false;
        _btn.SetVisible(false);
        _btn.Button.OnClick.AddListener(OnExit);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (IsOpen || other.GameObject.GetComponent<PlayerBotLogicService>() is null) return;
        ChangePhase(false);
    }

    /// <summary>Closes the mine view (the close button's click).</summary>
    public void OnExit()
    {
        if (IsOpen) ChangePhase(true);
    }

    private void ChangePhase(bool is3D)
    {
        IsOpen = !is3D;
        if (is3D) _containerService.HideTetrominos();
        else _containerService.SpawnTetrominos();
        _btn.SetVisible(!is3D);
        (_inputService ??= SceneLookup.Find<IInputable>(World))?.SetJoystickVisible(is3D);
        _cameraMine.Enabled = !is3D;
        (_phaseChanger ??= SceneLookup.Find<IGamePhaseChanger>(World))?.ChangePhaseMode(is3D);
        OnPhaseChanged?.Invoke(is3D);
    }
}
