using System.Numerics;
using Isledig.Engine.Navigation;
using Isledig.Engine.Physics;
using Isledig.Game.Environments;
using Isledig.Game.Foundation;
using Isledig.Game.Pixels;

namespace Isledig.Game.Bots;

/// <summary>
/// A worker's way to its heap and its digging there. A new worker first walks to the bridge point
/// and chooses, at random, one of the heaps it may dig and is strong enough for; a worker that
/// already has a heap goes straight back to it. It then walks into the nearest whole block of the
/// heap, and its digging service swings on contact, until its back is full.
/// </summary>
public sealed class MovementAIBotBehaviour : MovementStateBehaviour
{
    /// <summary>How close to the bridge point counts as being on it.</summary>
    public const float BridgeRadius = 0.5f;
    /// <summary>Within this distance of its block the worker turns to face it, so its swing lands.</summary>
    public const float FaceDistance = 1.8f;

    private readonly PixelContainerService[] _pixelContainers;
    private readonly IPixelContainer _botContainer;
    private readonly Vector3 _roadPosition;
    // Room for every heap from the start, so a worker's first choice at the bridge does not grow it.
    private readonly List<PixelContainerService> _candidates;
    private readonly Action _moveToBridge;
    private readonly Action _updateCurrentTarget;

    private AIBotLogicService _aiBotLogicService = null!;
    private PixelBlock? _currentTarget;
    private PixelContainerService? _currentPixelContainer;
    private Action _targetMoving;

    public MovementAIBotBehaviour(PixelContainerService[] pixelContainers, IPixelContainer botContainer, Vector3 roadPosition)
    {
        _pixelContainers = pixelContainers;
        _candidates = new List<PixelContainerService>(pixelContainers.Length);
        _botContainer = botContainer;
        _roadPosition = roadPosition;
        _moveToBridge = MoveToBridge;
        _updateCurrentTarget = UpdateCurrentTarget;
        _targetMoving = _moveToBridge;
    }

    public PixelContainerService? CurrentContainer => _currentPixelContainer;
    public PixelBlock? CurrentTarget => _currentTarget;
    public bool IsDigging => _targetMoving == _updateCurrentTarget;

    public override void Enter()
    {
        _aiBotLogicService = (AIBotLogicService)_mainObject;
        _aiBotLogicService.ForgetShown();
        _aiBotLogicService.Show(AnimatorAction.Run);
        _targetMoving = _moveToBridge;
    }

    public override void Execute()
    {
        if (_botContainer.TotalPixelsCount >= _botContainer.AvailablePixelsCount)
        {
            // Full: off to the factories, or, when none wants the load, wait where it stands
            // until one does (switching back and forth every frame would get nowhere).
            if (_aiBotLogicService.AnyFactoryWantsLoad())
            {
                ((IStateSwitcher)_mainObject).StateSwitcher<DropBotState>();
                return;
            }
            _aiBotLogicService.Activity = "waiting for a factory";
            _aiBotLogicService.Stop();
            _aiBotLogicService.Show(AnimatorAction.Idle);
            return;
        }
        _targetMoving();
    }

    public override void Exit() { }

    private void MoveToBridge()
    {
        var id = _aiBotLogicService.CurrentPixelContainerId;
        if (id != -1 && Find(id) is { } remembered)
        {
            _currentPixelContainer = remembered;
            _targetMoving = _updateCurrentTarget;
            return;
        }
        _aiBotLogicService.Activity = "to bridge";
        _aiBotLogicService.GoTo(_roadPosition);
        if (IsOnBridge() && _currentPixelContainer is not null) _targetMoving = _updateCurrentTarget;
    }

    private PixelContainerService? Find(int id)
    {
        foreach (var c in _pixelContainers)
            if (c.Id == id) return c;
        return null;
    }

    private bool IsOnBridge()
    {
        var p = _aiBotLogicService.Transform.Position;
        var onBridge = Vector3.Distance(p, new Vector3(_roadPosition.X, p.Y, _roadPosition.Z)) <= BridgeRadius;
        if (!onBridge) return false;
        UpdatePixelContainer();
        if (_currentPixelContainer is null)
        {
            _aiBotLogicService.Activity = "waiting at the bridge";
            _aiBotLogicService.Show(AnimatorAction.Idle);
        }
        return true;
    }

    /// <summary>
    /// Chooses one heap at random among those open to workers, light enough for the worker's item
    /// and with a whole block left (a heap dug bare would only keep the worker standing in it,
    /// where nothing grows back).
    /// </summary>
    private void UpdatePixelContainer()
    {
        var strength = _mainObject.ItemOwner.CurrentItem?.BoostCount ?? 0;
        _candidates.Clear();
        foreach (var c in _pixelContainers)
            // A heap on ground not revealed yet stands inactive, out of reach.
            if (c.IsEnabled && c.IsAvailableToBot && c.GameObject.ActiveInHierarchy && strength >= c.MainPixelData.Weight && c.DisabledCount < c.Blocks.Count)
                _candidates.Add(c);
        if (_candidates.Count == 0)
        {
            _currentPixelContainer = null;
            return;
        }
        var chosen = _candidates[_aiBotLogicService.Random.Next(_candidates.Count)];
        _currentPixelContainer = chosen;
        _aiBotLogicService.CurrentPixelContainerId = chosen.Id;
    }

