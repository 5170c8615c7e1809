/*
 * Takes the player's bot through an island as a chain of states that share one agent and switch
 * through one switcher. BriefBotState rides the boat until OnGoToLevel, walks ashore and hands
 * over to idle; idle and move then alternate with the joystick, and WaitBotState covers elevator
 * rides. MoveToTransit starts DebriefBotState, which walks back aboard, clears the island's
 * progress, returns to BriefBotState and sends the boat on. Scripted walks are tweens, so the
 * navigation agent is off while they run.
 */
using System.Numerics;
using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.Services;
using Isledig.Engine.Tweening;
using Isledig.Game.Foundation;
using Isledig.Game.Levels;
using Isledig.Game.Player;

namespace Isledig.Game.Bots;

/// <summary>The player's digger: arrives on the boat, walks ashore, is steered by the joystick and sails on at the end.</summary>
public sealed class PlayerBotLogicService : BotLogicService
{
    /// <summary>Seconds the walk ashore takes.</summary>
    public const float WalkAshoreDuration = 1.5f;
    /// <summary>Seconds the walk back on board takes.</summary>
    public const float WalkAboardDuration = 1f;
    public const string PlayerContainerId = "player_bot";

    public Vector3 _progressVisualizatorPosition = new(0, 2.6f, 0);
    [Receive] private IGuidePointer _progressVisualizator = null!;
    [Receive] private LevelTransitService _transitService = null!;
    [Receive] private PlayerData _playerData = null!;
    [Receive] private ILevelStatus _levelStatus = null!;
    [Receive] private IAnalytics _analytics = null!;

    /// <summary>
    /// The service passes itself twice, as the agent and as the state switcher. Level reporting and
    /// clearing go in as callbacks, so the boat states need no player data or analytics.
    /// </summary>
    [Receive]
    private void Constructor(IInputable inputable, ICameraControllable cam)
    {
        WaitService = GetComponent<IWaitable>()!;
        AllStates.Add(new BriefBotState(this, this, _transitService, _progressVisualizator, _progressVisualizatorPosition, OnStartLevel));
        AllStates.Add(new IdleBotState(this, this, () =>
        {
            // Idle only watches the stick; the move itself begins in MoveBotState.
            if (inputable.JoystickValue != Vector2.Zero) StateSwitcher<MoveBotState>();
        }, isWaiting: true));
        AllStates.Add(new MoveBotState(this, this, new MovementPlayerBotBehaviour(inputable, smoothing)));
        AllStates.Add(new WaitBotState(this, this, cam));
        AllStates.Add(new DebriefBotState(this, this, _transitService, ClearPlayerBotData, OnCompleteLevel));
    }

    protected override void Start()
    {
        base.Start();
        InitStartState();
        OnState(false);
        // Navigation is off before the bot is put on the boat's target point, so the agent does
        // not act on a bot that is not yet on land. This also hides the guide pointer.
        SetAgentActive(false);
        Transform.Position = _transitService.TargetPoint.Position;
        // The id must be set before the load, which would otherwise run with whatever id the
        // container had.
        PixelContainer.ContainerId = PlayerContainerId;
        PixelContainer.LoadContainerFromFile();
    }

    /// <summary>The player chose to sail on: walk back to the boat.</summary>
    public void MoveToTransit() => StateSwitcher<DebriefBotState>();

    /// <summary>
    /// Ties the guide pointer's visibility to the agent. States that write NavAgent.Enabled
    /// directly bypass this and leave the pointer alone.
    /// </summary>
    public override void SetAgentActive(bool isActive)
    {
        _progressVisualizator.SetVisibleVisualizator(isActive);
        base.SetAgentActive(isActive);
    }

