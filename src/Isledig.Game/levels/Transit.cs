using System.Numerics;
using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.Tweening;
using Isledig.Game.Player;
using Isledig.Game.UI;

namespace Isledig.Game.Levels;

/// <summary>Where the boat moors and where the bot steps ashore, for the island loaded last.</summary>
public sealed class ControlPointData
{
    public Transform? TransitBoatTarget { get; set; }
    public Transform? PlayerBotTarget { get; set; }
}

/// <summary>Tells the boat, while its island is set up, where to moor and where the bot goes ashore.</summary>
public sealed class ControlPointSetup : Component
{
    public Transform _sceneTransitBoatTarget = null!;
    public Transform _scenePlayerBotStartTarget = null!;

    [Receive]
    private void Constructor(ControlPointData pointData)
    {
        pointData.PlayerBotTarget = _scenePlayerBotStartTarget;
        pointData.TransitBoatTarget = _sceneTransitBoatTarget;
    }
}

/// <summary>
/// The boat: rocks all the time, sails to each island once it has loaded, and then tells the
/// player bot where to step ashore.
/// </summary>
public sealed class LevelTransitService : Component
{
    /// <summary>How long the boat takes to reach a newly loaded island.</summary>
    public const float SailDuration = 2.5f;

    public Transform _body = null!;
    public Vector3 _direction = new(2, 0, 3);
    public float _duration = 2f;
    public Transform TargetPoint = null!;

    [Receive] private ILevelSystem _levelSystem = null!;
    [Receive] private IEnvironmentStatus _status = null!;
    [Receive] private ControlPointData _pointData = null!;
    [Receive] private ICameraControllable _cameraControllable = null!;
    private GamePanel? _gamePanel;

    /// <summary>The boat has moored; the argument is the landing point.</summary>
    public event Action<object, Vector3>? OnGoToLevel;

    /// <summary>How many times the boat has set sail; for tests and the summary.</summary>
    public int Voyages { get; private set; }
    public bool IsSailing { get; private set; }

    [Receive]
    private void Constructor(UIControlSystem uiControlSystem) => _gamePanel = uiControlSystem.GetPanel<GamePanel>();

    protected override void Start()
    {
        _body.DoShakeRotation(_duration, _direction.Length(), 10, 90, true)
            .SetLoops(-1, LoopType.Yoyo)
            .SetEase(Ease.Linear);
        _status.OnEnvironmentLoaded += OnEnvironmentLoaded;
    }

    /// <summary>The bot is aboard at the end of an island: load the next one and sail when it is ready.</summary>
    public void GoToTransit()
    {
        _status.OnEnvironmentLoaded += OnEnvironmentLoaded;
        _levelSystem.LoadNextLevel();
    }

    private void OnEnvironmentLoaded(object? sender, EventArgs e)
    {
        _status.OnEnvironmentLoaded -= OnEnvironmentLoaded;
        _gamePanel?.SetVisibleInfo(false);
        _cameraControllable.Set3DCameraDamping(true);
        var target = _pointData.TransitBoatTarget;
        if (target is null) return;
        Voyages++;
        IsSailing = true;
        Transform.DoMove(target.Position, SailDuration).OnComplete(() =>
        {
            IsSailing = false;
            _gamePanel?.SetVisibleInfo(true);
            _cameraControllable.Set3DCameraDamping(false);
            if (_levelSystem is IdleLevelSystem idle) idle.UpdateLastScene();
            OnGoToLevel?.Invoke(this, _pointData.PlayerBotTarget?.Position ?? Transform.Position);
        });
    }
}

/// <summary>Binds the shared control-point record.</summary>
public sealed class ControlPointInstaller : Isledig.Engine.Composition.Installer
{
    public override void InstallBindings(Bindings bindings) => bindings.Single<ControlPointData>();
}

/// <summary>Binds the boat.</summary>
public sealed class LevelTransitorInstaller : Isledig.Engine.Composition.Installer
{
    public LevelTransitService _transit = null!;
    public override void InstallBindings(Bindings bindings) => bindings.Instance(_transit);
}