    private void UpdateCurrentTarget()
    {
        var ai = _aiBotLogicService;
        var position = ai.Transform.Position;
        _currentTarget = _currentPixelContainer?.GetNearestPixelBlock(position);
        if (_currentTarget is { } block)
        {
            ai.Activity = "digging";
            ai.Show(AnimatorAction.Run);
            ai.GoTo(block.WorldPosition);
            if (ai.FlatDistance(block.WorldPosition) < FaceDistance) ai.Face(block.WorldPosition);
            return;
        }
        // The heap is bare. Deliver what is carried if anyone takes it; else give the heap up and
        // choose again at the bridge.
        _currentPixelContainer = null;
        ai.CurrentPixelContainerId = -1;
        _targetMoving = _moveToBridge;
        if (_botContainer.TotalPixelsCount > 0 && ai.AnyFactoryWantsLoad()) ((IStateSwitcher)_mainObject).StateSwitcher<DropBotState>();
    }
}

/// <summary>
/// A worker's delivery round: it goes to the first factory (in the worker house's order) that takes
/// a kind it carries and still has room, stands on its pad while the factory takes pixels, then
/// goes on to the next such factory, and back to digging when none is left.
/// </summary>
public sealed class DropBotState : BaseStatement<IAgent>
{
    /// <summary>How close to a factory's pad counts as standing on it.</summary>
    public const float ArriveDistance = 0.5f;
    /// <summary>
    /// Seconds on a pad without a pixel taken before the worker switches its collider off and on,
    /// so the pad's detector sees it enter again (switching it every frame would hand over a pixel
    /// a frame, past the factory's own pace).
    /// </summary>
    public const float NudgeAfter = 1f;

    private readonly FabricService[] _factories;
    private readonly IPixelContainer _pixelContainer;
    private readonly Collider? _botCollider;
    private readonly Action _moveToDetector;
    private FabricService? _selectedFabric;
    private Action? _moving;
    private FabricService? _arrivedAt;
    private int _lastCount;
    private float _stillFor;

    public DropBotState(IAgent mainObject, IStateSwitcher stateSwitcher, FabricService[] factories, IPixelContainer pixelContainer, Collider? botCollider)
        : base(mainObject, stateSwitcher)
    {
        _factories = factories;
        _pixelContainer = pixelContainer;
        _botCollider = botCollider;
        _moveToDetector = MoveToDetector;
    }

    public FabricService? SelectedFabric => _selectedFabric;

    private AIBotLogicService Worker => (AIBotLogicService)MainObject;

    /// <summary>A built factory that takes a kind the carrier holds and has room for it.</summary>
    public static bool Wants(FabricService factory, IPixelContainer carrier) =>
        factory is { IsDestroyed: false } && factory.GameObject.ActiveInHierarchy
        && factory.LimitData is { } limit
        && carrier.GetPixelsCount(limit.Identificator.PixelType) > 0
        && factory.CurrentLimit < limit.MaxLimit;

    public override void Enter()
    {
        Worker.ForgetShown();
        _arrivedAt = null;
        _moving = null;
        if (!CheckSwitchFabric()) return;
        _moving = _moveToDetector;
    }

    public override void Execute() => _moving?.Invoke();

    public override void Exit()
    {
        _selectedFabric = null;
        _arrivedAt = null;
    }

    /// <summary>Picks the next factory that wants something; false (and back to digging) when there is none.</summary>
    private bool CheckSwitchFabric()
    {
        _selectedFabric = null;
        foreach (var f in _factories)
            if (Wants(f, _pixelContainer))
            {
                _selectedFabric = f;
                return true;
            }
        StateSwitcher.StateSwitcher<MoveBotState>();
        return false;
    }

    private void MoveToDetector()
    {
        if (_selectedFabric is not { } fabric) return;
        var worker = Worker;
        var target = fabric.DetectorTarget.Position;
        worker.GoTo(target);
        if (worker.NavAgent.PathStatus != PathStatus.Complete) worker.NavAgent.ResetPath();
        if (worker.FlatDistance(target) >= ArriveDistance)
        {
            worker.Activity = "delivering";
            worker.Show(AnimatorAction.Run);
            return;
        }

        worker.Activity = "handing over";
        worker.Show(AnimatorAction.Idle);
        var kind = fabric.LimitData!.Identificator.PixelType;
        var count = _pixelContainer.GetPixelsCount(kind);
        if (_arrivedAt != fabric)
        {
            // Walking onto the pad makes its detector notice the worker; a worker that stood in
            // the volume already is nudged below once nothing has been taken for a moment.
            _arrivedAt = fabric;
            _lastCount = count;
            _stillFor = 0;
        }
        else if (count < _lastCount)
        {
            _lastCount = count;
            _stillFor = 0;
        }
        else
        {
            _stillFor += worker.Time.DeltaTime;
            if (_stillFor >= NudgeAfter)
            {
                _stillFor = 0;
                Nudge();
            }
        }

        if (count > 0 && fabric.CurrentLimit < fabric.LimitData.MaxLimit) return;
        _arrivedAt = null;
        if (CheckSwitchFabric()) return;
    }

    private void Nudge()
    {
        if (_botCollider is null) return;
        _botCollider.Enabled = false;
        _botCollider.Enabled = true;
    }
}
