using System.Numerics;
using Isledig.Engine.Composition;
using Isledig.Engine.Physics;
using Isledig.Engine.Scenes;
using Isledig.Game.Bots;
using Isledig.Game.Foundation;
using Isledig.Game.Pixels;

namespace Isledig.Game.Mine;

/// <summary>
/// A seam of crystals behind the mine wall. Late in each frame it probes the wall in front of it;
/// as soon as no wall cell stands there any more (its row and the ones above were removed) it
/// opens: its scenery shows and a miner starts on its crystals. A line marked
/// <see cref="IsWaitToAllDestroy"/> does not probe and opens only once the whole wall is filled.
/// A line never closes; its state follows from the restored wall and is not saved.
/// </summary>
public sealed class MineLineService : Component
{
    public BotTemplatesContainer _templatesContainer = new();
    public Transform _templateSpawnPoint = null!;
    public CrystallItem[] _crystalls = [];
    public GameObject _lineObj = null!;
    /// <summary>Authored with the line; nothing pays it (opening a line neither costs nor pays).</summary>
    public CostData _destroyLineCost = new();
    public float _yDelay = 0.5f;
    public bool _isWaitToAllDestroy;
    public int _lineId;

    [Receive] private PlayerData _playerData = null!;
    [Receive(Optional = true)] private IInstantiator? _instantiator;

    private MinerBotLogicService? _minerBot;
    private bool _isEnabled;
    private PhysicsWorld _physics = null!;

    public int LineId => _lineId;
    public bool IsWaitToAllDestroy => _isWaitToAllDestroy;
    public bool IsOpen => _isEnabled;
    public MinerBotLogicService? Miner => _minerBot;
    public IReadOnlyList<CrystallItem> Crystalls => _crystalls;

    /// <summary>Where the probe starts: a unit behind the scenery's origin, lifted by <c>_yDelay</c>.</summary>
    public Vector3 ProbeOrigin => _lineObj.Transform.Position + new Vector3(0, 0, 1) + new Vector3(0, 1, 0) * _yDelay;

    protected override void Awake()
    {
        _lineObj.SetActive(false);
        _physics = PhysicsWorld.Of(World);
    }

    protected override void LateUpdate()
    {
        if (_isEnabled || _isWaitToAllDestroy) return;
        if (!_physics.Raycast(ProbeOrigin, -Transform.Forward, out var hit) || hit.Collider.GetComponent<DetectorTetromino>() is null)
            ShowLine();
    }

    /// <summary>Opens the line if it is marked to wait for the whole wall; nothing in the game calls it.</summary>
    public void OnAllDetectorsDestroyed()
    {
        if (_isWaitToAllDestroy) ShowLine();
    }

    public void ShowLine()
    {
        if (_isEnabled) return;
        _isEnabled = true;
        _lineObj.SetActive(true);
        var template = _templatesContainer.GetMiner() ?? throw new InvalidOperationException($"Mine line {_lineId} has no miner template.");
        // Through the scene's container, so the miner gets what it receives (its sounds).
        var copy = _instantiator is not null ? _instantiator.Instantiate(template, _templateSpawnPoint) : World.Instantiate(template, _templateSpawnPoint);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        _minerBot = copy.GetComponent<MinerBotLogicService>()
            ?? throw new InvalidOperationException($"Miner template '{template.Name}' has no MinerBotLogicService.");
        _minerBot.Init(new Queue<CrystallItem>(_crystalls), _playerData);
    }
}
