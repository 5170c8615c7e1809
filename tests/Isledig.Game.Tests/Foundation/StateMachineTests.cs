/*
 * Pins down the order of calls and the state bookkeeping of the state machine behind
 * StatementBehaviour. Host opens the machine to the tests, and the states A, B and C write each
 * enter, exit and execute to the host's one shared log, so a test can compare whole sequences.
 * Most tests begin with Started, which leaves A current and the log empty. The last test covers a
 * state that hands its steps to a strategy object.
 */
using Isledig.Engine.Scenes;
using Isledig.Game.Foundation;

namespace Isledig.Game.Tests.Foundation;

public class StateMachineTests
{
    private sealed class Host : StatementBehaviour<List<string>>
    {
        public List<string> Log { get; } = new();
        /// <summary>
        /// Forwards to the inherited list, so states a test adds here are the ones the machine
        /// searches.
        /// </summary>
        public new List<BaseStatement<List<string>>> AllStates => base.AllStates;
        public void Init() => InitStartState();
    }

    /// <summary>
    /// B and C inherit these methods, and GetType().Name logs the runtime class, so a B writes
    /// "B.enter". Being derived from A also makes them match a search for A.
    /// </summary>
    private class A(List<string> log, IStateSwitcher s) : BaseStatement<List<string>>(log, s)
    {
        public Action? OnEnter;
        /// <summary>
        /// The log entry comes before the callback, so a switch made inside OnEnter is logged after
        /// this state's own enter.
        /// </summary>
        public override void Enter() { MainObject.Add($"{GetType().Name}.enter"); OnEnter?.Invoke(); }
        public override void Exit() => MainObject.Add($"{GetType().Name}.exit");
        public override void Execute() => MainObject.Add($"{GetType().Name}.exec");
    }

    private sealed class B(List<string> log, IStateSwitcher s) : A(log, s);
    private sealed class C(List<string> log, IStateSwitcher s) : A(log, s);

    /// <summary>
    /// Registers both states before Init, since the tests rely on the first one, a, being current
    /// afterwards. The log is cleared last to drop what starting up wrote.
    /// </summary>
    private static (Host host, A a, B b) Started()
    {
        var host = new Host();
        var a = new A(host.Log, host);
        var b = new B(host.Log, host);
        host.AllStates.AddRange([a, b]);
        host.Init();
        host.OnState(false);
        host.Log.Clear();
        return (host, a, b);
    }

    [Fact]
    public void Switching_runs_exit_then_enter_and_ignores_the_current_or_unknown_class()
    {
        var (host, _, b) = Started();
        host.StateSwitcher<B>();
        Assert.Same(b, host.CurrentState);
        Assert.Equal(["A.exit", "B.enter"], host.Log);

        host.Log.Clear();
        host.StateSwitcher<B>();
        // No C was registered in this host, so the request finds nothing and B stays, without an
        // exit.
        host.StateSwitcher<C>();
        Assert.Empty(host.Log);
        Assert.Same(b, host.CurrentState);
    }

    [Fact]
    public void The_first_registered_state_of_a_class_wins_including_derived_classes()
    {
        var host = new Host();
        var b1 = new B(host.Log, host);
        var b2 = new B(host.Log, host);
        host.AllStates.AddRange([b1, b2]);
        host.Init();
        // Both entries fit, because B derives from A, and the earlier one is taken.
        host.StateSwitcher<A>();
        Assert.Same(b1, host.CurrentState);
    }

    [Fact]
    public void Pause_and_continue_run_no_steps_and_execute_does_nothing_while_paused()
    {
        var (host, a, _) = Started();
        host.OnPauseState();
        host.OnExecute();
        // Pausing empties CurrentState, which leaves OnExecute nothing to run. Continuing puts the
        // same state back without a second enter.
        Assert.Null(host.CurrentState);
        host.OnContinueState();
        Assert.Same(a, host.CurrentState);
        Assert.Empty(host.Log);
    }

    [Fact]
    public void A_switch_while_paused_enters_directly_and_continue_then_changes_nothing()
    {
        var (host, a, b) = Started();
        host.OnPauseState();
        host.StateSwitcher<B>();
        // There is no A.exit: CurrentState is null during the pause, and a stays in WaitingState
        // untouched. Because b is already current, continuing does not bring a back, and the next
        // pause replaces a with b as the waiting state.
        Assert.Equal(["B.enter"], host.Log);
        Assert.Same(a, host.WaitingState);
        host.OnContinueState();
        Assert.Same(b, host.CurrentState);
        host.OnPauseState();
        Assert.Same(b, host.WaitingState);
    }

    [Fact]
    public void Stop_exits_and_forgets_states_but_does_nothing_while_paused()
    {
        var (host, _, _) = Started();
        host.OnPauseState();
        host.OnStopState();
        // The stop during the pause must leave both registrations, or continuing could not be
        // followed by a normal stop.
        Assert.Equal(2, host.AllStates.Count);
        host.OnContinueState();
        host.OnStopState();
        Assert.Equal(["A.exit"], host.Log);
        Assert.Empty(host.AllStates);
        host.StateSwitcher<B>();
        Assert.Null(host.CurrentState);
    }

    [Fact]
    public void A_switch_requested_inside_enter_runs_before_the_caller_returns()
    {
        var (host, a, _) = Started();
        var c = new C(host.Log, host);
        host.AllStates.Add(c);
        // The inner switch runs within C's Enter, so C.exit and A.enter are logged before the
        // outer StateSwitcher returns and "after" is added.
        c.OnEnter = () => host.StateSwitcher<A>();
        host.StateSwitcher<C>();
        host.Log.Add("after");
        Assert.Equal(["A.exit", "C.enter", "C.exit", "A.enter", "after"], host.Log);
        Assert.Same(a, host.CurrentState);
    }

    private sealed class Strategy : IStrategyStateBehaviour
    {
        public List<string> Calls { get; } = new();
        public void Init(object obj) => Calls.Add("init");
        public void Enter() => Calls.Add("enter");
        public void Execute() => Calls.Add("execute");
        public void Exit() => Calls.Add("exit");
    }

    [Fact]
    public void A_strategy_state_binds_its_strategy_once_at_construction_and_delegates_each_step()
    {
        var strategy = new Strategy();
        var state = new BaseStrategyStatement<List<string>>(new List<string>(), new Host(), strategy);
        // Init has run before any step is called, and the full list at the end shows that Enter
        // does not run it again.
        Assert.Equal(["init"], strategy.Calls);
        state.Enter();
        state.Execute();
        state.Exit();
        Assert.Equal(["init", "enter", "execute", "exit"], strategy.Calls);
    }
}
