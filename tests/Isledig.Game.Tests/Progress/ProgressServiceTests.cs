/*
 * Tests the runner that takes a guide through its steps: the order they run in, which signals move
 * it on, what it saves and where it picks up after a restart. Sequence builds a guide of waiting
 * steps, and calling DoAfterWaiting on the running one completes it. The saved number is a
 * position in the sorted list, not a step's own index. The data folder is unique to the test
 * instance and outlives a restart, and Dispose deletes it after closing the game.
 */
using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Game.Foundation;
using Isledig.Game.Levels;
using Isledig.Game.Progress;

namespace Isledig.Game.Tests.Progress;

/// <summary>The guide's step runner over a few hand-made steps, in the running game (whose own islands have their guide too).</summary>
public sealed class ProgressServiceTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "isledig-progress-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Replaced when a test restarts the game, so that Saved, Sequence and Dispose work on the
    /// running one.
    /// </summary>
    private TestGame _game;

    public ProgressServiceTests()
    {
        _game = new TestGame(_root);
        _game.Host.Step(3);
    }

    public void Dispose()
    {
        _game.Dispose();
        TestGame.DeleteFolder(_root);
    }

    /// <summary>A sequence of waiting steps with the given indexes, set up in the main scene.</summary>
    private (ProgressCommandService Service, WaitingCommand[] Steps) Sequence(params int[] indexes)
    {
        var template = new GameObject("Guide");
        var steps = indexes.Select(i => new GameObject($"Step{i}", template.Transform).AddComponent<WaitingCommand>(c => c._index = i)).ToArray();
        // The commands are handed over in the order of the arguments; putting them in index order
        // is left to the service.
        template.AddComponent<ProgressCommandService>(s => s._commands = steps.Cast<ProgressCommand>().ToArray());
        var copy = Autofac.ResolutionExtensions.Resolve<IInstantiator>(_game.App.World.Scenes.ActiveScene.Container!).Instantiate(template);
        _game.Host.Step(1);
        var service = copy.GetComponent<ProgressCommandService>()!;
        // The steps are read back from the copy's service, since signals to the template's steps
        // would not reach the running guide.
        return (service, service.Commands.Cast<WaitingCommand>().ToArray());
    }

    /// <summary>
    /// Reads through a new serializator on each call, so the value comes from the save and not from
    /// the service's own state.
    /// </summary>
    private int Saved() => new DataSerializator<int>(_game.Resolve<SaveFiles>(), ProgressCommandService.SavePath).CurrentPixelInsatances;

    [Fact]
    public void Steps_run_in_index_order_each_saved_as_it_starts_and_a_restart_resumes_the_running_one()
    {
        var (service, steps) = Sequence(5, 1, 3);
        Assert.Equal([1, 3, 5], steps.Select(s => s.Index));
        Assert.Same(steps[0], service.Current);

        // A signal to a step that isn't running is ignored, whether its turn is still to come, as
        // here, or already over, as with the repeated signal to the first step below.
        steps[1].DoAfterWaiting();
        Assert.Same(steps[0], service.Current);
        steps[0].DoAfterWaiting();
        Assert.Same(steps[1], service.Current);
        // The running step has index 3 but sits at position 1 of 1, 3, 5, and the position is what
        // is saved.
        Assert.Equal(1, Saved());
        steps[0].DoAfterWaiting();
        Assert.Same(steps[1], service.Current);

        _game = _game.Restart();
        _game.Host.Step(3);
        (service, steps) = Sequence(5, 1, 3);
        Assert.Same(steps[1], service.Current);
        steps[1].DoAfterWaiting();
        steps[2].DoAfterWaiting();
        Assert.Null(service.Current);
        // Completing the last step leaves the save at 2, the position written when that step
        // started.
        Assert.Equal(2, Saved());
    }

    [Fact]
    public void Steps_whose_aim_is_met_already_are_passed_over_and_the_last_of_them_ends_the_guide()
    {
        var (service, steps) = Sequence(0, 1, 2, 3);
        var ahead = false;
        steps[1]._skipWhen = () => ahead;
        steps[3]._skipWhen = () => ahead;
        // Turned on only after the guide has started, so the skip conditions must be asked when a
        // step's turn comes and not once at set-up.
        ahead = true;

        steps[0].DoAfterWaiting();
        Assert.Same(steps[2], service.Current);
        // Position 1 is passed over and 2 is saved. After step 2 the last one is passed over too,
        // and the save moves past the end to 4.
        Assert.Equal(2, Saved());
        steps[2].DoAfterWaiting();
        Assert.Null(service.Current);
        Assert.Equal(4, Saved());
    }

    [Fact]
    public void A_step_done_as_it_starts_starts_the_next_in_the_same_call_and_clearing_the_level_saves_step_zero()
    {
        var template = new GameObject("Guide");
        var open = new GameObject("Open", template.Transform).AddComponent<OpenHiddenObjectsCommand>(c => c._index = 0);
        var opened = 0;
        open._openObjects.Add(() => opened++);
        var wait = new GameObject("Wait", template.Transform).AddComponent<WaitingCommand>(c => c._index = 1);
        // Listed in reverse, so the opening step runs first only because its index is lower.
        template.AddComponent<ProgressCommandService>(s => s._commands = [wait, open]);
        var copy = Autofac.ResolutionExtensions.Resolve<IInstantiator>(_game.App.World.Scenes.ActiveScene.Container!).Instantiate(template);
        _game.Host.Step(1);
        var service = copy.GetComponent<ProgressCommandService>()!;

        // The opening step completes as it starts, so the guide is already waiting at position 1
        // after a single frame.
        Assert.Equal(1, opened);
        Assert.IsType<WaitingCommand>(service.Current);
        Assert.Equal(1, Saved());

        _game.Resolve<ILevelStatus>().ClearLevel();
        Assert.Equal(0, Saved());
    }
}
