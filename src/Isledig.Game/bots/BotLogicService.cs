using Isledig.Engine.Animation;
using Isledig.Engine.Composition;
using Isledig.Engine.Navigation;
using Isledig.Engine.Physics;
using Isledig.Engine.Scenes;
using Isledig.Game.Foundation;
using Isledig.Game.Pixels;

namespace Isledig.Game.Bots;

/// <summary>
/// The core of every bot: hosts its state machine, owns its navigation agent, rigid body,
/// carrier, item holder, animator wrapper and waiting service, and feeds its collision
/// contacts to its trigger listeners.
/// </summary>
public abstract class BotLogicService : StatementBehaviour<IAgent>, IAgent, IHeapVisitor, ICollisionListener, IAnimationEventReceiver
{
    /// <summary>Copies a bot template and fills the copy in its own child container.</summary>
    public delegate BotLogicService Factory(GameObject template);

    public float smoothing = 0.25f;

    [Receive] protected BotTriggerListener[] _triggerListeners = [];
    [Receive] public BotLogicAnimator Animator { get; private set; } = null!;
    [Receive] public NavAgent NavAgent { get; private set; } = null!;
    [Receive] public IItemOwner ItemOwner { get; private set; } = null!;
    [Receive] public IPixelContainer PixelContainer { get; private set; } = null!;

    protected Rigidbody _rb = null!;
    protected BotWorkerService? _botWorkerService;
    protected float _defaultSpeed;
    protected float _defaultAngularSpeed;
    private VehicleItemLogic? _subscribedVehicle;

    public IWaitable WaitService { get; protected set; } = null!;
    public bool isControlled { get; set; }
    public Transform AgentTransform => Transform;

    [Receive]
    private void CaptureDefaultSpeeds()
    {
        _defaultSpeed = NavAgent.Speed;
        _defaultAngularSpeed = NavAgent.AngularSpeed;
    }

    protected override void Awake()
    {
        WaitService = GetComponent<IWaitable>() ?? throw new InvalidOperationException($"Bot '{Name}' has no waiting service.");
        _rb = GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"Bot '{Name}' has no rigid body.");
        _rb.Constraints = RigidbodyConstraints.FreezeAll;
        // The first swing's landing step too is made as the bot wakes.
        _freeAttackEnds.Push(new AttackEnd(this));
    }

    /// <summary>The core's part of the first activation; each kind runs it first, then builds its states.</summary>
    protected override void Start()
    {
        _botWorkerService = null;
        foreach (var l in _triggerListeners)
            if (l is BotWorkerService w) { _botWorkerService = w; break; }
    }

    protected override void Update()
    {
        if (NavAgent.Enabled && NavAgent.HasPath && NavAgent.PathStatus != PathStatus.Complete && NavAgent.IsOnNavMesh)
            NavAgent.ResetPath();
        OnExecute();
    }

    public virtual void SetAgentActive(bool isActive)
    {
        NavAgent.Enabled = isActive;
        if (isActive) OnContinueState();
        else
        {
            OnPauseState();
            Animator.Idle();
        }
    }

    /// <summary>In a heap the bot is pushed by nothing and pushes the loose blocks as it digs.</summary>
    void IHeapVisitor.OnHeapEntered() => UpdateKinematic(false);

    void IHeapVisitor.OnHeapLeft()
    {
        ItemOwner.HideActuallyItem();
        UpdateKinematic(true);
    }

    public void UpdateKinematic(bool isKinematic) =>
        _rb.Constraints = isKinematic ? RigidbodyConstraints.FreezeAll : RigidbodyConstraints.FreezeRotation;

    public void UpdateItem(int itemId)
    {
        if (_subscribedVehicle is not null)
        {
            _subscribedVehicle.OnAttackStart -= StartAttack;
            _subscribedVehicle.OnAttackEnd -= EndAttack;
            _subscribedVehicle = null;
        }
        ItemOwner.LoadItem(itemId);
        if (ItemOwner.IsVehicle && ItemOwner.CurrentItem is VehicleItemLogic vehicle)
        {
            vehicle.OnAttackStart += StartAttack;
            vehicle.OnAttackEnd += EndAttack;
            _subscribedVehicle = vehicle;
        }
    }

    public void UpdateCapacity(int newCapacity) => PixelContainer.UpdateCapacity(newCapacity);

    /// <summary>The swing begins: the digging service is busy and the bot stands still.</summary>
    public void StartAttack()
    {
        _botWorkerService!.StartAttack();
        NavAgent.Speed = 0;
        NavAgent.AngularSpeed = 0;
    }

    /// <summary>The swing lands; speeds come back one frame later.</summary>
    public void EndAttack() => RunRoutine((_freeAttackEnds.TryPop(out var end) ? end : new AttackEnd(this)).Begin());

    // Steps of a landing swing, reused for the next swing once they have run.
    private readonly Stack<AttackEnd> _freeAttackEnds = new();

    private sealed class AttackEnd(BotLogicService owner) : IEnumerator<object?>
    {
        private bool _landed;

        public object? Current => null;
        object? System.Collections.IEnumerator.Current => null;

        public AttackEnd Begin()
        {
            _landed = false;
            return this;
        }

        public bool MoveNext()
        {
            if (!_landed)
            {
                _landed = true;
                owner._botWorkerService!.EndAttack();
                return true;
            }
            owner.NavAgent.Speed = owner._defaultSpeed;
            owner.NavAgent.AngularSpeed = owner._defaultAngularSpeed;
            owner._freeAttackEnds.Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
        public void Dispose() { }
    }

    /// <summary>The hand-held swing's two authored points.</summary>
    public void OnAnimationEvent(string name)
    {
        if (name == VoxelClips.StartAttack) StartAttack();
        else if (name == VoxelClips.EndAttack) EndAttack();
    }

    public void OnCollisionEnter(Collision collision) { }

    public void OnCollisionStay(Collision collision)
    {
        foreach (var l in _triggerListeners) l.TriggerStay(collision.Collider);
    }

    public void OnCollisionExit(Collision collision) { }
}

