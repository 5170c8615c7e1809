using System.Numerics;
using Isledig.Engine.Composition;
using Isledig.Engine.Physics;
using Isledig.Engine.Scenes;
using Isledig.Game.Environments;
using Isledig.Game.Levels;
using Isledig.Game.Pixels;

namespace Isledig.Game.Bots;

/// <summary>
/// A worker bot hired in the worker house: it walks to the bridge point, picks a heap it is strong
/// enough for, digs there until its back is full, carries the load to the factories that still
/// want those kinds and goes back. Its item and capacity come from the worker parameter set of the
/// current upgrade level.
/// </summary>
public sealed class AIBotLogicService : BotLogicService
{
    /// <summary>Seconds between two plans of a path to an unchanged goal the worker has lost its path to.</summary>
    private const float ReplanInterval = 0.5f;

    public AIBotParametersData _aiBotParameters = new();
    /// <summary>The worker's own collider, switched off and on at a factory so its detector notices the worker.</summary>
    public Collider? _collider;

    [Receive] private ILevelSystem _levelSystem = null!;

    private PixelContainerService[] _pixelsPlace = [];
    private FabricService[] _factories = [];
    private Vector3 _bridgePosition;
    private Vector3 _goal;
    private bool _hasGoal;
    private float _replanIn;
    private AnimatorAction _shown = (AnimatorAction)(-1);
    private Random _random = new(1);

    /// <summary>The id of the heap the worker digs at; −1 while it has none. Saved and restored by the worker house.</summary>
    public int CurrentPixelContainerId { get; set; } = -1;

    public AIBotParametersData Parameters => _aiBotParameters;
    public IReadOnlyList<PixelContainerService> PixelContainers => _pixelsPlace;
    public IReadOnlyList<FabricService> Factories => _factories;
    public Vector3 BridgePosition => _bridgePosition;
    public Random Random => _random;

    /// <summary>What the worker is doing, for the summary: "to bridge", "digging", "waiting", "delivering", ...</summary>
    public string Activity { get; internal set; } = "starting";

    public void SetupBot(PixelContainerService[] pixelContainers, FabricService[] factories, Vector3 bridgePosition, string containerId)
    {
        _pixelsPlace = pixelContainers;
        _factories = factories;
        _bridgePosition = bridgePosition;
        PixelContainer.ContainerId = string.Format("ai_bot_{0}_{1}", containerId, _levelSystem.CurrentLevelId);
        _random = new Random(Foundation.StableHash.Of(PixelContainer.ContainerId));
        PixelContainer.LoadContainerFromFile();
    }

    public void UpdateBot(AIBotParametersData newBotParameters)
    {
        _aiBotParameters = newBotParameters;
        UpdateItem(newBotParameters.ItemId);
        UpdateCapacity(newBotParameters.CapacityCount);
    }

    protected override void Start()
    {
        base.Start();
        WaitService = GetComponent<IWaitable>()!;
        _collider ??= GetComponent<Collider>();
        UpdateItem(_aiBotParameters.ItemId);
        PixelContainer.UpdateCapacity(_aiBotParameters.CapacityCount);
        NavAgent.Enabled = true;
        AllStates.Add(new IdleBotState(this, this, StateSwitcher<MoveBotState>, isWaiting: false));
        AllStates.Add(new MoveBotState(this, this, new MovementAIBotBehaviour(_pixelsPlace, PixelContainer, _bridgePosition)));
        AllStates.Add(new DropBotState(this, this, _factories, PixelContainer, _collider));
        InitStartState();
        OnState(false);
    }

    // Workers walk partial paths too: a block's centre lies inside its own obstacle, and the way
    // to the walkable point nearest to it is what brings the worker into contact.
    protected override void Update() => OnExecute();

    /// <summary>
    /// Heads for <paramref name="target"/>. A path is planned when the goal changes, and again at a
    /// short interval while the worker has lost it; asking every frame for the same goal costs nothing.
    /// </summary>
    public void GoTo(Vector3 target)
    {
        var agent = NavAgent;
        if (!agent.IsActiveAndEnabled) return;
        _replanIn -= Time.DeltaTime;
        var changed = !_hasGoal || Vector3.DistanceSquared(target, _goal) > 0.0025f;
        if (!changed && (agent.HasPath || _replanIn > 0 || FlatDistance(target) < 0.3f)) return;
        _goal = target;
        _hasGoal = true;
        _replanIn = ReplanInterval;
        agent.SetDestination(target);
    }

    /// <summary>Stops walking where it is.</summary>
    public void Stop()
    {
        _hasGoal = false;
        if (NavAgent.IsActiveAndEnabled) NavAgent.ResetPath();
    }

    public float FlatDistance(Vector3 point)
    {
        var d = point - Transform.Position;
        d.Y = 0;
        return d.Length();
    }

    /// <summary>Turns towards <paramref name="point"/> at the agent's turning speed.</summary>
    public void Face(Vector3 point)
    {
        var d = (point - Transform.Position).Flat();
        if (d.LengthSquared() < 1e-6f) return;
        Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, MathUtil.LookRotation(d, Vector3.UnitY), NavAgent.AngularSpeed * Time.DeltaTime);
    }

    /// <summary>Plays an animation only when it changes, so standing in one pose costs nothing per frame.</summary>
    public void Show(AnimatorAction action)
    {
        if (_shown == action) return;
        _shown = action;
        switch (action)
        {
            case AnimatorAction.Idle: Animator.Idle(); break;
            case AnimatorAction.Run: Animator.SetOnlyMove(); break;
            default: Animator.SetOneState(action, true); break;
        }
    }

    /// <summary>Forgets which animation was shown last, after something else drove the animator.</summary>
    public void ForgetShown() => _shown = (AnimatorAction)(-1);

    /// <summary>True when some factory of the island takes a kind the worker carries now.</summary>
    public bool AnyFactoryWantsLoad()
    {
        foreach (var f in _factories)
            if (DropBotState.Wants(f, PixelContainer)) return true;
        return false;
    }

    /// <summary>Moves the worker to a saved place: its agent is placed there when it stands on the walkable surface, else its transform.</summary>
    public void PlaceAt(Vector3 position)
    {
        if (NavAgent.IsOnNavMesh && NavAgent.Warp(position)) return;
        Transform.Position = position;
    }
}
