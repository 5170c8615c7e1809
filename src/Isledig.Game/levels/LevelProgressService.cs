using System.Numerics;
using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Game.Bots;
using Isledig.Game.Environments;
using Isledig.Game.UI;
using Isledig.Game.Vfx;

namespace Isledig.Game.Levels;

/// <summary>
/// The exit station: the player's bot coming to a stop on it is held there and the level-progress
/// popup opens; once the island is complete its next-level button bursts confetti and sends the
/// bot to the boat. A bot only walking across (the station stands by the landing, on the way in)
/// is let through, and a bot that closed the popup is not asked again until it has left the pad.
/// </summary>
public sealed class LevelProgressService : Component
{
    public PlayerPixelDetector _playerPixelDetector = null!;
    public Transform[] _confettiTargets = [];

    [Receive] private IVFXControllable _vfxControl = null!;

    private LevelProgressContext _progressContext = null!;
    private BotLogicService? _onPad;
    private bool _served;

    /// <summary>The popup is open for a bot standing at the station.</summary>
    public bool IsOpen { get; private set; }

    [Receive]
    private void Constructor(UIControlSystem uiControl)
    {
        _progressContext = uiControl.GetPanel<GamePanel>().LevelProgressContext;
        _playerPixelDetector.OnPlayerEnter += OnPlayerEnter;
        _playerPixelDetector.OnEndDetect += OnPlayerLeave;
    }

    // The island is loading: its confetti is made now, not in the frame the player sails on, and
    // each target has room for the burst it is given then.
    protected override void Start()
    {
        _vfxControl.Prepare(VFXType.Confetti, _confettiTargets.Length);
        foreach (var target in _confettiTargets) target.ReserveChildren(target.ChildCount + 1);
    }

    protected override void OnDestroy()
    {
        if (_playerPixelDetector is null) return;
        _playerPixelDetector.OnPlayerEnter -= OnPlayerEnter;
        _playerPixelDetector.OnEndDetect -= OnPlayerLeave;
    }

    private void OnPlayerEnter(object? sender, BotLogicService bot)
    {
        // Back from the popup on the same pad (its volume may have lost and found the bot
        // meanwhile): still served.
        if (_onPad == bot || !bot.isControlled) return;
        _onPad = bot;
        _served = false;
    }

    private void OnPlayerLeave(object? sender, EventArgs e)
    {
        if (IsOpen) return;
        _onPad = null;
        _served = false;
    }

    protected override void Update()
    {
        if (_onPad is not { } bot || _served || IsOpen || !bot.isControlled || bot.CurrentState is not IdleBotState) return;
        _served = true;
        Open(bot);
    }

    // The popup's answers, made with the station and told which bot it was opened for: opening it makes nothing.
    private BotLogicService? _openFor;
    private readonly Action _onClosed;
    private readonly Action _onSail;

    public LevelProgressService()
    {
        _onClosed = Closed;
        _onSail = Sail;
    }

    private void Open(BotLogicService bot)
    {
        bot.SetAgentActive(false);
        var at = _playerPixelDetector.Transform.Position;
        bot.Transform.Position = new Vector3(at.X, bot.Transform.Position.Y, at.Z);
        IsOpen = true;
        _openFor = bot;
        _progressContext.OpenLevelProgress(_onClosed, _onSail);
    }

    private void Closed()
    {
        IsOpen = false;
        _openFor!.SetAgentActive(true);
    }

    private void Sail()
    {
        PlayConfetti();
        if (_openFor is PlayerBotLogicService player) player.MoveToTransit();
    }

    public void PlayConfetti()
    {
        foreach (var target in _confettiTargets)
        {
            var effect = _vfxControl.PlayVFX(VFXType.Confetti, target.Position, new Vector3(-90, 0, 0));
            effect?.Transform.SetParent(target, worldPositionStays: true);
        }
    }
}

/// <summary>Binds the progress displays, in authored order; an object without one leaves an empty slot.</summary>
public sealed class ProgressablesContainerInstaller : Installer
{
    public GameObject?[] _progressVisualizators = [];

    public override void InstallBindings(Bindings bindings) =>
        bindings.Instance(_progressVisualizators.Select(o => o?.GetComponentInChildren<IProgressable>(includeInactive: true)).ToArray());
}