/// <summary>Base of the movement strategies of the move state.</summary>
public abstract class MovementStateBehaviour : IStrategyStateBehaviour
{
    protected IAgent _mainObject = null!;

    public void Init(object obj)
    {
        if (obj is null) throw new NullReferenceException("Cant init movement state, obj is null !");
        if (obj is IAgent agent) _mainObject = agent;
    }

    public abstract void Enter();
    public abstract void Execute();
    public abstract void Exit();
}

/// <summary>The moving state: its steps are those of its movement strategy.</summary>
public sealed class MoveBotState(IAgent mainObject, IStateSwitcher stateSwitcher, MovementStateBehaviour behaviour)
    : BaseStrategyStatement<IAgent>(mainObject, stateSwitcher, behaviour);

/// <summary>Standing still; each frame the try-move action decides whether to start moving.</summary>
public sealed class IdleBotState : BaseStatement<IAgent>
{
    private readonly Action? _tryMove;
    private readonly bool _isWaitBot;

    public IdleBotState(IAgent mainObject, IStateSwitcher stateSwitcher, Action? tryMove, bool isWaiting)
        : base(mainObject, stateSwitcher)
    {
        _tryMove = tryMove;
        _isWaitBot = isWaiting;
    }

    // One handler for every stay in the state: a method group would make a new one on each subscribe and unsubscribe.
    private Action<object, Action?>? _onDetectWait;

    public override void Enter()
    {
        MainObject.Animator.Idle();
        if (_isWaitBot) MainObject.WaitService.OnDetectWait += _onDetectWait ??= OnDetectWait;
    }

    public override void Execute() => _tryMove?.Invoke();

    public override void Exit()
    {
        if (_isWaitBot) MainObject.WaitService.OnDetectWait -= _onDetectWait;
    }

    private void OnDetectWait(object sender, Action? callback)
    {
        StateSwitcher.StateSwitcher<WaitBotState>();
        callback?.Invoke();
    }
}