    private void OnStartLevel()
    {
        Log.Info($"Island {_playerData.CurrentLevel} started at frame {Time.FrameCount}");
        _analytics.ProgressionEvent(ProgressionStatus.Start, _playerData.CurrentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void OnCompleteLevel() =>
        _analytics.ProgressionEvent(ProgressionStatus.Complete, _playerData.CurrentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Runs when the bot is back aboard. The scene lookup comes first, so a missing service throws
    /// before anything is cleared. Money goes by passing the negated balance: with 250 held, -250
    /// is passed.
    /// </summary>
    private void ClearPlayerBotData()
    {
        var logic = World.Scenes.ActiveScene.FindComponent<PlayerLogicService>()
            ?? throw new InvalidOperationException("The scene has no PlayerLogicService.");
        logic.ClearItem();
        UpdateItem(1);
        _levelStatus.ClearLevel();
        _playerData.UpdateMoney(-_playerData.CurrentMoney);
    }
}

/// <summary>On the boat: rides it, and walks ashore when it has moored.</summary>
public sealed class BriefBotState : BaseStatement<IAgent>
{
    private readonly LevelTransitService _transitService;
    private readonly IGuidePointer _progressVisualizator;
    private readonly Vector3 _progressVisualizatorTarget;
    private readonly Action _onStartLevelCallback;

    public BriefBotState(IAgent mainObject, IStateSwitcher switcher, LevelTransitService transit, IGuidePointer visualizator, Vector3 visualizatorTarget, Action onStartLevel)
        : base(mainObject, switcher)
    {
        _transitService = transit;
        _progressVisualizator = visualizator;
        _progressVisualizatorTarget = visualizatorTarget;
        _onStartLevelCallback = onStartLevel;
        _onStayOnLevel = OnStayOnLevel;
        // Subscribed with the state rather than in Enter, so returning to the boat for another
        // island does not add a second handler.
        transit.OnGoToLevel += OnGoToLevel;
    }

    // Made with the state: the walk ashore is a tween the manager reuses and this its arrival.
    private readonly Action _onStayOnLevel;

    /// <summary>
    /// The bot is placed first and then parented with its world position kept, so it stands on the
    /// target point and moves with it.
    /// </summary>
    public override void Enter()
    {
        var t = MainObject.AgentTransform;
        t.Rotation = Quaternion.Identity;
        MainObject.Animator.Idle();
        t.Position = _transitService.TargetPoint.Position;
        t.SetParent(_transitService.TargetPoint, worldPositionStays: true);
    }

    private void OnGoToLevel(object sender, Vector3 target)
    {
        var t = MainObject.AgentTransform;
        // Detached before the walk, or the boat's movement would add to the tween's. Without a
        // parent the bot has to be made a root of the active scene.
        t.SetParent(null, worldPositionStays: true);
        var world = t.GameObject.World!;
        world.Scenes.ActiveScene.AddRoot(t.GameObject);
        MainObject.Animator.SetOneState(AnimatorAction.Run, true);
        var look = target - t.Position;
        // A horizontal distance of 0.01 or less gives no usable direction, so the bot keeps its
        // rotation.
        if (look.Flat().LengthSquared() > 1e-4f) t.Rotation = MathUtil.LookRotation(look.Flat(), Vector3.UnitY);
        t.PlayMove(target, PlayerBotLogicService.WalkAshoreDuration, _onStayOnLevel);
    }

    /// <summary>
    /// Arrival ashore. The agent is enabled only now because it and the tween would both move the
    /// transform. The pointer takes its offset in the bot's space, and the start is reported before
    /// idle takes over.
    /// </summary>
    private void OnStayOnLevel()
    {
        MainObject.NavAgent.Enabled = true;
        MainObject.isControlled = true;
        var pointer = _progressVisualizator.Transform;
        pointer.SetParent(MainObject.AgentTransform, worldPositionStays: false);
        pointer.LocalPosition = _progressVisualizatorTarget;
        pointer.GameObject.SetActive(true);
        _onStartLevelCallback();
        StateSwitcher.StateSwitcher<IdleBotState>();
    }
}

/// <summary>Walks back on board at the end of an island, then asks the boat to sail on.</summary>
public sealed class DebriefBotState : BaseStatement<IAgent>
{
    private readonly LevelTransitService _transit;
    private readonly Action _clearBot;
    private readonly Action _completeLevel;
    // Made with the state: the walk aboard is a tween the manager reuses and this its arrival.
    private readonly Action _onReadyToTransit;

    public DebriefBotState(IAgent mainObject, IStateSwitcher switcher, LevelTransitService transit, Action clearBot, Action completeLevel)
        : base(mainObject, switcher)
    {
        _transit = transit;
        _clearBot = clearBot;
        _completeLevel = completeLevel;
        _onReadyToTransit = OnReadyToTransit;
    }

    /// <summary>
    /// Control and navigation end before the tween starts, so neither the stick nor the agent
    /// disturbs the walk. Completion is reported here, at the start of the walk, while the progress
    /// is cleared only on arrival.
    /// </summary>
    public override void Enter()
    {
        MainObject.Animator.SetOneState(AnimatorAction.Run, true);
        MainObject.NavAgent.Enabled = false;
        MainObject.isControlled = false;
        _completeLevel();
        MainObject.AgentTransform.PlayMove(_transit.TargetPoint.Position, PlayerBotLogicService.WalkAboardDuration, _onReadyToTransit);
    }

    private void OnReadyToTransit()
    {
        _clearBot();
        // Set again after the clear-up, which changes the item, so the bot boards with its agent
        // off whatever that did.
        MainObject.NavAgent.Enabled = false;
        // The switch comes before GoToTransit because BriefBotState's Enter parents the bot to the
        // boat's target point; in the other order the boat could set off without it.
        StateSwitcher.StateSwitcher<BriefBotState>();
        _transit.GoToTransit();
    }
}

/// <summary>Riding the elevator.</summary>
public sealed class WaitBotState : BaseStatement<IAgent>
{
    private readonly ICameraControllable _cinemachinable;
    private ILiftable? _lift;
    // Made with the state: method groups and a closure over the lift would be new objects on every
    // ride, and handlers made on first use were made on the first ride.
    private readonly Action<object, Action?> _onStartWait;
    private readonly Action<object, Action?> _onEndWait;

    public WaitBotState(IAgent mainObject, IStateSwitcher switcher, ICameraControllable cinemachinable) : base(mainObject, switcher)
    {
        _cinemachinable = cinemachinable;
        _onStartWait = OnStartWait;
        _onEndWait = OnEndWait;
    }

    /// <summary>
    /// Forgets any earlier lift, so Execute does nothing until a new wait begins.
    /// </summary>
    public override void Enter()
    {
        _lift = null;
        MainObject.WaitService.OnStartWait += _onStartWait;
        MainObject.WaitService.OnEndWait += _onEndWait;
    }

    public override void Execute()
    {
        if (_lift is { } lift) CheckLiftEnd(lift);
    }

    public override void Exit()
    {
        MainObject.WaitService.OnStartWait -= _onStartWait;
        MainObject.WaitService.OnEndWait -= _onEndWait;
    }

    /// <summary>
    /// Status is read as the wait begins: from Top the camera mode is set to false, from Down to
    /// true. The callback runs last, with the agent off and the lift remembered. Status must be
    /// Lifting by the next Execute, or CheckLiftEnd takes the ride as over.
    /// </summary>
    private void OnStartWait(object sender, Action? callback)
    {
        MainObject.NavAgent.Enabled = false;
        if (sender is ILiftable lift)
        {
            _cinemachinable.ChangeMode(lift.Status != LiftStatus.Top);
            _lift = lift;
        }
        callback?.Invoke();
    }

    /// <summary>
    /// A second way out, for waits that report their own end instead of being polled through a
    /// lift.
    /// </summary>
    private void OnEndWait(object sender, Action? callback) => StateSwitcher.StateSwitcher<IdleBotState>();

    private void CheckLiftEnd(ILiftable lift)
    {
        if (lift.Status == LiftStatus.Lifting) return;
        // Cleared first so the ending runs once. The bot leaves the platform with its world
        // position kept and becomes a scene root before navigation takes it over again.
        _lift = null;
        MainObject.AgentTransform.SetParent(null, worldPositionStays: true);
        var go = MainObject.AgentTransform.GameObject;
        go.World!.Scenes.ActiveScene.AddRoot(go);
        MainObject.NavAgent.Enabled = true;
        StateSwitcher.StateSwitcher<IdleBotState>();
    }
}

/// <summary>The player's joystick movement.</summary>
public sealed class MovementPlayerBotBehaviour(IInputable inputService, float smoothing) : MovementStateBehaviour
{
    private readonly IInputable _inputService = inputService;
    private readonly float _smoothing = smoothing;
    private JoystickSmoother _smoother;
    /// <summary>
    /// While true, the stick's Y is dropped and the bot moves only along X.
    /// </summary>
    private bool _onlyHorizontal;
    /// <summary>
    /// Guards the subscription: Enter runs at every start of movement and would otherwise add
    /// another handler each time.
    /// </summary>
    private bool _listening;

    public Vector3 TargetDirection => _smoother.TargetDirection;
    public bool OnlyHorizontal => _onlyHorizontal;

    public override void Enter()
    {
        _mainObject.NavAgent.Enabled = true;
        _mainObject.Animator.Move();
        if (_listening) return;
        _listening = true;
        _mainObject.WaitService.OnStartWait += OnStartWait;
    }

    /// <summary>
    /// A ride that starts at Top locks steering to X; one that starts at Down frees it again.
    /// </summary>
    private void OnStartWait(object sender, Action? callback)
    {
        if (sender is ILiftable lift) _onlyHorizontal = lift.Status == LiftStatus.Top;
    }

    public override void Execute()
    {
        var input = _inputService.JoystickValue;
        var forward = _onlyHorizontal ? 0f : input.Y;
        // The agent must also implement IStateSwitcher, as the player's service does.
        var stateSwitcher = (IStateSwitcher)_mainObject;
        if (input.X == 0 && forward == 0) stateSwitcher.StateSwitcher<IdleBotState>();
        // Still runs in the frame that switches to idle, so the smoother receives the zero input
        // as well.
        _smoother.Step(new Vector3(input.X, 0, forward), _smoothing);
        var agent = _mainObject.NavAgent;
        var dt = _mainObject.AgentTransform.GameObject.World!.Time.DeltaTime;
        // Scaled by frame time, so speed does not depend on frame rate: a direction of length 1 at
        // speed 4 and 0.02 seconds moves 0.08 units.
        agent.Move(_smoother.TargetDirection * agent.Speed * dt);
        _smoother.Finish(_mainObject.AgentTransform, _smoothing, dt);
    }

    /// <summary>
    /// The wait handler stays subscribed, so a ride that begins while another state is active still
    /// updates _onlyHorizontal.
    /// </summary>
    public override void Exit() { }
}
