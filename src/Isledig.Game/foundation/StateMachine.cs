using Isledig.Engine.Scenes;

namespace Isledig.Game.Foundation;

/// <summary>Asks a state host to make the first registered state of class <typeparamref name="T"/> current.</summary>
public interface IStateSwitcher
{
    void StateSwitcher<T>();
}

/// <summary>Behaviour that a strategy state delegates its steps to; bound to one main object by <see cref="Init"/>.</summary>
public interface IStrategyStateBehaviour
{
    void Init(object obj);
    void Enter();
    void Execute();
    void Exit();
}

/// <summary>A state of a <see cref="StatementBehaviour{T}"/> host acting on a main object of type <typeparamref name="T"/>.</summary>
public abstract class BaseStatement<T>
{
    protected BaseStatement(T mainObject, IStateSwitcher stateSwitcher)
    {
        MainObject = mainObject;
        StateSwitcher = stateSwitcher;
    }

    protected T MainObject { get; }
    protected IStateSwitcher StateSwitcher { get; }

    public abstract void Enter();
    public virtual void Exit() { }
    public virtual void Execute() { }
}

/// <summary>A state whose three steps are carried out by a strategy object.</summary>
public class BaseStrategyStatement<T> : BaseStatement<T>
{
    private readonly IStrategyStateBehaviour _strategyState;

    public BaseStrategyStatement(T mainObject, IStateSwitcher stateSwitcher, IStrategyStateBehaviour strategyState)
        : base(mainObject, stateSwitcher)
    {
        _strategyState = strategyState;
        strategyState.Init(mainObject!);
    }

    public override void Enter() => _strategyState.Enter();
    public override void Execute() => _strategyState.Execute();
    public override void Exit() => _strategyState.Exit();
}

/// <summary>
/// Host of an ordered list of states, one of which is current. Pausing sets the current state
/// aside without leaving it; continuing makes it current again without re-entering it.
/// Switches requested from inside a state's step run at once, re-entrantly.
/// </summary>
public abstract class StatementBehaviour<T> : Component, IStateSwitcher
{
    private BaseStatement<T>? _currentState;
    private BaseStatement<T>? _waitingState;

    protected List<BaseStatement<T>> AllStates { get; } = new();

    public BaseStatement<T>? CurrentState => _currentState;
    public BaseStatement<T>? WaitingState => _waitingState;

    protected void InitStartState() => _currentState = AllStates[0];

    public virtual void OnState(bool isExit) => _currentState?.Enter();

    public virtual void OnExecute() => _currentState?.Execute();

    public virtual void OnContinueState()
    {
        if (_waitingState is null || _currentState is not null) return;
        _currentState = _waitingState;
        _waitingState = null;
    }

    public virtual void OnPauseState()
    {
        if (_currentState is null) return;
        _waitingState = _currentState;
        _currentState = null;
    }

    public virtual void OnStopState()
    {
        if (_currentState is null) return;
        var state = _currentState;
        state.Exit();
        _currentState = null;
        AllStates.Clear();
    }

    public virtual void StateSwitcher<TK>()
    {
        BaseStatement<T>? found = null;
        foreach (var s in AllStates)
            if (s is TK) { found = s; break; }
        if (found is null || found == _currentState) return;
        _currentState?.Exit();
        _currentState = found;
        found.Enter();
    }
}
