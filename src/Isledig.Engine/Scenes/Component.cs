using Isledig.Engine.Timing;

namespace Isledig.Engine.Scenes;

/// <summary>
/// Base of every behaviour attached to a <see cref="GameObject"/>.
///
/// Lifecycle, in call order (each step runs at most once, except enable/disable and the
/// per-frame steps):
/// <list type="number">
/// <item>Created: the constructor runs and authored fields are set, by a content builder or
///   by copying a template. Nothing else may be relied on: the object may not be in a scene.</item>
/// <item>Services received: fields and methods marked <c>[Receive]</c> are filled from the
///   composition container of the object's scene or composite object. Receiving methods may
///   use every received service, but other components may not have received theirs yet.</item>
/// <item><see cref="Awake"/> ("at creation"): the object is live and active in its hierarchy
///   for the first time; every component of the scene has received its services.</item>
/// <item><see cref="OnEnable"/>: after Awake, and whenever the component becomes enabled while
///   its object is active in the hierarchy.</item>
/// <item><see cref="Start"/> ("first activation"): once, before the component's first
///   <see cref="Update"/>. Every component of a scene that is set up together has had its
///   Awake and OnEnable before any Start runs.</item>
/// <item>Each frame: <see cref="FixedUpdate"/> (zero or more times, with the physics step),
///   <see cref="Update"/>, then timed routines resume, tweens advance, then
///   <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnDisable"/>: when the component is disabled, its object deactivated, or
///   before it is destroyed. Timed routines owned by it stop when its object deactivates.</item>
/// <item><see cref="OnDestroy"/>: once, when the component or its object is destroyed, if Awake ran.</item>
/// </list>
/// Per-frame steps are only called on types that override them.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;

    /// <summary>The world this component lives in; throws for components of templates.</summary>
    public World World => GameObject.World ?? throw new InvalidOperationException($"{GetType().Name} on '{GameObject.Name}' is not in a live scene.");

    public FrameClock Time => World.Time;

    /// <summary>
    /// The per-frame steps this component's type overrides, looked up as the component is made (when
    /// its content is built or copied), so that switching on a kind never switched on before (a
    /// popup's first opening) does not reflect over its type then.
    /// </summary>
    internal readonly Lifecycle.StepMask Steps;

    protected Component() => Steps = Lifecycle.MaskOf(GetType());

    internal bool Awoken;
    internal bool Started;
    internal bool EnableCalled;
    internal bool StartQueued;
    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject is { IsLive: true, ActiveInHierarchy: true }) World.Lifecycle.OnComponentEnabledChanged(this, value);
        }
    }

    public bool IsActiveAndEnabled => _enabled && GameObject is { IsLive: true, ActiveInHierarchy: true } && Awoken;

    // The lifecycle hooks: overridden by each kind of component, called only by the world's
    // lifecycle through the dispatchers below, so no other code can run a hook out of turn.
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a timed routine owned by this component; it stops when the component is destroyed or its object deactivates.</summary>
    public Routine StartRoutine(IEnumerator<object?> routine) => World.Routines.Start(this, routine);

    /// <summary>Starts a routine nobody else waits for or stops (see <see cref="RoutineRunner.Run"/>).</summary>
    public void RunRoutine(IEnumerator<object?> routine) => World.Routines.Run(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) World.Routines.Stop(routine);
    }

    public void StopAllRoutines() => GameObject.World?.Routines.StopAll(this);

    /// <summary>Destroys an object at the end of the frame (its components' OnDisable and OnDestroy run then).</summary>
    public void Destroy(GameObject obj) => World.Destroy(obj);

    public GameObject Instantiate(GameObject template, Transform? parent = null) => World.Instantiate(template, parent);

    public override string ToString() => $"{GetType().Name}({GameObject?.Name})";
}
